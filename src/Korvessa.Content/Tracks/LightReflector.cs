using System.Numerics;
using Korvessa.Engine.Rendering;

namespace Korvessa.Content.Tracks;

/// <summary>
/// A glowing thing a wet road mirrors: its centre, its half width and half height as seen from the
/// road, its colour, and which neon channel (0 to 3) drives its brightness, or -1 for a steady light.
/// </summary>
public readonly record struct LightReflector(Vector3 Center, Vector2 HalfSize, Color Color, int Channel = -1);
