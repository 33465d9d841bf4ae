using Korvessa.Engine.Rendering;

namespace Korvessa.Content.Procedural;

/// <summary>
/// Moving water: a tiling field of pale ripples on grey, streaked along its u axis (the way the water
/// runs), multiplied over the water's own colour and scrolled to make it flow.
/// </summary>
public static class WaterTexture
{
    private static Texture2D? ripples;

    private static Texture2D? falling;

    public static Texture2D Ripples => ripples ??= Create(128, 11);

    /// <summary>The same streaked along v: water falling down a face.</summary>
    public static Texture2D Falling => falling ??= Create(128, 12, alongV: true);

    public static Texture2D Create(int size, int seed, bool alongV = false)
    {
        var t = new Texture2D(size, size, mipmaps: true, "Water ripples") { WrapMode = TextureWrapMode.Repeat };
        var phase = new float[6];
        for (var i = 0; i < phase.Length; i++)
            phase[i] = Noise.Hash(i, 0, seed) * MathF.Tau;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                // Whole periods across the tile in both axes, so it repeats without a seam.
                var u = MathF.Tau * (alongV ? y : x) / size;
                var v = MathF.Tau * (alongV ? x : y) / size;
                var warp = 0.8f * MathF.Sin(v * 2f + phase[0]) + 0.5f * MathF.Sin(u + v * 3f + phase[1]);
                var crest = MathF.Sin(v * 5f + warp * 2f + phase[2]) * 0.5f
                    + MathF.Sin(v * 9f - u * 2f + warp + phase[3]) * 0.3f
                    + MathF.Sin(v * 3f + u * 3f + phase[4]) * 0.2f;
                var glint = MathF.Pow(Math.Clamp(crest * 0.5f + 0.5f, 0f, 1f), 6f);
                var swell = 0.5f + 0.5f * MathF.Sin(u * 2f + v + warp + phase[5]);
                // Falling water is mostly white streaks over a darker sheet; a river mostly its own colour.
                var value = alongV ? 0.5f + 0.15f * swell + 0.5f * glint : 0.74f + 0.1f * swell + 0.3f * glint;
                var c = Math.Clamp(value, 0f, 1f);
                t.SetPixel(x, y, new Color(c, Math.Clamp(c * 1.01f, 0f, 1f), Math.Clamp(c * 1.02f, 0f, 1f)));
            }
        }

        t.Apply();
        return t;
    }
}
