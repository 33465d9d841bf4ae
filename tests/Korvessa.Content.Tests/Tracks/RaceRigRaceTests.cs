/*
 * Builds a small oval race in a headless host and checks what the rig puts in the scene and how it
 * behaves through intro, start panel, countdown, race and finish. Each test calls Load, which
 * registers and loads the scene and hands back the rig's context; the test then steps the host and
 * reads components. Engine state such as the scenes, the profile store and the log switch is
 * static, so the constructor sets it and Dispose resets the application. Anything the scene
 * depends on, such as a profile value or the screen size, is set before Load.
 */
using System.Numerics;
using Korvessa.Content.Procedural;
using Korvessa.Content.Tracks;
using Korvessa.Engine;
using Korvessa.Engine.Host;
using Korvessa.Engine.Rendering;
using Korvessa.Engine.Storage;
using Korvessa.Engine.UI.Layout;

namespace Korvessa.Content.Tests.Tracks;

/// <summary>A race built by the rig from a track's data: the field, its checkpoints and blockers, the HUD, panel, countdown and intro.</summary>
public sealed class RaceRigRaceTests : IDisposable
{
    /// <summary>
    /// Twelve points on an ellipse with half-axes of 120 and 80: i = 0 gives (0, 5, 80) and i = 3
    /// gives (120, 5, 0). Its outline is roughly 630 long, so the last checkpoint, at 480, still
    /// falls within the first lap. The four grid slots and four checkpoints fix the counts that the
    /// tests expect.
    /// </summary>
    private static readonly TrackDescription Oval = new()
    {
        SceneName = "Test_Race_Oval",
        Title = "Test Oval",
        LevelId = 2,
        HalfWidth = 6f,
        ControlPoints = Enumerable.Range(0, 12)
            .Select(i => new Vector3(120f * MathF.Sin(MathF.Tau * i / 12f), 5f, 80f * MathF.Cos(MathF.Tau * i / 12f)))
            .ToArray(),
        GridSlotCount = 4,
        Checkpoints = [0f, 160f, 320f, 480f],
        IntroShots = [new(new Vector3(0f, 40f, 0f), new Vector3(0f, 5f, 80f), 2f), new(new Vector3(60f, 20f, 0f), new Vector3(110f, 5f, 30f), 2f, Move_Direction.Up)],
        Lighting = RaceTrack1.Description.Lighting,
        BuildModel = WithGantry,
    };

    /// <summary>
    /// Runs as the description's BuildModel. Only the lamps are added to the track, under the name
    /// by which the countdown test looks them up; the builder that takes the rest of the gantry is
    /// dropped, so that geometry never reaches the model.
    /// </summary>
    private static TrackModel WithGantry(TrackDescription d)
    {
        var track = new TrackBuilder(d);
        var lamps = new FacetBuilder();
        TrackProps.Gantry(new FacetBuilder(), lamps, track.Start, 8f, 7f);
        track.Add(RaceRig.StartLampsName, TrackPartKind.Lamps, lamps);
        return track.ToModel();
    }

    private readonly HeadlessHost host = new(1f / 60f);

    /// <summary>
    /// xUnit makes a new instance for each test case, so every case starts from a reset application
    /// and an empty in-memory profile. The host field is initialised before this body runs.
    /// </summary>
    public RaceRigRaceTests()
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
    /// The registered callback stores the context in a captured local, so the result is there only
    /// once the scene has been built. The two steps then let the new scene run before a test reads
    /// it. A failed build would leave the context null, and the forgiving operator would pass that
    /// on to the caller.
    /// </summary>
    private RaceRigContext Load(bool intro = false, bool touch = false)
    {
        RaceRigContext? rig = null;
        SceneManager.Register(Oval.SceneName, scene => rig = RaceRig.Build(scene, Oval, RaceRigOptions.Race with { Intro = intro, Touch = touch }));
        SceneManager.LoadScene(Oval.SceneName);
        host.Run(2);
        return rig!;
    }

