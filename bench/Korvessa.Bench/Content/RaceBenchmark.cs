using System.Diagnostics;
using System.Globalization;
using Korvessa.Content;
using Korvessa.Engine;

namespace Korvessa.Bench.Content;

/// <summary>
/// The headless race of the whole field on the first track, each run in a fresh process pinned to one
/// core: simulated seconds per wall second once warm, the cost per fixed step split into physics,
/// wheel model, AI drivers, car controllers and the rest, and bytes allocated per frame while racing.
/// Run with the JIT's tiers as they come and with tiering off (the JIT's background compiler shares
/// the one core with the game, which keeps hot code slow for a long time).
/// </summary>
internal static class RaceBenchmark
{
    private const string ChildCommand = "race-run";

    private static readonly (string Name, string TieredCompilation)[] Variants =
    {
        ("tiered JIT", "1"),
        ("tiering off", "0"),
    };

    public static int Run(string[] args)
    {
        if (args.Length > 0 && args[0] == ChildCommand)
            return RunChild(args);

        var runs = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 5;
        var warm = args.Length > 1 ? float.Parse(args[1], CultureInfo.InvariantCulture) : 90f;
        var measured = args.Length > 2 ? float.Parse(args[2], CultureInfo.InvariantCulture) : 120f;
        var core = Environment.ProcessorCount - 1;
        Console.WriteLine($"8 cars on Race_Track_1, seed 1, pinned to core {core}; {warm:0} s of race to warm up, then {measured:0} s measured; {runs} runs each");
        Console.Out.Flush();

        var results = new Dictionary<string, List<Sample>>();
        foreach (var (name, _) in Variants)
            results[name] = new List<Sample>();

        // Interleaved, so the machine's drifting load falls on both alike.
        for (var r = 0; r < runs; r++)
        {
            foreach (var (name, tiered) in Variants)
            {
                var sample = Child(core, tiered, warm, measured);
                if (sample == null)
                    return 1;
                results[name].Add(sample);
                Console.WriteLine($"run {r + 1} {name,-12} {sample.Speed,6:0.0}x real time, {sample.StepMicros,6:0.0} us per step, {sample.BytesPerFrame:0} bytes per frame");
            }
        }

        foreach (var (name, _) in Variants)
        {
            var list = results[name];
            double M(Func<Sample, double> f) => Stats.Median(list.Select(f).ToList());
            Console.WriteLine();
            Console.WriteLine($"{name}: median {M(s => s.Speed):0.0}x real time (min {list.Min(s => s.Speed):0.0}, max {list.Max(s => s.Speed):0.0}); first {warm:0} s of race {M(s => s.ColdSpeed):0.0}x");
            Console.WriteLine($"  per fixed step {M(s => s.StepMicros):0.0} us: physics {M(s => s.Physics):0.0}, wheel model {M(s => s.Wheels):0.0}, " +
                              $"AI sensors and driving {M(s => s.Drivers):0.0}, controllers {M(s => s.Controllers):0.0}, the rest {M(s => s.Rest):0.0}");
            Console.WriteLine($"  bytes allocated per frame while racing: median {M(s => s.BytesPerFrame):0.0}");
        }

        return 0;
    }

    private sealed record Sample(double Speed, double ColdSpeed, double StepMicros, double Physics, double Wheels, double Drivers, double Controllers, double Rest, double BytesPerFrame);

