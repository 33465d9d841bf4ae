using System.Numerics;
using Korvessa.Content.Tracks;

namespace Korvessa.Content.Tests.Tracks;

/// <summary>The first track's checkpoints rank two cars right wherever they are on the lap.</summary>
public class RaceTrack1StandingsTests
{
    private static readonly Lazy<TrackPath> Path = new(RaceTrack1.Description.BuildPath);

    // What the progress key ranks by within a lap: the checkpoint last passed, then nearness to the next one.
    private static (int Checkpoint, float Nearness) Progress(float distance, float across)
    {
        var path = Path.Value;
        var checkpoints = RaceTrack1.Description.Checkpoints;
        var k = 0;
        while (k + 1 < checkpoints.Length && checkpoints[k + 1] <= distance)
            k++;
        var next = path.PoseAt(checkpoints[(k + 1) % checkpoints.Length]).Position;
        var car = path.PoseAt(distance).Offset(across);
        return (k, -Vector3.Distance(car, next));
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(-4f, 4f)]
    [InlineData(4f, -4f)]
    public void A_car_ten_metres_further_round_the_lap_always_ranks_ahead(float behindAcross, float aheadAcross)
    {
        var length = Path.Value.Length;
        for (var d = 0.5f; d + 10f < length; d += 2f)
        {
            var behind = Progress(d, behindAcross);
            var ahead = Progress(d + 10f, aheadAcross);
            var right = ahead.Checkpoint > behind.Checkpoint || (ahead.Checkpoint == behind.Checkpoint && ahead.Nearness > behind.Nearness);
            Assert.True(right, $"at {d:0} m the car at {d + 10f:0} m ranks behind ({behind} against {ahead})");
        }
    }
}
