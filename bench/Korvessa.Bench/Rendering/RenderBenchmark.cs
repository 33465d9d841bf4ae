/*
 * Measures whole window frames for an empty scene, for one clearing camera and for the race scene,
 * then for the race with one feature changed at a time. Run passes each case to Measure, which
 * builds the scene if asked, warms it up, times the frames and returns a Result for Report to
 * print. Variant calls Measure without a build, so it works on the race scene still standing from
 * the step before; the race therefore has to be the last scene built. During timing a
 * TimedRenderer stands in for the host's renderer to separate the 3D passes from the rest.
 */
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
    /// <summary>
    /// The arguments are runs, frames and a screenshot path by position. Numbers that do not parse
    /// become 5 and 300, and no path means no picture.
    /// </summary>
    public static int Run(string[] args)
    {
        var runs = args.Length > 0 && int.TryParse(args[0], out var r) ? r : 5;
        var frames = args.Length > 1 && int.TryParse(args[1], out var f) ? f : 300;
        var screenshot = args.Length > 2 ? args[2] : null;
        Log.PrintToConsole = Environment.GetEnvironmentVariable("KORVESSA_BENCH_LOG") == "1";
        var host = BenchWindow.Open();
        if (host == null)
            return 1;

        using (host)
        {
            Console.WriteLine($"{Graphics.DeviceName}, window {host.WindowWidth} x {host.WindowHeight}, {runs} runs of {frames} frames");
            // An empty build still makes Measure reset the window, so nothing from an earlier
            // scene is left in this reference.
            var empty = Measure(host, runs, frames, () => { }, _ => { });
            Report("empty frame (no camera)", empty);
            var cleared = Measure(host, runs, frames, () =>
            {
                var c = new SceneObject("Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
                c.ClearFlags = CameraClearFlags.SolidColor;
            }, _ => { });
            Report("empty frame (one camera clearing)", cleared);

            RaceScene? race = null;
            // The build action fills race before the first update runs, which is why the update
            // may use it without a null check.
            var full = Measure(host, runs, frames, () => race = RaceScene.Build(), dt => race!.Update(dt));
            if (screenshot != null)
            {
                host.RequestScreenshot(screenshot);
                host.Step();
            }

            Report("race scene, forward", full);
            Console.WriteLine($"  per frame: {Graphics.DrawCalls} draw calls, {Graphics.Triangles} triangles of which {Graphics.ShadowTriangles} in the shadow map, " +
                              $"{Graphics.Triangles - Graphics.ShadowTriangles} for the cameras");
            Console.WriteLine($"  ratio to the empty frame: median {full.Median / empty.Median:F1}x, p99 {full.P99 / empty.P99:F1}x");
            Console.WriteLine($"  of which: engine frame without drawing {full.EngineMs:F2} ms, 3D passes (culling lists, shadow map, cameras, GL submission and vertex work) {full.RenderMs:F2} ms; the rest is the blit, overlays and the swap");

            // What each part costs: switch one off at a time, then back on (skipped for quick comparisons).
            if (Environment.GetEnvironmentVariable("KORVESSA_BENCH_QUICK") == "1")
                return 0;
            // The objects are collected once while everything is still on, so the restoring
            // actions reach the same ones that were switched off.
            var lights = SceneObject.FindAll<Light>();
            var smoke = SceneObject.FindAll<Korvessa.Engine.Particles.ParticleSystem>();
            var minimap = SceneObject.Find("Minimap_Camera")!;
            // Restoring writes the scene's expected state and not a remembered one: soft shadows
            // for directional lights and none for the others. If RaceScene used other shadow
            // settings, these two actions would have to follow.
            Variant(host, runs, frames, race!, "shadows off", () => Array.ForEach(lights, l => l.Shadows = LightShadows.None), () => Array.ForEach(lights, l => l.Shadows = l.Type == LightType.Directional ? LightShadows.Soft : LightShadows.None));
            Variant(host, runs, frames, race!, "hard shadows", () => Array.ForEach(lights, l => l.Shadows = l.Type == LightType.Directional ? LightShadows.Hard : LightShadows.None), () => Array.ForEach(lights, l => l.Shadows = l.Type == LightType.Directional ? LightShadows.Soft : LightShadows.None));
            Variant(host, runs, frames, race!, "no particles", () => Array.ForEach(smoke, p => p.SceneObject.SetActive(false)), () => Array.ForEach(smoke, p => p.SceneObject.SetActive(true)));
            Variant(host, runs, frames, race!, "no point lights", () => Array.ForEach(lights, l => l.Enabled = l.Type == LightType.Directional), () => Array.ForEach(lights, l => l.Enabled = true));
            Variant(host, runs, frames, race!, "no minimap camera", () => minimap.SetActive(false), () => minimap.SetActive(true));
            Variant(host, runs, frames, race!, "render scale 0.5", () => Screen.RenderScale = 0.5f, () => Screen.RenderScale = 1f);
        }

        Screen.Reset();
        Application.Reset();
        return 0;
    }

    private static void Variant(WindowHost host, int runs, int frames, RaceScene race, string label, Action on, Action off)
    {
        // Here "on" means that the variant is applied, so for "shadows off" it removes the
        // shadows. The matching "off" runs after the report, so that the next variant starts from
        // the full scene.
        on();
        var r = Measure(host, runs, frames, null, race.Update);
        Report("race scene, " + label, r);
        Console.WriteLine($"  per frame: {Graphics.DrawCalls} draw calls, {Graphics.Triangles} triangles");
        off();
    }

    /// <summary>
    /// Times are in milliseconds. Median, P99, Min and Max come from single frames of all runs,
    /// EngineMs and RenderMs are means per frame, and BytesPerFrame is the median of the runs'
    /// means.
    /// </summary>
    private readonly record struct Result(double Median, double P99, double Min, double Max, double BytesPerFrame, double EngineMs, double RenderMs);

    /// <summary>Times the 3D passes apart from the rest of the frame.</summary>
    private sealed class TimedRenderer : IFrameRenderer
    {
        private readonly IFrameRenderer inner;
        private readonly Stopwatch watch = new();

        public TimedRenderer(IFrameRenderer inner) => this.inner = inner;

        /// <summary>
        /// Grows with each rendered frame and is not reset here; Measure creates a new instance per
        /// call, so the sum covers one measurement.
        /// </summary>
        public double TotalMs { get; set; }

        public void Render(Scene scene)
        {
            watch.Restart();
            inner.Render(scene);
            TotalMs += watch.Elapsed.TotalMilliseconds;
        }
    }

    private static void Report(string label, Result r) =>
        Console.WriteLine($"{label}: median {r.Median:F2} ms, p99 {r.P99:F2} ms (min {r.Min:F2}, max {r.Max:F2}), {r.BytesPerFrame:F1} bytes allocated per frame");

    /// <summary>Builds the scene (when build is given) and times runs × frames of the whole window frame.</summary>
    private static Result Measure(WindowHost host, int runs, int frames, Action? build, Action<float> update)
    {
        Time.TargetFrameRate = 0;
        if (build != null)
        {
            BenchWindow.Reset(host);
            build();
        }

        // The driver is added after the reset and the build, so it belongs to the scene being
        // measured.
        var updater = new SceneObject("Driver").AddComponent<Driver>();
        updater.Update = update;
        host.FixedFrameTime = 1f / 60f;
        // These 400 frames are not timed, which keeps start-up costs out. The timing renderer is
        // put in place after them, so its sum covers the same frames as engineMs.
        host.Run(400);
        var timed = new TimedRenderer(host.Renderer);
        Application.Renderer = timed;
        var engineMs = 0.0;
        // The full capacity is reserved up front, so the list does not grow, and allocate, inside
        // the counted frames.
        var times = new List<double>(runs * frames);
        var bytes = new List<double>();
        var watch = new Stopwatch();
        for (var run = 0; run < runs; run++)
        {
            // The counter covers the current thread, so allocations made on other threads are not
            // included.
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < frames; i++)
            {
                watch.Restart();
                host.Step();
                times.Add(watch.Elapsed.TotalMilliseconds);
                engineMs += host.LastEngineFrameMs;
            }

            // The cast keeps fractions: 450 bytes over 300 frames are 1.5, not 1.
            bytes.Add((GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames);
        }

        // The driver has to go, because a later variant adds its own to the same scene and the
        // race would otherwise be updated twice per frame.
        SceneObject.Destroy(updater.SceneObject);
        Application.Renderer = host.Renderer;
        var n = runs * frames;
        // The engine's time includes the 3D passes, so they are subtracted: 6000 ms in all with
        // 4500 ms of passes over 1500 frames give 1.00 and 3.00 ms.
        return new Result(Stats.Median(times), Stats.Percentile(times, 0.99), times.Min(), times.Max(), Stats.Median(bytes),
            (engineMs - timed.TotalMs) / n, timed.TotalMs / n);
    }

    private sealed class Driver : Behaviour
    {
        /// <summary>
        /// The default does nothing, so the component can be updated before Measure assigns the
        /// real action.
        /// </summary>
        public Action<float> Update = _ => { };

        protected override void OnUpdate() => Update(Time.DeltaTime);
    }
}
