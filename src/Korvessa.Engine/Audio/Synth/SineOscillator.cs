namespace Korvessa.Engine.Audio.Synth;

/// <summary>A sine wave; set <see cref="Frequency"/> at any time, the phase runs on without a jump.</summary>
public struct SineOscillator
{
    private double phase;

    public SineOscillator(float frequency, int sampleRate, double phase = 0)
    {
        Frequency = frequency;
        SampleRate = sampleRate;
        this.phase = phase - Math.Floor(phase);
    }

    /// <summary>Cycles per second.</summary>
    public float Frequency { get; set; }

    public int SampleRate { get; }

    /// <summary>Position in the cycle, 0..1.</summary>
    public readonly double Phase => phase;

    /// <summary>The next sample, -1..1.</summary>
    public float Next()
    {
        var value = (float)Math.Sin(phase * (2 * Math.PI));
        phase += Frequency / (double)SampleRate;
        phase -= Math.Floor(phase);
        return value;
    }
}
