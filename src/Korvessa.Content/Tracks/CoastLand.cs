using System.Numerics;
using Korvessa.Content.Procedural;
using Korvessa.Engine.Rendering;

namespace Korvessa.Content.Tracks;

/// <summary>
/// The land of the coastal circuit: a plateau rising gently inland to hills, ending in cliffs over
/// a beach and the sea to the south, east and west.
/// </summary>
public static class CoastLand
{
    public const float SeaLevel = 0f;

    /// <summary>The coastline's z at x: the cliff top is just inland (north) of it.</summary>
    public static float CoastZ(float x)
    {
        var z = -196f + 12f * MathF.Sin(x / 70f) + 7f * MathF.Sin(x / 23f + 2f);
        if (x > 430f)
            z += (x - 430f) * 2.2f;
        if (x < -470f)
            z += (-470f - x) * 2.2f;
        return z;
    }

    /// <summary>Metres inland of the coastline (negative out at sea), measured north-south.</summary>
    public static float Inland(float x, float z) => z - CoastZ(x);

    /// <summary>The land as it would be without the road.</summary>
    public static float Natural(float x, float z)
    {
        var land = 16f + 0.05f * MathF.Max(z + 180f, 0f) + 5f * Noise.Fractal(x / 160f, z / 160f, 3, 11);
        if (z > 270f)
            land += (z - 270f) * 0.32f * (0.7f + 0.6f * Noise.Value(x / 210f, 3.3f, 5));
        var s = Inland(x, z);
        var f = Noise.SmoothStep(-10f, 4f, s + 3f * Noise.Value(x / 17f, 1.5f, 7));
        var shore = MathF.Max(1.2f + s * 0.06f, -6f);
        return shore + (land - shore) * f;
    }

    /// <summary>The colour of a terrain facet from where it is and how steep.</summary>
    public static Color FacetColor(Vector3 center, Vector3 normal)
    {
        var s = Inland(center.X, center.Z);
        var n = Noise.Value(center.X / 23f, center.Z / 23f, 21);
        if (center.Y < 2.2f && s < 0f)
            return Palette.Shade(Palette.Sand, 0.95f + 0.1f * n);
        if (normal.Y < 0.74f)
            return n > 0.5f ? Palette.Rock : Palette.RockDark;
        var dry = Noise.SmoothStep(40f, 75f, center.Y);
        var baseColor = Color.Lerp(Palette.Grass, Palette.GrassDark, Noise.SmoothStep(0.35f, 0.65f, n));
        baseColor = Color.Lerp(baseColor, Palette.GrassDry, dry * 0.7f + 0.25f * Noise.Value(center.X / 90f, center.Z / 90f, 4));
        return Palette.Shade(baseColor, 0.96f + 0.08f * Noise.Hash((int)center.X, (int)center.Z, 2));
    }
}
