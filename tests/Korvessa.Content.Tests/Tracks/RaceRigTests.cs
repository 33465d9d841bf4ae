/*
 * Checks what the rig adds to a bare oval under different options: free drive or race, keyboard or
 * touch, paint, nitro, and which cars the player and opponents get. Load takes the options, builds
 * the scene through the scene manager and returns the rig's context after two steps. The chosen
 * car comes from the options or from the profile's "CarID", so tests that use the profile write it
 * before Load. The profile, the scenes and the application are static state, set up afresh by the
 * constructor for each case.
 */
using System.Numerics;
using Korvessa.Content.Cars;
using Korvessa.Content.Tracks;
using Korvessa.Engine;
using Korvessa.Engine.Host;
using Korvessa.Engine.Physics;
using Korvessa.Engine.Rendering;
using Korvessa.Engine.Storage;

namespace Korvessa.Content.Tests.Tracks;

/// <summary>A track that is nothing but data and a road still gets the whole race scene from the rig.</summary>
public sealed class RaceRigTests : IDisposable
{
    /// <summary>
    /// Leaves out the title, checkpoints and intro shots, so the rig has to manage without them.
    /// The model is the plain road from the track builder.
    /// </summary>
    private static readonly TrackDescription Oval = new()
    {
        SceneName = "Test_Oval",
        HalfWidth = 6f,
        ControlPoints = Enumerable.Range(0, 12)
            .Select(i => new Vector3(120f * MathF.Sin(MathF.Tau * i / 12f), 5f, 80f * MathF.Cos(MathF.Tau * i / 12f)))
            .ToArray(),
        GridSlotCount = 4,
        NitroPickups = [60f, 300f],
        Lighting = RaceTrack1.Description.Lighting,
        BuildModel = d => new TrackBuilder(d).ToModel(),
    };

    private readonly HeadlessHost host = new(1f / 60f);

    public RaceRigTests()
    {
        Log.PrintToConsole = false;
        Application.Reset();
        ProfileStore.Current = ProfileStore.InMemory();
    }

    public void Dispose()
    {
        Application.Reset();
        Log.PrintToConsole = true;
    }

    /// <summary>
    /// The context is captured by the scene callback and so exists only after the load has built
    /// the scene.
    /// </summary>
    private RaceRigContext Load(RaceRigOptions options)
    {
        RaceRigContext? rig = null;
        SceneManager.Register(Oval.SceneName, scene => rig = RaceRig.Build(scene, Oval, options));
        SceneManager.LoadScene(Oval.SceneName);
        host.Run(2);
        return rig!;
    }

    [Fact]
    public void A_free_drive_puts_the_player_on_pole_with_cameras_mud_and_input_and_releases_the_car()
    {
        var rig = Load(RaceRigOptions.Default);

        var player = SceneObject.FindWithTag("Player")!;
        Assert.Same(rig.Player, player);
        Assert.True(Vector3.Distance(rig.Model.GridSlots[0].Position, player.Transform.Position) < 1f);
        Assert.Same(rig.MainCamera, SceneObject.FindWithTag("MainCamera")!.GetComponent<Camera>());
        Assert.NotNull(SceneObject.FindFirst<CameraSwitch>());
        Assert.NotNull(SceneObject.FindFirst<Screen_Mud>());
        Assert.NotNull(SceneObject.Find("Shaft_Caster"));
        Assert.True(SceneObject.FindFirst<InputSystem>()!.canControl);
        // Free drive has let the clutch go by the end of Load's two steps, with no countdown.
        Assert.False(player.GetComponent<EasyCarController>()!.Clutch);
        Assert.Contains(SceneObject.FindAllWithTag("Road"), o => o.GetComponent<MeshCollider>() != null);
    }

    [Theory]
    [InlineData(false, InputType.Keyboard)]
    [InlineData(true, InputType.Mobile)]
    public void The_options_choose_the_keyboard_or_the_touch_interface(bool touch, InputType expected)
    {
        Load(RaceRigOptions.Default with { Touch = touch });

        Assert.Equal(expected, SceneObject.FindFirst<InputSystem>()!.controlType);
    }

    [Fact]
    public void Without_free_drive_the_car_waits_for_a_race_start_and_the_chosen_paint_is_on_it()
    {
        var paint = new Color(0.2f, 0.7f, 0.3f);
        var rig = Load(RaceRigOptions.Default with { FreeDrive = false, PlayerPaint = paint });

        Assert.Null(SceneObject.FindFirst<FreeDrive>());
        Assert.True(rig.Player!.GetComponent<EasyCarController>()!.Clutch);
        var body = rig.Player.Transform.Find("Body")!.SceneObject.GetComponent<MeshRenderer>()!;
        // The body's first material slot is the one that takes the paint.
        Assert.Equal(paint, body.SharedMaterials[0]!.Color);
    }

