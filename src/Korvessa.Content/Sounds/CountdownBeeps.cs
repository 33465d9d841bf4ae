using Korvessa.Engine.Audio;

namespace Korvessa.Content.Sounds;

/// <summary>The countdown's beeps: short ones for the numbers and a longer, higher one for the go.</summary>
public static class CountdownBeeps
{
    private const int Rate = 48_000;

    public static AudioClip Number() => Beep("Countdown Beep", 880f, 0.16f);

    public static AudioClip Go() => Beep("Countdown Go", 1320f, 0.6f);

    // A sine with a touch of its octave for bite, a fast attack and a soft release so it never clicks.
    private static AudioClip Beep(string name, float hz, float seconds)
    {
        var n = (int)(seconds * Rate);
        var samples = new float[n];
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)Rate;
            var envelope = MathF.Min(1f, t / 0.005f) * MathF.Min(1f, (seconds - t) / 0.04f);
            var wave = MathF.Sin(2f * MathF.PI * hz * t) + 0.25f * MathF.Sin(4f * MathF.PI * hz * t);
            samples[i] = 0.45f * envelope * wave;
        }

        return AudioClip.Create(name, samples, 1, Rate);
    }
}
