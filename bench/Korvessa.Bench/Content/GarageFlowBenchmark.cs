using System.Diagnostics;
using Korvessa.Content;
using Korvessa.Engine;
using Korvessa.Engine.Audio;
using Korvessa.Engine.Host;
using Korvessa.Engine.Storage;

namespace Korvessa.Bench.Content;

/// <summary>
/// The waits a player sees in a window: from the process start to the garage's first drawn frame
/// (once per process, so run the benchmark several times), and from pressing race to the first
/// drawn frame of the track, repeated garage → track → garage within the process.
/// </summary>
internal static class GarageFlowBenchmark
{
    public static int Run(string[] args)
    {
        var runs = args.Length > 0 ? int.Parse(args[0]) : 5;
        var started = Process.GetCurrentProcess().StartTime.ToUniversalTime();
        ProfileStore.Current = ProfileStore.InMemory();
        GameScenes.RegisterAll();
        using var window = new WindowHost(1280, 720);
        AudioDevice.Open();

        SceneManager.LoadScene(GameScenes.Garage);
        window.Step();
        var firstGarage = (DateTime.UtcNow - started).TotalMilliseconds;
        Console.WriteLine($"process start to the garage's first frame: {firstGarage:F0} ms");

        // Warm, each panel's frames allocate nothing.
        var menu = SceneObject.FindFirst<Garage_Menu>()!;
        foreach (var (panel, open) in new (string, Action)[]
                 {
                     ("main menu", () => { }), ("tracks", menu.OpenTracks), ("cars", () => SceneObject.FindFirst<LevelSelect>()!.SelectLevel(0)),
                 })
        {
            open();
            for (var i = 0; i < 60; i++)
                window.Step();
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < 120; i++)
                window.Step();
            Console.WriteLine($"{panel}: {(GC.GetAllocatedBytesForCurrentThread() - before) / 120.0:F0} bytes allocated per frame");
        }

        var race = new List<double>();
        for (var run = 0; run < runs; run++)
        {
            // As a player would: to the track list, the first track, a moment on the car panel.
            SceneObject.FindFirst<Garage_Menu>()!.OpenTracks();
            for (var i = 0; i < 10; i++)
                window.Step();
            SceneObject.FindFirst<LevelSelect>()!.SelectLevel(0);
            for (var i = 0; i < 60; i++)
                window.Step();
            var carSelect = SceneObject.FindFirst<CarSelect>()!;
            var sw = Stopwatch.StartNew();
            carSelect.SelectCar();
            // The track becomes active at the end of a frame; the next frame is its first drawn one.
            var frames = new List<double>();
            var last = 0.0;
            while (SceneManager.ActiveSceneName == GameScenes.Garage)
            {
                window.Step();
                frames.Add(sw.Elapsed.TotalMilliseconds - last);
                last = sw.Elapsed.TotalMilliseconds;
            }

            window.Step();
            frames.Add(sw.Elapsed.TotalMilliseconds - last);
            race.Add(sw.Elapsed.TotalMilliseconds);
            Console.WriteLine($"run {run + 1}: race pressed to the track's first frame {race[^1]:F0} ms (frames: {string.Join(", ", frames.Select(f => f.ToString("F0")))})");
            SceneManager.LoadScene(GameScenes.Garage);
            window.Step();
        }

        Console.WriteLine($"race pressed to the track's first frame: median {Stats.Median(race):F0} ms over {runs}");
        AudioDevice.Close();
        return 0;
    }
}
