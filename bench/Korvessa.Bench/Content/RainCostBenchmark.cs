/*
 * Times frames of one race scene while its wet road, rain and screens are switched on and off, to
 * show what each adds. Run loads the scene once, looks the three objects up, then goes through
 * five variants in every round, so drift in the machine's load spreads over them all. Each variant
 * gathers one median per round, and the printed figure is the median of those.
 */
using Korvessa.Content;
using Korvessa.Content.Tracks;
using Korvessa.Engine;

namespace Korvessa.Bench.Content;

/// <summary>
/// What the rain track's weather costs a race frame at Medium in a window: the wet road's mirror
/// images, the rain and splashes round the camera and the video screens, each switched off in
/// turn against all on and all off, interleaved over rounds; medians.
/// </summary>
internal static class RainCostBenchmark
{
    public static int Run(string[] args)
    {
        var rounds = args.Length > 0 && int.TryParse(args[0], out var r) ? r : 5;
        var frames = args.Length > 1 && int.TryParse(args[1], out var f) ? f : 60;
        Log.PrintToConsole = false;
        var host = BenchWindow.Open();
        if (host == null)
            return 1;
        using (host)
        {
            host.FixedFrameTime = 1f / 60f;
            BenchWindow.Reset(host);
            BenchWindow.Profile((int)Quality_Level.Medium);
            GameScenes.RegisterAll(new LaunchOptions { Race = true, Intro = false });
            SceneManager.LoadScene(RaceTrack2.SceneName);
            // At a fixed 1/60 s per frame, 420 frames are 7 s of game time before anything is
            // looked up or timed.
            host.Run(420);

            var scene = SceneManager.ActiveScene;
            // A lookup that finds nothing leaves null, and the null-conditional calls in the loop
            // then skip that object.
            var wet = scene.FindByName("Wet Road", includeInactive: true);
            var rain = SceneObject.FindWithTag("Player")?.GetComponent<EasyCarController>()?.rainParticle;
            var screens = scene.FindByName("Video Screens", includeInactive: true);
            (string Name, bool Wet, bool Rain, bool Screens)[] variants =
            [
                ("all on", true, true, true), ("no wet road", false, true, true), ("no rain", true, false, true),
                ("no screens", true, true, false), ("all off", false, false, false),
            ];
            var medians = variants.ToDictionary(v => v.Name, _ => new List<double>());
            Console.WriteLine($"{rounds} rounds of {frames} frames per variant on {RaceTrack2.SceneName} at Medium, window {host.WindowWidth} x {host.WindowHeight}");
            for (var round = 0; round < rounds; round++)
            {
                foreach (var v in variants)
                {
                    // All three are set for each variant, so no state carries over from the one
                    // before.
                    wet?.SetActive(v.Wet);
                    rain?.SetActive(v.Rain);
                    screens?.SetActive(v.Screens);
                    medians[v.Name].Add(BenchWindow.MedianFrame(host, frames));
                }
            }

            var off = Stats.Median(medians["all off"]);
            foreach (var v in variants)
            {
                var m = Stats.Median(medians[v.Name]);
                // The last figure is relative: 5 ms against 4 ms with all off prints 1.25x.
                Console.WriteLine($"{v.Name}: {m:F2} ms per frame (rounds {string.Join(", ", medians[v.Name].Select(x => x.ToString("F2")))}), {m / off:F2}x all off");
            }
        }

        Application.Reset();
        return 0;
    }
}
