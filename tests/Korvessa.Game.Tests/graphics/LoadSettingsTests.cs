/*
 * Checks how Load_Settings turns stored values into scene state: render scale, shadows, cameras,
 * fog, reflections, projectors, far detail, music and position displays. A typical test writes to
 * the store, loads a "Track" scene built around GraphicsScene, runs frames and reads the objects
 * back. The order matters, because the stored values are applied within the first frame after the
 * load. Tests that need a different starting state register their own builder and change the scene
 * there, before that frame. Several tests store quality level 4, which has no preset, so that a
 * preset cannot affect what they check.
 */
using Korvessa.Engine;
using Korvessa.Engine.Rendering;
using Korvessa.Engine.Rendering.PostProcessing;
using Korvessa.Engine.Storage;

namespace Korvessa.Game.Tests.Graphics;

public sealed class LoadSettingsTests : GameFixture
{
    /// <summary>
    /// Assigned by the registered builder, so it is null until LoadScene has run and points to the
    /// newest scene afterwards.
    /// </summary>
    private GraphicsScene scene = null!;
    /// <summary>
    /// The builder in Load reads this when the scene is built, so a test must set it before calling
    /// Load.
    /// </summary>
    private bool disableSunShaft;

    private ProfileStore Store => ProfileStore.Current;

    /// <summary>
    /// Store values must be written before this call. Settings arrive within the first frame, so
    /// after two frames they are in place.
    /// </summary>
    private void Load()
    {
        SceneManager.Register("Track", _ => scene = new GraphicsScene(disableSunShaft: disableSunShaft));
        SceneManager.LoadScene("Track");
        Host.Run(2);
    }

    /// <summary>
    /// The scale is 0.5 below level 3, 0.7 at level 3, and 0.77 there once maximum is 1 or 2;
    /// maximum has no effect at level 2. Fractions are dropped, not rounded: 1080 * 0.77 = 831.6
    /// gives 831.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 960, 540)]
    [InlineData(1, 0, 960, 540)]
    [InlineData(2, 1, 960, 540)]
    [InlineData(3, 0, 1344, 756)]
    [InlineData(3, 1, 1478, 831)]
    [InlineData(3, 2, 1478, 831)]
    public void PresetResolutionsFromAFullHdBase(int q, int maximum, int width, int height)
    {
        Assert.True(Quality_Preset.TryGet(q, maximum, out var preset));
        Assert.Equal((width, height), preset.Resolution(1920, 1080));
    }

    [Theory]
    [InlineData(0, 0, 0.5f)]
    [InlineData(2, 0, 0.5f)]
    [InlineData(3, 0, 0.7f)]
    [InlineData(3, 1, 0.77f)]
    public void ThePresetScalesTheRenderResolutionAndNeverCompounds(int q, int maximum, float scale)
    {
        Store.SetInt("QualityLevel", q);
        Store.SetInt("maximumGraphics", maximum);
        Load();
        Assert.Equal(scale, Screen.RenderScale);
        // Together with the load, the preset is now applied three times. If each pass multiplied
        // the current scale, 0.7 would end as 0.343; it has to be set from a fixed base instead.
        scene.Loader!.Set_QualityLevel(q);
        scene.Loader.Set_QualityLevel(q);
        Assert.Equal(scale, Screen.RenderScale);
    }

    [Fact]
    public void NothingIsAppliedBeforeTheEndOfTheFirstFrame()
    {
        Store.SetInt("QualityLevel", 0);
        SceneManager.Register("Track", _ => scene = new GraphicsScene());
        SceneManager.LoadScene("Track");
        // LoadScene has built the scene but no frame has run, so the sun still has the Hard
        // shadows it was built with. Load is not used here because it would run frames at once.
        Assert.Equal(LightShadows.Hard, scene.Sun.Shadows);
        Host.Run(1);
        Assert.Equal(LightShadows.None, scene.Sun.Shadows);
    }

    [Fact]
    public void VeryLowTurnsShadowsOffAndLeavesTheirResolutionLowSoftensThemAtLowResolution()
    {
        Store.SetInt("QualityLevel", 0);
        Load();
        Assert.Equal(LightShadows.None, scene.Sun.Shadows);
        Assert.Equal(ShadowResolution.VeryHigh, scene.Sun.ShadowResolution);

        // Going from level 0 to 1 in the same scene shows that the resolution, untouched while
        // shadows were off, is set once they come back.
        scene.Loader!.Set_QualityLevel(1);
        Assert.Equal(LightShadows.Soft, scene.Sun.Shadows);
        Assert.Equal(ShadowResolution.Low, scene.Sun.ShadowResolution);
    }

