/*
 * Drives the pause menu through one real race with scripted keys, checking when Escape is ignored,
 * what a pause stops and what Restart brings back. The constructor swaps in process-wide state
 * (input source, profile, fixed seed, registered scenes) before it loads the track, and Dispose
 * resets the engine for the next test. The single test then follows the race in order: start
 * panel, countdown, running, paused, resumed, paused again and restarted. Time moves only when the
 * host is stepped, at 60 frames to the second.
 */
using Korvessa.Engine;
using Korvessa.Engine.Audio;
using Korvessa.Engine.Host;
using Korvessa.Engine.Input;
using Korvessa.Engine.Storage;
using Korvessa.Engine.UI.Events;

namespace Korvessa.Content.Tests.Garage;

/// <summary>The pause menu over the real race on the first track, from the keyboard.</summary>
public sealed class PauseInTheRaceTests : IDisposable
{
    private readonly HeadlessHost host = new(1f / 60f);
    private readonly VirtualInput keys = new();

    public PauseInTheRaceTests()
    {
        Log.PrintToConsole = false;
        Application.Reset();
        ProfileStore.Current = ProfileStore.InMemory();
        InputManager.Source = keys;
        SceneManager.FixedSeed = 5;
        GameScenes.RegisterAll(new LaunchOptions { Race = true, Intro = false });
        // The rally car, bought and chosen in the garage earlier.
        ProfileStore.Current.SetInt("Car2", 3);
        ProfileStore.Current.SetInt("CarID", 2);
        SceneManager.LoadScene(GameScenes.RaceTrack1);
        host.Step();
    }

    public void Dispose()
    {
        InputManager.Source = new VirtualInput();
        SceneManager.FixedSeed = null;
        Application.Reset();
        Log.PrintToConsole = true;
    }

    /// <summary>
    /// Looked up on each use, so after a restart this gives the new scene's manager and not the old
    /// one.
    /// </summary>
    private static Race_Manager Race => SceneObject.FindFirst<Race_Manager>()!;

    private static Pause_Menu Menu => SceneObject.FindFirst<Pause_Menu>()!;

    private void Tap(KeyCode key)
    {
        keys.Press(key);
        host.Step();
        keys.Release(key);
        host.Run(2);
    }

    [Fact]
    public void PauseWaitsForTheStartThenFreezesMutesResumesAndRestartsTheSameCarAndTrack()
    {
        Assert.True(host.RunUntil(() => Race.canStart, 600), "the start panel did not come up");
        Tap(KeyCode.Escape);
        Assert.False(Menu.IsPaused);

        Race.StartRace_Button();
        // During the countdown the pause key still does nothing.
        host.Run(30);
        Assert.False(Race.RaceStarted);
        Tap(KeyCode.Escape);
        Assert.False(Menu.IsPaused);
        Assert.True(host.RunUntil(() => Race.RaceStarted, 600), "the race did not start");

        var player = Race.playerPosition!.Transform;
        Tap(KeyCode.Escape);
        // Read after Tap has already run its frames, so both samples lie inside the pause. Thirty
        // frames at normal pace would add about half a second, far beyond the two decimals
        // compared below.
        var clock = Time.GameTime;
        Assert.True(Menu.IsPaused);
        Assert.Equal(0f, Time.TimeScale);
        Assert.Equal(0f, AudioListener.Volume);
        Assert.Equal("Pause Resume Button", EventSystem.Current.SelectedObject?.Name);
        var frozen = player.Position;
        host.Run(30);
        Assert.Equal(frozen, player.Position);
        Assert.Equal(clock, Time.GameTime, 2);

        // Enter on Resume: the race's own pace and the sound come back.
        Tap(KeyCode.Return);
        Assert.False(Menu.IsPaused);
        Assert.Equal(Race.timeScale, Time.TimeScale);
        Assert.Equal(1f, AudioListener.Volume);

        // Pause again, down to Restart: the same track again with the same car.
        Tap(KeyCode.Escape);
        Tap(KeyCode.DownArrow);
        Assert.Equal("Pause Restart Button", EventSystem.Current.SelectedObject?.Name);
        // Kept so that the check after Restart can tell a real reload from a menu that merely
        // closed.
        var before = Race;
        Tap(KeyCode.Return);
        Assert.Equal(GameScenes.RaceTrack1, SceneManager.ActiveSceneName);
        Assert.NotSame(before, Race);
        host.Run(2);
        // The car is instantiated from a prefab, so the "(Clone)" suffix has to go before its name
        // can be compared.
        Assert.Equal("RallyCar", Race.playerPosition!.SceneObject.Name.Replace("(Clone)", "").Trim());
        Assert.False(Menu.IsPaused);
    }
}
