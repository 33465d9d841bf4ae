/*
 * Compares the speeds TrackLayout derives for bends with the braking rule v² = u² + 2 x 7 x
 * distance, worked in m/s and converted to mph. The tests share one flat loop whose distances
 * start on a straight, so they can follow braking into the hairpins and across the start line.
 */
using System.Numerics;
using Korvessa.Content.Tracks;

namespace Korvessa.Content.Tests.Tracks;

public class ZoneSpeedTests
{
    // Two long straights joined by tight hairpins, the start line halfway down the first straight.
    private static readonly TrackPath Loop = new(new[]
    {
        new Vector3(0, 0, 0), new Vector3(300, 0, 0), new Vector3(340, 0, 30), new Vector3(300, 0, 60),
        new Vector3(-300, 0, 60), new Vector3(-340, 0, 30), new Vector3(-300, 0, 0),
    }, 2f);

    [Fact]
    public void Before_a_bend_the_zone_allows_what_braking_still_brings_down_to_its_speed_and_holds_that_speed_through_it()
    {
        var zones = TrackLayout.BendZones(Loop);
        Assert.NotEmpty(zones);
        foreach (var zone in zones)
        {
            // Splits the zone in two: the allowed speed falls up to this distance and stays at
            // MaxSpeed after it.
            var bend = TrackLayout.BendStart(Loop, zone);
            Assert.Equal(zone.MaxSpeed, TrackLayout.ZoneSpeedAt(Loop, zone, bend), 3);
            // The probe is capped at the zone's end, since less than 10 m of zone may follow the
            // bend's start.
            Assert.Equal(zone.MaxSpeed, TrackLayout.ZoneSpeedAt(Loop, zone, MathF.Min(zone.To, bend + 10f)), 3);

            // 7 m/s² of braking over the metres still to go, in mph.
            var v = zone.MaxSpeed / 2.23694f;
            var ahead = 40f;
            // For a 40 mph zone, 17.9 m/s at the bend gives about 29.7 m/s, or 66 mph, 40 m
            // earlier.
            Assert.Equal(MathF.Sqrt(v * v + 2f * 7f * ahead) * 2.23694f, TrackLayout.ZoneSpeedAt(Loop, zone, bend - ahead), 1);

            var last = float.MaxValue;
            for (var d = zone.From; d <= zone.To; d += 4f)
            {
                var speed = TrackLayout.ZoneSpeedAt(Loop, zone, d);
                Assert.True(speed <= last + 1e-3f, $"zone {zone}: {speed:0.0} mph at {d:0} after {last:0.0}");
                last = speed;
            }
        }
    }

    [Fact]
    public void A_zone_whose_bend_lies_past_the_start_line_keeps_braking_across_it()
    {
        var length = Loop.Length;
        // Braking starts 100 m before the line for a bend 30 m after it.
        var zone = new TrackZone(length - 100f, length, 40f, Bend: 30f);
        var v = 40f / 2.23694f;
        // The distance to the bend runs across the line: 100 m before it plus 30 m after.
        Assert.Equal(MathF.Sqrt(v * v + 2f * 7f * 130f) * 2.23694f, TrackLayout.ZoneSpeedAt(Loop, zone, length - 100f), 1);
        Assert.Equal(MathF.Sqrt(v * v + 2f * 7f * 30f) * 2.23694f, TrackLayout.ZoneSpeedAt(Loop, zone, length), 1);
        // The same bend in a zone that starts at the line: 45 m is already past its start at 30 m,
        // so the speed is held.
        Assert.Equal(40f, TrackLayout.ZoneSpeedAt(Loop, zone with { From = 0f, To = 60f }, 45f), 3);
    }

    [Fact]
    public void The_lift_off_speed_never_exceeds_a_bend_and_rises_before_it_no_faster_than_braking_allows()
    {
        var speeds = TrackLayout.LiftOffSpeeds(Loop);
        const float mph = 2.23694f;
        var slowest = float.MaxValue;
        for (var i = 0; i < Loop.Count; i++)
        {
            Assert.True(speeds[i] <= TrackLayout.BendSpeed(Loop.Curvatures[i]) + 1e-3f, $"sample {i}");
            var here = speeds[i] / mph;
            var next = speeds[(i + 1) % Loop.Count] / mph;
            // Compares squared speeds, which braking changes by at most 2 x 7 x spacing per
            // sample. The modulo carries the rule over the start line.
            Assert.True(here * here <= next * next + 2f * 7f * Loop.Spacing + 1e-2f, $"sample {i}: {speeds[i]:0.0} before {speeds[(i + 1) % Loop.Count]:0.0} mph");
            slowest = MathF.Min(slowest, speeds[i]);
        }

        // The hairpins bound it, and halfway down a straight (the start line) it is well above them.
        Assert.Equal(Enumerable.Range(0, Loop.Count).Min(i => TrackLayout.BendSpeed(Loop.Curvatures[i])), slowest, 2);
        Assert.True(speeds[0] > 2f * slowest);
    }
}
