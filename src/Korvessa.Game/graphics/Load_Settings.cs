using System.Collections;
using Korvessa.Engine;
using Korvessa.Engine.Audio;
using Korvessa.Engine.Particles;
using Korvessa.Engine.Rendering;
using Korvessa.Engine.Rendering.PostProcessing;
using Korvessa.Engine.Storage;

namespace Korvessa;

/// <summary>
/// Applies the stored settings when a scene starts: smoke colours, the local fog switch, motion blur,
/// music volume, the race's position displays, sun shafts and, last, the graphics preset.
/// </summary>
public sealed class Load_Settings : Behaviour
{
    public AudioSource? music;

    /// <summary>The scene never shows sun shafts, whatever "Sun Shaft" says.</summary>
    public bool disableSunShaft;

    public Color wheelSmokeColor = new(1f, 1f, 1f, 1f);
    public Color localFogColor = new(1f, 1f, 1f, 1f);

    /// <summary>Local fog particles that follow the "Wheel Smoke" switch.</summary>
    public ParticleSystem[]? localFog;

    /// <summary>The intro's cameras: they get the same camera settings as the scene's active cameras.</summary>
    public Camera[] cutsceneCameras = Array.Empty<Camera>();

    protected override void OnCreated() => StartSequence(StartUp());

    private IEnumerator StartUp()
    {
        // The cars are spawned during the first frame; their smoke is tinted once they exist.
        yield return Wait.EndOfFrame;
        var store = ProfileStore.Current;

        foreach (var audio in SceneObject.FindAll<EasyCarAudio>())
        {
            foreach (var smoke in audio.wheelSmokes)
            {
                var renderer = smoke?.GetComponent<ParticleSystemRenderer>();
                if (renderer != null)
                    renderer.Material.Color = wheelSmokeColor;
            }
        }

        Update_SmokeEffect();
        Update_MotionBlur();
        if (music != null)
            music.Volume = store.GetFloat("Music");
        Engine.Audio.AudioListener.EffectsVolume = Settings_Extras.StoredEffectsVolume(store);

        var race = SceneObject.FindFirst<Race_Manager>();
        if (race != null)
        {
            race.showLocalPosition = store.GetInt("ShowLocalPosition") == 3;
            race.positionUI?.SetActive(store.GetInt("ShowPositionUI") == 3);
        }

        var shafts = SceneObject.FindWithTag("MainCamera")?.GetComponent<SunShafts>();
        if (shafts != null)
        {
            var on = !disableSunShaft && store.GetInt("Sun Shaft") == 1;
            shafts.Enabled = on;
            foreach (var camera in cutsceneCameras)
            {
                var own = camera?.GetComponent<SunShafts>();
                if (own != null)
                    own.Enabled = on;
            }
        }

        Set_QualityLevel(store.GetInt("QualityLevel"));
        Far_Detail.ApplyStored();
    }

    /// <summary>Applies a graphics preset to the whole scene, the intro's cameras included.</summary>
    public void Set_QualityLevel(int qualityLevel) => Graphics_Switches.ApplyPreset(qualityLevel, loaderForm: true, cutsceneCameras);

    /// <summary>ssr_1: the stack's built-in reflections; ssr_2: the stochastic reflections.</summary>
    public void Set_Reflection(bool ssr_1, bool ssr_2) => Graphics_Switches.SetReflection(ssr_1, ssr_2, loaderForm: true, cutsceneCameras);

    public void Update_MotionBlur() => Graphics_Switches.ApplyMotionBlur();

    /// <summary>Local fog follows "Wheel Smoke": 0 hides it, 1 shows it, other values leave it; it is always re-tinted.</summary>
    public void Update_SmokeEffect()
    {
        if (localFog == null)
            return;
        var smoke = ProfileStore.Current.GetInt("Wheel Smoke");
        foreach (var fog in localFog)
        {
            if (fog == null)
                continue;
            if (smoke == 0)
                fog.SceneObject.SetActive(false);
            else if (smoke == 1)
                fog.SceneObject.SetActive(true);
            var renderer = fog.GetComponent<ParticleSystemRenderer>();
            if (renderer != null)
                renderer.Material.Color = localFogColor;
        }
    }

    public void Update_MusicVolume(float volume)
    {
        if (music != null)
            music.Volume = volume;
    }
}
