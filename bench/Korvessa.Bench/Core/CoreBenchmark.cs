/*
 * Measures what the engine's frame loop costs by itself, as time and allocated bytes per frame.
 * Run calls Measure three times: with an empty scene as the baseline, with behaviours that only
 * have a frame update, and with ones that also have fixed and late updates. Subtracting the
 * baseline leaves the cost of calling the empty methods. Each measurement builds its own host and
 * objects between two application resets.
 */
using System.Diagnostics;
using Korvessa.Engine;
using Korvessa.Engine.Host;

namespace Korvessa.Bench.Core;

/// <summary>
/// Frame cost of the engine's own loop with 10,000 live behaviours that do nothing in their frame
/// update, and the bytes the engine allocates per frame once warmed up.
/// </summary>
internal static class CoreBenchmark
{
    private sealed class EmptyUpdate : Behaviour
    {
        protected override void OnUpdate() { }
    }

    private sealed class EmptyAll : Behaviour
    {
        protected override void OnUpdate() { }
        protected override void OnFixedUpdate() { }
        protected override void OnLateUpdate() { }
    }

    public static int Run(string[] args)
    {
        Log.PrintToConsole = false;
        const int objects = 10_000;
        const int runs = 7;
        const int framesPerRun = 500;

        Measure("empty scene", 0, _ => { }, runs, framesPerRun);
        Measure("10,000 behaviours, frame update only", objects, o => o.AddComponent<EmptyUpdate>(), runs, framesPerRun);
        Measure("10,000 behaviours, update + fixed + late", objects, o => o.AddComponent<EmptyAll>(), runs, framesPerRun);
        return 0;
    }

    private static void Measure(string label, int count, Action<SceneObject> add, int runs, int frames)
    {
        Application.Reset();
        var host = new HeadlessHost(1f / 60f);
        for (var i = 0; i < count; i++)
            add(new SceneObject("o" + i));
        // These 200 frames are left out of the figures, so start-up work and first-time
        // compilation weigh less on them.
        host.Run(200);

        var perFrameMicros = new List<double>();
        var allocated = new List<double>();
        for (var r = 0; r < runs; r++)
        {
            var watch = new Stopwatch();
            // The counter covers the current thread alone. It is read after the stopwatch is
            // created and before the result lists grow, so neither counts as the engine's
            // allocation.
            var bytesBefore = GC.GetAllocatedBytesForCurrentThread();
            watch.Start();
            host.Run(frames);
            watch.Stop();
            var bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
            perFrameMicros.Add(watch.Elapsed.TotalMicroseconds / frames);
            allocated.Add((double)bytes / frames);
        }

        Console.WriteLine($"{label}: median {Stats.Median(perFrameMicros):F1} µs/frame " +
                          $"(min {perFrameMicros.Min():F1}, max {perFrameMicros.Max():F1}; {runs} runs of {frames} frames), " +
                          $"allocated {Stats.Median(allocated):F1} bytes/frame");
        Application.Reset();
    }
}
