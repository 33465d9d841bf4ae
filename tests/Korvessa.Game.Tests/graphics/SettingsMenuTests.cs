/*
 * Drives SettingsMenu as a player would: a test sets a control's value, calls the matching handler
 * and checks both the store and the live scene. Build creates the graphics scene, a race manager,
 * two cars and the menu with its controls, and Load runs it for two frames so the stored values
 * are in place. Handlers differ in when they take effect. Most store and apply at once, the
 * quality preset is applied at once but stored only by Close_Save, and the two position toggles
 * act at the end of the frame.
 */
using Korvessa.Engine;
using Korvessa.Engine.Rendering;
using Korvessa.Engine.Rendering.PostProcessing;
using Korvessa.Engine.Storage;
using Korvessa.Engine.UI;
using Korvessa.Engine.UI.Controls;
using Korvessa.Engine.UI.Drawing;

namespace Korvessa.Game.Tests.Graphics;

public sealed class SettingsMenuTests : GameFixture
{
    /// <summary>
    /// Build fills these fields anew on every load, so a reference taken from them before a reload
    /// belongs to the old scene.
    /// </summary>
    private GraphicsScene scene = null!;
    private SettingsMenu menu = null!;
    private Race_Manager race = null!;
    private SceneObject standings = null!;
    private Car_Position[] cars = null!;

    private ProfileStore Store => ProfileStore.Current;

    private void Load()
    {
        SceneManager.Register("Track", _ => Build());
        SceneManager.LoadScene("Track");
        Host.Run(2);
    }

    /// <summary>
    /// Runs inside the scene registration callback, so every control is assigned before the first
    /// frame, in time for the menu to show the stored values.
    /// </summary>
    private void Build()
    {
        scene = new GraphicsScene();
        standings = new SceneObject("Standings");
        race = new SceneObject("Race Manager").AddComponent<Race_Manager>();
        race.positionUI = standings;
        cars = new[] { new SceneObject("Car A").AddComponent<Car_Position>(), new SceneObject("Car B").AddComponent<Car_Position>() };
        foreach (var car in cars)
        {
            var marker = new SceneObject("Marker");
            marker.SetParent(car.SceneObject, keepWorldPose: false);
            car.localPositions = new[] { marker };
            // Markers start hidden, so a visible one later proves that the places toggle switched
            // it on.
            marker.SetActive(false);
        }


        var canvas = UIFactory.Canvas("Settings");
        var o = new SceneObject("Settings Menu");
        menu = o.AddComponent<SettingsMenu>();
        // The position of an option is the number that gets stored, so the order matters: "High"
        // has to be 3, and "On (keep projectors)" has to be 2.
        menu.qualityLevel = UIFactory.Dropdown(canvas, new[] { "Very low", "Low", "Medium", "High" });
        menu.maximumGraphics = UIFactory.Dropdown(canvas, new[] { "Off", "On", "On (keep projectors)" });
        menu.motionBlur = UIFactory.Dropdown(canvas, new[] { "Off", "On" });
        menu.sunShaft = UIFactory.Dropdown(canvas, new[] { "Off", "On" });
        menu.wheelSmoke = UIFactory.Dropdown(canvas, new[] { "Off", "On", "Keep" });
        menu.displayFPS = UIFactory.Dropdown(canvas, new[] { "Off", "On" });
        menu.controlType = UIFactory.Dropdown(canvas, new[] { "Arrows", "Joystick", "Tilt" });
        menu.musicVolume = UIFactory.Slider(canvas);
        menu.musicVolumeInfo = UIFactory.Label(canvas, "Music", 20f);
        // The range reaches 200, so the tilt value of 40 used below fits; the music slider is
        // created with its default range.
        menu.AccelSensibility = UIFactory.Slider(canvas, 0f, 200f);
        menu.AccelSensibilityInfo = UIFactory.Label(canvas, "Tilt", 20f);
        menu.positionUI = UIFactory.Toggle(canvas, "Standings");
        menu.localPosition = UIFactory.Toggle(canvas, "Places");
    }

