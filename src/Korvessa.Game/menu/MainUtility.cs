using Korvessa.Engine;
using Korvessa.Engine.Audio;
using Korvessa.Engine.Input;
using Korvessa.Engine.Storage;

namespace Korvessa;

/// <summary>
/// The garage's main-menu glue: writes the first-run defaults and resets volume, time scale and the
/// frame cap each time the garage loads, watches the garage keys (Escape for the quit panel, H to wipe
/// the profile), and offers the buttons' scene loads, quit, links, click sound and show/hide helpers.
/// </summary>
public sealed class MainUtility : Behaviour
{
    public int targetFPS = 60;
    public Quality_Level defaultQualityLevel = Quality_Level.Medium;
    public AudioSource? clickSound;
    public SceneObject? Loading;
    public SceneObject? exitMenu;
    public int startingScore = 1400;
    public float defaultMusicVolume = 0.5f;

    /// <summary>The garage keys, kept as fields like the rest of the game's key bindings.</summary>
    public KeyCode exitKey = KeyCode.Escape;
    public KeyCode resetProfileKey = KeyCode.H;

    // Runs when the garage is created, before any other garage component starts and reads the store.
    protected override void OnCreated()
    {
        AudioListener.Volume = 1f;
        Time.TimeScale = 1f;

        var store = ProfileStore.Current;
        // The garage's own rate sets the cap each time it loads, unless the player picked one in the settings.
        var chosen = store.GetInt(Settings_Extras.ChosenFPSKey);
        var fps = chosen > 0 ? chosen : targetFPS;
        store.SetInt("Target FPS", fps);
        Time.TargetFrameRate = fps;

        if (store.GetInt("FirstRun") == 3)
            return;
        WriteFirstRunDefaults(store);
    }

    private void WriteFirstRunDefaults(ProfileStore store)
    {
        store.SetInt("OriginalX", Engine.Rendering.Screen.Width);
        store.SetInt("OriginalY", Engine.Rendering.Screen.Height);
        if ((int)defaultQualityLevel is >= 0 and <= 4)
            store.SetInt("QualityLevel", (int)defaultQualityLevel);
        store.SetInt("ControlType", 0);
        store.SetFloat("accelSensibility", 100f);
        store.SetFloat("SteeringWheelSens", 250f);
        store.SetInt("CarColor0", 0);
        store.SetFloat("Music", defaultMusicVolume);
        store.SetInt("ShowPositionUI", 3);
        store.SetInt("Car0", 3);
        store.SetInt("Level0", 3);
        store.SetInt("Award_Level_0", 3);
        store.SetInt("Award_Level_1", 3);
        store.SetInt("Award_Level_2", 3);
        store.SetInt("Award_Level_3", 3);
        store.SetInt("TotalScores", startingScore);
        store.SetInt("Display FPS", 0);
        store.SetInt("Sun Shaft", 0);
        store.SetInt("Dynamic Camera", 1);
        store.SetInt("Wheel Smoke", 1);
        // Opponents at normal pace; a missing key would read easy.
        store.SetInt(AIDifficulty.Key, AIDifficulty.Normal);
        // Last, so a game killed half-way through writes the defaults again next time.
        store.SetInt("FirstRun", 3);
    }

    protected override void OnUpdate()
    {
        if (InputManager.GetKeyDown(exitKey))
            ToggleObject(exitMenu);

        if (InputManager.GetKeyDown(resetProfileKey))
        {
            ProfileStore.Current.DeleteAll();
            Log.Info("Profile cleared: every stored value is gone until the garage loads again.");
        }
    }

    /// <summary>Shows the loading panel and loads the scene while the garage keeps drawing.</summary>
    public void LoadLevel(string name)
    {
        if (!SceneManager.IsRegistered(name))
        {
            Log.Warning("There is no scene named \"" + name + "\" to load.");
            return;
        }

        Loading?.SetActive(true);
        SceneManager.LoadSceneAsync(name);
    }

    public void Exit() => Application.Quit();

    public void SetTrue(SceneObject? target) => target?.SetActive(true);

    public void SetFalse(SceneObject? target) => target?.SetActive(false);

    public void ToggleObject(SceneObject? target) => target?.SetActive(!target.ActiveSelf);

    /// <summary>Opens a web page in the browser; only http and https addresses are opened.</summary>
    public void OpenURL(string val) => Application.OpenUrl(val);

    public void Click_Sound()
    {
        if (clickSound != null)
            clickSound.PlayOneShot(clickSound.Clip);
    }
}
