using System.Diagnostics;
using Korvessa.Engine;
using Korvessa.Engine.Host;
using Korvessa.Engine.Rendering;

namespace Korvessa.Bench.Rendering;

/// <summary>
/// Frame time in a 1280 x 720 window (run under xvfb-run on machines without a display) of the
/// race-shaped scene against an empty frame on the same machine, with the bytes allocated per frame.
/// Frames are uncapped; medians and 99th percentiles of several runs.
/// </summary>
internal static class RenderBenchmark
{
    public static int Run(string[] args)
    {
        var runs = args.Length > 0 && int.TryParse(args[0], out var r) ? r : 5;
        var frames = args.Length > 1 && int.TryParse(args[1], out var f) ? f : 300;
        Log.PrintToConsole = false;
        Application.Reset();
        Screen.Reset();
        WindowHost host;
        try
        {
            host = new WindowHost(1280, 720);
        }
        catch (WindowUnavailableException e)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }

        using (host)
        {
            Console.WriteLine($"{Graphics.DeviceName}, window {host.WindowWidth} x {host.WindowHeight}, {runs} runs of {frames} frames");
            var empty = Measure(host, runs, frames, () => { }, _ => { });
            Report("empty frame (no camera)", empty);
            var cleared = Measure(host, runs, frames, () =>
            {
                var c = new SceneObject("Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
                c.ClearFlags = CameraClearFlags.SolidColor;
            }, _ => { });
            Report("empty frame (one camera clearing)", cleared);

            RaceScene? race = null;
            var full = Measure(host, runs, frames, () => race = RaceScene.Build(), dt => race!.Update(dt));
            Report("race scene, forward", full);
            Console.WriteLine($"  per frame: {Graphics.DrawCalls} draw calls, {Graphics.Triangles} triangles of which {Graphics.ShadowTriangles} in the shadow map, " +
                              $"{Graphics.Triangles - Graphics.ShadowTriangles} for the cameras");
            Console.WriteLine($"  ratio to the empty frame: median {full.Median / empty.Median:F1}x, p99 {full.P99 / empty.P99:F1}x");

            RenderSettings.Current.Sun = null;
            foreach (var l in SceneObject.FindAll<Light>())
                l.Shadows = LightShadows.None;
            var noShadows = Measure(host, runs, frames, null, dt => race!.Update(dt));
            Report("race scene, shadows off", noShadows);

            Screen.RenderScale = 0.5f;
            var half = Measure(host, runs, frames, null, dt => race!.Update(dt));
            Report("race scene, shadows off, render scale 0.5", half);
        }

        Screen.Reset();
        Application.Reset();
        return 0;
    }

    private readonly record struct Result(double Median, double P99, double Min, double Max, double BytesPerFrame);

    private static void Report(string label, Result r) =>
        Console.WriteLine($"{label}: median {r.Median:F2} ms, p99 {r.P99:F2} ms (min {r.Min:F2}, max {r.Max:F2}), {r.BytesPerFrame:F1} bytes allocated per frame");

    /// <summary>Builds the scene (when build is given) and times runs × frames of the whole window frame.</summary>
    private static Result Measure(WindowHost host, int runs, int frames, Action? build, Action<float> update)
    {
        Time.TargetFrameRate = 0;
        if (build != null)
        {
            Application.Reset();
            Application.Renderer = host.Renderer;
            Application.RendererAvailable = true;
            Time.TargetFrameRate = 0;
            build();
        }

        var updater = new SceneObject("Driver").AddComponent<Driver>();
        updater.Update = update;
        host.FixedFrameTime = 1f / 60f;
        host.Run(120);
        var times = new List<double>(runs * frames);
        var bytes = new List<double>();
        var watch = new Stopwatch();
        for (var run = 0; run < runs; run++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < frames; i++)
            {
                watch.Restart();
                host.Step();
                times.Add(watch.Elapsed.TotalMilliseconds);
            }

            bytes.Add((GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames);
        }

        SceneObject.Destroy(updater.SceneObject);
        return new Result(Stats.Median(times), Stats.Percentile(times, 0.99), times.Min(), times.Max(), Stats.Median(bytes));
    }

    private sealed class Driver : Behaviour
    {
        public Action<float> Update = _ => { };

        protected override void OnUpdate() => Update(Time.DeltaTime);
    }
}
