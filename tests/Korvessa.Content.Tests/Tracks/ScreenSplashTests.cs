/*
 * Blends each pixel of the splash texture, made in the track's own splash colour, over the road
 * and over the track's haze, and compares brightness before and after. The test runs once for each
 * scene name in Tracks, which Track turns into a description.
 */
using Korvessa.Content.Procedural;
using Korvessa.Content.Tracks;
using Korvessa.Engine.Rendering;

namespace Korvessa.Content.Tests.Tracks;

/// <summary>The overlay a hit or the nitro throws over the view, at its fullest, over each track's own colours.</summary>
public sealed class ScreenSplashTests
{
    public static TheoryData<string> Tracks => new() { "Race_Track_1", "Race_Track_2", "Race_Track_3", "Race_Track_4" };

    /// <summary>
    /// A name that is not listed falls through to the fourth track, so a new track needs its own
    /// case here as well as in Tracks.
    /// </summary>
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
    public void TheSplashIsLighterThanTheRoadAndNeverADarkBlotOverTheSky(string scene)
    {
        var track = Track(scene);
        var texture = MudTexture.Create(RaceRig.SplashColor(track));
        var road = Palette.Asphalt;
        var sky = track.Lighting.FogColor;
        var deepestOverSky = 0f;
        var thickest = 0f;
        for (var y = 0; y < texture.Height; y++)
        {
            for (var x = 0; x < texture.Width; x++)
            {
                var c = texture.GetPixel(x, y);
                // The pixel's alpha is scaled by the overlay's full opacity, which makes this the
                // strongest blend the view gets.
                var a = c.A * RaceRig.SplashOpacity;
                thickest = MathF.Max(thickest, a);
                Assert.True(Luma(Color.Lerp(road, c, a)) >= Luma(road) - 1e-3f, $"darker than the road at {x},{y}");
                // The shade is the alpha times the difference in brightness: a pixel 0.1 darker
                // than the sky at alpha 0.5 takes off 0.05, inside the limit of 0.06. Pixels that
                // lighten the sky leave the maximum alone.
                deepestOverSky = MathF.Max(deepestOverSky, Luma(sky) - Luma(Color.Lerp(sky, c, a)));
            }
        }

        // Over the haze of the sky at most a faint shade, and it does show.
        Assert.True(deepestOverSky < 0.06f, $"darkens the sky by {deepestOverSky}");
        // A fully transparent texture would pass both checks above, so some pixel must be solid
        // enough to see.
        Assert.True(thickest > 0.4f, $"at most {thickest} opaque");
    }
}
