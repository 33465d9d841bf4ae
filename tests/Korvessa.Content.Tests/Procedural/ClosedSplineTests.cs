/*
 * Checks a closed spline through a square: it meets its control points, and its even samples keep
 * equal gaps, the last one back to the start included.
 */
using System.Numerics;
using Korvessa.Content.Procedural;

namespace Korvessa.Content.Tests.Procedural;

public class ClosedSplineTests
{
    [Fact]
    public void Passes_through_every_control_point_and_samples_evenly_round_the_loop()
    {
        var square = new[] { new Vector3(0, 0, 0), new Vector3(100, 0, 0), new Vector3(100, 0, 100), new Vector3(0, 0, 100) };
        var spline = new ClosedSpline(square);
        for (var i = 0; i < 4; i++)
            Assert.True(Vector3.Distance(square[i], spline.Evaluate(i, 0f)) < 1e-3f);

        var samples = spline.SampleEvenly(5f);
        var gaps = new List<float>();
        for (var i = 0; i < samples.Count; i++)
            gaps.Add(Vector3.Distance(samples[i], samples[(i + 1) % samples.Count]));
        Assert.InRange(gaps.Max() - gaps.Min(), 0f, 0.05f);
        // The square's straight outline is 400 long, so the curved loop has to stay close to that.
        Assert.InRange(gaps.Sum(), 380f, 440f);
    }
}
