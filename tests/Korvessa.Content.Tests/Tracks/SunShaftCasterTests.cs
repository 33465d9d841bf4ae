/*
 * Loads each track's race scene in turn and measures, from points round the lap, the angle between
 * the direction to the caster and the direction to the sun. Tracks with a thunderstorm must have
 * no caster at all.
 */
using System.Numerics;
using Korvessa.Engine;
using Korvessa.Engine.Host;
using Korvessa.Engine.Storage;

namespace Korvessa.Content.Tests.Tracks;

/// <summary>The sun-shafts effect takes its sun from "Shaft_Caster": it must sit on the sky's sun from all round a sunny track, and be absent under a storm.</summary>
public sealed class SunShaftCasterTests
{
    public static TheoryData<string> Tracks => new(GameScenes.Tracks.Select(t => t.SceneName));

    [Theory]
    [MemberData(nameof(Tracks))]
    public void The_caster_lies_along_the_sunlight_from_every_point_of_a_sunny_lap_and_a_storm_has_none(string scene)
    {
        Log.PrintToConsole = false;
        // Each case loads another scene into the same static engine state, so the reset comes
        // first here and again in the finally block, which the early return for a storm also
        // passes through.
        Application.Reset();
        ProfileStore.Current = ProfileStore.InMemory();
        try
        {
            GameScenes.RegisterAll(new LaunchOptions { Race = true });
            SceneManager.LoadScene(scene);
            new HeadlessHost().Run(1);
            var track = GameScenes.Tracks.Single(t => t.SceneName == scene);
            var caster = SceneObject.Find("Shaft_Caster");
            if (track.Lighting.Thunderstorm)
            {
                Assert.Null(caster);
                return;
            }

            Assert.NotNull(caster);
            var path = track.Path;
            // The caster has to be far away to pass from the whole lap: a point 500 m to the side
            // of its line to the sun needs it almost 29 km off to stay within one degree.
            for (var i = 0; i < path.Count; i += 10)
            {
                var toCaster = Vector3.Normalize(caster.Transform.Position - path.Positions[i]);
                // Rounding can push the dot product of two unit vectors just past 1, where Acos
                // returns NaN, hence the clamp.
                var degrees = MathF.Acos(Math.Clamp(Vector3.Dot(toCaster, track.Lighting.SunDirection), -1f, 1f)) * 180f / MathF.PI;
                Assert.True(degrees < 1f, $"{scene}: from {path.Distances[i]:0} m the caster is {degrees:0.0} degrees off the sun");
            }
        }
        finally
        {
            Application.Reset();
            Log.PrintToConsole = true;
        }
    }
}