    /// <summary>
    /// The choice must have the right visibility as soon as the scene starts, before any handler is
    /// called.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(2, false)]
    [InlineData(3, true)]
    public void TheMaximumGraphicsChoiceShowsOnlyAtTheHighPreset(int stored, bool shown)
    {
        Store.SetInt("QualityLevel", stored);
        Load();
        Assert.Equal(shown, menu.maximumGraphics!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void ChoosingHighShowsMaximumGraphicsAndChoosingMediumHidesItKeepingItsStoredValue()
    {
        Store.SetInt("QualityLevel", 2);
        Store.SetInt("maximumGraphics", 1);
        Load();
        menu.qualityLevel!.Value = 3;
        menu.Set_QualityLevel();
        Assert.True(menu.maximumGraphics!.SceneObject.ActiveSelf);
        menu.qualityLevel.Value = 2;
        menu.Set_QualityLevel();
        Assert.False(menu.maximumGraphics.SceneObject.ActiveSelf);
        // Hiding the dropdown must not reset its setting, so returning to High later brings the
        // player's earlier choice back.
        Assert.Equal(1, Store.GetInt("maximumGraphics"));
    }

    [Fact]
    public void MaximumGraphicsAtHighIsStoredAtOnceAndSwitchesScaleAndReflections()
    {
        Store.SetInt("QualityLevel", 3);
        Load();
        Assert.Equal(0.7f, Screen.RenderScale);
        Assert.True(scene.Reflections.enabled.value);

        // Maximum graphics goes on and then off again in one scene. The scale has to return to
        // exactly 0.7, and the two kinds of reflections must swap both ways, so neither stays on
        // beside the other.
        menu.maximumGraphics!.Value = 1;
        menu.Set_MaximumGraphics();
        Assert.Equal(1, Store.GetInt("maximumGraphics"));
        Assert.Equal(0.77f, Screen.RenderScale);
        Assert.True(scene.Stochastic.enabled.value);
        Assert.False(scene.Reflections.enabled.value);
        // The menu's form hides no projectors; only the next scene start does.
        Assert.True(scene.TaggedProjector.ActiveSelf);

        menu.maximumGraphics.Value = 0;
        menu.Set_MaximumGraphics();
        Assert.Equal(0.7f, Screen.RenderScale);
        Assert.False(scene.Stochastic.enabled.value);
        Assert.True(scene.Reflections.enabled.value);
    }

    [Fact]
    public void APresetIsAppliedAtOnceButStoredOnlyOnCloseSoLeavingWithoutCloseKeepsTheOldOne()
    {
        Store.SetInt("QualityLevel", 1);
        Load();
        menu.qualityLevel!.Value = 3;
        menu.Set_QualityLevel();
        Assert.Equal(PostProcessAntialiasing.Temporal, scene.MainLayer.AntialiasingMode);
        Assert.Equal(1, Store.GetInt("QualityLevel"));
        // The intro's cameras keep what the scene start gave them.
        Assert.Equal(RenderingPath.Forward, scene.Intro.RenderingPath);

        // Loading again without Close_Save drops the choice of 3. The stored level 1 comes back,
        // seen as no antialiasing and a scale of 0.5, and scene and menu now refer to the new
        // objects.
        SceneManager.LoadScene("Track");
        Host.Run(2);
        Assert.Equal(PostProcessAntialiasing.None, scene.MainLayer.AntialiasingMode);
        Assert.Equal(0.5f, Screen.RenderScale);

        menu.qualityLevel!.Value = 2;
        menu.Set_QualityLevel();
        // Close_Save is the step that writes the level; the earlier check shows that
        // Set_QualityLevel alone leaves the store unchanged.
        menu.Close_Save();
        Assert.Equal(2, Store.GetInt("QualityLevel"));
    }

    [Fact]
    public void EveryOtherControlIsStoredAtOnce()
    {
        // Level 4 has no preset, so the blur and shafts checked below are switched by their own
        // handlers.
        Store.SetInt("QualityLevel", 4);
        Load();
        // The counter is added after the menu has started, so Set_DisplayFPS must be able to reach
        // one that did not exist at that time.
        var fps = new SceneObject("FPS").AddComponent<FPSCounter>();
        fps.panel = new SceneObject("FPS Panel");

        menu.motionBlur!.Value = 1;
        menu.Set_MotionBlur();
        menu.sunShaft!.Value = 1;
        menu.Set_SunShaft();
        menu.displayFPS!.Value = 0;
        menu.Set_DisplayFPS();
        menu.controlType!.Value = 2;
        menu.Set_ControlType();
        menu.musicVolume!.Value = 0.25f;
        menu.Music_Volume();
        menu.AccelSensibility!.Value = 40f;
        menu.Accelometer_Sensibility();

        Assert.Equal(1, Store.GetInt("motionBlur"));
        Assert.True(scene.Blur.enabled.value);
        Assert.Equal(1, Store.GetInt("Sun Shaft"));
        Assert.True(scene.MainShafts.Enabled);
        Assert.Equal(0, Store.GetInt("Display FPS"));
        Assert.False(fps.panel.ActiveSelf);
        Assert.Equal(2, Store.GetInt("ControlType"));
        Assert.Equal(0.25f, Store.GetFloat("Music"));
        // The labels show the plain slider value: 0.25 stays "0.25", and 40 has no decimals.
        Assert.Equal("0.25", menu.musicVolumeInfo!.Value);
        Assert.Equal(40f, Store.GetFloat("accelSensibility"));
        Assert.Equal("40", menu.AccelSensibilityInfo!.Value);
    }

    /// <summary>
    /// Filling the slider from the store must not count as a move. The slider shows 0.7 while the
    /// label keeps the text from Build; the music handler is what changes it.
    /// </summary>
    [Fact]
    public void TheMusicLabelKeepsItsTextUntilTheSliderFirstMoves()
    {
        Store.SetFloat("Music", 0.7f);
        Load();
        Assert.Equal(0.7f, menu.musicVolume!.Value);
        Assert.Equal("Music", menu.musicVolumeInfo!.Value);
    }

    /// <summary>
    /// Choice 0 turns the cars' wheel effects off, and 1 turns the fog on. Choice 2 is stored, but
    /// cars and fog keep the state they had before the call.
    /// </summary>
    [Theory]
    [InlineData(0, false, false)]
    [InlineData(1, true, true)]
    [InlineData(2, true, false)]
    public void WheelSmokeSwitchesCarsOnlyAtZeroAndOne(int choice, bool carsAfter, bool fogAfter)
    {
        TestCar car = null!;
        SceneManager.Register("Track", _ =>
        {
            Build();
            car = new TestCar();
            // The fog starts hidden and the stored 2 makes the loader leave it so; a fog that
            // shows up later was therefore switched on by the menu.
            scene.LocalFog.SceneObject.SetActive(false);
        });
        Store.SetInt("Wheel Smoke", 2);
        SceneManager.LoadScene("Track");
        Host.Run(2);

        menu.wheelSmoke!.Value = choice;
        menu.Set_WheelSmoke();
        Assert.Equal(choice, Store.GetInt("Wheel Smoke"));
        Assert.Equal(carsAfter, car.Controller.enableWheelEffects);
        Assert.Equal(fogAfter, scene.LocalFog.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// Both toggles store 3 for on and 0 for off. Their handlers only schedule the work, so the
    /// value that counts is the one the toggle has when the frame ends, not when the handler is
    /// called.
    /// </summary>
    [Fact]
    public void ThePositionTogglesAreReadAndStoredAtTheEndOfTheFrame()
    {
        Store.SetInt("ShowPositionUI", 3);
        Load();
        Assert.True(menu.positionUI!.IsOn);

        // Changed, handled, then changed back within the same frame: the end of the frame sees it on.
        menu.positionUI.SetIsOnWithoutNotify(false);
        menu.Toggle_PositionUI();
        Assert.Equal(3, Store.GetInt("ShowPositionUI"));
        menu.positionUI.SetIsOnWithoutNotify(true);
        Host.Run(1);
        Assert.Equal(3, Store.GetInt("ShowPositionUI"));
        Assert.True(standings.ActiveSelf);

        menu.positionUI.SetIsOnWithoutNotify(false);
        menu.Toggle_PositionUI();
        // The standings are still visible here because no frame has ended since the handler ran.
        Assert.True(standings.ActiveSelf);
        Host.Run(1);
        Assert.Equal(0, Store.GetInt("ShowPositionUI"));
        Assert.False(standings.ActiveSelf);

        menu.localPosition!.SetIsOnWithoutNotify(true);
        menu.Toggle_LocalPosition();
        // The cars have not changed yet; after the next frame both the flag on each car and its
        // marker object must follow the toggle.
        Assert.All(cars, c => Assert.False(c.displayPosition));
        Host.Run(1);
        Assert.Equal(3, Store.GetInt("ShowLocalPosition"));
        Assert.All(cars, c => Assert.True(c.displayPosition));
        Assert.All(cars, c => Assert.True(c.localPositions[0].ActiveSelf));

        menu.localPosition.SetIsOnWithoutNotify(false);
        menu.Toggle_LocalPosition();
        Host.Run(1);
        Assert.Equal(0, Store.GetInt("ShowLocalPosition"));
        Assert.All(cars, c => Assert.False(c.displayPosition));
        Assert.All(cars, c => Assert.False(c.localPositions[0].ActiveSelf));
    }

    /// <summary>
    /// This scene has no loader, race manager, cars or frame rate counter, and several menu
    /// controls and both value labels stay null. The menu has to start and store its choices even
    /// though there is nothing to apply them to.
    /// </summary>
    [Fact]
    public void AMenuInASceneWithoutRaceInputOrCounterStillStoresEveryChoice()
    {
        SceneManager.Register("Garage", _ =>
        {
            var canvas = UIFactory.Canvas("Settings");
            menu = new SceneObject("Settings Menu").AddComponent<SettingsMenu>();
            menu.sunShaft = UIFactory.Dropdown(canvas, new[] { "Off", "On" });
            menu.wheelSmoke = UIFactory.Dropdown(canvas, new[] { "Off", "On" });
            menu.displayFPS = UIFactory.Dropdown(canvas, new[] { "Off", "On" });
            menu.positionUI = UIFactory.Toggle(canvas, "Standings");
            menu.musicVolume = UIFactory.Slider(canvas);
        });
        SceneManager.LoadScene("Garage");
        Host.Run(1);
        menu.sunShaft!.Value = 1;
        menu.Set_SunShaft();
        menu.wheelSmoke!.Value = 0;
        menu.Set_WheelSmoke();
        menu.displayFPS!.Value = 1;
        menu.Set_DisplayFPS();
        menu.musicVolume!.Value = 0.4f;
        menu.Music_Volume();
        menu.positionUI!.SetIsOnWithoutNotify(true);
        menu.Toggle_PositionUI();
        // The position toggle needs this frame, as it is stored at the frame's end; the other
        // handlers have already written their values.
        Host.Run(1);
        Assert.Equal(1, Store.GetInt("Sun Shaft"));
        Assert.Equal(0, Store.GetInt("Wheel Smoke"));
        Assert.Equal(1, Store.GetInt("Display FPS"));
        Assert.Equal(0.4f, Store.GetFloat("Music"));
        Assert.Equal(3, Store.GetInt("ShowPositionUI"));
    }
}
