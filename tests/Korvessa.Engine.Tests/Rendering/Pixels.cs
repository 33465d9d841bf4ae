using System.Numerics;

namespace Korvessa.Engine.Tests.Rendering;

/// <summary>Reading colours out of RGBA8 frames (rows top to bottom) in the window tests.</summary>
internal static class Pixels
{
    /// <summary>Mean colour (0..1) of a square of pixels around a point.</summary>
    public static Vector3 Sample(byte[] rgba, int width, int height, Vector2 at, int radius = 3)
    {
        var sum = Vector3.Zero;
        var n = 0;
        for (var y = (int)at.Y - radius; y <= (int)at.Y + radius; y++)
        {
            for (var x = (int)at.X - radius; x <= (int)at.X + radius; x++)
            {
                if ((uint)x >= (uint)width || (uint)y >= (uint)height)
                    continue;
                var i = (y * width + x) * 4;
                sum += new Vector3(rgba[i], rgba[i + 1], rgba[i + 2]) / 255f;
                n++;
            }
        }

        return n == 0 ? Vector3.Zero : sum / n;
    }

    public static float Luminance(Vector3 c) => 0.2126f * c.X + 0.7152f * c.Y + 0.0722f * c.Z;

    /// <summary>Luminance (0..1) of one pixel.</summary>
    public static float Luminance(byte[] rgba, int index) => (0.2126f * rgba[index * 4] + 0.7152f * rgba[index * 4 + 1] + 0.0722f * rgba[index * 4 + 2]) / 255f;

    /// <summary>Pixels whose luminance lies strictly between the two levels (the soft part of edges).</summary>
    public static int CountBetween(byte[] rgba, float low, float high)
    {
        var n = 0;
        for (var i = 0; i < rgba.Length / 4; i++)
        {
            var l = Luminance(rgba, i);
            if (l > low && l < high)
                n++;
        }

        return n;
    }

    /// <summary>Mean absolute difference of two frames over all channels (0..1).</summary>
    public static double MeanDifference(byte[] a, byte[] b)
    {
        Assert.Equal(a.Length, b.Length);
        long sum = 0;
        for (var i = 0; i < a.Length; i++)
        {
            if ((i & 3) != 3)
                sum += Math.Abs(a[i] - b[i]);
        }

        return sum / (a.Length * 0.75 * 255.0);
    }
}