    [Fact]
    public void The_player_gets_a_nitro_tank_with_jets_and_the_tracks_pick_ups_fill_it()
    {
        var rig = Load(RaceRigOptions.Default);
        var tank = rig.Player!.GetComponent<Nitro_Feature>()!;
        Assert.Equal(100f, tank.Amount);
        Assert.True(tank.raceIsStarted);
        Assert.NotEmpty(tank.nitroParticles);
        Assert.Same(rig.Nitro, SceneObject.FindFirst<Nitro>());
        Assert.Same(tank, rig.Nitro!.Tank);
        Assert.Null(SceneObject.FindWithTag("Racer")?.GetComponent<Nitro_Feature>());

        var pickups = SceneObject.FindAll<NitroFillTrigger>();
        Assert.Equal(2, pickups.Length);
        // Compares by index, so the pick-ups must be found in the order of Oval.NitroPickups.
        for (var i = 0; i < pickups.Length; i++)
        {
            var pose = rig.Model.Path.PoseAt(Oval.NitroPickups[i]);
            Assert.True(Vector3.Distance(pose.Position, pickups[i].Transform.Position) < 0.01f);
            Assert.True(pickups[i].GetComponent<BoxCollider>()!.IsTrigger);
        }

        // Put the car just short of the first gate, rolling through it.
        tank.Amount = 20f;
        // The start is 6 before the gate at 60, so at course distance 54. Sixty steps make one
        // second, and at 15 a second the car covers up to about 15, enough to cross the gate after
        // some 0.4 seconds. The position is raised by 0.6 to set the body above the road surface.
        var start = rig.Model.Path.PoseAt(Oval.NitroPickups[0] - 6f);
        var body = rig.Player.GetComponent<RigidBody>()!;
        body.Position = start.Position + Vector3.UnitY * 0.6f;
        body.Rotation = start.Rotation;
        body.Velocity = start.Forward * 15f;
        host.Run(60);
        Assert.True(tank.Amount > 95f, $"tank at {tank.Amount}");
    }

    /// <summary>
    /// A null runCar means that the run makes no choice of its own.
    /// </summary>
    [Theory]
    [InlineData(3, 0, "MuscleCar")] // the run's choice wins over the profile
    [InlineData(null, 4, "PickupTruck")] // else the profile's "CarID"
    [InlineData(null, 99, "HotHatch")] // a car the catalogue does not hold races the starter car
    [InlineData(null, -2, "HotHatch")]
    public void The_player_races_the_run_s_car_else_the_profile_s_else_the_starter_car(int? runCar, int profileCar, string expected)
    {
        ProfileStore.Current.SetInt("CarID", profileCar);
        var rig = Load(RaceRigOptions.Race with { PlayerCarId = runCar });
        Assert.Equal(expected, rig.Player!.Name);
        Assert.Equal(expected, SceneObject.FindWithTag("Player")!.Name);
        // Neither the run's pick nor the fallback is written back: a stored 99 or -2 is still
        // there afterwards.
        Assert.Equal(profileCar, ProfileStore.Current.GetInt("CarID"));

        // The race holds every car of the garage in its order, the run's own pick where the manager looks.
        var prefabs = rig.RaceManager!.playerPrefabs;
        // The slot the profile points at, or 0 when the catalogue lacks that id. With run car 3
        // and profile 0, slot 0 holds "MuscleCar" instead of its usual car, while slot 3 holds it
        // too, as its own entry. With a stored 99, slot 0 simply keeps the starter car.
        var stored = CarCatalogue.TryGet(profileCar, out _) ? profileCar : 0;
        Assert.Equal(CarCatalogue.Count, prefabs.Length);
        for (var i = 0; i < prefabs.Length; i++)
            Assert.Equal(i == stored ? expected : CarCatalogue.Get(i).TemplateName, prefabs[i].Name);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    [InlineData(5)]
    public void The_opponents_mix_the_models_of_the_player_s_class_quickest_first(int playerCar)
    {
        // Asks for seven opponents. Three distinct models, the player's own among them, must lie
        // within two ids of it; for car 0 that leaves just 0, 1 and 2, as ids start at zero. Price
        // stands in for speed, and equal neighbours are allowed, since a model repeats.
        var models = RaceRig.OpponentModels(playerCar, 7);
        Assert.Equal(3, models.Distinct().Count());
        Assert.Contains(playerCar, models);
        Assert.All(models, m => Assert.InRange(m - playerCar, -2, 2));
        for (var i = 1; i < models.Length; i++)
            Assert.True(CarCatalogue.Get(models[i - 1]).Price >= CarCatalogue.Get(models[i]).Price, string.Join(",", models));

        ProfileStore.Current.SetInt("CarID", playerCar);
        Load(RaceRigOptions.Race);
        var racers = SceneObject.FindAllWithTag("Racer");
        // The player takes one grid slot, which leaves three opponents here.
        Assert.Equal(Oval.GridSlotCount - 1, racers.Count());
        Assert.True(racers.Select(r => r.Name).Distinct().Count() > 1, "every opponent in the same model");
    }
}
