/*
 * Checks that stored settings reach the real race scenes and that the settings panel works on top
 * of a paused race. Each test gets a fresh in-memory profile, scripted keys and a fixed seed from
 * the constructor, and Dispose resets the shared engine state. One test loads each registered
 * track with stored values and inspects the cameras, music and post-processing; the other plays
 * from the start panel to the pause menu, the settings panel and back to driving. Values must be
 * in the profile before the scene loads, because they are applied during loading and the first
 * frames.
 */
using Korvessa.Engine;
using Korvessa.Engine.Host;
using Korvessa.Engine.Input;
using Korvessa.Engine.Rendering;
using Korvessa.Engine.Rendering.PostProcessing;
using Korvessa.Engine.Storage;
using Korvessa.Engine.UI.Events;

namespace Korvessa.Content.Tests.Settings;

/// <summary>The settings in the real race scenes, headless.</summary>
public sealed class RaceSettingsTests : IDisposable
{
    private readonly HeadlessHost host = new(1f / 60f);
    private readonly VirtualInput keys = new();

    public RaceSettingsTests()
    {
        Log.PrintToConsole = false;
        Application.Reset();
        ProfileStore.Current = ProfileStore.InMemory();
        ProfileStore.Current.SetInt("FirstRun", 3);
        InputManager.Source = keys;
        SceneManager.FixedSeed = 5;
        GameScenes.RegisterAll(new LaunchOptions { Race = true });
    }

    public void Dispose()
    {
        InputManager.Source = new VirtualInput();
        SceneManager.FixedSeed = null;
        Application.Reset();
        Log.PrintToConsole = true;
    }

    private void Tap(KeyCode key)
    {
        keys.Press(key);
        host.Step();
        keys.Release(key);
        host.Run(2);
    }

    /// <summary>
    /// Yields one case for each registered track, so a track added to the list is tested without a
    /// change here. It is static and read before an instance exists, so it cannot depend on the
    /// constructor's setup.
    /// </summary>
    public static TheoryData<string> Tracks => new(GameScenes.Tracks.Select(t => t.SceneName));

    [Theory]
    [MemberData(nameof(Tracks))]
    public void EveryTrackHoldsALoaderWithItsMusicAndIntroCamerasAndAppliesTheStoredPreset(string track)
    {
        ProfileStore.Current.SetInt("QualityLevel", 3);
        ProfileStore.Current.SetFloat("Music", 0.3f);
        SceneManager.LoadScene(track);
        host.Run(2);

        var loaders = SceneObject.FindAll<Load_Settings>();
        Assert.Single(loaders);
        var loader = loaders[0];
        Assert.NotNull(loader.music);
        Assert.Equal(0.3f, loader.music.Volume);
        Assert.NotEmpty(loader.cutsceneCameras);
        foreach (var camera in loader.cutsceneCameras)
        {
            // The intro cameras have to match the main camera's deferred path, or the picture
            // would change when the intro hands over.
            Assert.Equal(RenderingPath.Deferred, camera.RenderingPath);
            Assert.Equal(PostProcessAntialiasing.Temporal, camera.GetComponent<PostProcessLayer>()!.AntialiasingMode);
            Assert.True(camera.GetComponent<GlobalFog>()!.Enabled);
        }

        var main = SceneObject.FindWithTag("MainCamera")!.GetComponent<Camera>()!;
        Assert.Equal(RenderingPath.Deferred, main.RenderingPath);
        // The minimap camera keeps the forward path even under a preset that moves the main camera
        // to deferred.
        Assert.Equal(RenderingPath.Forward, SceneObject.Find("Minimap_Camera")!.GetComponent<Camera>()!.RenderingPath);
        Assert.Equal(0.7f, Screen.RenderScale);
        var profile = SceneObject.FindFirst<PostProcessVolume>()!.Profile!;
        // The two reflection effects are alternatives here: this preset turns on the screen-space
        // one and leaves the stochastic one off.
        Assert.True(profile.GetSetting<ScreenSpaceReflections>()!.enabled.value);
        Assert.False(profile.GetSetting<Ostmere.Rendering.StochasticReflections>()!.enabled.value);
        Assert.NotNull(SceneObject.FindFirst<Frame_Rate_Governor>());
        Assert.NotNull(SceneObject.FindFirst<Frame_Time_Overlay>());
    }

    [Fact]
    public void ThePanelOpensOverThePauseMenuAndTheEscapeThatClosesItLeavesTheRacePaused()
    {
        // Registers the scenes again without the intro, which has to happen before the load below
        // to take effect.
        GameScenes.RegisterAll(new LaunchOptions { Race = true, Intro = false });
        SceneManager.LoadScene(GameScenes.RaceTrack1);
        var race = SceneObject.FindFirst<Race_Manager>()!;
        Assert.True(host.RunUntil(() => race.canStart, 900), "the start panel did not come up");
        race.StartRace_Button();
        Assert.True(host.RunUntil(() => race.RaceStarted, 600), "the race did not start");
        host.Run(10);

        Tap(KeyCode.Escape);
        var pause = SceneObject.FindFirst<Pause_Menu>()!;
        Assert.True(pause.IsPaused);
        var settingsButton = SceneObject.Find("Pause Settings Button")!.GetComponent<Engine.UI.Controls.Button>()!;
        // Selects the button directly, so the test does not depend on its place in the pause menu.
        EventSystem.Current.SetSelected(settingsButton.SceneObject);
        Tap(KeyCode.Return);
        var panel = SceneObject.FindFirst<Settings_Panel>(includeInactive: true)!;
        Assert.True(panel.IsOpen);

        // A key bound while paused drives the car once the race goes on.
        panel.Show_Page(3);
        host.Run(1);
        // Turning to the page put the keyboard on its first control, the throttle key, so Return
        // starts that rebinding.
        Tap(KeyCode.Return);
        Assert.Equal(Key_Bindings.Throttle, panel.rebinding!.Waiting);
        Tap(KeyCode.I);
        Assert.Equal((int)KeyCode.I, ProfileStore.Current.GetInt("Bind_Throttle"));

        // This Escape may close only the panel. The pause menu beneath must not react to the same
        // press, so the time scale stays at zero until the second one.
        Tap(KeyCode.Escape);
        Assert.False(panel.IsOpen);
        Assert.True(pause.IsPaused);
        Assert.Equal(0f, Time.TimeScale);

        Tap(KeyCode.Escape);
        Assert.False(pause.IsPaused);
        // Held instead of tapped, so the key is still down when the throttle is read after one
        // second of frames.
        keys.Press(KeyCode.I);
        host.Run(60);
        Assert.True(race.playerPosition!.GetComponent<EasyCarController>()!.throttleInput > 0.9f);
    }
}
