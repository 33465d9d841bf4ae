/*
 * Tests the component that prepares the profile and engine state when the garage scene loads, and
 * that handles the quit and reset keys there. The constructor only registers the scene; a test may
 * set Configure, then calls LoadGarage, whose builder creates the component and its exit menu. The
 * defaults are in the profile as soon as LoadGarage returns, with no frame stepped, whereas the
 * key tests need Host.Step to deliver input.
 */
using System.Text.Json;
using Korvessa.Engine;
using Korvessa.Engine.Audio;
using Korvessa.Engine.Input;
using Korvessa.Engine.Storage;

namespace Korvessa.Game.Tests.Menu;

public sealed class MainUtilityTests : GameFixture
{
    private readonly VirtualInput keys = new();
    /// <summary>
    /// Null until the first LoadGarage. Each further load runs the builder again and replaces both
    /// this and exitMenu with new objects.
    /// </summary>
    private MainUtility utility = null!;
    private SceneObject exitMenu = null!;

    public MainUtilityTests()
    {
        InputManager.Source = keys;
        SceneManager.Register("Garage", scene =>
        {
            utility = new SceneObject("Main Utility").AddComponent<MainUtility>();
            exitMenu = new SceneObject("Exit Menu");
            exitMenu.SetActive(false);
            utility.exitMenu = exitMenu;
            // Runs inside the scene builder, so a test's settings are on the component before its
            // startup work reads them.
            Configure?.Invoke(utility);
        });
    }

    private Action<MainUtility>? Configure { get; set; }

    private static ProfileStore Store => ProfileStore.Current;

    private void LoadGarage() => SceneManager.LoadScene("Garage");

    [Fact]
    public void FirstLaunchWritesEveryDefault()
    {
        // A size other than the 1280 by 720 restored at the end, so that OriginalX and OriginalY
        // can be seen to come from the screen and not from constants.
        Application.ScreenWidth = 1600;
        Application.ScreenHeight = 900;
        LoadGarage();

        var ints = new (string Key, int Value)[]
        {
            ("FirstRun", 3), ("Target FPS", 60), ("OriginalX", 1600), ("OriginalY", 900), ("QualityLevel", 2),
            ("ControlType", 0), ("CarColor0", 0), ("ShowPositionUI", 3), ("Car0", 3), ("Level0", 3),
            ("Award_Level_0", 3), ("Award_Level_1", 3), ("Award_Level_2", 3), ("Award_Level_3", 3),
            ("TotalScores", 1400), ("Display FPS", 0), ("Sun Shaft", 0), ("Dynamic Camera", 1), ("Wheel Smoke", 1),
            ("AIDifficulty", 1),
        };
        foreach (var (key, value) in ints)
            Assert.True(Store.GetInt(key) == value, $"{key} reads {Store.GetInt(key)}, expected {value}");
        Assert.Equal(100f, Store.GetFloat("accelSensibility"));
        Assert.Equal(250f, Store.GetFloat("SteeringWheelSens"));
        Assert.Equal(0.5f, Store.GetFloat("Music"));

        // Keys the first run leaves missing read 0: car 1 and track 1 locked, track 4's award "first".
        Assert.Equal(0, Store.GetInt("Car1"));
        Assert.Equal(0, Store.GetInt("Level1"));
        Assert.Equal(0, Store.GetInt("Award_Level_4"));
        Assert.Equal(0, Store.GetInt("CarID"));
        // The screen size is static state that outlives this instance, so it is put back.
        Application.ScreenWidth = 1280;
        Application.ScreenHeight = 720;
    }

    [Fact]
    public void FirstRunIsTheLastValueWritten()
    {
        var dir = Directory.CreateTempSubdirectory("korvessa-firstrun");
        try
        {
            var path = Path.Combine(dir.FullName, "profile.json");
            // GetInt cannot reveal the order of writing, so this test uses a profile on disk,
            // saves it and reads the key order from the JSON.
            ProfileStore.Current = ProfileStore.Open(path);
            LoadGarage();
            Assert.True(Store.Save());

            // The file keeps the ints in the order they were first written.
            using var json = JsonDocument.Parse(File.ReadAllBytes(path));
            var ints = json.RootElement.GetProperty("ints").EnumerateObject().Select(p => p.Name).ToList();
            // With the marker written last, a first run that stops partway is not recorded as
            // done. Finding "Wheel Smoke" as well shows that the other defaults really are in the
            // list that FirstRun closes.
            Assert.Equal("FirstRun", ints[^1]);
            Assert.Contains("Wheel Smoke", ints);
        }
        finally
        {
            // The in-memory profile goes back in before the folder is deleted, so the current
            // store no longer points at a file that is gone.
            ProfileStore.Current = ProfileStore.InMemory();
            dir.Delete(recursive: true);
        }
    }

