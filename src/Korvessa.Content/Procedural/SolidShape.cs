using System.Numerics;

namespace Korvessa.Content.Procedural;

/// <summary>
/// A simple collider recorded next to a prop's facets, in the builder's root frame: a box of edge
/// lengths Size, or a capsule of total length Size.Y and Radius along its local Y axis.
/// </summary>
public readonly record struct SolidShape(SolidKind Kind, Vector3 Center, Quaternion Rotation, Vector3 Size, float Radius);
