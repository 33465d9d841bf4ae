using Korvessa.Engine.Rendering;

namespace Korvessa.Content.Procedural;

/// <summary>The neon's glow on the road: a soft rounded slab, brightest under the sills, fading out past the car's edges.</summary>
public static class NeonTexture
{
    private static Texture2D? glow;

    public static Texture2D Glow => glow ??= Create(64);

    public static Texture2D Create(int size)
    {
        var t = new Texture2D(size, size, mipmaps: true, "Neon glow") { WrapMode = TextureWrapMode.Clamp };
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var u = MathF.Abs((x + 0.5f) / size * 2f - 1f);
                var v = MathF.Abs((y + 0.5f) / size * 2f - 1f);
                // Distance outside an inner rounded box: 0 inside, 1 at the texture's edge.
                var dx = MathF.Max(0f, u - 0.55f) / 0.45f;
                var dy = MathF.Max(0f, v - 0.7f) / 0.3f;
                var d = MathF.Min(1f, MathF.Sqrt(dx * dx + dy * dy));
                var falloff = 1f - d;
                var rim = 0.55f + 0.45f * MathF.Min(1f, MathF.Max(u / 0.55f, v / 0.7f));
                var a = falloff * falloff * (3f - 2f * falloff) * rim;
                t.SetPixel(x, y, new Color(1f, 1f, 1f, a));
            }
        }

        t.Apply();
        return t;
    }
}
