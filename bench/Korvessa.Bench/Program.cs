/*
 * Runs one benchmark chosen by name on the command line. The table pairs each name with a help
 * line and a function that takes the remaining arguments and returns an exit code; Main searches
 * it from the top, hands control to the match and returns that function's code unchanged. Without
 * a match the same table is printed as the usage text, so a benchmark added there becomes runnable
 * and documented in one step.
 */
namespace Korvessa.Bench;

internal static class Program
{
    /// <summary>
    /// The order here is the order of the usage list. Names must be unique, because the search
    /// stops at the first match and a second entry with the same name would never run. The texts
    /// are only printed, never parsed, so the arguments they describe have to be kept in step by
    /// hand with what each Run method reads.
    /// </summary>
    private static readonly (string Name, string Text, Func<string[], int> Run)[] Benchmarks =
    {
        ("core", "frame cost of 10,000 behaviours, allocations per frame", Core.CoreBenchmark.Run),
        ("physics", "[alloc] step cost of 8 cars on a track mesh with 32 sensor rays, against raw Jitter2", Physics.PhysicsBenchmark.Run),
        ("audio", "mixer cost per mixed second with 32 voices, allocations per frame", Audio.AudioBenchmark.Run),
        ("audio-sweep", "[tone|engine] plays a pitch sweep through the sound device (for recording)", Audio.AudioSweep.Run),
        ("render", "[runs] [frames] [png] frame time of a race-shaped scene in a window (run under xvfb-run) vs an empty frame", Rendering.RenderBenchmark.Run),
        ("race-frame", "[rounds] [frames] [cars] [shot folder or -] [variants: words|words] where the frame of the first track goes: parts switched off and effects on in turn, interleaved (run under xvfb-run)", Rendering.RaceFrameBenchmark.Run),
        ("post-costs", "[rounds] [repeats] [width] [height] what one full-screen pass costs: copies, branches, the window blit (run under xvfb-run)", Rendering.PostCostsBenchmark.Run),
        ("opaque", "[moments|cars] [frames] [preset] [variants: words|words] [shot folder or -] [scene] the eight-car race held still at a few moments, parts hidden and renderer features off in turn: frame, passes, triangles (run under xvfb-run)", Rendering.OpaqueBenchmark.Run),
        ("render-demo", "[folder] screenshots of the renderer's demo scene", Rendering.RenderDemo.Run),
        ("race", "[runs] [warm-up s] [measured s] the 8-car AI race headless on one core: x real time, cost per step by part, bytes per frame", Content.RaceBenchmark.Run),
        ("race-allocations", "[race|ai] [warm-up s] [measured s] what the warm headless race allocates: bytes per frame and the types sampled", Content.RaceAllocations.Run),
        ("track-frames", "[rounds] [frames] [tracks: a,b] every track's race frame at Medium in a window, side by side against the first (run under xvfb-run)", Content.TrackFrameBenchmark.Run),
        ("rain-costs", "[rounds] [frames] the rain track's race frame at Medium with its wet road, rain and screens switched off in turn, interleaved (run under xvfb-run)", Content.RainCostBenchmark.Run),
        ("presets", "[rounds] [frames] [shot folder or -] [passes] the eight-car race at each graphics preset in a window, interleaved: median and p99 frame time (run under xvfb-run)", Content.PresetsBenchmark.Run),
        ("track-shots", "[folder] [scene] screenshots of every track in a window (run under xvfb-run): the grid, each track's own places, a lightning flash", Content.TrackShots.Run),
        ("race-shots", "[folder] [boost] screenshots of the AI race in a window (run under xvfb-run): grid, spectators, hairpin, a boosting opponent", Content.RaceShots.Run),
        ("car-options", "[runs] [frames] garage and race frame time with the cars stock against their heaviest options and neon (run under xvfb-run)", Cars.CarOptionsBenchmark.Run),
        ("reflections", "[rounds] [frames] [scene] the eight-car race on the rain track at High with maximum graphics against High, interleaved, with the passes; split [frames] [scene]: the effect's passes alone; versions ROUNDS FRAMES SCENE FOLDER...: versions of its shaders frame by frame (run under xvfb-run)", Rendering.ReflectionsBenchmark.Run),
        ("customize", "[runs] [frames] [car] garage frame time stock, in the heaviest stored choices and with the customization panel open; the race frame with the player's car stock and dressed (run under xvfb-run)", Cars.CustomizeBenchmark.Run),
        ("marks", "[runs] [frames] race frame time with every wheel laying marks (the ring full) and every nitro jet firing, against none (run under xvfb-run)", Cars.MarksBenchmark.Run),
        ("feel-shots", "[folder] screenshots in a window: hand-brake marks on asphalt and grass, the nitro firing, a dented car and the same repaired", Cars.FeelShots.Run),
        ("car-detail", "[folder] [render scale] [cars: 0,1] one car under the race's sun from behind and three-quarters at a list of sizes on screen, each detail level held in turn (run under xvfb-run)", Cars.CarDetailShots.Run),
        ("car-gallery", "[folder] [car] every car in a window: three-quarter views, customizations, neon at night; triangle counts", Cars.CarGallery.Run),
        ("cars", "[runs] a grid of eight cars created and a garage car swap, median milliseconds", Content.CarBenchmark.Run),
        ("garage-flow", "[runs] in a window: process start to the garage's first frame, race pressed to the track's first frame", Content.GarageFlowBenchmark.Run),
        ("ui-gallery", "every UI control in a window (--width --height --frames --screenshot FILE)", UI.UIGallery.Run),
    };

    /// <summary>
    /// The result is the process exit code: whatever the benchmark returns, 0 when only help was
    /// asked for, and 2 for a name that is not in the table.
    /// </summary>
    private static int Main(string[] args)
    {
        // No arguments at all count as asking for help. The word is looked up like a name, so it
        // reaches the usage text only as long as no entry is called "help".
        var which = args.Length > 0 ? args[0] : "help";
        foreach (var (name, _, run) in Benchmarks)
        {
            // The comparison is exact and case-sensitive: "Race" does not find "race". The name
            // itself is cut off before the call, so "opaque cars 60" gives the benchmark "cars" as
            // its argument 0 and "60" as its argument 1.
            if (name == which)
                return run(args.Skip(1).ToArray());
        }

        Console.WriteLine("usage: Korvessa.Bench <benchmark> [options]");
        // Names are padded to 12 characters. A longer one such as "race-allocations" is not cut;
        // its text just starts further to the right.
        foreach (var (name, text, _) in Benchmarks)
            Console.WriteLine($"  {name,-12} {text}");
        // A script can tell a mistyped name from a plain request for help by this code, although
        // both print the same list.
        return which == "help" ? 0 : 2;
    }
}