    /// <summary>
    /// Each row gives the quality level and the maximumGraphics value, then the expected results.
    /// VeryHigh in the first row is the value the scene was built with, since that preset leaves
    /// the resolution alone. The last two rows differ only in reflections: maximum swaps the
    /// built-in ones for the stochastic ones.
    /// </summary>
    public static TheoryData<int, int, PostProcessAntialiasing, ShadowResolution, bool, bool, bool, RenderingPath> Presets => new()
    {
        { 0, 0, PostProcessAntialiasing.None, ShadowResolution.VeryHigh, false, false, false, RenderingPath.Forward },
        { 1, 0, PostProcessAntialiasing.None, ShadowResolution.Low, false, false, false, RenderingPath.Forward },
        { 2, 0, PostProcessAntialiasing.SubpixelMorphological, ShadowResolution.Medium, true, false, false, RenderingPath.Forward },
        { 3, 0, PostProcessAntialiasing.Temporal, ShadowResolution.High, true, true, false, RenderingPath.Deferred },
        { 3, 1, PostProcessAntialiasing.Temporal, ShadowResolution.High, true, false, true, RenderingPath.Deferred },
    };

    [Theory]
    [MemberData(nameof(Presets))]
    public void EachPresetSetsLayersLightsFogAndReflectionsOnSceneAndIntroCameras(
        int q, int maximum, PostProcessAntialiasing aa, ShadowResolution resolution, bool fog, bool builtIn, bool stochastic, RenderingPath path)
    {
        Store.SetInt("QualityLevel", q);
        Store.SetInt("maximumGraphics", maximum);
        scene = null!;
        SceneManager.Register("Track", _ =>
        {
            scene = new GraphicsScene();
            // Start every switch the other way, so each one the preset sets shows.
            scene.MainLayer.Enabled = false;
            scene.MainFog.Enabled = !fog;
            scene.IntroFog.Enabled = !fog;
            scene.Reflections.enabled.value = !builtIn;
            scene.Stochastic.enabled.value = !stochastic;
            scene.Stochastic.raycastDownsample.value = true;
            scene.Stochastic.resolveDownsample.value = true;
            scene.Main.RenderingPath = path == RenderingPath.Forward ? RenderingPath.Deferred : RenderingPath.Forward;
            // Deferred is the opposite of what every row expects for the minimap, so the final
            // check proves that the path was changed.
            scene.Minimap.RenderingPath = RenderingPath.Deferred;
        });
        SceneManager.LoadScene("Track");
        Host.Run(2);

        foreach (var layer in new[] { scene.MainLayer, scene.IntroLayer })
        {
            Assert.True(layer.Enabled);
            Assert.Equal(aa, layer.AntialiasingMode);
        }

        // Only level 2 uses SMAA in these rows, and it has to lower the quality to Low; the others
        // must show High.
        Assert.Equal(q == 2 ? SmaaQuality.Low : SmaaQuality.High, scene.MainLayer.SmaaQuality);
        Assert.Equal(resolution, scene.Sun.ShadowResolution);
        Assert.Equal(fog, scene.MainFog.Enabled);
        Assert.Equal(fog, scene.IntroFog.Enabled);
        Assert.Equal(builtIn, scene.Reflections.enabled.value);
        Assert.Equal(stochastic, scene.Stochastic.enabled.value);
        // Stochastic reflections run at full resolution, both the ray cast and the resolve.
        Assert.Equal(!stochastic, scene.Stochastic.raycastDownsample.value);
        // Where stochastic reflections are off, both downsample flags keep the true given by the
        // builder, so the expected value is the inverse of the stochastic flag.
        Assert.Equal(!stochastic, scene.Stochastic.resolveDownsample.value);
        Assert.Equal(path, scene.Main.RenderingPath);
        Assert.Equal(path, scene.Intro.RenderingPath);
        // The minimap is a flat map from above; it renders forward at every preset.
        Assert.Equal(RenderingPath.Forward, scene.Minimap.RenderingPath);
    }

