using Korvessa.Content.Procedural;
using Korvessa.Engine.Rendering;

namespace Korvessa.Content.Tracks;

/// <summary>
/// The loops the city's video screens play, drawn frame by frame in code at a coarse pixel size:
/// a music equaliser, rings pulsing out from a neon chevron, and a ticker of headlines.
/// </summary>
public static class ScreenFilms
{
    public const int Count = 3;

    public const int FrameCount = 12;

    public const float FramesPerSecond = 8f;

    private const int Width = 64;
    private const int Height = 36;

    private static readonly Color Magenta = new(1f, 0.15f, 0.6f);
    private static readonly Color Cyan = new(0.1f, 0.85f, 1f);
    private static readonly Color Lime = new(0.55f, 1f, 0.2f);
    private static readonly Color Amber = new(1f, 0.55f, 0.05f);

    /// <summary>The colour a film throws on the wet road, about its average.</summary>
    public static Color Glow(int film) => film switch
    {
        0 => Palette.Shade(Magenta, 0.55f),
        1 => Palette.Shade(Cyan, 0.5f),
        _ => Palette.Shade(Amber, 0.45f),
    };

    public static List<Texture> Frames(int film)
    {
        var frames = new List<Texture>(FrameCount);
        for (var f = 0; f < FrameCount; f++)
        {
            var t = new Texture2D(Width, Height, mipmaps: false, name: $"Screen Film {film} {f}") { FilterMode = FilterMode.Point, WrapMode = TextureWrapMode.Clamp };
            for (var y = 0; y < Height; y++)
            {
                for (var x = 0; x < Width; x++)
                    t.SetPixel(x, y, Pixel(film, f, x, y));
            }

            t.Apply();
            frames.Add(t);
        }

        return frames;
    }

    private static Color Pixel(int film, int frame, int x, int y)
    {
        var phase = (float)frame / FrameCount;
        var u = (x + 0.5f) / Width;
        var v = (y + 0.5f) / Height;
        var background = Color.Lerp(new Color(0.05f, 0.02f, 0.12f), new Color(0.12f, 0.03f, 0.2f), v);
        switch (film)
        {
            case 0:
            {
                // Equaliser: sixteen bars, each its own beat, lit from magenta at the foot to cyan at the top.
                var bar = x / 4;
                if (x % 4 == 3 || y < 3)
                    return background;
                var level = 0.25f + 0.7f * MathF.Abs(MathF.Sin(MathF.Tau * (phase * (1 + bar % 3) + Noise.Hash(bar, 0, 501))));
                return v < level && y % 2 == 0 ? Color.Lerp(Magenta, Cyan, v / level) : background;
            }

            case 1:
            {
                // Rings pulsing out from the middle, round a chevron pointing the way.
                var dx = (u - 0.5f) * Width / Height;
                var dy = v - 0.5f;
                var r = MathF.Sqrt(dx * dx + dy * dy);
                var ring = (r * 4f - phase) % 1f;
                var chevron = MathF.Abs(dy) * 1.2f + 0.12f - dx;
                if (chevron is > 0f and < 0.1f && MathF.Abs(dx) < 0.3f)
                    return Lime;
                return ring is > 0f and < 0.18f ? Color.Lerp(Cyan, background, r * 1.4f) : background;
            }

            default:
            {
                // A ticker: rows of word-like blocks sliding left under a bright headline band.
                if (v > 0.7f)
                    return (x + frame) % 16 < 10 && y % 9 > 2 && y % 9 < 7 ? Color.White : Amber;
                var row = y / 6;
                if (y % 6 < 2)
                    return background;
                var slide = (x + frame * (2 + row % 2) * 2) % Width;
                var word = slide / 7;
                var inWord = slide % 7 < 2 + (int)(5f * Noise.Hash(word, row, 502));
                return inWord ? Color.Lerp(Cyan, Color.White, 0.3f * (row % 2)) : background;
            }
        }
    }
}
