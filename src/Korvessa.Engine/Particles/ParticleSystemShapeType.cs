namespace Korvessa.Engine.Particles;

public enum ParticleSystemShapeType
{
    /// <summary>From a disc of the shape's radius, fanning out along local +Z up to the cone angle.</summary>
    Cone,
    /// <summary>From inside a sphere of the shape's radius, outward.</summary>
    Sphere,
    /// <summary>From inside a box of the shape's size, along local +Z.</summary>
    Box,
}
