using System.Numerics;
using Korvessa.Engine;

namespace Korvessa.Content.Tracks;

/// <summary>A place on the track's centre line with its frame: forward along the road, right across it, up.</summary>
public readonly record struct TrackPose(Vector3 Position, Vector3 Forward, Vector3 Right, Vector3 Up, float Distance)
{
    /// <summary>The rotation that turns +Z into <see cref="Forward"/> and +Y into <see cref="Up"/>.</summary>
    public Quaternion Rotation => GameMath.LookRotation(Forward, Up);

    /// <summary>Local-to-world matrix of this pose (for placing objects).</summary>
    public Matrix4x4 Matrix => Matrix4x4.CreateFromQuaternion(Rotation) * Matrix4x4.CreateTranslation(Position);

    /// <summary>A point offset across (metres to the right) and up from the centre line.</summary>
    public Vector3 Offset(float right, float up = 0f) => Position + Right * right + Up * up;
}
