using System.Diagnostics;
using System.Globalization;
using Korvessa.Content;
using Korvessa.Content.Tracks;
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
    /// <summary>What to race: laps, the random seed, the player's car, and optional top speeds per grid place (mph).</summary>
    public sealed record Settings
    {
        public int Laps { get; init; } = 3;

        public int Seed { get; init; } = 1;

        public int? CarId { get; init; }

        /// <summary>Top speed for racer i (0 the player); a missing or null entry keeps the car's own.</summary>
        public float?[] TopSpeeds { get; init; } = [];

        /// <summary>Simulated seconds after which the race is given up.</summary>
        public float TimeLimit { get; init; } = 3600f;
    }

    public static int Run(TextWriter output, TextWriter log, string scene, Settings settings)
    {
        GameScenes.RegisterAll(RaceRigOptions.Race with { Intro = false, TotalLaps = settings.Laps, PlayerCarId = settings.CarId });
        var host = new HeadlessHost();
        RandomSource.Shared.Reseed(settings.Seed);
        SceneManager.LoadScene(scene);
        WriteFirstRunDefaults();
        var scoresBefore = ProfileStore.Current.GetInt("TotalScores");

        host.Step();
        var race = SceneObject.FindFirst<Race_Manager>();
        if (race == null || race.playerPosition == null)
        {
            log.WriteLine("race: the scene has no race");
            return 1;
        }

        ApplyTopSpeeds(race, settings.TopSpeeds);
        var wall = Stopwatch.StartNew();
        var start = Time.GameTime;
        if (!host.RunUntil(() => race.canStart, 600))
        {
            log.WriteLine("race: the start panel never came up");
            return 1;
        }

        race.StartRace_Button();
        var frames = (int)(settings.TimeLimit / host.FrameTime);
        if (!host.RunUntil(() => race.RaceStarted, frames))
            return Fail(log, "the field was never released");
        // From the release the player's own driver races the car, as it does after the finish.
        var input = SceneObject.FindFirst<InputSystem>();
        if (input != null)
            input.canControl = false;
        var driver = race.playerPosition.GetComponent<Car_AI>();
        if (driver != null)
            driver.Enabled = true;

        if (!host.RunUntil(() => race.RaceFinished, frames))
            return Fail(log, "the player did not finish within " + settings.TimeLimit + " s");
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
                      $"speed_x={(simulated / Math.Max(1e-6, wall.Elapsed.TotalSeconds)).ToString("0.0", c)}");
        ProfileStore.Current.Save();
        return 0;
    }

    private static int Fail(TextWriter log, string why)
    {
        log.WriteLine("race: " + why);
        return 1;
    }

    // A race straight from the command line is the player's first visit when the garage never opened:
    // the garage's first-run defaults (coins, owned car and track, award places) are written as it would.
    private static void WriteFirstRunDefaults()
    {
        if (ProfileStore.Current.GetInt("FirstRun") == 3)
            return;
        var once = new SceneObject("First Run");
        var utility = once.AddComponent<MainUtility>();
        utility.resetProfileKey = Engine.Input.KeyCode.None;
        utility.exitKey = Engine.Input.KeyCode.None;
        SceneObject.Destroy(once);
    }

    private static void ApplyTopSpeeds(Race_Manager race, float?[] speeds)
    {
        for (var i = 0; i < speeds.Length && i < race.carPositions.Length; i++)
        {
            if (speeds[i] is not { } mph)
                continue;
            var car = race.carPositions[i].SceneObject;
            // The car's own random draws would overwrite the speed every few seconds.
            SceneObject.Destroy(car.GetComponent<Random_Car_Speed>());
            var controller = car.GetComponent<EasyCarController>();
            if (controller != null)
            {
                controller.maxSpeed = mph;
                controller.originalMaxSpeed = mph;
            }
        }
    }
}
