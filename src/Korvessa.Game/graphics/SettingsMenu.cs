/*
 * Fills the panel's controls from the player's profile when the panel is created, then turns each
 * control change into a profile write and an update of whatever in the scene shows it. Handlers
 * look scene objects up when called, so a setting with no target in the current scene is simply
 * stored. Several of the updates take no value and read the profile instead, which is why the
 * write comes first. The graphics preset runs on a separate path: Set_QualityLevel applies it, and
 * Close_Save has to be called for it to last.
 */
using System.Collections;
using System.Globalization;
using Korvessa.Engine;
using Korvessa.Engine.Rendering.PostProcessing;
using Korvessa.Engine.Storage;
using Korvessa.Engine.UI;
using Korvessa.Engine.UI.Controls;
using Korvessa.Engine.UI.Drawing;

namespace Korvessa;

/// <summary>
/// The settings panel's controls: each change goes to the profile at once and is applied to the
/// running scene, except the graphics preset, which is applied at once but stored only on close.
/// </summary>
public sealed class SettingsMenu : Behaviour
{
    public Dropdown? qualityLevel;
    public Dropdown? controlType;
    public Dropdown? sunShaft;
    public Dropdown? maximumGraphics;
    public Dropdown? motionBlur;
    public Dropdown? wheelSmoke;
    public Dropdown? displayFPS;
    public Slider? AccelSensibility;
    public Text? AccelSensibilityInfo;
    public Slider? musicVolume;
    public Text? musicVolumeInfo;
    public Toggle? positionUI;
    public Toggle? localPosition;

    /// <summary>
    /// Controls are set without notifying, so filling the panel does not run the change handlers
    /// and write the same values back.
    /// </summary>
    protected override void OnCreated()
    {
        var store = ProfileStore.Current;
        if (AccelSensibility != null)
        {
            AccelSensibility.SetValueWithoutNotify(store.GetFloat("accelSensibility"));
            if (AccelSensibilityInfo != null)
                AccelSensibilityInfo.Value = Format(AccelSensibility.Value);
        }

        controlType?.SetValueWithoutNotify(store.GetInt("ControlType"));
        maximumGraphics?.SetValueWithoutNotify(store.GetInt("maximumGraphics"));
        motionBlur?.SetValueWithoutNotify(store.GetInt("motionBlur"));
        sunShaft?.SetValueWithoutNotify(store.GetInt("Sun Shaft"));
        displayFPS?.SetValueWithoutNotify(store.GetInt("Display FPS"));
        wheelSmoke?.SetValueWithoutNotify(store.GetInt("Wheel Smoke"));
        qualityLevel?.SetValueWithoutNotify(store.GetInt("QualityLevel"));

        // The label keeps its own text until the slider is first moved.
        musicVolume?.SetValueWithoutNotify(store.GetFloat("Music"));

        // The two position switches are stored as 3 for on; any other number reads as off.
        localPosition?.SetIsOnWithoutNotify(store.GetInt("ShowLocalPosition") == 3);
        positionUI?.SetIsOnWithoutNotify(store.GetInt("ShowPositionUI") == 3);

        // Only preset 3 has a second row for maximum graphics, so the choice stays hidden for
        // presets 0 to 2.
        maximumGraphics?.SceneObject.SetActive(store.GetInt("QualityLevel") > 2);
    }

    /// <summary>
    /// The invariant culture keeps a decimal point on every system: a half reads 0.5, never 0,5.
    /// </summary>
    private static string Format(float value) => value.ToString(CultureInfo.InvariantCulture);

    public void Accelometer_Sensibility()
    {
        if (AccelSensibility == null)
            return;
        var value = AccelSensibility.Value;
        ProfileStore.Current.SetFloat("accelSensibility", value);
        if (AccelSensibilityInfo != null)
            AccelSensibilityInfo.Value = Format(value);
        SceneObject.FindFirst<InputSystem>()?.Update_InputType();
    }

    public void Music_Volume()
    {
        if (musicVolume == null)
            return;
        var value = musicVolume.Value;
        ProfileStore.Current.SetFloat("Music", value);
        if (musicVolumeInfo != null)
            musicVolumeInfo.Value = Format(value);
        // The volume is passed directly; in a scene without Load_Settings it is only stored, and
        // the next StartUp picks it up.
        SceneObject.FindFirst<Load_Settings>()?.Update_MusicVolume(value);
    }

