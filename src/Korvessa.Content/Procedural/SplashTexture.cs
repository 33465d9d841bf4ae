using Korvessa.Engine.Rendering;

namespace Korvessa.Content.Procedural;

/// <summary>
/// What a hit or a nitro burst throws over the view: soft clouds of the track's own grime (dust, spray)
/// that gather at the screen's edges and a few soft drops, the middle of the view left clear.
/// </summary>
public static class SplashTexture
{
    /// <summary>The share of the screen's half-width and half-height around its middle that stays clear.</summary>
    public const float ClearMiddle = 0.5f;

    public static Texture2D Create(Color tint, int width = 320, int height = 180, int seed = 3)
    {
        var texture = new Texture2D(width, height, mipmaps: false, name: "Splash");
        // A touch lighter and a touch darker than the tint, so the cloud has body without a dark blot in it.
        var light = Color.Lerp(tint, Color.White, 0.25f);
        var deep = Color.Lerp(tint, tint * 0.8f, 0.5f);
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var u = x / (float)width;
                var v = y / (float)height;
                var dx = (u - 0.5f) * 2f;
                var dy = (v - 0.5f) * 2f;
                // Elliptical distance from the middle: 1 at the middle of each edge.
                var edge = MathF.Sqrt(dx * dx + dy * dy);
                var billow = Noise.Fractal(u * 6f, v * 3.5f, 4, seed);
                var cloud = Noise.SmoothStep(0.72f, 1.25f, edge + billow * 0.22f);
                // Drops only where the cloud thins out toward the middle, soft-edged (value noise is smooth).
                var drop = Noise.SmoothStep(0.7f, 0.95f, Noise.Value(u * 14f, v * 8f, seed + 9)) * Noise.SmoothStep(0.62f, 0.85f, edge);
                var middle = Noise.SmoothStep(ClearMiddle, ClearMiddle + 0.15f, MathF.Max(MathF.Abs(dx), MathF.Abs(dy)));
                var cover = Math.Clamp(cloud + drop * 0.5f, 0f, 1f) * middle;
                var shade = Color.Lerp(deep, light, Noise.Value(u * 9f, v * 5f, seed + 2));
                texture.SetPixel(x, y, shade.WithAlpha(cover * 0.85f));
            }
        }

        texture.Apply();
        return texture;
    }
}