    /// <summary>
    /// A stored value of -1 means the key is not written at all, which must give full detail like a
    /// stored 0. A stored 7, beyond the highest level, gives the same 0.4 and 0.6 as 2.
    /// </summary>
    [Theory]
    [InlineData(0, -1, 1f, 1f)]
    [InlineData(1, -1, 1f, 1f)]
    [InlineData(0, 0, 1f, 1f)]
    [InlineData(1, 1, 0.5f, 0.7f)]
    [InlineData(3, 1, 0.5f, 0.7f)]
    [InlineData(2, 2, 0.4f, 0.6f)]
    [InlineData(3, 7, 0.4f, 0.6f)]
    public void FarDetailFollowsItsOwnStoredChoiceAndNeverThePreset(int q, int stored, float bias, float distance)
    {
        Store.SetInt("QualityLevel", q);
        if (stored >= 0)
            Store.SetInt(Far_Detail.Key, stored);
        Load();
        var settings = RenderSettings.Current;
        Assert.Equal(new Far_Detail(bias, distance), new Far_Detail(settings.LodBias, settings.DetailDistance));

        // A preset applied later in the scene leaves the choice as it is.
        scene.Loader!.Set_QualityLevel(3 - q);
        // The preset just applied is always a different one, since 3 - q turns 0 into 3 and 1 into
        // 2, so unchanged values here mean that presets do not touch far detail.
        Assert.Equal(bias, settings.LodBias);
        Assert.Equal(distance, settings.DetailDistance);
    }

    [Fact]
    public void LowerFarDetailNeverKeepsMoreThanHigher()
    {
        Assert.Equal(Far_Detail.Full, Far_Detail.ForLevel(0));
        for (var level = 1; level < Far_Detail.Levels; level++)
        {
            // Comparing each level with the one before it is enough to prove a strict fall over
            // the whole range.
            var (plainer, fuller) = (Far_Detail.ForLevel(level), Far_Detail.ForLevel(level - 1));
            Assert.True(plainer.LodBias < fuller.LodBias && plainer.DetailDistance < fuller.DetailDistance, $"level {level}");
            // Bias and distance scale what the scenes are built with: neither reaches zero.
            Assert.True(plainer.LodBias > 0f && plainer.DetailDistance > 0f);
        }
    }

    [Fact]
    public void BothReflectionFlagsEndWithTheStochasticOnesOn()
    {
        // Level 4 has no preset, so the reflection state checked below comes from the direct call
        // with both flags set.
        Store.SetInt("QualityLevel", 4);
        Load();
        scene.Loader!.Set_Reflection(true, true);
        Assert.True(scene.Stochastic.enabled.value);
        Assert.False(scene.Reflections.enabled.value);
        Assert.Equal(RenderingPath.Deferred, scene.Main.RenderingPath);
        Assert.Equal(RenderingPath.Forward, scene.Minimap.RenderingPath);
    }

    /// <summary>
    /// The values lie on both sides of the valid range 0 to 3. Each must leave the scene as built,
    /// not fall back to the nearest preset.
    /// </summary>
    [Theory]
    [InlineData(4)]
    [InlineData(7)]
    [InlineData(-1)]
    public void AStoredLevelWithoutAPresetLeavesTheSceneAsBuilt(int q)
    {
        Store.SetInt("QualityLevel", q);
        Load();
        Assert.Equal(1f, Screen.RenderScale);
        Assert.Equal(LightShadows.Hard, scene.Sun.Shadows);
        Assert.Equal(ShadowResolution.VeryHigh, scene.Sun.ShadowResolution);
        Assert.Equal(PostProcessAntialiasing.None, scene.MainLayer.AntialiasingMode);
        Assert.True(scene.MainFog.Enabled);
        Assert.False(scene.Reflections.enabled.value);
    }

    /// <summary>
    /// Two separate rules meet here. A maximum of exactly 1 hides the projector with the settings
    /// component, even at level 0. The tagged projector goes only at level 3 with a maximum other
    /// than 0, so (3, 2) hides just the tagged one and (2, 2) hides neither.
    /// </summary>
    [Theory]
    [InlineData(0, 1, false, true)]
    [InlineData(2, 1, false, true)]
    [InlineData(3, 1, false, false)]
    [InlineData(3, 2, true, false)]
    [InlineData(3, 0, true, true)]
    [InlineData(2, 2, true, true)]
    public void ProjectorsGoByExactlyOneOrByTheTagAtMaximumGraphics(int q, int maximum, bool settingsProjectorShown, bool taggedShown)
    {
        Store.SetInt("QualityLevel", q);
        Store.SetInt("maximumGraphics", maximum);
        Load();
        Assert.Equal(settingsProjectorShown, scene.SettingsProjector.ActiveSelf);
        Assert.Equal(taggedShown, scene.TaggedProjector.ActiveSelf);
    }

