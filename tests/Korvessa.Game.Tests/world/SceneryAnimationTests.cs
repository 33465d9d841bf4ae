/*
 * Checks the animated scenery by building a component on a bare object or test car, stepping
 * simulated time and reading back what it wrote to lights, materials, shader globals or
 * transforms. Most tests use the fixture's Host; the lightning test makes its own with a finer
 * frame, and the flip-book frame formula is called directly. Renderer supplies objects with a
 * material to write to, and AssertFaces judges the billboards. Time, the shader globals and the
 * scene registry are static, so they are reached without going through an object the test holds.
 */
using System.Numerics;
using Korvessa.Engine;
using Korvessa.Engine.Host;
using Korvessa.Engine.Rendering;

namespace Korvessa.Game.Tests.World;

/// <summary>The storm, the rain switch, neon signs, scrolling and flip-book textures, wind and impostor globals, spinners and billboards.</summary>
public sealed class SceneryAnimationTests : GameFixture
{
    /// <summary>
    /// Gives each renderer a new material, so what a component writes to the shared material of one
    /// test object does not show on another.
    /// </summary>
    private static MeshRenderer Renderer(string name)
    {
        var o = new SceneObject(name);
        o.AddComponent<MeshFilter>().SharedMesh = Primitives.Cube();
        var r = o.AddComponent<MeshRenderer>();
        r.SharedMaterial = new Material(Shader.Lit);
        return r;
    }

    // A finer frame than the fixture's, so 0.1 s waits are measured to a few milliseconds.
    private const float Fine = 1f / 400f;

    /// <summary>
    /// The half-speed rows separate the two clocks: a flash must still last 0.1 s of real time,
    /// while the 2 s pause must take 4 s. The row without a sky shows that the storm runs with no
    /// sky material.
    /// </summary>
    [Theory]
    [InlineData(1f, true)]
    [InlineData(0.5f, true)]
    [InlineData(0.5f, false)]
    public void Lightning_flashes_last_the_same_real_time_at_any_time_scale_while_the_dark_pause_stretches(float timeScale, bool withSky)
    {
        var host = new HeadlessHost(Fine);
        Time.TimeScale = timeScale;
        var light = new SceneObject("Lightning").AddComponent<Light>();
        var clouds = Renderer("Thunder clouds");
        var sky = withSky ? new Material(Shader.Lit) : null;
        sky?.SetFloat(Material.ExposureId, 0.8f);
        var storm = new SceneObject("Storm").AddComponent<RainLights>();
        storm.rLight = light;
        storm.ThunderMat = clouds;
        storm.skyBox = sky;
        // Equal limits leave no random spread, so the dark pause is exactly 2 s of game time.
        storm.minTime = storm.maxTime = 2f;

        // Record each change of the light with the real time it happened at; it starts at its default of 1.
        var changes = new List<(double At, float Intensity)>();
        var last = light.Intensity;
        // Real time to cover, divided by the frame length: 5.5 s or about 2200 frames at normal
        // speed, 9.5 s or about 3800 at half speed. Only the pauses stretch, so only the 4 s part
        // is divided by the time scale.
        var frames = (int)((4f / timeScale + 1.5f) / Fine);
        for (var i = 0; i < frames; i++)
        {
            host.Step();
            // Only frames where the light changed are examined, so the clouds and sky are checked
            // in the very frame the light switches and must change together with it.
            if (light.Intensity == last)
                continue;
            last = light.Intensity;
            changes.Add((Time.RealTimeSinceStartup, last));
            var m = last > 0f ? storm.maxThunderIntensity : 0f;
            Assert.Equal(new Color(m, m, m, m), clouds.SharedMaterial!.GetColor(Material.EmissionColorId));
            // Between flashes the sky has to return to the 0.8 it was given before the storm, not
            // to a fixed value.
            if (sky != null)
                Assert.Equal(last > 0f ? storm.maxSkyExposure : 0.8f, sky.GetFloat(Material.ExposureId));
        }

        // Flash, off, flash, off, then the next storm's first flash after the dark pause.
        Assert.True(changes.Count >= 5, $"{changes.Count} changes");
        Assert.Equal(new[] { storm.maxLightIntensity, 0f, storm.maxLightIntensity, 0f, storm.maxLightIntensity }, changes.Take(5).Select(c => c.Intensity));
        // Two and a half frames, or 6.25 ms, since a change can only be seen at a frame boundary.
        const double tolerance = 2.5 * Fine;
        // The first flash may last anything from 0.1 to 0.5 s, while the gap and the second flash
        // are held to 0.1 s.
        Assert.InRange(changes[1].At - changes[0].At, 0.1 - tolerance, 0.5 + tolerance);
        Assert.InRange(changes[2].At - changes[1].At, 0.1 - tolerance, 0.1 + tolerance);
        Assert.InRange(changes[3].At - changes[2].At, 0.1 - tolerance, 0.1 + tolerance);
        Assert.InRange(changes[4].At - changes[3].At, 2.0 / timeScale - tolerance, 2.0 / timeScale + tolerance);
    }

