using System.Diagnostics;
using System.Globalization;
using Korvessa.Engine;
using Korvessa.Engine.Host;
using Korvessa.Engine.Storage;

namespace Korvessa.App;

/// <summary>
/// A whole race without a window: no intro, the start pressed at once, the player's car driven by
/// its own AI driver from the start. When the player finishes it prints the result panel as text
/// and leaves the award and coins in the profile as a real race would.
/// </summary>
public static class HeadlessRace
{
    /// <summary>The random seed and optional top speeds per grid place (mph); laps and car come with the scene's registration.</summary>
    public sealed record Settings
    {
        public int Seed { get; init; } = 1;

        /// <summary>Top speed for racer i (0 the player); a missing or null entry keeps the car's own.</summary>
        public float?[] TopSpeeds { get; init; } = [];

        /// <summary>Simulated seconds after which the race is given up.</summary>
        public float TimeLimit { get; init; } = 3600f;
    }

    public static int Run(TextWriter output, TextWriter log, string scene, Settings settings)
    {
        var host = new HeadlessHost();
        SceneManager.FixedSeed = settings.Seed;
        FirstRun.WriteDefaults();
        SceneManager.LoadScene(scene);
        var scoresBefore = ProfileStore.Current.GetInt("TotalScores");

        host.Step();
        var race = SceneObject.FindFirst<Race_Manager>();
        if (race == null || race.playerPosition == null)
        {
            log.WriteLine("race: the scene has no race");
            return 1;
        }

        new SceneObject("Autopilot").AddComponent<RaceAutopilot>().topSpeeds = settings.TopSpeeds;
        var wall = Stopwatch.StartNew();
        var start = Time.GameTime;
        var frames = (int)(settings.TimeLimit / host.FrameTime);
        if (!host.RunUntil(() => race.RaceStarted, frames))
            return Fail(log, "the field was never released");
        // Allocation is counted from a minute into the race, when every car's code has run warm.
        var warm = host.RunUntil(() => race.RaceFinished || Time.GameTime - race.RaceStartTime > 60.0, frames);
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        var warmFrames = Time.FrameCount;
        if (!host.RunUntil(() => race.RaceFinished, frames))
            return Fail(log, "the player did not finish within " + settings.TimeLimit + " s");
        var bytesPerFrame = (GC.GetAllocatedBytesForCurrentThread() - allocated) / (double)Math.Max(1, Time.FrameCount - warmFrames);
        var simulated = Time.GameTime - start;
        wall.Stop();

        var c = CultureInfo.InvariantCulture;
        var results = new List<Race_Result>();
        race.GetResults(results);
        foreach (var r in results)
        {
            var total = r.Finished ? r.TotalTime.ToString("0.00", c) : "running";
            output.WriteLine($"place={r.Place} name={r.Name} total_s={total} best_lap_s={r.BestLap.ToString("0.00", c)}");
        }

        var award = race.PlayerPlace switch { 0 => "gold", 1 => "silver", 2 => "bronze", _ => "none" };
        var scoresAfter = ProfileStore.Current.GetInt("TotalScores");
        output.WriteLine($"player_place={race.PlayerPlace + 1} award={award} total_scores={scoresBefore}->{scoresAfter}");
        log.WriteLine($"sim_seconds={simulated.ToString("0.0", c)} wall_seconds={wall.Elapsed.TotalSeconds.ToString("0.00", c)} " +
                      $"speed_x={(simulated / Math.Max(1e-6, wall.Elapsed.TotalSeconds)).ToString("0.0", c)}" +
                      (warm ? $" bytes_per_frame={bytesPerFrame.ToString("0", c)}" : ""));
        ProfileStore.Current.Save();
        return 0;
    }

    private static int Fail(TextWriter log, string why)
    {
        log.WriteLine("race: " + why);
        return 1;
    }
}
