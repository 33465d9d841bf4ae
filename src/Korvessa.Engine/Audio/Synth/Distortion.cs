namespace Korvessa.Engine.Audio.Synth;

/// <summary>Wave shapers that add harmonics: grit for engines and impacts. All keep silence silent.</summary>
public static class Distortion
{
    /// <summary>Smooth saturation; drive 1 is mild, 5 heavy. Full-scale input stays full scale.</summary>
    public static float Saturate(float x, float drive)
    {
        if (drive <= 0f)
            return x;
        return MathF.Tanh(x * drive) / MathF.Tanh(drive);
    }

    /// <summary>
    /// Uneven saturation (the two half-waves bend differently), which adds even harmonics: warmer,
    /// more engine-like. Leaves a small offset; remove it with a high-pass or <see cref="LoopTools.RemoveOffset"/>.
    /// </summary>
    public static float SaturateAsymmetric(float x, float drive, float asymmetry)
    {
        var shifted = x + asymmetry;
        return Saturate(shifted, drive) - Saturate(asymmetry, drive);
    }

    /// <summary>Clips at ±limit: harsh, for crunch.</summary>
    public static float HardClip(float x, float limit = 1f) => Math.Clamp(x, -limit, limit);

    /// <summary>Reduces the resolution to levels steps per unit: a bit-crushed rasp.</summary>
    public static float Crush(float x, int levels) => levels <= 0 ? x : MathF.Round(x * levels) / levels;
}
