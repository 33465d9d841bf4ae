using Korvessa.Engine.Rendering;

namespace Korvessa.Content.Procedural;

/// <summary>
/// What hits the lens on an impact or under nitro: flecks of mud with droplets flung outward, gathered
/// low and at the sides, and thin rushing streaks at the rim. The middle of the screen, where the road
/// is, stays clear, and nothing veils the sky.
/// </summary>
public static class MudTexture
{
    /// <summary>The share of the half-width (or half-height) around the centre that no splat reaches.</summary>
    public const float ClearCentre = 0.5f;

    /// <summary>
    /// The overlay in a track's own grime: <paramref name="tint"/> is what the wheels throw up there (its dust,
    /// its spray), and the flecks and streaks take light and deep shades of it; without one, brown mud.
    /// </summary>
    public static Texture2D Create(Color? tint = null, int width = 480, int height = 270, int seed = 3)
    {
        var alpha = new float[width * height];
        var rng = new Random(seed);
        var scale = height / 270f;
        for (var placed = 0; placed < 70;)
        {
            var u = (float)rng.NextDouble() * 2f - 1f;
            var v = (float)rng.NextDouble() * 2f - 1f;
            // Flecks gather toward the rim and low down, where the wheels throw them; few reach the sky.
            var rim = MathF.Max(MathF.Abs(u), MathF.Abs(v));
            var keep = (rim - 0.7f) / 0.3f * (v > 0f ? 1f : 0.35f);
            if (rim < 0.7f || rng.NextDouble() > keep)
                continue;
            placed++;
            var cx = (u * 0.5f + 0.5f) * width;
            // Texture rows run top to bottom: v > 0 is the lower half of the screen.
            var cy = (v * 0.5f + 0.5f) * height;
            var radius = (2.5f + 8f * (float)Math.Pow(rng.NextDouble(), 2.2)) * scale;
            Splat(alpha, width, height, cx, cy, radius, 0.95f, seed + placed);

            // Droplets and a streak flung away from the middle of the screen, as the air carries them.
            var outward = MathF.Atan2(v, u);
            var drops = 3 + rng.Next(6);
            for (var d = 0; d < drops; d++)
            {
                var angle = outward + ((float)rng.NextDouble() - 0.5f) * 1.8f;
                var reach = radius * (1.3f + 2.2f * (float)rng.NextDouble());
                Splat(alpha, width, height, cx + MathF.Cos(angle) * reach, cy + MathF.Sin(angle) * reach,
                    radius * (0.12f + 0.22f * (float)rng.NextDouble()), 0.85f, seed * 31 + placed * 7 + d);
            }

            if (rng.NextDouble() < 0.5)
            {
                for (var s = 1; s <= 6; s++)
                {
                    var t = s / 6f;
                    Splat(alpha, width, height, cx + MathF.Cos(outward) * radius * (0.8f + 2f * t), cy + MathF.Sin(outward) * radius * (0.8f + 2f * t),
                        radius * 0.35f * (1f - 0.8f * t), 0.8f, seed + 1000 + placed * 11 + s);
                }
            }
        }

        var texture = new Texture2D(width, height, mipmaps: false, name: "Mud");
        var streakColor = new Color(0.92f, 0.9f, 0.86f);
        var mud = new Color(0.36f, 0.26f, 0.16f);
        var wet = new Color(0.2f, 0.14f, 0.08f);
        if (tint is { } grime)
        {
            // Dust and spray read lighter than the road and the haze they fly over, never as dark blots.
            mud = Color.Lerp(grime, Color.White, 0.3f);
            wet = grime;
            streakColor = Color.Lerp(grime, Color.White, 0.6f);
        }

        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var u = x / (float)width;
                var v = y / (float)height;
                var dx = MathF.Abs(u - 0.5f) * 2f;
                var dy = MathF.Abs(v - 0.5f) * 2f;
                // A thin film in the corners ties the splats together.
                var film = Noise.SmoothStep(0.85f, 1.4f, MathF.Sqrt(dx * dx + dy * dy)) * 0.22f * (0.6f + 0.4f * Noise.Fractal(u * 7f, v * 4f, 3, seed));
                var fleck = alpha[y * width + x];
                var mudAlpha = MathF.Max(fleck, film);

                // Thin rushing streaks pointing at the middle, each line starting at its own distance out.
                var px = (u - 0.5f) * 2f;
                var py = (v - 0.5f) * 2f * height / width;
                var r = MathF.Sqrt(dx * dx + dy * dy) / MathF.Sqrt(2f);
                var line = MathF.Atan2(py, px) * 38f;
                var lane = MathF.Floor(line);
                var across = MathF.Abs(line - lane - 0.5f) * 2f;
                var start = 0.42f + 0.4f * Noise.Hash((int)lane, 7, seed);
                var streak = Noise.Hash((int)lane, 3, seed) > 0.45f
                    ? Noise.SmoothStep(start, start + 0.3f, r) * Noise.SmoothStep(0.75f, 0.2f, across) * 0.3f
                    : 0f;

                // Nothing inside the clear middle, whatever a fleck's droplets reached.
                var clear = Noise.SmoothStep(ClearCentre, ClearCentre + 0.12f, MathF.Max(dx, dy));
                mudAlpha *= clear;
                streak *= clear;
                var a = mudAlpha + streak * (1f - mudAlpha);
                var shade = Color.Lerp(mud, wet, Math.Clamp(fleck * 0.8f + 0.3f * Noise.Value(u * 24f, v * 14f, seed + 2), 0f, 1f));
                var mix = a > 1e-4f ? mudAlpha / a : 1f;
                texture.SetPixel(x, y, Color.Lerp(streakColor, shade, mix).WithAlpha(Math.Clamp(a, 0f, 1f)));
            }
        }

        texture.Apply();
        return texture;
    }

    // A roundish blot with a ragged rim and a soft edge (five texels wide, so no fleck reads as a hard speck),
    // merged into the alpha field by maximum.
    private static void Splat(float[] alpha, int width, int height, float cx, float cy, float radius, float strength, int seed)
    {
        var reach = radius * 1.5f + 3f;
        var x0 = Math.Max(0, (int)(cx - reach));
        var x1 = Math.Min(width - 1, (int)(cx + reach));
        var y0 = Math.Max(0, (int)(cy - reach));
        var y1 = Math.Min(height - 1, (int)(cy + reach));
        for (var y = y0; y <= y1; y++)
        {
            for (var x = x0; x <= x1; x++)
            {
                var ox = x - cx;
                var oy = y - cy;
                var d = MathF.Sqrt(ox * ox + oy * oy);
                var angle = MathF.Atan2(oy, ox);
                var ragged = radius * (0.8f + 0.35f * Noise.Value(angle * 2.2f + 10f, 0.5f, seed));
                var a = strength * Noise.SmoothStep(ragged + 2.5f, ragged - 2.5f, d);
                ref var slot = ref alpha[y * width + x];
                if (a > slot)
                    slot = a;
            }
        }
    }
}
