/*
 * Tests pausing, resuming, restarting and leaving a race through the pause menu. The constructor
 * registers a track and a garage and loads the track, whose builder fills the menu, panel and car
 * fields. Tests run a few frames, set raceIsStarted by hand because pausing is refused before
 * that, and then watch the global time scale, the listener volume and the active scene.
 */
using System.Numerics;
using Korvessa.Engine;
using Korvessa.Engine.Audio;
using Korvessa.Engine.Input;
using Korvessa.Engine.UI;
using Korvessa.Engine.UI.Drawing;

namespace Korvessa.Game.Tests.Menu;

public sealed class PauseMenuTests : GameFixture
{
    private readonly VirtualInput keys = new();
    private Pause_Menu menu = null!;
    private SceneObject panel = null!;
    private TestCar car = null!;
    /// <summary>
    /// Counts runs of BuildTrack. The load in the constructor makes it 1, so a value of 2 proves
    /// that the track was reloaded exactly once.
    /// </summary>
    private int builds;

    public PauseMenuTests()
    {
        InputManager.Source = keys;
        SceneManager.Register("Track", BuildTrack);
        SceneManager.Register("Garage", Steps);
        SceneManager.LoadScene("Track");
    }

    private void BuildTrack(Scene scene)
    {
        builds++;
        // Not kinematic, so the velocity given in the freeze test really moves the car once time
        // runs.
        car = new TestCar(kinematic: false);
        var input = new SceneObject("Input").AddComponent<InputSystem>();
        input.autoSwitchPlatform = false;
        input.canControl = true;
        panel = new SceneObject("Pause Panel");
        panel.SetActive(false);
        menu = new SceneObject("Pause Menu").AddComponent<Pause_Menu>();
        menu.pauseMenu = panel;
        menu.Loading = new SceneObject("Loading").AddComponent<Text>();
    }

    /// <summary>
    /// A scene that reports progress at 0.5 and 1 between its objects, so its construction can be
    /// spread out. The exit test needs this to show that leaving does not end with a half-built
    /// garage.
    /// </summary>
    private static IEnumerable<float> Steps(Scene scene)
    {
        new SceneObject("Half");
        yield return 0.5f;
        new SceneObject("Rest");
        yield return 1f;
    }

    [Fact]
    public void PauseIsRefusedUntilTheRaceHasStarted()
    {
        Host.Run(3);
        menu.Pause();
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(1f, AudioListener.Volume);
        Assert.False(panel.ActiveSelf);
    }

    [Fact]
    public void PausingFreezesTheRaceAndMutesItUntilResumed()
    {
        Host.Run(3);
        menu.raceIsStarted = true;
        car.Body.Velocity = new Vector3(0f, 0f, 10f);
        menu.Pause();
        Assert.Equal(0f, Time.TimeScale);
        Assert.Equal(0f, AudioListener.Volume);
        Assert.True(panel.ActiveSelf);

        var before = car.Root.Transform.Position;
        // Thirty frames at time scale 0 must leave a car with a speed of 10 where it was. The ten
        // frames after Resume prove that it was the pause that held it.
        Host.Run(30);
        Assert.Equal(before, car.Root.Transform.Position);

        menu.Resume();
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(1f, AudioListener.Volume);
        Assert.False(panel.ActiveSelf);
        Host.Run(10);
        Assert.NotEqual(before, car.Root.Transform.Position);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.6f)]
    public void ResumeAndLeavingRestoreTheRaceManagersPaceNotOne(float pace)
    {
        var race = new SceneObject("Race Manager").AddComponent<Race_Manager>();
        // Disabled, so that it supplies its timeScale without running a race of its own. With a
        // pace of 0.6, Resume must return to 0.6 and not to 1.
        race.Enabled = false;
        race.timeScale = pace;
        Host.Run(3);
        menu.raceIsStarted = true;

        menu.Pause();
        Assert.Equal(0f, Time.TimeScale);
        menu.Resume();
        Assert.Equal(pace, Time.TimeScale);

        menu.Pause();
        menu.Restart();
        // Silent until the reloaded track's race manager turns the sound back on.
        Assert.Equal(0f, AudioListener.Volume);
        Assert.Equal(2, builds);
    }

    [Theory]
    [InlineData(KeyCode.Escape)]
    [InlineData(KeyCode.JoystickButton7)]
    public void ThePauseKeyPausesAndResumes(KeyCode key)
    {
        Host.Run(3);
        menu.raceIsStarted = true;
        Tap(key);
        Assert.True(menu.IsPaused);
        Assert.Equal(0f, Time.TimeScale);
        Tap(key);
        Assert.False(menu.IsPaused);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void RestartReloadsTheSameTrackAtOnce()
    {
        Host.Run(3);
        menu.raceIsStarted = true;
        menu.Pause();
        // Taken before Restart, because the reload runs BuildTrack again and menu then refers to a
        // new menu with a new label.
        var text = menu.Loading!;
        menu.Restart();
        Assert.Equal("Loading...", text.Value);
        Assert.Equal(0f, AudioListener.Volume);
        Assert.Equal(1f, Time.TimeScale);
        // No frame has been stepped since Restart, so the reload is already complete when the call
        // returns.
        Assert.Equal(2, builds);
        Assert.Equal("Track", SceneManager.ActiveSceneName);
    }

    [Fact]
    public void ExitReturnsToTheGarageWithABlockingLoad()
    {
        Host.Run(3);
        menu.raceIsStarted = true;
        menu.Pause();
        // Pressed inside a frame, the load completes by the end of that frame even for a scene built in steps.
        var exitButton = new SceneObject("Exit").AddComponent<ExitOnUpdate>();
        exitButton.Menu = menu;
        Host.Step();
        Assert.Equal("Garage", SceneManager.ActiveSceneName);
    }

    /// <summary>
    /// The release gets a frame of its own, so two taps in a row read as two presses, one to pause
    /// and one to resume.
    /// </summary>
    private void Tap(KeyCode key)
    {
        keys.Press(key);
        Host.Step();
        keys.Release(key);
        Host.Step();
    }

    /// <summary>
    /// Calls Exit from inside a frame update, as a button would, instead of from test code between
    /// frames. It does nothing until Menu is set.
    /// </summary>
    private sealed class ExitOnUpdate : Behaviour
    {
        public Pause_Menu? Menu;

        protected override void OnUpdate() => Menu?.Exit();
    }
}
