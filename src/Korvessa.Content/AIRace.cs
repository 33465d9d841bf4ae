using System.Diagnostics;
using System.Globalization;
using Korvessa.Engine;
using Korvessa.Engine.Host;
using Korvessa.Engine.Physics;
using Korvessa.Engine.Storage;

namespace Korvessa.Content;

/// <summary>
/// The whole field lapping a track headless, every car driven by its own computer driver (the
/// player's too, kept under the zones like an opponent since nobody is at its wheel): a tuning aid,
/// the scene-level test of the opponents and the race benchmark. Laps are counted at the path's
/// waypoint 0; the seed fixes every random draw, so one seed gives the same race bit for bit.
/// </summary>
public sealed class AIRace
{
    /// <summary>km/h below which a car counts as crawling.</summary>
    public const float CrawlSpeed = 7f;

    private readonly Action frame;
    private readonly float frameTime;
    private readonly List<Entry> entries = new();
    private readonly Stopwatch wall = new();
    private readonly int laps;
    private readonly float timeLimit;
    private float raceTime;

    /// <param name="laps">Laps every car must complete.</param>
    /// <param name="seed">The scene's seed: the shared random source and the particles start from it.</param>
    /// <param name="difficulty">The "AIDifficulty" stored for the race (the race runs on a profile of its own).</param>
    /// <param name="alone">Take the opponents off the grid: the player's car laps a clear track.</param>
    /// <param name="car">The player's car (its garage number), stored as the race profile's "CarID".</param>
    /// <param name="frame">Runs one frame of frameTime; the race's own headless host when null (a window's, to watch it).</param>
    public AIRace(string scene, int laps, int seed, int difficulty = AIDifficulty.Normal, bool alone = false, float frameTime = 1f / 60f, int car = 0, Action? frame = null)
    {
        if (laps < 1)
            throw new ArgumentOutOfRangeException(nameof(laps), laps, "A race needs at least one lap.");
        Scene = scene;
        this.laps = laps;
        Seed = seed;
        Difficulty = difficulty;
        Alone = alone;
        Car = car;
        timeLimit = 60f + laps * 240f;
        this.frameTime = frameTime;
        // A headless host takes the renderer away, so one is made only when the race runs headless.
        this.frame = frame ?? new HeadlessHost(frameTime).Step;
    }

    public string Scene { get; }

    public int Seed { get; }

    public int Difficulty { get; }

    public int Car { get; }

    public bool Alone { get; }

    /// <summary>The cars in grid order, the player's first.</summary>
    public IReadOnlyList<Entry> Entries => entries;

    /// <summary>Game seconds since the release.</summary>
    public float SimSeconds => raceTime;

    /// <summary>Wall-clock seconds spent racing (the scene load and set-up not counted).</summary>
    public double WallSeconds => wall.Elapsed.TotalSeconds;

    public bool Finished { get; private set; }

    /// <summary>Whether the race ended because the time ran out before every car completed its laps.</summary>
    public bool TimedOut { get; private set; }

    /// <summary>Frames run since the release.</summary>
    public int Frames { get; private set; }

    /// <summary>Loads the track, puts every car in its driver's hands and runs the first frame, which releases the field.</summary>
    public void Start()
    {
        Application.Reset();
        GameScenes.RegisterAll();
        var store = ProfileStore.InMemory();
        store.SetInt(AIDifficulty.Key, Difficulty);
        store.SetInt("CarID", Car);
        ProfileStore.Current = store;
        SceneManager.FixedSeed = Seed;
        SceneManager.LoadScene(Scene);
        if (Alone)
        {
            foreach (var racer in SceneObject.FindAllWithTag("Racer"))
                SceneObject.Destroy(racer);
        }

        // The first frame starts everything and, at its end, releases the field; nobody is at the keyboard.
        frame();
        var input = SceneObject.FindFirst<InputSystem>();
        if (input != null)
            input.Enabled = false;
        foreach (var zone in SceneObject.FindAll<Speed_Limiter>())
            zone.playerSpeed = zone.racerSpeed;

        var player = SceneObject.FindWithTag("Player");
        if (player != null)
            Add(player);
        foreach (var racer in SceneObject.FindAllWithTag("Racer"))
            Add(racer);
        entries.Sort((a, b) => a.CarId.CompareTo(b.CarId));
        wall.Restart();
    }

    private void Add(SceneObject car)
    {
        var driver = car.GetComponent<Car_AI>();
        var body = car.GetComponent<RigidBody>();
        if (driver == null || body == null)
            return;
        driver.Enabled = true;
        var position = car.GetComponent<Car_Position>();
        entries.Add(new Entry(position?.RacerID ?? entries.Count, position?.RacerName ?? car.Name, driver, body));
    }

