using System.Globalization;
using Korvessa.Bench.Physics;
using Korvessa.Content;
using Korvessa.Engine;

namespace Korvessa.Bench.Content;

/// <summary>
/// What the warm headless race allocates: bytes per frame on the game's thread, and the types the
/// runtime's allocation samples (one per ~100 KB) name, so a steady leak of a few bytes a frame can be traced.
/// </summary>
internal static class RaceAllocations
{
    public static int Run(string[] args)
    {
        var warm = args.Length > 0 ? float.Parse(args[0], CultureInfo.InvariantCulture) : 60f;
        var measured = args.Length > 1 ? float.Parse(args[1], CultureInfo.InvariantCulture) : 1200f;
        Log.PrintToConsole = false;
        var race = new AIRace(GameScenes.RaceTrack1, 1000, 1);
        race.Start();
        var from = race.SimSeconds;
        while (race.SimSeconds - from < warm && race.Step())
        {
        }

        using var listener = new AllocationListener();
        var frames = 0;
        var before = GC.GetAllocatedBytesForCurrentThread();
        from = race.SimSeconds;
        while (race.SimSeconds - from < measured && race.Step())
            frames++;
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"{frames} frames after {warm:0} s of race: {bytes} bytes on the game's thread, {bytes / (double)Math.Max(1, frames):0.0} per frame");
        lock (listener.Samples)
        {
            foreach (var (type, count) in listener.Samples.OrderByDescending(e => e.Value))
                Console.WriteLine($"  {count,5} samples  {type}");
        }

        return 0;
    }
}