    /// <summary>
    /// The storm is given no car, so it has to find both by itself. The rain object starts
    /// inactive, and only the storm can have turned it on.
    /// </summary>
    [Fact]
    public void The_storm_turns_on_the_players_rain_and_can_turn_off_every_cars_wheel_smoke()
    {
        var player = new TestCar("Player", kinematic: true, withGround: true);
        var rain = new SceneObject("Rain");
        rain.SetActive(false);
        player.Controller.rainParticle = rain;
        var other = new TestCar("Racer", kinematic: true, withGround: false);
        var storm = new SceneObject("Storm").AddComponent<RainLights>();
        storm.rLight = new SceneObject("Lightning").AddComponent<Light>();
        storm.ThunderMat = Renderer("Clouds");
        storm.disableWheelSmoke = true;
        Host.RunSeconds(0.1f);
        Assert.True(rain.ActiveSelf);
        Assert.False(player.Controller.enableWheelEffects);
        Assert.False(other.Controller.enableWheelEffects);
    }

    /// <summary>
    /// The near misses rule out looser matching: Race_Track_21 would pass a prefix test, and the
    /// lower-case name a comparison that ignores case.
    /// </summary>
    [Theory]
    [InlineData("Race_Track_2", true)]
    [InlineData("Race_Track_21", false)]
    [InlineData("race_track_2", false)]
    [InlineData("Race_Track_1", false)]
    public void The_rain_shows_only_in_the_scene_named_exactly_as_the_rain_track(string scene, bool rains)
    {
        SceneObject? rain = null;
        EasyCarController? controller = null;
        // The callback builds the scene's contents and runs within LoadScene, which is why the
        // controller can be used straight after that call.
        SceneManager.Register(scene, _ =>
        {
            var car = new TestCar();
            rain = new SceneObject("Rain");
            rain.SetParent(car.Root, keepWorldPose: false);
            var effect = car.Root.AddComponent<Rain_Effect>();
            effect.rainEffect = rain;
            effect.enableWheelEffects = false;
            controller = car.Controller;
        });
        SceneManager.LoadScene(scene);
        // Set after the controller has read the stored wheel-smoke setting.
        controller!.enableWheelEffects = true;
        Host.RunSeconds(0.1f);
        Assert.Equal(rains, rain!.ActiveSelf);
        // On the rain track the controller takes the false set on Rain_Effect; elsewhere the true
        // assigned above must survive.
        Assert.Equal(!rains, controller!.enableWheelEffects);
    }

    [Fact]
    public void A_neon_sign_alternates_between_near_full_and_near_dim_every_delay_starting_bright()
    {
        var sign = Renderer("Neon");
        var flasher = sign.SceneObject.AddComponent<NeonFlasher>();
        flasher.color = new Color(1f, 0.2f, 0.6f, 1f);
        flasher.delay = 0.5f;
        // Each switch makes a single blend step of size t from one end toward the other. With t at
        // 0.1 the bright value would be 3 - 0.2 = 2.8 and the dim one 1 + 0.2 = 1.2, and the value
        // then holds until the next switch.
        var t = FrameTime * flasher.smoothTime;
        var high = 3f + (1f - 3f) * t;
        var low = 1f + (3f - 1f) * t;

        // The samples fall at 0.25, 0.75 and 1.25 s, the middle of each 0.5 s phase, so a switch
        // that lands a frame early or late does not matter.
        Host.RunSeconds(0.25f);
        Assert.Equal(high, flasher.ExposureValue, 4);
        Assert.Equal(flasher.color * high, flasher.mat!.GetColor(Material.EmissionColorId));
        Host.RunSeconds(0.5f);
        Assert.Equal(low, flasher.ExposureValue, 4);
        Host.RunSeconds(0.5f);
        Assert.Equal(high, flasher.ExposureValue, 4);
        // The flasher works on the shared material itself, so other renderers using that material
        // would flash too.
        Assert.Same(sign.SharedMaterial, flasher.mat);
    }

    /// <summary>
    /// Update_Neon acts at once, with no host step. Two materials are used so that tinting only the
    /// first would fail. The glow is the tint times 1.27 and may pass 1: green 0.9 gives 1.143.
    /// </summary>
    [Fact]
    public void The_neon_control_tints_every_neon_material_and_its_glow()
    {
        var neons = new SceneObject("Car").AddComponent<Start_Neons>();
        neons.neonMaterials = new List<Material> { new(Shader.Lit), new(Shader.Lit) };
        var color = new Color(0.1f, 0.9f, 0.4f, 1f);
        neons.Update_Neon(color);
        Assert.All(neons.neonMaterials, m =>
        {
            Assert.Equal(color, m.Color);
            Assert.Equal(color * 1.27f, m.GetColor(Material.EmissionColorId));
        });
    }