    /// <summary>Runs one frame; false once every car has completed its laps or the time is up.</summary>
    public bool Step()
    {
        if (Finished)
            return false;
        frame();
        Frames++;
        var dt = frameTime;
        raceTime += dt;
        var done = true;
        for (var i = 0; i < entries.Count; i++)
        {
            entries[i].Observe(raceTime, dt, laps);
            done &= entries[i].Laps >= laps;
        }

        if (done || raceTime >= timeLimit)
        {
            Finished = true;
            TimedOut = !done;
            wall.Stop();
        }

        return !Finished;
    }

    /// <summary>Starts the race and runs it to the end.</summary>
    public AIRace Run()
    {
        Start();
        while (Step())
        {
        }

        return this;
    }

    /// <summary>One line per car, then the simulated and wall seconds and their ratio.</summary>
    public IEnumerable<string> Lines()
    {
        var c = CultureInfo.InvariantCulture;
        foreach (var e in entries)
        {
            yield return string.Create(c, $"car={e.CarId} name={e.Name} laps={e.Laps} total_s={e.TotalSeconds:0.00} best_lap_s={e.BestLap:0.00} respawns={e.Respawns} reverses={e.Reverses}");
        }

        var ratio = WallSeconds > 0 ? raceTime / WallSeconds : 0;
        yield return string.Create(c, $"sim_seconds={raceTime:0.00} wall_seconds={WallSeconds:0.00} speed_x={ratio:0.0}");
    }

    /// <summary>
    /// Where each respawn put a car back on the road (for tuning a track there), one line per car that
    /// needed one; kept apart from <see cref="Lines"/>, whose form is fixed.
    /// </summary>
    public IEnumerable<string> RespawnPlaces()
    {
        var c = CultureInfo.InvariantCulture;
        foreach (var e in entries)
        {
            if (e.RespawnPlaces.Count > 0)
                yield return $"car={e.CarId} respawned_at=" + string.Join(";", e.RespawnPlaces.Select(p => string.Create(c, $"{p.X:0},{p.Y:0},{p.Z:0}")));
        }
    }

    /// <summary>One car's race.</summary>
    public sealed class Entry
    {
        private float lapStart = float.NaN;
        private int lastWaypoint;
        private int lastRespawns;
        private float crawl;
        private System.Numerics.Vector3 lastPosition;

        internal Entry(int carId, string name, Car_AI driver, RigidBody body)
        {
            CarId = carId;
            Name = name;
            Driver = driver;
            Body = body;
            lastWaypoint = driver.currentWaypoint;
        }

        public int CarId { get; }

        public string Name { get; }

        public Car_AI Driver { get; }

        public RigidBody Body { get; }

        /// <summary>Laps completed (waypoint 0 reached again after the first time).</summary>
        public int Laps { get; private set; }

        /// <summary>Seconds from the release to the end of the last lap counted.</summary>
        public float TotalSeconds { get; private set; }

        public float BestLap { get; private set; } = float.NaN;

        public int Respawns => Driver.Respawns;

        public int Reverses => Driver.Reverses;

        /// <summary>The longest time the car spent below <see cref="CrawlSpeed"/> that did not end in a respawn.</summary>
        public float LongestCrawl { get; private set; }

        /// <summary>Where the car was, the frame before each respawn.</summary>
        public List<System.Numerics.Vector3> RespawnPlaces { get; } = new();

        /// <summary>Lap times in order.</summary>
        public List<float> LapTimes { get; } = new();

        internal void Observe(float time, float dt, int laps)
        {
            var waypoint = Driver.currentWaypoint;
            if (waypoint != lastWaypoint && lastWaypoint == 0)
            {
                if (!float.IsNaN(lapStart) && Laps < laps)
                {
                    var lap = time - lapStart;
                    LapTimes.Add(lap);
                    BestLap = float.IsNaN(BestLap) ? lap : MathF.Min(BestLap, lap);
                    Laps++;
                    TotalSeconds = time;
                }

                lapStart = time;
            }

            lastWaypoint = waypoint;

            var position = Body.Position;
            if (Driver.Respawns != lastRespawns)
            {
                RespawnPlaces.Add(lastPosition);
                lastPosition = position;
                lastRespawns = Driver.Respawns;
                crawl = 0f;
                return;
            }
            else if (Body.Velocity.Length() * 3.6f < CrawlSpeed)
            {
                crawl += dt;
            }
            else
            {
                LongestCrawl = MathF.Max(LongestCrawl, crawl);
                crawl = 0f;
            }

            lastPosition = position;

            // A crawl that ends in a respawn is the respawn doing its job; one still running at the end counts.
            if (Laps >= laps)
                LongestCrawl = MathF.Max(LongestCrawl, crawl);
        }
    }
}
