namespace Korvessa.Engine.Audio.Synth;

/// <summary>A gentle low-pass filter (6 dB per octave): softens highs above the cutoff.</summary>
public struct OnePoleLowPass : ISampleFilter
{
    private float coefficient;
    private float state;

    public OnePoleLowPass(float cutoffHz, int sampleRate)
    {
        coefficient = 0f;
        state = 0f;
        SetCutoff(cutoffHz, sampleRate);
    }

    /// <summary>Sets the -3 dB frequency; may change every sample.</summary>
    public void SetCutoff(float cutoffHz, int sampleRate)
    {
        var hz = Math.Clamp(cutoffHz, 1f, sampleRate * 0.49f);
        coefficient = 1f - MathF.Exp(-2f * MathF.PI * hz / sampleRate);
    }

    public float Process(float input)
    {
        state += coefficient * (input - state);
        return state;
    }

    public void Reset() => state = 0f;
}
