using System.Numerics;

namespace Korvessa.Engine.Rendering;

/// <summary>A half-line from an origin along a unit direction (from the camera through a screen point).</summary>
public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}
