using Korvessa.Content.Procedural;
using Korvessa.Content.Tracks;
using Korvessa.Engine.Rendering;

namespace Korvessa.Content.Tests.Tracks;

/// <summary>The overlay a hit or the nitro throws over the view, at its fullest, over each track's own colours.</summary>
public sealed class ScreenSplashTests
{
    public static TheoryData<string> Tracks => new() { "Race_Track_1", "Race_Track_2", "Race_Track_3", "Race_Track_4" };

    private static TrackDescription Track(string scene) => scene switch
    {
        "Race_Track_1" => RaceTrack1.Description,
        "Race_Track_2" => RaceTrack2.Description,
        "Race_Track_3" => RaceTrack3.Description,
        _ => RaceTrack4.Description,
    };

    private static float Luma(Color c) => 0.2126f * c.R + 0.7152f * c.G + 0.0722f * c.B;

    [Theory]
    [MemberData(nameof(Tracks))]
    public void TheSplashIsSoftLighterThanTheRoadNeverADarkBlotOverTheSkyAndLeavesTheMiddleClear(string scene)
    {
        var track = Track(scene);
        var texture = SplashTexture.Create(RaceRig.SplashColor(track));
        var road = Palette.Asphalt;
        var sky = track.Lighting.FogColor;
        var deepestOverSky = 0f;
        var steepest = 0f;
        var thickest = 0f;
        for (var y = 0; y < texture.Height; y++)
        {
            for (var x = 0; x < texture.Width; x++)
            {
                var c = texture.GetPixel(x, y);
                var a = c.A * RaceRig.SplashOpacity;
                thickest = MathF.Max(thickest, a);
                Assert.True(Luma(Color.Lerp(road, c, a)) >= Luma(road) - 1e-3f, $"darker than the road at {x},{y}");
                deepestOverSky = MathF.Max(deepestOverSky, Luma(sky) - Luma(Color.Lerp(sky, c, a)));
                if (x > 0)
                    steepest = MathF.Max(steepest, MathF.Abs(c.A - texture.GetPixel(x - 1, y).A));
                if (y > 0)
                    steepest = MathF.Max(steepest, MathF.Abs(c.A - texture.GetPixel(x, y - 1).A));

                var dx = MathF.Abs((x + 0.5f) / texture.Width * 2f - 1f);
                var dy = MathF.Abs((y + 0.5f) / texture.Height * 2f - 1f);
                if (dx < SplashTexture.ClearMiddle && dy < SplashTexture.ClearMiddle)
                    Assert.True(c.A == 0f, $"the middle is covered at {x},{y}");
            }
        }

        // Over the haze of the sky at most a faint shade; soft edges, no hard specks; and it does show at the edges.
        Assert.True(deepestOverSky < 0.06f, $"darkens the sky by {deepestOverSky}");
        Assert.True(steepest < 0.2f, $"alpha jumps by {steepest} between neighbouring texels");
        Assert.True(thickest > 0.4f, $"at most {thickest} opaque");
    }
}
