namespace Korvessa.Engine.Audio.Synth;

/// <summary>A rising saw wave (every harmonic, falling as 1/n), band-limited so it does not alias.</summary>
public struct SawOscillator
{
    private double phase;

    public SawOscillator(float frequency, int sampleRate, double phase = 0)
    {
        Frequency = frequency;
        SampleRate = sampleRate;
        this.phase = phase - Math.Floor(phase);
    }

    public float Frequency { get; set; }

    public int SampleRate { get; }

    /// <summary>The next sample, about -1..1.</summary>
    public float Next()
    {
        var dt = Math.Min(Math.Abs(Frequency) / (double)SampleRate, 0.5);
        var value = 2.0 * phase - 1.0 - PolyBlep.At(phase, dt);
        phase += dt;
        phase -= Math.Floor(phase);
        return (float)value;
    }
}
