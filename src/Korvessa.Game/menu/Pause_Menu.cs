using Korvessa.Engine;
using Korvessa.Engine.Audio;
using Korvessa.Engine.UI;
using Korvessa.Engine.UI.Drawing;

namespace Korvessa;

/// <summary>
/// The track scene's pause menu: freezes and silences the race once it has started, and resumes,
/// restarts the track or goes back to the garage.
/// </summary>
public sealed class Pause_Menu : Behaviour
{
    public SceneObject? pauseMenu;
    public Text? Loading;
    public string GarageScene = "Garage";

    /// <summary>Set by the race start; pausing is refused before it.</summary>
    public bool raceIsStarted;

    /// <summary>Whether the pause panel is up (without a panel: whether the race is frozen).</summary>
    public bool IsPaused => pauseMenu != null ? pauseMenu.ActiveInHierarchy : Time.TimeScale == 0f;

    public void Pause()
    {
        if (!raceIsStarted)
            return;
        AudioListener.Volume = 0f;
        Time.TimeScale = 0f;
        pauseMenu?.SetActive(true);
    }

    public void Resume()
    {
        AudioListener.Volume = 1f;
        Time.TimeScale = RaceTimeScale();
        pauseMenu?.SetActive(false);
    }

    /// <summary>Loads this track again; car and track come back from the profile.</summary>
    public void Restart() => Leave(SceneManager.ActiveSceneName);

    /// <summary>Back to the garage.</summary>
    public void Exit() => Leave(GarageScene);

    private void Leave(string scene)
    {
        AudioListener.Volume = 0f;
        Time.TimeScale = RaceTimeScale();
        if (Loading != null)
            Loading.Value = "Loading...";
        if (!SceneManager.IsRegistered(scene))
        {
            Log.Warning("Pause menu: there is no scene named \"" + scene + "\".");
            return;
        }

        SceneManager.LoadScene(scene);
    }

    // The race manager owns the race's pace; without one the race runs at normal speed.
    private static float RaceTimeScale() => SceneObject.FindFirst<Race_Manager>(includeInactive: true)?.timeScale ?? 1f;

    public void SetTrue(SceneObject? target) => target?.SetActive(true);

    public void SetFalse(SceneObject? target) => target?.SetActive(false);

    public void ToggleObject(SceneObject? target) => target?.SetActive(!target.ActiveSelf);
}
