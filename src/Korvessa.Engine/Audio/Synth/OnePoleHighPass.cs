namespace Korvessa.Engine.Audio.Synth;

/// <summary>A gentle high-pass filter (6 dB per octave): thins out lows below the cutoff and removes offset.</summary>
public struct OnePoleHighPass : ISampleFilter
{
    private OnePoleLowPass low;

    public OnePoleHighPass(float cutoffHz, int sampleRate) => low = new OnePoleLowPass(cutoffHz, sampleRate);

    public void SetCutoff(float cutoffHz, int sampleRate) => low.SetCutoff(cutoffHz, sampleRate);

    public float Process(float input) => input - low.Process(input);

    public void Reset() => low.Reset();
}