    /// <summary>
    /// Floor rounds down for negative values too, so the result stays within one tile: -0.9 gives
    /// 0.1, as does 2.1.
    /// </summary>
    private static Vector2 Fraction(Vector2 v) => new(v.X - MathF.Floor(v.X), v.Y - MathF.Floor(v.Y));

    [Fact]
    public void Scrolled_offsets_follow_game_time_wrap_to_one_tile_freeze_when_toggled_off_and_jump_when_back_on()
    {
        var water = Renderer("River");
        var panner = water.SceneObject.AddComponent<UV_Panner>();
        panner.horizontalScrollSpeed = 0.7f;
        panner.verticalScrollSpeed = -0.3f;
        // Reads the clock at each call, so the later check expects the offset for the later time.
        // The sample times, near 3 and 4.05 s, keep both offsets away from the wrap, where 0.99
        // and 0.01 would count as far apart.
        Vector2 Expected() => Fraction(new Vector2((float)Time.FixedTime * 0.7f, (float)Time.FixedTime * -0.3f));

        Host.RunSeconds(3f);
        var offset = water.SharedMaterial!.MainTextureOffset;
        Assert.InRange(offset.X, 0f, 1f);
        Assert.InRange(offset.Y, 0f, 1f);
        Assert.True(Vector2.Distance(Expected(), offset) < 0.02f, $"{offset} vs {Expected()}");

        panner.DoActivateTrigger();
        Host.RunSeconds(1f);
        Assert.Equal(offset, water.SharedMaterial.MainTextureOffset);

        // The offset is computed from the clock and not accumulated, so scrolling resumes where it
        // would have been without the stop.
        panner.DoActivateTrigger();
        Host.RunSeconds(0.05f);
        Assert.True(Vector2.Distance(Expected(), water.SharedMaterial.MainTextureOffset) < 0.02f);
    }

    /// <summary>
    /// The frame is the whole part of time times rate, wrapped by the count: 1.25 s at 10 frames a
    /// second gives 12, which is 2 of 5, 0 of 12 and 12 of 20. The last two rows sit on either side
    /// of the first change at 0.1 s.
    /// </summary>
    [Theory]
    [InlineData(1.25, 10f, 5, 2)]
    [InlineData(1.25, 10f, 12, 0)]
    [InlineData(1.25, 10f, 20, 12)]
    [InlineData(0.0, 10f, 4, 0)]
    [InlineData(0.099, 10f, 4, 0)]
    [InlineData(0.1, 10f, 4, 1)]
    public void The_flip_book_shows_the_frame_of_the_game_time(double time, float fps, int count, int frame) =>
        Assert.Equal(frame, TextureVideo.FrameAt(time, fps, count));

    [Fact]
    public void The_flip_book_changes_only_its_own_material_copy()
    {
        var screen = Renderer("Screen");
        // Held from before the component runs, to prove later that the renderer moved to its own
        // copy and that this material never received a frame.
        var shared = screen.SharedMaterial!;
        var video = screen.SceneObject.AddComponent<TextureVideo>();
        video.frames = Enumerable.Range(0, 6).Select(i => (Texture)new Texture2D(2, 2, false, "Frame " + i)).ToList();
        Host.RunSeconds(0.75f);
        // The 10 is the component's own default rate, which this test does not set.
        Assert.Same(video.frames[TextureVideo.FrameAt(Time.GameTime, 10f, 6)], screen.Material!.MainTexture);
        Assert.NotSame(shared, screen.Material);
        Assert.DoesNotContain(shared.MainTexture, video.frames);
    }

    [Fact]
    public void Impostor_values_are_set_at_start_and_afterwards_only_when_applied()
    {
        var o = new SceneObject("Impostors").AddComponent<Imposter_Exposure>();
        o.exposure = 0.6f;
        o.color = new Color(0.8f, 0.9f, 1f, 1f);
        Host.Step();
        Assert.Equal(0.6f, Shader.GetGlobalFloat("ImposterExposure"));
        Assert.Equal(o.color, Shader.GetGlobalColor("ImposterColor"));

        o.exposure = 1.4f;
        Host.RunSeconds(0.2f);
        Assert.Equal(0.6f, Shader.GetGlobalFloat("ImposterExposure"));

        // The flag works once: the next step publishes the values and clears it, so a further
        // change needs it set again.
        o.apply = true;
        Host.Step();
        Assert.Equal(1.4f, Shader.GetGlobalFloat("ImposterExposure"));
        Assert.False(o.apply);
    }

