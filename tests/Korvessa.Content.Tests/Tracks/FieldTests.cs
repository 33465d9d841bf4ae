/*
 * Loads the first track's real scene and inspects what stands in it: the opponents and their
 * parts, the speed zones, the spectators and the service cart. Load is the start of each test; it
 * resets the application, installs an empty profile with or without a stored difficulty, and steps
 * the scene twice so the checks see it running. The difficulty test loads twice and compares the
 * two scenes value by value. Only the last test runs on further, to follow the cart over its
 * crossing.
 */
using Korvessa.Content.Tracks;
using Korvessa.Engine;
using Korvessa.Engine.Animation;
using Korvessa.Engine.Host;
using Korvessa.Engine.Navigation;
using Korvessa.Engine.Particles;
using Korvessa.Engine.Storage;

namespace Korvessa.Content.Tests.Tracks;

/// <summary>What the first track puts on its grid and round its grandstand, and how the difficulty shapes the opponents.</summary>
public sealed class FieldTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public FieldTests() => Log.PrintToConsole = false;

    public void Dispose()
    {
        Application.Reset();
        Log.PrintToConsole = true;
    }

    /// <summary>
    /// A null difficulty leaves the key unset, which tests the default. The value has to be in the
    /// store before the scene loads, as the opponents are set up from it then.
    /// </summary>
    private void Load(int? difficulty)
    {
        Application.Reset();
        ProfileStore.Current = ProfileStore.InMemory();
        if (difficulty is { } d)
            ProfileStore.Current.SetInt(AIDifficulty.Key, d);
        GameScenes.RegisterAll();
        SceneManager.LoadScene(GameScenes.RaceTrack1);
        host.Run(2);
    }

    [Fact]
    public void Seven_named_opponents_with_random_speeds_and_boosts_line_up_behind_the_player_and_every_car_has_a_driver()
    {
        Load(AIDifficulty.Normal);
        var racers = SceneObject.FindAllWithTag("Racer");
        Assert.Equal(7, racers.Length);
        var names = racers.Select(r => r.GetComponent<Car_Position>()!.RacerName).ToList();
        Assert.Equal(names.Count, names.Distinct().Count());
        // A name must be one word: blank names and names with a space both fail.
        Assert.All(names, n => Assert.False(string.IsNullOrWhiteSpace(n) || n.Contains(' ')));
        foreach (var racer in racers)
        {
            Assert.NotNull(racer.GetComponent<Random_Car_Speed>());
            var nitro = racer.GetComponent<Racer_Nitro>()!;
            Assert.NotNull(nitro.nitroSource?.Clip);
            Assert.NotEmpty(nitro.nitroParticles);
            Assert.All(nitro.nitroParticles, p => Assert.NotNull(p.GetComponent<ParticleSystem>()));
            Assert.True(racer.GetComponent<Car_AI>()!.Enabled);
        }

        // The player's car carries a driver too, switched off while the player drives.
        var player = SceneObject.FindWithTag("Player")!;
        Assert.False(player.GetComponent<Car_AI>()!.Enabled);
        Assert.Equal(RaceRig.PlayerName, player.GetComponent<Car_Position>()!.RacerName);
    }

    /// <summary>
    /// With nothing stored the field runs at the Easy factor, and the out-of-range 9 gives the same
    /// as Hard. A speed of 50 on Normal becomes 44 on Easy and 54 on Hard.
    /// </summary>
    [Theory]
    [InlineData(null, 0.88f)]
    [InlineData(AIDifficulty.Easy, 0.88f)]
    [InlineData(AIDifficulty.Normal, 1f)]
    [InlineData(AIDifficulty.Hard, 1.08f)]
    [InlineData(9, 1.08f)]
    public void The_difficulty_scales_the_opponents_top_speeds_and_their_cornering_zones_alike(int? stored, float factor)
    {
        Load(AIDifficulty.Normal);
        // Normal has factor 1, so its values serve as the baseline. They are copied out as plain
        // numbers because the next Load replaces the scene. Matching by index relies on both loads
        // listing the components in the same order.
        var speeds = SceneObject.FindAll<Random_Car_Speed>().Select(s => (s.speedMin, s.speedMax)).ToArray();
        var zones = SceneObject.FindAll<Speed_Limiter>().Select(z => z.racerSpeed).ToArray();
        var player = SceneObject.FindAll<Speed_Limiter>().Select(z => z.playerSpeed).ToArray();

        Load(stored);
        var scaled = SceneObject.FindAll<Random_Car_Speed>().Select(s => (s.speedMin, s.speedMax)).ToArray();
        Assert.Equal(speeds.Length, scaled.Length);
        for (var i = 0; i < speeds.Length; i++)
        {
            Assert.Equal(speeds[i].speedMin * factor, scaled[i].speedMin, 3);
            Assert.Equal(speeds[i].speedMax * factor, scaled[i].speedMax, 3);
        }

        var limiters = SceneObject.FindAll<Speed_Limiter>();
        Assert.NotEmpty(limiters);
        for (var i = 0; i < limiters.Length; i++)
        {
            Assert.Equal(zones[i] * factor, limiters[i].racerSpeed, 3);
            // The player is never held back, whatever the opponents' pace.
            Assert.Equal(player[i], limiters[i].playerSpeed);
        }
    }

    [Fact]
    public void Spectators_stand_ready_on_their_walks_and_a_brake_zone_guards_the_service_road_crossing()
    {
        Load(AIDifficulty.Normal);
        var movers = SceneObject.FindAll<NavMover>();
        Assert.InRange(movers.Length, 3, 12);
        foreach (var mover in movers)
        {
            var path = mover.path!;
            Assert.True(path.waypoints.Count >= 2);
            Assert.Equal("Way 0", path.waypoints[0].Name);
            Assert.NotNull(mover.GetComponent<Animator>());
        }

        var zone = SceneObject.Find("Crossing Brake Zone")?.GetComponent<BrakeZone>();
        Assert.NotNull(zone);
        // The zone and the cart are tied together by this tag, which is also how the cart is found
        // below.
        Assert.Equal(RaceRig.ServiceTag, zone.agentTag);
        var agent = SceneObject.FindWithTag(RaceRig.ServiceTag)?.GetComponent<NavigationAgent>();
        Assert.NotNull(agent);
        // Taken before the cart reaches the zone, as the speed it has to return to.
        var cruising = agent.Speed;

        // The free drive releases the field and sends the spectators off, running, toward their second point.
        Assert.All(movers, m => Assert.True(m.isActive));
        Assert.All(movers, m => Assert.Equal(1, m.destPoint));
        Assert.All(movers, m => Assert.True(m.GetComponent<Animator>()!.GetBool("Run")));

        // The cart creeps over the crossing and picks up its pace beyond it.
        Assert.True(host.RunUntil(() => agent.Speed == zone.targetSpeed, 60 * 60));
        Assert.True(host.RunUntil(() => agent.Speed == cruising, 60 * 30));
    }
}
