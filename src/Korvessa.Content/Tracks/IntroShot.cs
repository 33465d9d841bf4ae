using System.Numerics;

namespace Korvessa.Content.Tracks;

/// <summary>One camera shot of the track's intro: where the camera stands, what it looks at, for how many seconds.</summary>
public readonly record struct IntroShot(Vector3 Position, Vector3 LookAt, float Seconds);
