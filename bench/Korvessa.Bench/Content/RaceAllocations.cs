using System.Globalization;
using Korvessa.Bench.Physics;
using Korvessa.Content;
using Korvessa.Engine;
using Korvessa.Engine.Host;

namespace Korvessa.Bench.Content;

/// <summary>
/// What the warm headless race allocates: bytes per frame on the game's thread, and the types the
/// runtime's allocation samples (one per ~100 KB) name, so a steady leak of a few bytes a frame can be
/// traced. "ai" races the whole field as computer cars; "race" (the default) is the player's race with
/// its HUD, the player's car on its own driver, as the game's --headless --race runs it.
/// </summary>
internal static class RaceAllocations
{
    public static int Run(string[] args)
    {
        var mode = args.Length > 0 ? args[0] : "race";
        var warm = args.Length > 1 ? float.Parse(args[1], CultureInfo.InvariantCulture) : 60f;
        var measured = args.Length > 2 ? float.Parse(args[2], CultureInfo.InvariantCulture) : 1200f;
        Log.PrintToConsole = false;
        Func<bool> step;
        Func<double> seconds;
        if (mode == "ai")
        {
            var race = new AIRace(GameScenes.RaceTrack1, 1000, 1);
            race.Start();
            step = race.Step;
            seconds = () => race.SimSeconds;
        }
        else
        {
            Application.Reset();
            BenchWindow.Profile();
            GameScenes.RegisterAll(new LaunchOptions { Race = true, Intro = false, Laps = 1000 });
            SceneManager.FixedSeed = 1;
            var host = new HeadlessHost();
            SceneManager.LoadScene(GameScenes.RaceTrack1);
            host.Step();
            var manager = SceneObject.FindFirst<Race_Manager>();
            if (manager == null)
            {
                Console.Error.WriteLine("race-allocations: the track has no race");
                return 1;
            }

            // Start pressed at once; from the release the player's car drives on its own driver.
            var driving = false;
            step = () =>
            {
                if (manager.canStart && !manager.RaceStarted)
                    manager.StartRace_Button();
                if (!driving)
                    driving = PlayerDriver.TakeOver(manager);

                host.Step();
                return true;
            };
            seconds = () => Time.GameTime;
        }

        var from = seconds();
        while (seconds() - from < warm && step())
        {
        }

        using var listener = new AllocationListener();
        var frames = 0;
        var before = GC.GetAllocatedBytesForCurrentThread();
        from = seconds();
        // Which frames allocate, and how much: a steady drip shows as many small ones, an event as a few large.
        var allocating = new List<(int Frame, double Seconds, long Bytes)>();
        var last = before;
        while (seconds() - from < measured && step())
        {
            frames++;
            var now = GC.GetAllocatedBytesForCurrentThread();
            if (now != last)
                allocating.Add((frames, seconds(), now - last));
            last = now;
        }

        Console.WriteLine($"{allocating.Count} frames allocated; the largest:");
        foreach (var (frame, at, size) in allocating.OrderByDescending(a => a.Bytes).Take(12))
            Console.WriteLine($"  frame {frame} at {at:0.00} s: {size} bytes");
        foreach (var group in allocating.GroupBy(a => a.Bytes).OrderByDescending(g => g.Count()).Take(8))
            Console.WriteLine($"  {group.Count()} frames of {group.Key} bytes, first at {group.First().Seconds:0.00} s");
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"{mode}: {frames} frames after {warm:0} s: {bytes} bytes on the game's thread, {bytes / (double)Math.Max(1, frames):0.0} per frame");
        lock (listener.Samples)
        {
            foreach (var (type, count) in listener.Samples.OrderByDescending(e => e.Value))
                Console.WriteLine($"  {count,5} samples  {type}");
        }

        return 0;
    }
}
