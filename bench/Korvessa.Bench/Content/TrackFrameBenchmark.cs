using Korvessa.Content;
using Korvessa.Engine;

namespace Korvessa.Bench.Content;

/// <summary>
/// Each track's race frame at the Medium preset in a window, side by side: every round loads every
/// track in turn, lets the race get going, then times whole frames; medians over rounds, and each
/// track's against the first's.
/// </summary>
internal static class TrackFrameBenchmark
{
    public static int Run(string[] args)
    {
        var rounds = args.Length > 0 && int.TryParse(args[0], out var r) ? r : 3;
        var frames = args.Length > 1 && int.TryParse(args[1], out var f) ? f : 120;
        Log.PrintToConsole = false;
        var host = BenchWindow.Open();
        if (host == null)
            return 1;

        // A third argument picks the tracks, such as Race_Track_1,Race_Track_2 (the first is the one compared against).
        var only = args.Length > 2 ? args[2].Split(',', StringSplitOptions.RemoveEmptyEntries) : null;
        var tracks = GameScenes.Tracks.Select(t => t.SceneName).Where(t => only == null || only.Contains(t)).ToArray();
        if (tracks.Length == 0)
        {
            Console.Error.WriteLine("track-frames: no such track among " + string.Join(", ", GameScenes.Tracks.Select(t => t.SceneName)));
            return 1;
        }

        var medians = tracks.ToDictionary(t => t, _ => new List<double>());
        using (host)
        {
            host.FixedFrameTime = 1f / 60f;
            Console.WriteLine($"{rounds} rounds of {frames} frames per track at Medium, window {host.WindowWidth} x {host.WindowHeight}");
            for (var round = 0; round < rounds; round++)
            {
                foreach (var track in tracks)
                {
                    BenchWindow.Reset(host);
                    BenchWindow.Profile((int)Quality_Level.Medium);
                    GameScenes.RegisterAll(new LaunchOptions { Race = true, Intro = false });
                    SceneManager.LoadScene(track);
                    // Started as a player would start it, then past the countdown with the field away from the grid.
                    PresetsBenchmark.StartAndHandOver(host);
                    host.Run(420);
                    medians[track].Add(BenchWindow.MedianFrame(host, frames));
                }
            }
        }

        var first = Stats.Median(medians[tracks[0]]);
        foreach (var track in tracks)
        {
            var m = Stats.Median(medians[track]);
            Console.WriteLine($"{track}: {m:F2} ms per frame (median of rounds {string.Join(", ", medians[track].Select(x => x.ToString("F2")))}), {m / first:F2}x the first track");
        }

        Application.Reset();
        return 0;
    }
}