    /// <summary>
    /// Racer i belongs to grid slot i, and slot 0 is the player, which is why the expected names
    /// are the player's name followed by the first three opponents. The distance is allowed up to 1
    /// because Load has already stepped the scene twice.
    /// </summary>
    [Fact]
    public void The_field_is_spawned_on_the_grid_held_with_names_progress_drivers_markers_and_minimap_arrows()
    {
        var rig = Load();
        var race = rig.RaceManager!;
        Assert.Equal(4, race.carPositions.Length);
        Assert.Equal(new[] { RaceRig.PlayerName }.Concat(RaceRig.RacerNames.Take(3)), race.racerNames);
        for (var i = 0; i < 4; i++)
        {
            var car = race.carPositions[i];
            Assert.Equal(i, car.RacerID);
            Assert.True(Vector3.Distance(rig.Model.GridSlots[i].Position, car.Transform.Position) < 1f);
            Assert.Equal(i == 0 ? "Player" : "Racer", car.SceneObject.Tag);
            Assert.NotNull(car.LapTimer);
            Assert.Equal(8, car.localPositions.Length);
            Assert.DoesNotContain(car.localPositions, m => m.ActiveSelf);
            var arrow = car.Transform.Find(i == 0 ? "Player Minimap Arrow" : "Racer Minimap Arrow")!.SceneObject;
            Assert.Equal(Layers.Minimap, arrow.Layer);
            Assert.Equal(10f, arrow.Transform.Position.Y - car.Transform.Position.Y, 1);
            Assert.Same(rig.Checkpoints!.checkpoints[0], car.nextCheckpoint);
        }

        Assert.Same(rig.Player, race.playerPosition!.SceneObject);
        // An engaged clutch is what holds the car before the start; the countdown test sees it
        // drop once the race has started. The player's car carries a driver component too, but a
        // disabled one.
        Assert.True(rig.Player!.GetComponent<EasyCarController>()!.Clutch);
        Assert.False(rig.Player.GetComponent<Car_AI>()!.Enabled);
        Assert.True(race.carPositions[1].GetComponent<Car_AI>()!.Enabled);
        // A zero result means the main camera's mask lacks the minimap layer, so the arrows above
        // the cars stay out of the driver's view.
        Assert.Equal(0, rig.MainCamera!.CullingMask & Layers.Mask(Layers.Minimap));
    }

    [Fact]
    public void Checkpoints_and_blockers_cross_the_road_in_driving_order()
    {
        var rig = Load();
        var checkpoints = rig.Checkpoints!.checkpoints;
        Assert.Equal(4, checkpoints.Count);
        var blockers = SceneObject.FindFirst<WrongWay_Manager>()!.blockers;
        Assert.Equal(4, blockers.Length);
        for (var k = 0; k < 4; k++)
        {
            Assert.Equal(k, checkpoints[k].GetComponent<Checkpoint_Trigger>()!.currentCheckpoint);
            // Index k ties together the checkpoint, its blocker and the course distance in
            // Oval.Checkpoints, so a change of order in any of them fails here. A dot product
            // above 0.99 keeps the volume within about 8 degrees of the course direction.
            var pose = rig.Model.Path.PoseAt(Oval.Checkpoints[k]);
            Assert.True(Vector3.Distance(pose.Position, checkpoints[k].Transform.Position) < 4f);
            // Each volume lies across the road: its thin side along the course.
            Assert.True(Vector3.Dot(checkpoints[k].Transform.Forward, pose.Forward) > 0.99f);
            Assert.Equal(k, blockers[k].GetComponent<WrongWay_Trigger>()!.blockerID);
            Assert.False(blockers[k].GetComponent<MeshRenderer>()!.Enabled);
            // Projects the gap between the two onto the course direction, so a sideways shift does
            // not count. The margin of 5 leaves room for the road's bend, which makes the straight
            // projection shorter than the distance along the course.
            var ahead = Vector3.Dot(blockers[k].Transform.Position - checkpoints[k].Transform.Position, pose.Forward);
            Assert.InRange(ahead, Oval.BlockerOffset - 5f, Oval.BlockerOffset + 5f);
        }
    }

