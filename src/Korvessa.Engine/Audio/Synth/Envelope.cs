namespace Korvessa.Engine.Audio.Synth;

/// <summary>Loudness shapes over time, as functions of seconds since the sound began.</summary>
public static class Envelope
{
    /// <summary>A linear rise over attack seconds, then an exponential fall with time constant decay seconds.</summary>
    public static float AttackDecay(float t, float attack, float decay)
    {
        if (t < 0f)
            return 0f;
        if (t < attack)
            return t / attack;
        return MathF.Exp(-(t - attack) / Math.Max(decay, 1e-5f));
    }

    /// <summary>
    /// Attack, decay to sustain, hold until release starts at gate seconds, then a linear release over
    /// release seconds (all linear segments).
    /// </summary>
    public static float Adsr(float t, float attack, float decay, float sustain, float gate, float release)
    {
        if (t < 0f)
            return 0f;
        float level;
        var held = Math.Min(t, gate);
        if (held < attack)
            level = held / Math.Max(attack, 1e-5f);
        else if (held < attack + decay)
            level = 1f - (1f - sustain) * (held - attack) / Math.Max(decay, 1e-5f);
        else
            level = sustain;
        if (t <= gate)
            return level;
        return Math.Max(0f, level * (1f - (t - gate) / Math.Max(release, 1e-5f)));
    }

    /// <summary>0 → 1 → 0 raised-cosine window over length seconds (a soft swell).</summary>
    public static float Hann(float t, float length)
    {
        if (t <= 0f || t >= length)
            return 0f;
        return 0.5f - 0.5f * MathF.Cos(2f * MathF.PI * t / length);
    }

    /// <summary>Linear fade in over fadeIn seconds and out over the last fadeOut seconds of length.</summary>
    public static float Fades(float t, float length, float fadeIn, float fadeOut)
    {
        if (t <= 0f || t >= length)
            return 0f;
        var inside = 1f;
        if (fadeIn > 0f && t < fadeIn)
            inside = t / fadeIn;
        if (fadeOut > 0f && t > length - fadeOut)
            inside = Math.Min(inside, (length - t) / fadeOut);
        return inside;
    }
}