    /// <summary>
    /// Only a stored 1 shows the shafts; 2 counts as off, and the scene's own disable flag wins
    /// over a stored 1.
    /// </summary>
    [Theory]
    [InlineData(false, 1, true)]
    [InlineData(false, 0, false)]
    [InlineData(false, 2, false)]
    [InlineData(true, 1, false)]
    public void SunShaftsFollowTheStoreUnlessTheSceneDisablesThem(bool disabled, int stored, bool shown)
    {
        disableSunShaft = disabled;
        Store.SetInt("Sun Shaft", stored);
        Store.SetInt("QualityLevel", 4);
        Load();
        Assert.Equal(shown, scene.MainShafts.Enabled);
        Assert.Equal(shown, scene.IntroShafts.Enabled);
    }

    /// <summary>
    /// The first two rows start the fog in the opposite state, so the switch is visible. With 2 the
    /// built state must survive, whether it was on or off.
    /// </summary>
    [Theory]
    [InlineData(0, true, false)]
    [InlineData(1, false, true)]
    [InlineData(2, true, true)]
    [InlineData(2, false, false)]
    public void LocalFogFollowsWheelSmokeZeroAndOneAndIsAlwaysRetinted(int smoke, bool builtActive, bool active)
    {
        Store.SetInt("Wheel Smoke", smoke);
        Store.SetInt("QualityLevel", 4);
        SceneManager.Register("Track", _ =>
        {
            scene = new GraphicsScene();
            scene.LocalFog.SceneObject.SetActive(builtActive);
        });
        SceneManager.LoadScene("Track");
        Host.Run(2);
        Assert.Equal(active, scene.LocalFog.SceneObject.ActiveSelf);
        // The tint is checked in the inactive cases too, so hiding the fog must not skip the
        // colour.
        Assert.Equal(new Color(0.5f, 0.6f, 0.7f, 1f), scene.LocalFogRenderer.SharedMaterial.Color);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(2, true)]
    public void MotionBlurIsOnForAnyStoredChoiceButZero(int stored, bool on)
    {
        Store.SetInt("motionBlur", stored);
        Load();
        // The override has to be set for a stored 0 as well, so that off is an explicit value in
        // the profile.
        Assert.True(scene.Blur.enabled.overrideState);
        Assert.Equal(on, scene.Blur.enabled.value);
    }

    /// <summary>
    /// For both position keys a stored 3 means shown and 0 means hidden. The audio source and the
    /// standings are assigned inside the builder, before the first frame applies the store.
    /// </summary>
    [Fact]
    public void MusicAndPositionDisplaysComeFromTheStore()
    {
        Store.SetFloat("Music", 0.3f);
        Store.SetInt("ShowLocalPosition", 3);
        Store.SetInt("ShowPositionUI", 0);
        Race_Manager race = null!;
        SceneObject standings = null!;
        Engine.Audio.AudioSource music = null!;
        SceneManager.Register("Track", _ =>
        {
            scene = new GraphicsScene();
            music = scene.Loader!.SceneObject.AddComponent<Engine.Audio.AudioSource>();
            scene.Loader.music = music;
            standings = new SceneObject("Standings");
            race = new SceneObject("Race Manager").AddComponent<Race_Manager>();
            race.positionUI = standings;
        });
        SceneManager.LoadScene("Track");
        Host.Run(2);
        Assert.Equal(0.3f, music.Volume);
        Assert.True(race.showLocalPosition);
        Assert.False(standings.ActiveSelf);
    }

    [Fact]
    public void WheelSmokeOfEveryCarTakesTheSceneColour()
    {
        TestCar car = null!;
        SceneManager.Register("Track", _ =>
        {
            scene = new GraphicsScene();
            // The car is created after the loader, so the loader must look for cars when it
            // applies the settings, not when it is constructed.
            car = new TestCar();
            car.Audio.wheelSmokes = new[] { Smoke(), Smoke() };
        });
        SceneManager.LoadScene("Track");
        Host.Run(2);
        foreach (var smoke in car.Audio.wheelSmokes)
            Assert.Equal(new Color(0.9f, 0.8f, 0.7f, 1f), smoke.GetComponent<Engine.Particles.ParticleSystemRenderer>()!.SharedMaterial.Color);
    }

    /// <summary>
    /// The colour is read from the particle renderer's shared material, so each smoke object needs
    /// a renderer as well as a particle system.
    /// </summary>
    private static SceneObject Smoke()
    {
        var o = new SceneObject("Wheel Smoke");
        o.AddComponent<Engine.Particles.ParticleSystem>();
        o.AddComponent<Engine.Particles.ParticleSystemRenderer>();
        return o;
    }
}
