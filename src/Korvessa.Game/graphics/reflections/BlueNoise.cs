namespace Ostmere.Rendering;

/// <summary>
/// Tileable blue-noise ranks made by void and cluster: each pixel's rank is the order in which it joins a
/// pattern that always fills the largest void, so every threshold of the image is evenly spread.
/// </summary>
internal static class BlueNoise
{
    /// <summary>Ranks 0..size²−1 of a size × size tile (row by row), the same for the same seed.</summary>
    public static int[] Ranks(int size, int seed, float sigma = 1.9f)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(size, 4);
        var n = size * size;

        // The energy a pixel at a toroidal offset contributes, as a table: updates are one pass over it.
        var kernel = new float[n];
        for (var dy = 0; dy < size; dy++)
        {
            var y = Math.Min(dy, size - dy);
            for (var dx = 0; dx < size; dx++)
            {
                var x = Math.Min(dx, size - dx);
                kernel[dy * size + dx] = MathF.Exp(-(x * x + y * y) / (2f * sigma * sigma));
            }
        }

        var on = new bool[n];
        var energy = new float[n];
        var random = new Random(seed);
        var initial = Math.Max(1, n / 10);
        for (var placed = 0; placed < initial;)
        {
            var i = random.Next(n);
            if (on[i])
                continue;
            on[i] = true;
            Add(energy, kernel, size, i, 1f);
            placed++;
        }

        // Spread the first pattern: move its tightest cluster into its largest void until they coincide.
        for (var guard = 0; guard < n * 4; guard++)
        {
            var cluster = Extreme(energy, on, true, true);
            on[cluster] = false;
            Add(energy, kernel, size, cluster, -1f);
            var voidAt = Extreme(energy, on, false, false);
            on[voidAt] = true;
            Add(energy, kernel, size, voidAt, 1f);
            if (voidAt == cluster)
                break;
        }

        var ranks = new int[n];
        var pattern = (bool[])on.Clone();
        var patternEnergy = (float[])energy.Clone();

        // Ranks below the first pattern's count: take its tightest clusters away one by one.
        for (var rank = initial - 1; rank >= 0; rank--)
        {
            var cluster = Extreme(patternEnergy, pattern, true, true);
            pattern[cluster] = false;
            Add(patternEnergy, kernel, size, cluster, -1f);
            ranks[cluster] = rank;
        }

        // The rest: keep filling the largest void. Past half full this is also the tightest cluster of the gaps.
        for (var rank = initial; rank < n; rank++)
        {
            var voidAt = Extreme(energy, on, false, false);
            on[voidAt] = true;
            Add(energy, kernel, size, voidAt, 1f);
            ranks[voidAt] = rank;
        }

        return ranks;
    }

    private static void Add(float[] energy, float[] kernel, int size, int at, float sign)
    {
        int ax = at % size, ay = at / size;
        for (var y = 0; y < size; y++)
        {
            var ky = (y - ay + size) % size * size;
            var row = y * size;
            for (var x = 0; x < size; x++)
                energy[row + x] += sign * kernel[ky + (x - ax + size) % size];
        }
    }

    /// <summary>The highest (or lowest) energy among the pixels that are (or are not) in the pattern.</summary>
    private static int Extreme(float[] energy, bool[] on, bool wantOn, bool highest)
    {
        var best = -1;
        var value = highest ? float.NegativeInfinity : float.PositiveInfinity;
        for (var i = 0; i < energy.Length; i++)
        {
            if (on[i] != wantOn)
                continue;
            if (highest ? energy[i] > value : energy[i] < value)
            {
                value = energy[i];
                best = i;
            }
        }

        return best;
    }
}
