namespace Korvessa.Engine.Audio.Synth;

/// <summary>A pulse wave (a square at width 0.5: odd harmonics only), band-limited so it does not alias.</summary>
public struct SquareOscillator
{
    private double phase;
    private float pulseWidth;

    public SquareOscillator(float frequency, int sampleRate, float pulseWidth = 0.5f, double phase = 0)
    {
        Frequency = frequency;
        SampleRate = sampleRate;
        this.pulseWidth = Math.Clamp(pulseWidth, 0.01f, 0.99f);
        this.phase = phase - Math.Floor(phase);
    }

    public float Frequency { get; set; }

    public int SampleRate { get; }

    /// <summary>Fraction of each cycle spent high, 0.01..0.99.</summary>
    public float PulseWidth
    {
        readonly get => pulseWidth;
        set => pulseWidth = Math.Clamp(value, 0.01f, 0.99f);
    }

    /// <summary>The next sample, about -1..1.</summary>
    public float Next()
    {
        var dt = Math.Min(Math.Abs(Frequency) / (double)SampleRate, 0.5);
        var value = phase < pulseWidth ? 1.0 : -1.0;
        value += PolyBlep.At(phase, dt);
        var falling = phase - pulseWidth;
        value -= PolyBlep.At(falling - Math.Floor(falling), dt);
        phase += dt;
        phase -= Math.Floor(phase);
        return (float)value;
    }
}