    private static Sample? Child(int core, string tiered, float warm, float measured)
    {
        // Through the runtime host when this process runs under it, else through this program's own launcher.
        var host = Environment.ProcessPath ?? "dotnet";
        var viaDotnet = Path.GetFileNameWithoutExtension(host) == "dotnet";
        var pin = File.Exists("/usr/bin/taskset");
        var start = new ProcessStartInfo(pin ? "/usr/bin/taskset" : host)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (pin)
        {
            start.ArgumentList.Add("-c");
            start.ArgumentList.Add(core.ToString(CultureInfo.InvariantCulture));
            start.ArgumentList.Add(host);
        }

        if (viaDotnet)
            start.ArgumentList.Add(typeof(RaceBenchmark).Assembly.Location);
        foreach (var a in new[] { "race", ChildCommand, warm.ToString(CultureInfo.InvariantCulture), measured.ToString(CultureInfo.InvariantCulture) })
            start.ArgumentList.Add(a);
        start.Environment["DOTNET_TieredCompilation"] = tiered;
        using var p = Process.Start(start)!;
        var output = p.StandardOutput.ReadToEnd();
        var error = p.StandardError.ReadToEnd();
        p.WaitForExit();
        var line = output.Split('\n').LastOrDefault(l => l.StartsWith("sample ", StringComparison.Ordinal));
        if (p.ExitCode != 0 || line == null)
        {
            Console.Error.WriteLine($"race run failed ({p.ExitCode}): {output}{error}");
            return null;
        }

        var v = line["sample ".Length..].Split(' ').Select(x => double.Parse(x, CultureInfo.InvariantCulture)).ToArray();
        return new Sample(v[0], v[1], v[2], v[3], v[4], v[5], v[6], v[7], v[8]);
    }

    /// <summary>One run in this process: warm up, time the race plain, then time it again broken down.</summary>
    private static int RunChild(string[] args)
    {
        Log.PrintToConsole = false;
        var warm = float.Parse(args[1], CultureInfo.InvariantCulture);
        var measured = float.Parse(args[2], CultureInfo.InvariantCulture);
        var race = new AIRace(GameScenes.RaceTrack1, 1000, 1);
        race.Start();

        var cold = Stopwatch.StartNew();
        RaceFor(race, warm);
        var coldSpeed = warm / cold.Elapsed.TotalSeconds;

        // Plain: nothing but the race is timed.
        var frames = 0;
        var before = GC.GetAllocatedBytesForCurrentThread();
        var wall = Stopwatch.StartNew();
        var from = race.SimSeconds;
        while (race.SimSeconds - from < measured && race.Step())
            frames++;
        var seconds = wall.Elapsed.TotalSeconds;
        var bytesPerFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)Math.Max(1, frames);
        var sim = race.SimSeconds - from;
        var steps = sim / Time.FixedDeltaTime;

        // Broken down: each behaviour callback and the physics step timed (costs a little on its own).
        var profile = new FrameProfile();
        SceneManager.ActiveScene.Profile = profile;
        var split = Stopwatch.StartNew();
        from = race.SimSeconds;
        while (race.SimSeconds - from < measured * 0.5f && race.Step())
        {
        }

        var splitTicks = split.Elapsed.TotalSeconds * Stopwatch.Frequency;
        var splitSteps = (race.SimSeconds - from) / Time.FixedDeltaTime;
        double PerStep(double ticks) => ticks / Stopwatch.Frequency * 1e6 / splitSteps;
        var drivers = profile.TicksOf(typeof(Car_AI));
        var controllers = profile.TicksOf(typeof(EasyCarController));
        var physics = profile.PhysicsTicks - profile.WheelTicks;
        var rest = splitTicks - profile.PhysicsTicks - drivers - controllers;
        var stepMicros = seconds * 1e6 / steps;
        // The split's parts, scaled to the plain run's step cost so they add up to it.
        var scale = stepMicros / PerStep(splitTicks);
        var values = new[]
        {
            sim / seconds, coldSpeed, stepMicros, PerStep(physics) * scale, PerStep(profile.WheelTicks) * scale,
            PerStep(drivers) * scale, PerStep(controllers) * scale, PerStep(rest) * scale, bytesPerFrame,
        };
        Console.WriteLine("sample " + string.Join(' ', values.Select(x => x.ToString("R", CultureInfo.InvariantCulture))));
        return 0;
    }

    private static void RaceFor(AIRace race, float seconds)
    {
        var from = race.SimSeconds;
        while (race.SimSeconds - from < seconds && race.Step())
        {
        }
    }
}
