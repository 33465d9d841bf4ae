using Korvessa.Engine.Audio;

namespace Korvessa.Content.Sounds;

/// <summary>Thunder after the lightning: a sharp crack, then a low rumble rolling in swells and dying away.</summary>
public static class Thunder
{
    private const int Rate = 48_000;

    public const float Seconds = 4.5f;

    public static AudioClip Build(int seed)
    {
        var n = (int)(Seconds * Rate);
        var samples = new float[n];
        var random = new Random(seed);
        float crack = 0f, low = 0f, lower = 0f;
        // A few swells of the rumble, each a slow bump in loudness at its own moment.
        var swells = new (float At, float Width, float Gain)[5];
        for (var s = 0; s < swells.Length; s++)
            swells[s] = (0.2f + (float)random.NextDouble() * 2.6f, 0.25f + (float)random.NextDouble() * 0.6f, 0.5f + (float)random.NextDouble() * 0.5f);
        var peak = 1e-6f;
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)Rate;
            var white = (float)random.NextDouble() * 2f - 1f;
            // The crack: brighter noise in the first moments, falling off fast.
            crack += (white - crack) * 0.35f;
            var crackLevel = MathF.Exp(-t * 9f) * MathF.Min(1f, t / 0.004f);
            // The rumble: noise low-passed twice to a deep roll.
            low += (white - low) * 0.02f;
            lower += (low - lower) * 0.03f;
            var swell = 0.25f;
            foreach (var (at, width, gain) in swells)
            {
                var x = (t - at) / width;
                swell += gain * MathF.Exp(-x * x);
            }

            var tail = MathF.Min(1f, (Seconds - t) / 1.2f);
            var rumble = lower * 14f * swell * MathF.Min(1f, t / 0.08f) * tail;
            var v = 0.6f * crack * crackLevel + rumble;
            // A soft clip for weight without harsh edges.
            samples[i] = MathF.Tanh(v * 1.5f);
            peak = MathF.Max(peak, MathF.Abs(samples[i]));
        }

        var scale = 0.8f / peak;
        for (var i = 0; i < n; i++)
            samples[i] *= scale;
        return AudioClip.Create("Thunder", samples, 1, Rate);
    }
}
