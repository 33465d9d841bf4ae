using System.Numerics;

namespace Korvessa.Content.Tracks;

/// <summary>
/// One camera shot of the track's intro: where the camera stands, what it looks at, for how many
/// seconds, which way it drifts (metres per second) and its field of view.
/// </summary>
public readonly record struct IntroShot(Vector3 Position, Vector3 LookAt, float Seconds,
    Move_Direction Direction = Move_Direction.Forward, float Drift = 1.5f, float FieldOfView = 45f);