    [Fact]
    public void ALaterLaunchLeavesStoredValuesAloneAndRewritesOnlyTheFrameCap()
    {
        // The first load fills the profile. The values changed after it differ from the defaults,
        // so a second load that wrote the defaults again would be noticed.
        LoadGarage();
        Store.SetInt("TotalScores", 77);
        Store.SetInt("Award_Level_0", 0);
        Store.SetFloat("Music", 0.2f);
        Store.SetInt("Car3", 3);

        Configure = u => u.targetFPS = 90;
        LoadGarage();

        Assert.Equal(77, Store.GetInt("TotalScores"));
        Assert.Equal(0, Store.GetInt("Award_Level_0"));
        Assert.Equal(0.2f, Store.GetFloat("Music"));
        Assert.Equal(3, Store.GetInt("Car3"));
        Assert.Equal(90, Store.GetInt("Target FPS"));
    }

    [Theory]
    [InlineData(60)]
    [InlineData(25)]
    [InlineData(20)]
    public void TheGarageAppliesTheFrameCapWhateverItsValue(int fps)
    {
        Configure = u => u.targetFPS = fps;
        LoadGarage();
        Assert.Equal(fps, Time.TargetFrameRate);
        Assert.Equal(fps, Store.GetInt("Target FPS"));
    }

    [Fact]
    public void LoadingTheGarageUndoesAPausedRace()
    {
        AudioListener.Volume = 0f;
        Time.TimeScale = 0f;
        LoadGarage();
        Assert.Equal(1f, AudioListener.Volume);
        Assert.Equal(1f, Time.TimeScale);
    }

    /// <summary>
    /// Presets run from VeryLow, 0, to Ultra, 4. The casts 7 and -1 fall outside the enum, so
    /// nothing is stored and the missing key reads 0; the rest of the first run still completes, as
    /// FirstRun shows.
    /// </summary>
    [Theory]
    [InlineData(Quality_Level.VeryLow, 0)]
    [InlineData(Quality_Level.Ultra, 4)]
    [InlineData((Quality_Level)7, null)]
    [InlineData((Quality_Level)(-1), null)]
    public void TheDefaultQualityIsWrittenOnlyWhenItIsAPreset(Quality_Level level, int? stored)
    {
        Configure = u => u.defaultQualityLevel = level;
        LoadGarage();
        Assert.Equal(stored ?? 0, Store.GetInt("QualityLevel"));
        Assert.Equal(3, Store.GetInt("FirstRun"));
    }

    [Fact]
    public void EscapeTogglesTheQuitConfirmation()
    {
        LoadGarage();
        Host.Step();
        Tap(KeyCode.Escape);
        Assert.True(exitMenu.ActiveSelf);
        Tap(KeyCode.Escape);
        Assert.False(exitMenu.ActiveSelf);
    }

    [Fact]
    public void TheResetKeyEmptiesTheProfileUntilTheGarageLoadsAgain()
    {
        LoadGarage();
        Store.SetInt("Car2", 3);
        Host.Step();

        // The reset must log exactly one entry, and the capture covers just the key press so that
        // messages from loading are not counted.
        using (var log = Log.Capture())
        {
            Tap(KeyCode.H);
            Assert.Single(log.Entries);
        }

        Assert.Equal(0, Store.GetInt("Car0"));
        Assert.Equal(0, Store.GetInt("Car2"));
        Assert.Equal(0, Store.GetInt("TotalScores"));
        Assert.Equal(0, Store.GetInt("FirstRun"));
        // Further frames do not bring the defaults back; that happens in the load below, which
        // treats the emptied profile as a first launch. Car2, bought before the reset, therefore
        // stays lost.
        Host.Run(3);
        Assert.Equal(0, Store.GetInt("TotalScores"));

        LoadGarage();
        Assert.Equal(3, Store.GetInt("Car0"));
        Assert.Equal(0, Store.GetInt("Car2"));
        Assert.Equal(1400, Store.GetInt("TotalScores"));
    }

    [Fact]
    public void ShowHideHelpersAndClickIgnoreMissingTargets()
    {
        LoadGarage();
        var panel = new SceneObject("Panel");
        utility.SetFalse(panel);
        Assert.False(panel.ActiveSelf);
        utility.ToggleObject(panel);
        Assert.True(panel.ActiveSelf);
        // These calls have no result to compare: the test passes if none of them throws, including
        // the click with no sound set up by this fixture.
        utility.SetTrue(null);
        utility.SetFalse(null);
        utility.ToggleObject(null);
        utility.Click_Sound();
    }

    /// <summary>
    /// Takes two frames, one with the key down and one with it up, so that a second tap of the same
    /// key counts as a new press and not as a held key.
    /// </summary>
    private void Tap(KeyCode key)
    {
        keys.Press(key);
        Host.Step();
        keys.Release(key);
        Host.Step();
    }
}
