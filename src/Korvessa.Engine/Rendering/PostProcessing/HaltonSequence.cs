namespace Korvessa.Engine.Rendering.PostProcessing;

/// <summary>Evenly spread sample positions for effects that jitter from frame to frame.</summary>
public static class HaltonSequence
{
    /// <summary>Radical inverse of index in a base: 1 → 1/2, 2 → 1/4, 3 → 3/4 in base 2; 0 (and below) gives 0.</summary>
    public static float Value(int index, int radix)
    {
        var result = 0f;
        var f = 1f;
        while (index > 0)
        {
            f /= radix;
            result += f * (index % radix);
            index /= radix;
        }

        return result;
    }
}
