using System.Diagnostics;
using Korvessa.Content;
using Korvessa.Content.Tracks;
using Korvessa.Engine;
using Korvessa.Engine.Rendering;
using Korvessa.Engine.Storage;

namespace Korvessa.Bench.Content;

/// <summary>
/// The race with eight cars on the first track in a 1280 × 720 window at each graphics preset, the
/// variants interleaved round by round: median and 99th-percentile frame time of whole frames. With a
/// folder, the first round also saves the same moment of the race at every preset.
/// </summary>
internal static class PresetsBenchmark
{
    private static readonly (string Name, int Quality, int Maximum)[] Variants =
    {
        ("0 VeryLow", 0, 0), ("1 Low", 1, 0), ("2 Medium", 2, 0), ("3 High", 3, 0), ("3 High + maximum", 3, 1),
    };

    private const int StaleFrames = 12;

    public static int Run(string[] args)
    {
        var rounds = args.Length > 0 && int.TryParse(args[0], out var r) ? r : 3;
        var frames = args.Length > 1 && int.TryParse(args[1], out var f) ? f : 150;
        var shots = args.Length > 2 && args[2] != "-" ? args[2] : null;
        // With "passes", every frame is also timed pass by pass (the frame-time readout's figures), which costs a little itself.
        var passes = args.Length > 3 && args[3] == "passes";
        var passTimes = Variants.Select(_ => new Dictionary<string, List<double>>()).ToArray();
        Log.PrintToConsole = false;
        var host = BenchWindow.Open();
        if (host == null)
            return 1;
        if (shots != null)
            Directory.CreateDirectory(shots);

        var medians = Variants.Select(_ => new List<double>()).ToArray();
        var all = Variants.Select(_ => new List<double>()).ToArray();
        var scales = new float[Variants.Length];
        var triangles = new int[Variants.Length];
        using (host)
        {
            host.FixedFrameTime = 1f / 60f;
            Console.WriteLine($"presets: {rounds} rounds of {frames} frames each, eight cars on {RaceTrack1.SceneName}, window {host.WindowWidth} x {host.WindowHeight}");
            var times = new List<double>(frames);
            for (var round = 0; round < rounds; round++)
            {
                // Each round starts from another variant, so none always runs on a machine that is warmer or busier.
                for (var k = 0; k < Variants.Length; k++)
                {
                    var v = (k + round) % Variants.Length;
                    BenchWindow.Reset(host);
                    var store = BenchWindow.Profile(Variants[v].Quality);
                    store.SetInt("maximumGraphics", Variants[v].Maximum);
                    store.SetFloat("Music", 0.5f);
                    store.SetInt("ShowPositionUI", 3);
                    store.SetInt("Wheel Smoke", 1);
                    GameScenes.RegisterAll(new LaunchOptions { Race = true, Intro = false });
                    SceneManager.LoadScene(RaceTrack1.SceneName);
                    StartAndHandOver(host);
                    // The field a few seconds away from the grid.
                    host.Run(300);
                    if (round == 0 && shots != null)
                    {
                        host.RequestScreenshot(Path.Combine(shots, $"preset-{v}.png"));
                        host.Run(1);
                    }

                    times.Clear();
                    Graphics.MeasurePasses = passes;
                    var clock = new Stopwatch();
                    for (var i = 0; i < frames; i++)
                    {
                        clock.Restart();
                        host.Run(1);
                        times.Add(clock.Elapsed.TotalMilliseconds);
                        // Timer results arrive a few frames late: the first ones can still be the last run's.
                        if (i < StaleFrames)
                            continue;
                        foreach (var pass in Graphics.PassTimes)
                        {
                            if (!passTimes[v].TryGetValue(pass.Name, out var list))
                                passTimes[v][pass.Name] = list = new List<double>();
                            list.Add(pass.Milliseconds);
                        }
                    }

                    Graphics.MeasurePasses = false;

                    medians[v].Add(Stats.Median(times));
                    all[v].AddRange(times);
                    scales[v] = Screen.RenderScale;
                    triangles[v] = Graphics.Triangles;
                }
            }
        }

        Console.WriteLine($"{"preset",-18} {"scale",6} {"median ms",10} {"p99 ms",8} {"triangles",10}  rounds' medians");
        for (var v = 0; v < Variants.Length; v++)
        {
            Console.WriteLine($"{Variants[v].Name,-18} {scales[v],6:0.00} {Stats.Median(medians[v]),10:F2} {Stats.Percentile(all[v], 0.99),8:F2} {triangles[v],10}  " +
                string.Join(", ", medians[v].Select(x => x.ToString("F2"))));
        }

        if (passes)
        {
            Console.WriteLine((Graphics.PassTimesFromGpu ? "GPU" : "CPU") + " pass times, median ms per frame:");
            for (var v = 0; v < Variants.Length; v++)
                Console.WriteLine($"  {Variants[v].Name,-18} " + string.Join("  ", passTimes[v].Select(p => $"{p.Key} {Stats.Median(p.Value):F1}")));
        }

        Application.Reset();
        return 0;
    }

    /// <summary>Presses start as soon as the panel allows and gives the player's car to its own driver once released.</summary>
    internal static void StartAndHandOver(Engine.Host.WindowHost host)
    {
        for (var i = 0; i < 1200; i++)
        {
            host.Run(1);
            var race = SceneObject.FindFirst<Race_Manager>();
            if (race == null)
                continue;
            if (race.canStart && !race.RaceStarted)
                race.StartRace_Button();
            if (PlayerDriver.TakeOver(race))
                return;
        }
    }
}
