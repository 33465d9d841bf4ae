namespace Korvessa.Engine.Rendering.PostProcessing;

/// <summary>
/// The blend areas of morphological anti-aliasing, computed here rather than shipped as an image. An edge
/// between a pixel's row (its own side) and the neighbour row runs <c>left</c> pixels back and <c>right</c>
/// pixels on from the pixel; each end may turn into the own side, the neighbour side or neither. The
/// silhouette is rebuilt as lines through half-pixel heights at the turning ends (Z, U and L shapes), and
/// the area between that line and the edge inside the pixel is how much colour crosses the edge.
/// </summary>
public static class SmaaAreaTable
{
    /// <summary>Longest distance (pixels) along an edge the table covers on each side.</summary>
    public const int MaxDistance = 16;

    /// <summary>End types: no turn, a turn into the own side, a turn into the neighbour side.</summary>
    public const int None = 0, OwnSide = 1, NeighbourSide = 2;

    /// <summary>Width and height of the texture: three end types × <see cref="MaxDistance"/> distances.</summary>
    public const int Size = 3 * MaxDistance;

    /// <summary>
    /// (into the pixel from the neighbour, into the neighbour from the pixel) for one pixel of an edge.
    /// Both are 0..0.5 of the pixel's area.
    /// </summary>
    public static (float IntoOwn, float IntoNeighbour) Area(int left, int right, int leftEnd, int rightEnd)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(left);
        ArgumentOutOfRangeException.ThrowIfNegative(right);
        float hl = Height(leftEnd), hr = Height(rightEnd);
        if (hl == 0f && hr == 0f)
            return (0f, 0f);
        float x0 = -left, x1 = right + 1;
        float own = 0f, neighbour = 0f;
        const int Steps = 64;
        for (var i = 0; i < Steps; i++)
        {
            var x = (i + 0.5f) / Steps;
            var h = Line(x, x0, x1, hl, hr);
            if (h > 0f)
                neighbour += h;
            else
                own -= h;
        }

        return (own / Steps, neighbour / Steps);
    }

    /// <summary>The table as RGBA8 pixels, rows top to bottom: x = leftEnd × 16 + left, y = rightEnd × 16 + right; R into the pixel, G into the neighbour (× 2, so 255 is half the pixel).</summary>
    public static Texture2D CreateTexture()
    {
        var t = new Texture2D(Size, Size, mipmaps: false) { FilterMode = FilterMode.Point, WrapMode = TextureWrapMode.Clamp, Name = "SMAA area" };
        var pixels = new Color[Size * Size];
        for (var re = 0; re < 3; re++)
        {
            for (var r = 0; r < MaxDistance; r++)
            {
                for (var le = 0; le < 3; le++)
                {
                    for (var l = 0; l < MaxDistance; l++)
                    {
                        var (own, neighbour) = Area(l, r, le, re);
                        pixels[(re * MaxDistance + r) * Size + le * MaxDistance + l] = new Color(own * 2f, neighbour * 2f, 0f, 1f);
                    }
                }
            }
        }

        t.SetPixels(pixels);
        t.Apply();
        return t;
    }

    private static float Height(int end) => end switch
    {
        OwnSide => -0.5f,
        NeighbourSide => 0.5f,
        _ => 0f,
    };

    private static float Line(float x, float x0, float x1, float hl, float hr)
    {
        if (hl != 0f && hr != 0f && MathF.Sign(hl) == MathF.Sign(hr))
        {
            // U: down from each end to the middle of the edge.
            var mid = (x0 + x1) * 0.5f;
            return x < mid ? hl * (mid - x) / (mid - x0) : hr * (x - mid) / (x1 - mid);
        }

        // Z (opposite turns) and L (one turn) are one straight line from end to end.
        var t = (x - x0) / (x1 - x0);
        return hl + (hr - hl) * t;
    }
}
