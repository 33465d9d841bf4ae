using System.Diagnostics;
using Korvessa.Content;
using Korvessa.Engine;
using Korvessa.Engine.Host;
using Korvessa.Engine.Particles;
using Korvessa.Engine.Physics;
using Korvessa.Engine.Rendering;
using Korvessa.Engine.Storage;

namespace Korvessa.Bench.Cars;

/// <summary>
/// What tyre marks and nitro flames cost, in a window: a race on the first track with every wheel of
/// all eight cars laying a mark section each frame (the ring full and rebuilt every frame) and every
/// car's nitro jets firing, against the same race with no marks and no jets. Whole-frame medians of
/// interleaved runs, and the bytes each frame allocates.
/// </summary>
internal static class MarksBenchmark
{
    public static int Run(string[] args)
    {
        var runs = args.Length > 0 && int.TryParse(args[0], out var r) ? r : 5;
        var frames = args.Length > 1 && int.TryParse(args[1], out var f) ? f : 120;
        Log.PrintToConsole = false;
        var host = BenchWindow.Open();
        if (host == null)
            return 1;

        using (host)
        {
            host.FixedFrameTime = 1f / 60f;
            BenchWindow.Reset(host);
            ProfileStore.Current = ProfileStore.InMemory();
            GameScenes.RegisterAll(new LaunchOptions { Race = true, Intro = false });
            SceneManager.LoadScene(GameScenes.RaceTrack1);
            host.Run(600);

            var scene = new Field();
            Console.WriteLine($"{Graphics.DeviceName}, window {host.WindowWidth} x {host.WindowHeight}, {scene.Wheels.Length} marking wheels, ring of {scene.Marks.maxMarks}, {scene.Jets.Length} jets, {runs} runs of {frames} frames, medians");

            var plain = new List<double>(runs);
            var busy = new List<double>(runs);
            var plainBytes = new List<double>(runs);
            var busyBytes = new List<double>(runs);
            for (var run = 0; run < runs; run++)
            {
                scene.Clear();
                var (time, bytes) = Measure(host, frames, scene, on: false);
                plain.Add(time);
                plainBytes.Add(bytes);
                // Fill the ring before measuring, so every measured frame overwrites and rebuilds a full one.
                for (var i = 0; i * scene.Wheels.Length < scene.Marks.maxMarks + 64; i++)
                    scene.Lay();
                (time, bytes) = Measure(host, frames, scene, on: true);
                busy.Add(time);
                busyBytes.Add(bytes);
            }

            var a = Stats.Median(plain);
            var b = Stats.Median(busy);
            Console.WriteLine($"race without marks or jets: {a:F2} ms per frame, {Stats.Median(plainBytes):F0} bytes per frame");
            Console.WriteLine($"race with a full ring of marks rebuilt every frame and every jet firing: {b:F2} ms per frame, {Stats.Median(busyBytes):F0} bytes per frame; {b - a:F2} ms more, {b / a:F2}x");
        }

        Screen.Reset();
        Application.Reset();
        RingAlone(runs);
        return 0;
    }

    /// <summary>The ring's own cost headless: a frame that adds a section to a full ring and rebuilds it, against an empty frame.</summary>
    private static void RingAlone(int runs)
    {
        var host = new HeadlessHost(1f / 60f);
        var o = new SceneObject("Skidmarks");
        o.AddComponent<MeshFilter>();
        var marks = o.AddComponent<Skidmarks_Manager>();
        host.Run(2);
        var last = -1;
        for (var i = 0; i < marks.maxMarks + 64; i++)
            last = marks.AddSkidMark(new System.Numerics.Vector3(0f, 0f, i * 0.3f), System.Numerics.Vector3.UnitY, 0.7f, last);
        host.Run(2);

        var empty = new List<double>(runs);
        var full = new List<double>(runs);
        var watch = new Stopwatch();
        const int frames = 2000;
        for (var run = 0; run < runs; run++)
        {
            watch.Restart();
            for (var i = 0; i < frames; i++)
                host.Step();
            empty.Add(watch.Elapsed.TotalMilliseconds * 1000.0 / frames);

            var before = GC.GetAllocatedBytesForCurrentThread();
            watch.Restart();
            for (var i = 0; i < frames; i++)
            {
                last = marks.AddSkidMark(new System.Numerics.Vector3(0f, 0f, (marks.numMarks % 4000) * 0.3f), System.Numerics.Vector3.UnitY, 0.7f, last);
                host.Step();
            }

            full.Add(watch.Elapsed.TotalMilliseconds * 1000.0 / frames);
            if (run == runs - 1)
                Console.WriteLine($"bytes per frame adding to and rebuilding the full ring: {(GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames:F0}");
        }

        Console.WriteLine($"headless: an empty frame {Stats.Median(empty):F1} us, a frame rebuilding the full ring ({marks.SegmentCount} quads) {Stats.Median(full):F1} us");
        Application.Reset();
    }

    private static (double Milliseconds, double BytesPerFrame) Measure(WindowHost host, int frames, Field scene, bool on)
    {
        var times = new List<double>(frames);
        var watch = new Stopwatch();
        for (var i = 0; i < 10; i++)
        {
            scene.Frame(on);
            host.Step();
        }

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < frames; i++)
        {
            watch.Restart();
            scene.Frame(on);
            host.Step();
            times.Add(watch.Elapsed.TotalMilliseconds);
        }

        var bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames;
        return (Stats.Median(times), bytes);
    }

    /// <summary>The race's wheels, the marks' manager and every nitro jet, found once.</summary>
    private sealed class Field
    {
        public readonly Skidmarks_Manager Marks = SceneObject.FindFirst<Skidmarks_Manager>()!;
        public readonly WheelCollider[] Wheels = SceneObject.FindAll<WheelCollider>();
        public readonly EmissionModule[] Jets = SceneObject.FindAll<ParticleSystem>()
            .Where(p => p.SceneObject.Name.StartsWith("NitroFlame_", StringComparison.Ordinal))
            .Select(p => p.Emission).ToArray();

        private readonly int[] last;

        public Field() => last = Enumerable.Repeat(-1, Wheels.Length).ToArray();

        public void Frame(bool on)
        {
            foreach (var jet in Jets)
                jet.Enabled = on;
            if (on)
                Lay();
        }

        /// <summary>One section under every grounded wheel, each continuing its own mark.</summary>
        public void Lay()
        {
            for (var i = 0; i < Wheels.Length; i++)
            {
                last[i] = Wheels[i].GetGroundHit(out var hit)
                    ? Marks.AddSkidMark(hit.Point, hit.Normal, 0.8f, last[i], WheelSkidmarks.RoadMark)
                    : -1;
            }
        }

        /// <summary>No marks: the ring emptied and its mesh rebuilt empty.</summary>
        public void Clear()
        {
            Marks.numMarks = 0;
            Array.Fill(last, -1);
            foreach (var s in Marks.skidmarks)
                s.lastIndex = -1;
            Marks.updated = true;
        }
    }
}