    public void Set_ControlType()
    {
        ProfileStore.Current.SetInt("ControlType", controlType?.Value ?? 0);
        SceneObject.FindFirst<InputSystem>()?.Update_InputType();
    }

    public void Set_MotionBlur()
    {
        ProfileStore.Current.SetInt("motionBlur", motionBlur?.Value ?? 0);
        Graphics_Switches.ApplyMotionBlur();
    }

    public void Set_SunShaft()
    {
        var value = sunShaft?.Value ?? 0;
        ProfileStore.Current.SetInt("Sun Shaft", value);
        var shafts = SceneObject.FindWithTag("MainCamera")?.GetComponent<SunShafts>();
        if (shafts != null)
            shafts.Enabled = value == 1;
    }

    public void Set_WheelSmoke()
    {
        var value = wheelSmoke?.Value ?? 0;
        ProfileStore.Current.SetInt("Wheel Smoke", value);
        // Update_SmokeEffect reads "Wheel Smoke" back from the profile, so the new value must be
        // stored before this call.
        SceneObject.FindFirst<Load_Settings>()?.Update_SmokeEffect();
        // Values other than 0 and 1 leave the cars as they are, the same rule the local fog
        // follows.
        if (value is not (0 or 1))
            return;
        foreach (var car in SceneObject.FindAll<EasyCarController>())
            car.enableWheelEffects = value == 1;
    }

    public void Set_DisplayFPS()
    {
        var value = displayFPS?.Value ?? 0;
        ProfileStore.Current.SetInt("Display FPS", value);
        SceneObject.FindFirst<FPSCounter>()?.panel?.SetActive(value == 1);
    }

    public void Set_MaximumGraphics()
    {
        ProfileStore.Current.SetInt("maximumGraphics", maximumGraphics?.Value ?? 0);
        // Applies the preset again, because at preset 3 the stored choice selects the row: 0 gives
        // render scale 0.7, anything else 0.77.
        Set_QualityLevel();
    }

    /// <summary>Applies the chosen preset to the running scene; it is stored only by <see cref="Close_Save"/>.</summary>
    public void Set_QualityLevel()
    {
        var q = qualityLevel?.Value ?? 0;
        maximumGraphics?.SceneObject.SetActive(q > 2);
        Graphics_Switches.ApplyPreset(q, loaderForm: false, cutsceneCameras: null);
    }

    public void Set_Reflection(bool ssr_1, bool ssr_2) => Graphics_Switches.SetReflection(ssr_1, ssr_2, loaderForm: false, cutsceneCameras: null);

    /// <summary>
    /// Until this runs the profile holds the earlier preset, and Load_Settings applies that one at
    /// the next scene start. A missing dropdown stores 0, the lowest preset.
    /// </summary>
    public void Close_Save() => ProfileStore.Current.SetInt("QualityLevel", qualityLevel?.Value ?? 0);

    public void Toggle_LocalPosition()
    {
        SceneObject.FindFirst<MainUtility>()?.Click_Sound();
        StartSequence(Toggle_LocalPosition_Save());
    }

    public void Toggle_PositionUI()
    {
        SceneObject.FindFirst<MainUtility>()?.Click_Sound();
        StartSequence(Toggle_PositionUI_Save());
    }

    // The toggle's new state is read at the end of the frame it changed in.
    private IEnumerator Toggle_LocalPosition_Save()
    {
        yield return Wait.EndOfFrame;
        var store = ProfileStore.Current;
        // Written as 3 or 0 to match the test for 3 in OnCreated and Load_Settings; storing 1
        // would read as off. A missing toggle stores 0.
        store.SetInt("ShowLocalPosition", localPosition != null && localPosition.IsOn ? 3 : 0);
        var show = store.GetInt("ShowLocalPosition") == 3;
        foreach (var car in SceneObject.FindAll<Car_Position>())
        {
            car.displayPosition = show;
            // The markers follow at once, not only at the car's next change of place.
            car.Update_Position(car.currentPosition);
        }
    }

    private IEnumerator Toggle_PositionUI_Save()
    {
        yield return Wait.EndOfFrame;
        var store = ProfileStore.Current;
        store.SetInt("ShowPositionUI", positionUI != null && positionUI.IsOn ? 3 : 0);
        // Without a Race_Manager in the scene nothing is shown or hidden now; Load_Settings
        // applies the stored value when a race scene starts.
        SceneObject.FindFirst<Race_Manager>()?.positionUI?.SetActive(store.GetInt("ShowPositionUI") == 3);
    }
}
