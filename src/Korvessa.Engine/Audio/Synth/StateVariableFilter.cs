namespace Korvessa.Engine.Audio.Synth;

/// <summary>
/// A resonant two-pole filter with low-, band- and high-pass outputs at once (the trapezoidal state
/// variable form, stable while its frequency sweeps every sample). High Q gives a narrow, ringing band.
/// </summary>
public struct StateVariableFilter : ISampleFilter
{
    private float g;
    private float k;
    private float a1;
    private float a2;
    private float a3;
    private float ic1;
    private float ic2;

    public StateVariableFilter(float frequencyHz, float q, int sampleRate)
    {
        g = k = a1 = a2 = a3 = ic1 = ic2 = 0f;
        Low = Band = High = 0f;
        Set(frequencyHz, q, sampleRate);
    }

    /// <summary>Low-pass output of the last <see cref="Process"/>.</summary>
    public float Low { get; private set; }

    /// <summary>Band-pass output of the last <see cref="Process"/> (unity gain at the centre).</summary>
    public float Band { get; private set; }

    /// <summary>High-pass output of the last <see cref="Process"/>.</summary>
    public float High { get; private set; }

    /// <summary>Sets centre (or cutoff) frequency and resonance Q (0.5 = soft, 0.707 = flat, 10+ = ringing).</summary>
    public void Set(float frequencyHz, float q, int sampleRate)
    {
        var hz = Math.Clamp(frequencyHz, 1f, sampleRate * 0.49f);
        g = MathF.Tan(MathF.PI * hz / sampleRate);
        k = 1f / Math.Max(q, 0.05f);
        a1 = 1f / (1f + g * (g + k));
        a2 = g * a1;
        a3 = g * a2;
    }

    /// <summary>Filters one sample; returns the band-pass output and sets all three.</summary>
    public float Process(float input)
    {
        var v3 = input - ic2;
        var v1 = a1 * ic1 + a2 * v3;
        var v2 = ic2 + a2 * ic1 + a3 * v3;
        ic1 = 2f * v1 - ic1;
        ic2 = 2f * v2 - ic2;
        Low = v2;
        Band = v1 * k;
        High = input - k * v1 - v2;
        return Band;
    }

    public void Reset() => ic1 = ic2 = 0f;
}