    [Fact]
    public void The_start_panel_lists_the_grid_and_the_coins_and_its_button_starts_the_countdown_on_the_lamps()
    {
        // The coins go into the profile before Load, so that they are there when the scene is
        // built and the panel reads them.
        ProfileStore.Current.SetInt("TotalScores", 1400);
        var rig = Load();
        var race = rig.RaceManager!;
        host.RunSeconds(1.1f);
        var panel = race.startUI!.GetComponent<Start_Finish_UI>()!;
        Assert.True(race.startUI.ActiveSelf);
        Assert.Equal("Total Coins : 1400", panel.totalScores!.Value);
        Assert.Equal(race.racerNames, panel.driversName.Select(t => t!.Value));
        Assert.Equal("Pos : 1 / 4", race.playerInfo!.Value);
        Assert.Equal("Lap : 1 / 3", race.lapInfo!.Value);

        var screenLamps = SceneObject.FindFirst<StartLamps_UI>()!;
        Assert.False(screenLamps.housing!.ActiveSelf);
        // Goes through the button's own click event, so the wiring from the panel to the race
        // manager is tested as well as the start itself.
        panel.startButton!.GetComponentInChildren<Engine.UI.Controls.Button>()!.OnClick.Invoke();
        Assert.False(race.startUI.ActiveSelf);
        Assert.True(race.raceUI!.ActiveSelf);
        var counter = SceneObject.FindFirst<Start_Counter>()!;
        host.RunSeconds(1.1f);
        Assert.True(counter.startCounter);
        Assert.Equal(counter.colors[0], counter.lightMaterials[0].GetColor("_Color"));
        // The counter must hold the very material instance that the gantry's lamps use. With a
        // copy, its colour changes would not show on the gantry.
        Assert.Same(counter.lightMaterials[0], SceneObject.Find(RaceRig.StartLampsName)?.GetComponent<MeshRenderer>()?.SharedMaterial);
        // The lamps on the screen show what the gantry shows.
        Assert.True(screenLamps.housing.ActiveSelf);
        Assert.All(screenLamps.lamps, l => Assert.Equal(counter.colors[0], l!.Color));
        Assert.True(host.RunUntil(() => race.RaceStarted, 600));
        Assert.False(rig.Player!.GetComponent<EasyCarController>()!.Clutch);
    }

    [Fact]
    public void After_the_finish_the_panel_shows_the_award_and_its_buttons_restart_the_track_or_go_to_the_garage()
    {
        var rig = Load();
        var race = rig.RaceManager!;
        host.RunSeconds(1.1f);
        race.StartRace_Button();
        Assert.True(host.RunUntil(() => race.RaceStarted, 600));
        // Ends the race by a direct call, with no laps driven. The single step after it lets the
        // scene react before the panel is read.
        race.Finish_Race();
        host.Step();
        var panel = race.startUI!.GetComponent<Start_Finish_UI>()!;
        Assert.True(race.startUI.ActiveSelf);
        Assert.True(panel.finishRaceMenu!.ActiveSelf);
        Assert.False(panel.startButton!.ActiveSelf);
        // Assert.Single demands exactly one active icon, so two awards at once fail just as none
        // would.
        Assert.Single(new[] { panel.goldIcon!, panel.bronzeIcon!, panel.silverIcon!, panel.noAward! }, i => i.ActiveSelf);

        var garage = panel.finishRaceMenu.Transform.Find("Garage Button")!.SceneObject.GetComponent<Engine.UI.Controls.Button>()!;
        using var log = Log.Capture();
        garage.OnClick.Invoke();
        // The test registers no garage, so the pause menu's way out says so instead of loading it.
        Assert.Contains(log.Messages(LogLevel.Warning), m => m.Contains("\"Garage\""));
        var restart = panel.finishRaceMenu.Transform.Find("Restart Button")!.SceneObject.GetComponent<Engine.UI.Controls.Button>()!;
        // The restart loads the scene again, which replaces its objects; a manager other than the
        // one held from before shows that this happened.
        restart.OnClick.Invoke();
        host.Run(3);
        Assert.NotSame(race, SceneObject.FindFirst<Race_Manager>());
    }

    [Fact]
    public void The_intro_plays_the_tracks_shots_under_its_banner_before_the_start_panel()
    {
        var rig = Load(intro: true);
        var intro = SceneObject.FindFirst<Start_Cutscene>()!;
        Assert.Equal(2, intro.cutsceneCamera.Length);
        Assert.True(intro.cutsceneCamera[0].camera!.ActiveSelf);
        Assert.Equal(Move_Direction.Up, intro.cutsceneCamera[1].direction);
        Assert.Equal("Test Oval", intro.trackName!.Value);
        Assert.Equal("Driver Name: " + RaceRig.PlayerName, intro.detailInfo!.Value);
        Assert.False(rig.MainCamera!.Enabled);
        Assert.False(rig.RaceManager!.startUI!.ActiveSelf);
        // The two shots are given 2 each, 4 in all, so 4.2 seconds runs just past the end of the
        // intro. Lengthening the shots in Oval means raising this number too.
        host.RunSeconds(4.2f);
        Assert.True(rig.RaceManager.startUI.ActiveSelf);
    }

