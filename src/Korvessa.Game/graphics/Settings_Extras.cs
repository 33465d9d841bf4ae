using Korvessa.Engine;
using Korvessa.Engine.Storage;
using Korvessa.Engine.UI.Controls;
using Korvessa.Engine.UI.Drawing;

namespace Korvessa;

/// <summary>
/// The settings the panel offers beside the menu's own: opponents' difficulty, the speed unit, far
/// detail, the frame-rate governor and its target. Each choice is stored at once.
/// </summary>
public sealed class Settings_Extras : Behaviour
{
    /// <summary>The frame rates offered for "Target FPS", in option order.</summary>
    public static readonly int[] TargetRates = { 30, 45, 60, 90, 120 };

    /// <summary>The frame rate the player picked; missing until they pick one, and then it outlasts garage loads.</summary>
    public const string ChosenFPSKey = "Chosen FPS";

    public Dropdown? aiDifficulty;
    public Dropdown? speedUnit;
    public Dropdown? farDetail;
    public Toggle? holdFrameRate;
    public Dropdown? targetFPS;
    public Slider? effectsVolume;
    public Text? effectsVolumeInfo;

    /// <summary>Volume 0..1 of everything but the music; full volume until the player sets one.</summary>
    public const string EffectsVolumeKey = "Effects Volume";

    protected override void OnCreated()
    {
        var store = ProfileStore.Current;
        aiDifficulty?.SetValueWithoutNotify(Math.Clamp(store.GetInt(AIDifficulty.Key), AIDifficulty.Easy, AIDifficulty.Hard));
        speedUnit?.SetValueWithoutNotify(store.GetInt("SpeedUnit") == 1 ? 1 : 0);
        farDetail?.SetValueWithoutNotify(Far_Detail.StoredLevel(store));
        holdFrameRate?.SetIsOnWithoutNotify(store.GetInt(Frame_Rate_Governor.Key) == 3);
        targetFPS?.SetValueWithoutNotify(NearestRate(store.GetInt("Target FPS")));
        effectsVolume?.SetValueWithoutNotify(StoredEffectsVolume(store));
    }

    public static float StoredEffectsVolume(ProfileStore store) => store.HasKey(EffectsVolumeKey) ? Math.Clamp(store.GetFloat(EffectsVolumeKey), 0f, 1f) : 1f;

    /// <summary>Engines, tyres, crashes and the menus' clicks follow it at once; the music keeps its own slider.</summary>
    public void Set_EffectsVolume()
    {
        if (effectsVolume == null)
            return;
        var value = effectsVolume.Value;
        ProfileStore.Current.SetFloat(EffectsVolumeKey, value);
        Engine.Audio.AudioListener.EffectsVolume = value;
        if (effectsVolumeInfo != null)
            effectsVolumeInfo.Value = value.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>The option nearest a stored frame rate (60 when none is stored).</summary>
    public static int NearestRate(int fps)
    {
        if (fps <= 0)
            fps = 60;
        var best = 0;
        for (var i = 1; i < TargetRates.Length; i++)
        {
            if (Math.Abs(TargetRates[i] - fps) < Math.Abs(TargetRates[best] - fps))
                best = i;
        }

        return best;
    }

    /// <summary>Opponents' pace; it takes effect from the next race.</summary>
    public void Set_AIDifficulty() => ProfileStore.Current.SetInt(AIDifficulty.Key, aiDifficulty?.Value ?? AIDifficulty.Normal);

    /// <summary>0 kilometres per hour, 1 miles per hour; the readouts follow at once.</summary>
    public void Set_SpeedUnit() => ProfileStore.Current.SetInt("SpeedUnit", speedUnit?.Value ?? 0);

    /// <summary>Stored and applied to the running scene at once.</summary>
    public void Set_FarDetail()
    {
        ProfileStore.Current.SetInt(Far_Detail.Key, Math.Clamp(farDetail?.Value ?? 0, 0, Far_Detail.Levels - 1));
        Far_Detail.ApplyStored();
    }

    public void Toggle_HoldFrameRate()
    {
        SceneObject.FindFirst<MainUtility>()?.Click_Sound();
        ProfileStore.Current.SetInt(Frame_Rate_Governor.Key, holdFrameRate != null && holdFrameRate.IsOn ? 3 : 0);
    }

    /// <summary>The frame-rate cap and the governor's aim.</summary>
    public void Set_TargetFPS()
    {
        var rate = TargetRates[Math.Clamp(targetFPS?.Value ?? 2, 0, TargetRates.Length - 1)];
        var store = ProfileStore.Current;
        store.SetInt(ChosenFPSKey, rate);
        store.SetInt("Target FPS", rate);
        Time.TargetFrameRate = rate;
    }
}
