namespace Korvessa.Engine;

/// <summary>
/// A seedable pseudo-random source (xoshiro128**), identical on every machine for one seed so a
/// race can be replayed. <see cref="Shared"/> is the game's default source, reseeded with the scene's
/// <see cref="Scene.Seed"/> as each scene goes live.
/// </summary>
public sealed class RandomSource
{
    private uint s0, s1, s2, s3;

    static RandomSource() => EngineServices.Register(new EngineService("shared random source")
    {
        Reset = static () => Shared = new RandomSource(ResetSeed),
        SceneStarting = static seed => Shared.Reseed(seed),
    });

    private const int ResetSeed = 20_240_601;

    public RandomSource(int seed) => Reseed(seed);

    public RandomSource() : this(Environment.TickCount) { }

    /// <summary>
    /// The engine's shared source. Before the first scene load and after an engine reset it starts from
    /// one fixed seed, so a test that draws numbers without loading a scene draws the same ones every run.
    /// </summary>
    public static RandomSource Shared { get; set; } = new(ResetSeed);

    public void Reseed(int seed)
    {
        // SplitMix32 spreads the seed so nearby seeds give unrelated streams.
        var x = (uint)seed;
        s0 = SplitMix(ref x);
        s1 = SplitMix(ref x);
        s2 = SplitMix(ref x);
        s3 = SplitMix(ref x);
        if ((s0 | s1 | s2 | s3) == 0)
            s0 = 1;
    }

    /// <summary>Next 32 random bits.</summary>
    public uint NextUInt()
    {
        var result = RotateLeft(s1 * 5, 7) * 9;
        var t = s1 << 9;
        s2 ^= s0;
        s3 ^= s1;
        s1 ^= s2;
        s0 ^= s3;
        s2 ^= t;
        s3 = RotateLeft(s3, 11);
        return result;
    }

    /// <summary>A float in min..max, both ends included.</summary>
    public float Range(float min, float max)
    {
        // 24 bits over 2^24 - 1 so that both 0 and 1 can come up.
        var unit = (NextUInt() >> 8) / 16777215f;
        return min + (max - min) * unit;
    }

    /// <summary>An int in min..max-1 (max excluded); returns min when max &lt;= min.</summary>
    public int Range(int min, int max)
    {
        if (max <= min)
            return min;
        var span = (ulong)((long)max - min);
        return (int)(min + (long)((NextUInt() * span) >> 32));
    }

    /// <summary>A float in 0..1, both ends included.</summary>
    public float Value => Range(0f, 1f);

    private static uint SplitMix(ref uint x)
    {
        x += 0x9E3779B9;
        var z = x;
        z = (z ^ (z >> 16)) * 0x85EBCA6B;
        z = (z ^ (z >> 13)) * 0xC2B2AE35;
        return z ^ (z >> 16);
    }

    private static uint RotateLeft(uint x, int k) => (x << k) | (x >> (32 - k));
}