    [Fact]
    public void The_wind_sets_its_three_globals_every_frame()
    {
        var wind = new SceneObject("Wind").AddComponent<Brell_WindController>();
        Host.Step();
        // The first three values are the component's defaults, as nothing has been assigned yet.
        // The second step shows that changed fields are published without any apply flag.
        Assert.Equal(2.41f, Shader.GetGlobalFloat("WindSpeed"));
        Assert.Equal(0.03f, Shader.GetGlobalFloat("WorldFrequency"));
        Assert.Equal(0.047f, Shader.GetGlobalFloat("BendAmount"));
        wind.speed = 4f;
        wind.bendAmount = 0.09f;
        Host.Step();
        Assert.Equal(4f, Shader.GetGlobalFloat("WindSpeed"));
        Assert.Equal(0.09f, Shader.GetGlobalFloat("BendAmount"));
    }

    [Fact]
    public void A_spinner_turns_by_its_rate_in_its_own_frame()
    {
        var pump = new SceneObject("Wind pump");
        // The starting yaw makes the object's own Z differ from world Z; without it, a spin about
        // the wrong frame's axis would pass.
        pump.Transform.Rotation = GameMath.Euler(0f, 90f, 0f);
        var rotor = pump.AddComponent<Rotator>();
        rotor.dir = new Vector3(0f, 0f, 1f);
        rotor.speed = 90f;
        var start = pump.Transform.Rotation;
        Host.RunSeconds(1f);
        // Removing the start from the left leaves the turn expressed in the object's own frame, so
        // its axis can be compared with local Z.
        var turned = Quaternion.Inverse(start) * pump.Transform.Rotation;
        // W is the cosine of half the angle, so a 90 degree turn gives about 0.707. The absolute
        // value is taken because a quaternion and its negative are the same rotation, and the
        // clamp keeps rounding from taking Acos out of its domain.
        var angle = 2f * MathF.Acos(Math.Clamp(MathF.Abs(turned.W), 0f, 1f)) * 180f / MathF.PI;
        Assert.InRange(angle, 88f, 92f);
        // About its own forward axis, which the starting yaw turned to world X.
        Assert.True(MathF.Abs(turned.Z) > 0.99f * MathF.Sqrt(1f - turned.W * turned.W));
    }

    [Fact]
    public void A_billboard_faces_the_main_camera_wherever_it_goes()
    {
        var cameraObject = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cameraObject.AddComponent<Engine.Rendering.Camera>();
        cameraObject.Transform.Position = new Vector3(10f, 2f, 0f);
        var sprite = new SceneObject("Glow");
        sprite.Transform.Position = new Vector3(0f, 2f, 0f);
        sprite.AddComponent<Billboard>();
        Host.Step();
        AssertFaces(sprite, cameraObject.Transform.Position);
        // Changes height and side as well, so a billboard that turned only about the vertical axis
        // would fail.
        cameraObject.Transform.Position = new Vector3(-3f, 6f, -8f);
        Host.Step();
        AssertFaces(sprite, cameraObject.Transform.Position);
    }

    [Fact]
    public void A_cloud_faces_the_player_at_first_and_re_aims_only_once_per_interval()
    {
        var player = new TestCar("Player", kinematic: true, withGround: false);
        player.Root.Transform.Position = new Vector3(0f, 0f, 100f);
        var cloud = new SceneObject("Cloud");
        cloud.Transform.Position = new Vector3(0f, 80f, 0f);
        cloud.AddComponent<Cloud_Billboard>().updateInterval = 1f;
        Host.Step();
        AssertFaces(cloud, player.Root.Transform.Position);

        Host.RunSeconds(0.1f);
        player.Root.Transform.Position = new Vector3(100f, 0f, 0f);
        Host.RunSeconds(0.5f);
        // Still aimed at the old place, the cloud's forward has an X part near 0; aimed at the new
        // one it would be 100 / 128, about 0.78. The limit of 0.5 tells them apart at about 0.6 s,
        // and the next wait passes the 1 s interval.
        Assert.True(Vector3.Dot(cloud.Transform.Forward, Vector3.UnitX) < 0.5f, "re-aimed before its interval");
        Host.RunSeconds(0.5f);
        AssertFaces(cloud, player.Root.Transform.Position);
    }

    /// <summary>
    /// Allows about 2.5 degrees of error. The target must not be at the object's own position,
    /// where the direction has no length to normalize and the check fails.
    /// </summary>
    private static void AssertFaces(SceneObject o, Vector3 target)
    {
        var want = Vector3.Normalize(target - o.Transform.Position);
        Assert.True(Vector3.Dot(o.Transform.Forward, want) > 0.999f, $"forward {o.Transform.Forward}, wanted {want}");
    }
}
