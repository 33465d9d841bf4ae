using System.Diagnostics;
using Korvessa.Content;
using Korvessa.Engine;
using Korvessa.Engine.Rendering;
using Korvessa.Engine.Storage;

namespace Korvessa.Bench.Rendering;

/// <summary>
/// The eight-car race on the rain track at High with maximum graphics (the stochastic reflections) against
/// High without (the stack's own reflections), interleaved in one window: whole-frame median and p99 per
/// variant, and the frame-time readout's passes, so the reflections' share is seen step by step.
/// </summary>
internal static class ReflectionsBenchmark
{
    public static int Run(string[] args)
    {
        if (args.Length > 0 && args[0] == "parts")
            return Parts(args.Skip(1).ToArray());
        var rounds = args.Length > 0 && int.TryParse(args[0], out var r) ? r : 3;
        var frames = args.Length > 1 && int.TryParse(args[1], out var f) ? f : 120;
        var scene = args.Length > 2 ? args[2] : "Race_Track_2";
        Log.PrintToConsole = false;
        var host = BenchWindow.Open();
        if (host == null)
            return 1;

        var variants = new[] { ("High, maximum graphics", 1), ("High", 0) };
        var frameTimes = variants.Select(_ => new List<double>()).ToArray();
        var roundMedians = variants.Select(_ => new List<double>()).ToArray();
        var passes = variants.Select(_ => new Dictionary<string, List<double>>()).ToArray();
        using (host)
        {
            host.FixedFrameTime = 1f / 60f;
            Console.WriteLine($"{scene}, eight cars, {rounds} rounds of {frames} frames per variant, window {host.WindowWidth} x {host.WindowHeight}");
            var times = new List<double>(frames);
            for (var round = 0; round < rounds; round++)
            {
                for (var v = 0; v < variants.Length; v++)
                {
                    StartRace(host, scene, variants[v].Item2);
                    host.Run(360);
                    Korvessa.Engine.Rendering.Graphics.MeasurePasses = true;
                    host.Run(8);
                    times.Clear();
                    var clock = new Stopwatch();
                    for (var i = 0; i < frames; i++)
                    {
                        clock.Restart();
                        host.Run(1);
                        times.Add(clock.Elapsed.TotalMilliseconds);
                        foreach (var pass in Korvessa.Engine.Rendering.Graphics.PassTimes)
                        {
                            if (!passes[v].TryGetValue(pass.Name, out var list))
                                passes[v][pass.Name] = list = new List<double>();
                            list.Add(pass.Milliseconds);
                        }
                    }

                    Korvessa.Engine.Rendering.Graphics.MeasurePasses = false;
                    frameTimes[v].AddRange(times);
                    roundMedians[v].Add(Stats.Median(times));
                }
            }
        }

        var baseline = Stats.Median(roundMedians[1]);
        for (var v = 0; v < variants.Length; v++)
        {
            var m = Stats.Median(roundMedians[v]);
            Console.WriteLine($"{variants[v].Item1}: median {m:F2} ms, p99 {Stats.Percentile(frameTimes[v], 0.99):F2} ms (round medians {string.Join(", ", roundMedians[v].Select(x => x.ToString("F2")))}), {m / baseline:F2}x High");
            Console.WriteLine($"  passes ({(Korvessa.Engine.Rendering.Graphics.PassTimesFromGpu ? "GPU" : "CPU")} timed), median ms per frame:");
            foreach (var (name, list) in passes[v].OrderByDescending(p => Stats.Median(p.Value)))
                Console.WriteLine($"    {name,-40} {Stats.Median(list),7:F2}");
        }

        Application.Reset();
        return 0;
    }

    /// <summary>
    /// Where the reflections' time goes: one race at High with maximum graphics, the effect's steps switched
    /// off in turn between batches of frames (interleaved rounds), each batch's median against all on.
    /// </summary>
    private static int Parts(string[] args)
    {
        var rounds = args.Length > 0 && int.TryParse(args[0], out var r) ? r : 3;
        var frames = args.Length > 1 && int.TryParse(args[1], out var f) ? f : 40;
        var scene = args.Length > 2 ? args[2] : "Race_Track_2";
        Log.PrintToConsole = false;
        var host = BenchWindow.Open();
        if (host == null)
            return 1;
        using (host)
        {
            host.FixedFrameTime = 1f / 60f;
            StartRace(host, scene, 1);
            host.Run(300);
            var volume = SceneObject.FindFirst<Korvessa.Engine.Rendering.PostProcessing.PostProcessVolume>();
            var s = volume?.Profile?.GetSetting<Ostmere.Rendering.StochasticReflections>();
            if (s == null)
            {
                Console.Error.WriteLine("the scene's first volume holds no stochastic reflections");
                return 1;
            }

            var parts = new (string Name, Action<Ostmere.Rendering.StochasticReflections, bool> Set)[]
            {
                ("all on", (_, _) => { }),
                ("temporal off", (x, on) => x.useTemporal.Override(!on)),
                ("blur off", (x, on) => x.blurring.Override(!on)),
                ("colour pyramid off", (x, on) => x.useMipMap.Override(!on)),
                ("bounces off", (x, on) => x.multipleBounces.Override(!on)),
                ("half-size ray cast", (x, on) => x.raycastDownsample.Override(on)),
                ("half-size resolve", (x, on) => x.resolveDownsample.Override(on)),
                ("effect off", (x, on) => x.enabled.value = !on),
            };
            var medians = parts.Select(_ => new List<double>()).ToArray();
            var times = new List<double>(frames);
            var clock = new Stopwatch();
            for (var round = 0; round < rounds; round++)
            {
                for (var i = 0; i < parts.Length; i++)
                {
                    parts[i].Set(s, true);
                    host.Run(6);
                    times.Clear();
                    for (var k = 0; k < frames; k++)
                    {
                        clock.Restart();
                        host.Run(1);
                        times.Add(clock.Elapsed.TotalMilliseconds);
                    }

                    parts[i].Set(s, false);
                    medians[i].Add(Stats.Median(times));
                }
            }

            var all = Stats.Median(medians[0]);
            Console.WriteLine($"{scene} at High with maximum graphics, {rounds} rounds of {frames} frames per variant");
            for (var i = 0; i < parts.Length; i++)
            {
                var m = Stats.Median(medians[i]);
                Console.WriteLine($"  {parts[i].Name,-20} {m,7:F2} ms  {m - all,+7:F2} ms against all on");
            }
        }

        Application.Reset();
        return 0;
    }

    /// <summary>Loads the race at High, first run done, the window's size as the stored screen.</summary>
    private static void StartRace(Korvessa.Engine.Host.WindowHost host, string scene, int maximumGraphics)
    {
        BenchWindow.Reset(host);
        var store = ProfileStore.InMemory();
        store.SetInt("FirstRun", 3);
        store.SetInt("OriginalX", host.WindowWidth);
        store.SetInt("OriginalY", host.WindowHeight);
        store.SetInt("QualityLevel", (int)Quality_Level.High);
        store.SetInt("maximumGraphics", maximumGraphics);
        ProfileStore.Current = store;
        GameScenes.RegisterAll(new LaunchOptions { Race = true, Intro = false });
        SceneManager.LoadScene(scene);
    }
}
