using System.Numerics;

namespace Korvessa.Engine.Particles;

/// <summary>Where new particles start and which way they fly, in the emitter's own frame.</summary>
[Serializable]
public sealed class ShapeModule
{
    public ParticleSystemShapeType ShapeType { get; set; } = ParticleSystemShapeType.Cone;

    /// <summary>Cone half-angle in degrees.</summary>
    public float Angle { get; set; } = 25f;

    public float Radius { get; set; } = 1f;

    public Vector3 BoxSize { get; set; } = Vector3.One;
}
