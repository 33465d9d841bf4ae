using Korvessa.Content.Procedural;

namespace Korvessa.Content.Tests.Procedural;

public class MudTextureTests
{
    // The overlay covers the whole screen under nitro: it may only dress the rim, never the road ahead or the sky.
    [Fact]
    public void Keeps_the_middle_clear_and_gathers_low_and_at_the_rim()
    {
        var t = MudTexture.Create();
        double top = 0, bottom = 0;
        var middle = 0f;
        for (var y = 0; y < t.Height; y++)
        {
            for (var x = 0; x < t.Width; x++)
            {
                var a = t.GetPixel(x, y).A;
                var dx = MathF.Abs((x + 0.5f) / t.Width - 0.5f) * 2f;
                var dy = MathF.Abs((y + 0.5f) / t.Height - 0.5f) * 2f;
                if (MathF.Max(dx, dy) < MudTexture.ClearCentre)
                    middle = MathF.Max(middle, a);
                if (y < t.Height / 2)
                    top += a;
                else
                    bottom += a;
            }
        }

        Assert.Equal(0f, middle);
        Assert.True(bottom > top * 1.3, $"lower half {bottom:F0} against upper half {top:F0}");
        // Most of the screen stays see-through.
        Assert.InRange((top + bottom) / (t.Width * t.Height), 0.02, 0.2);
    }
}
