namespace Korvessa.Engine.Physics;

/// <summary>A wheel's suspension spring: stiffness, damping and the rest point of the travel.</summary>
public struct JointSpring
{
    /// <summary>Stiffness in newtons per metre of compression.</summary>
    public float Spring;

    /// <summary>Damping in newtons per metre per second of compression speed.</summary>
    public float Damper;

    /// <summary>Rest point along the suspension travel: 0 fully compressed, 1 fully extended.</summary>
    public float TargetPosition;

    public JointSpring(float spring, float damper, float targetPosition)
    {
        Spring = spring;
        Damper = damper;
        TargetPosition = targetPosition;
    }

    public override readonly string ToString() => $"JointSpring(spring {Spring}, damper {Damper}, target {TargetPosition})";
}
