namespace Korvessa.Engine.Audio.Synth;

/// <summary>Seeded noise: white (flat), pink (equal energy per octave, softer) and brown (rumble). Same seed, same noise.</summary>
public struct NoiseGenerator
{
    private uint state;
    private float p0, p1, p2, p3, p4, p5, p6;
    private float brown;

    public NoiseGenerator(int seed)
    {
        // A zero state would stick at zero.
        state = (uint)seed * 2654435761u ^ 0x9E3779B9u;
        if (state == 0)
            state = 1;
        p0 = p1 = p2 = p3 = p4 = p5 = p6 = brown = 0f;
    }

    /// <summary>White noise, uniform in -1..1.</summary>
    public float NextWhite()
    {
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
        return (state >> 8) * (2f / 16777215f) - 1f;
    }

    /// <summary>Pink noise, about -1..1 (a sum of one-pole filters over white noise).</summary>
    public float NextPink()
    {
        var white = NextWhite();
        p0 = 0.99886f * p0 + white * 0.0555179f;
        p1 = 0.99332f * p1 + white * 0.0750759f;
        p2 = 0.96900f * p2 + white * 0.1538520f;
        p3 = 0.86650f * p3 + white * 0.3104856f;
        p4 = 0.55000f * p4 + white * 0.5329522f;
        p5 = -0.7616f * p5 - white * 0.0168980f;
        var pink = p0 + p1 + p2 + p3 + p4 + p5 + p6 + white * 0.5362f;
        p6 = white * 0.115926f;
        return pink * 0.2f;
    }

    /// <summary>Brown noise, about -1..1 (leaky integrated white noise).</summary>
    public float NextBrown()
    {
        brown = brown * 0.995f + NextWhite() * 0.1f;
        return Math.Clamp(brown, -1f, 1f);
    }
}
