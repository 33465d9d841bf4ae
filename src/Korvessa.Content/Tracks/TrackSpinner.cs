using System.Numerics;
using Korvessa.Engine.Rendering;

namespace Korvessa.Content.Tracks;

/// <summary>A piece of scenery that turns about its own Axis at Speed degrees a second, its mesh in its own frame placed at Position, Rotation.</summary>
public sealed record TrackSpinner(string Name, Mesh Mesh, Vector3 Position, Quaternion Rotation, Vector3 Axis, float Speed);