    [Theory]
    [InlineData(1024, 768)]
    [InlineData(1280, 720)]
    [InlineData(2560, 1440)]
    public void The_panels_and_the_hud_stay_on_screen_at_every_supported_size(int width, int height)
    {
        // The size is set before Load so that the interface is built and laid out for it.
        Screen.SetResolution(width, height, fullScreen: false);
        var rig = Load();
        var race = rig.RaceManager!;
        host.RunSeconds(1.1f);
        foreach (var root in new[] { race.startUI!, race.raceUI! })
        {
            // Inactive children are included, so the finish menu and the HUD are checked while
            // still hidden.
            foreach (var rect in root.GetComponentsInChildren<RectTransform>(includeInactive: true))
            {
                var r = rect.ScreenRect;
                // The upper bound is the screen's width less the rectangle's own, which keeps the
                // right edge on screen as well as the left, within half a pixel. At 1280 wide, a
                // rectangle of 200 may start no further right than 1080.5, and one wider than 1281
                // cannot pass.
                Assert.InRange(r.X, -0.5f, width + 0.5f - r.Width);
                Assert.InRange(r.Y, -0.5f, height + 0.5f - r.Height);
            }
        }
    }

    /// <summary>
    /// The side follows the screen size: 200 at 1280 by 720, 100 at half that and 300 at one and a
    /// half times. At 2560 by 1440 the same scale would give 400, but 320 is expected, so growth
    /// stops short of it there.
    /// </summary>
    [Theory]
    [InlineData(640, 360, 100)]
    [InlineData(1280, 720, 200)]
    [InlineData(1920, 1080, 300)]
    [InlineData(2560, 1440, 320)]
    public void The_minimaps_texture_is_as_big_as_the_map_is_shown_and_it_draws_first_without_shadows(int width, int height, int side)
    {
        Screen.SetResolution(width, height, fullScreen: false);
        var rig = Load();
        var race = rig.RaceManager!;
        var minimap = SceneObject.Find(Minimap_Camera.ObjectName)!.GetComponent<Camera>()!;
        race.StartRace_Button();
        Assert.True(host.RunUntil(() => race.RaceStarted, 600));
        host.Run(3);
        Assert.Equal(side, minimap.TargetTexture!.Width);
        Assert.Equal(side, minimap.TargetTexture.Height);
        Assert.False(minimap.DrawShadows);
        // Cameras draw in order of rising depth, so the lower value has the map's texture ready
        // before the main view is drawn.
        Assert.True(minimap.Depth < rig.MainCamera!.Depth);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_gauges_read_the_players_car_and_the_minimap_draws_only_while_the_hud_shows(bool touch)
    {
        var rig = Load(touch: touch);
        var race = rig.RaceManager!;
        var minimap = SceneObject.Find(Minimap_Camera.ObjectName)!.GetComponent<Camera>()!;
        host.RunSeconds(1.1f);
        Assert.False(race.raceUI!.ActiveSelf);
        Assert.False(minimap.Enabled);

        race.StartRace_Button();
        Assert.True(host.RunUntil(() => race.RaceStarted, 600));
        host.RunSeconds(0.5f);
        // On screen it draws every second frame.
        var drawn = 0;
        // Six steps at every second frame give three draws whichever frame the count starts on.
        for (var i = 0; i < 6; i++)
        {
            host.Step();
            drawn += minimap.Enabled ? 1 : 0;
        }

        Assert.Equal(3, drawn);
        Assert.NotNull(minimap.TargetTexture);
        var car = rig.Player!.GetComponent<EasyCarController>()!;
        var gauge = race.raceUI.GetComponentsInChildren<RPM>()[0];
        // The car counts its gears from zero and the gauge shows them from one, so currentGear 0
        // reads "1".
        Assert.Equal((car.currentGear + 1).ToString(), gauge.gear!.Value);
        Assert.EndsWith(" km", gauge.speed!.Value);

        var nitro = rig.Nitro!;
        var input = rig.Input!;
        if (touch)
        {
            Assert.NotNull(nitro.nitroSliderMobile);
            Assert.True(nitro.mobileUI!.ActiveSelf);
            Assert.NotNull(input.joystick!.GetComponent<Joystick>());
            Assert.NotNull(input.steeringWheel!.GetComponent<SteeringWheel>());
            // The first-run scheme: the arrow buttons.
            Assert.True(input.arrowKeys!.ActiveSelf);
            Assert.False(input.joystick.ActiveSelf);
        }
        else
        {
            Assert.True(nitro.PcUI!.ActiveSelf);
            Assert.Equal(nitro.Tank!.Amount / Nitro_Feature.FullTank, nitro.nitroSliderPC!.FillAmount, 3);
            Assert.Null(input.joystick);
        }

        race.Finish_Race();
        host.Step();
        Assert.False(minimap.Enabled);
    }
}
