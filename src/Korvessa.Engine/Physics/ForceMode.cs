namespace Korvessa.Engine.Physics;

/// <summary>How <see cref="RigidBody.AddForce(System.Numerics.Vector3, ForceMode)"/> and its relatives read their vector.</summary>
public enum ForceMode
{
    /// <summary>A force in newtons, applied over the next physics step; heavier bodies accelerate less.</summary>
    Force = 0,

    /// <summary>An acceleration in m/s², applied over the next physics step whatever the mass.</summary>
    Acceleration = 1,

    /// <summary>An impulse in newton-seconds, applied at once; heavier bodies change speed less.</summary>
    Impulse = 2,

    /// <summary>A change of velocity in m/s, applied at once whatever the mass.</summary>
    VelocityChange = 3,
}
