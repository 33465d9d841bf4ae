using Korvessa.Engine.Rendering;

namespace Korvessa.Content.Procedural;

/// <summary>A full-screen splatter of mud: clear in the middle, thick blotches and drips toward the edges.</summary>
public static class MudTexture
{
    public static Texture2D Create(int width = 320, int height = 180, int seed = 3)
    {
        var texture = new Texture2D(width, height, mipmaps: false, name: "Mud");
        var mud = new Color(0.33f, 0.24f, 0.15f);
        var wet = new Color(0.22f, 0.16f, 0.1f);
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var u = x / (float)width;
                var v = y / (float)height;
                var dx = (u - 0.5f) * 2f;
                var dy = (v - 0.5f) * 2f;
                var edge = MathF.Sqrt(dx * dx * 0.8f + dy * dy);
                var blotch = Noise.Fractal(u * 9f, v * 5f, 4, seed) * 0.5f + 0.5f;
                var specks = Noise.Value(u * 60f, v * 34f, seed + 9);
                var drip = Noise.Value(u * 40f, 0.5f, seed + 4) > 0.72f && v > 0.55f ? (v - 0.55f) * 1.6f : 0f;
                var cover = Noise.SmoothStep(0.55f, 0.95f, edge * 0.75f + blotch * 0.55f + drip) + (specks > 0.93f ? 0.8f : 0f);
                var alpha = Math.Clamp(cover, 0f, 1f) * 0.92f;
                var shade = Color.Lerp(mud, wet, Noise.Value(u * 20f, v * 12f, seed + 2));
                texture.SetPixel(x, y, shade.WithAlpha(alpha));
            }
        }

        texture.Apply();
        return texture;
    }
}
