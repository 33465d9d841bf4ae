using Korvessa.Engine;
using Korvessa.Engine.Rendering;
using Korvessa.Engine.Rendering.PostProcessing;
using Korvessa.Engine.Storage;

namespace Korvessa;

/// <summary>
/// The scene-wide switches shared by the settings loader and the settings menu: the graphics preset,
/// the reflection mode and motion blur. The loader passes its cutscene cameras; the menu passes none
/// and so applies the reduced form (no cutscene cameras, no projectors hidden).
/// </summary>
internal static class Graphics_Switches
{
    public const string MinimapCameraName = "Minimap_Camera";
    public const string ProjectorTag = "Projector";

    /// <summary>Applies preset q to the running scene; any q outside 0..3 leaves the scene as it is.</summary>
    public static void ApplyPreset(int q, bool loaderForm, IReadOnlyList<Camera>? cutsceneCameras)
    {
        var maximum = q == 3 ? ProfileStore.Current.GetInt("maximumGraphics") : 0;
        if (!Quality_Preset.TryGet(q, maximum, out var preset))
            return;

        // The render resolution is the window's size times the preset's scale, so a window resized after
        // the first run still gets the preset's share of its pixels.
        Screen.RenderScale = preset.Scale;

        if (loaderForm && preset.HideProjectors)
        {
            foreach (var projector in SceneObject.FindAllWithTag(ProjectorTag))
                projector.SetActive(false);
        }

        foreach (var layer in SceneObject.FindAll<PostProcessLayer>())
            SetLayer(layer, preset, q);

        foreach (var light in SceneObject.FindAll<Light>())
        {
            light.Shadows = preset.Shadows;
            if (preset.ShadowResolution is { } resolution)
                light.ShadowResolution = resolution;
        }

        foreach (var fog in SceneObject.FindAll<GlobalFog>())
            fog.Enabled = preset.GlobalFog;

        if (loaderForm && cutsceneCameras != null)
        {
            foreach (var camera in cutsceneCameras)
            {
                if (camera == null)
                    continue;
                var fog = camera.GetComponent<GlobalFog>();
                if (fog != null)
                    fog.Enabled = preset.GlobalFog;
                var layer = camera.GetComponent<PostProcessLayer>();
                if (layer != null)
                    SetLayer(layer, preset, q);
            }
        }

        SetReflection(preset.BuiltInReflections, preset.StochasticReflections, loaderForm, cutsceneCameras);
    }

    private static void SetLayer(PostProcessLayer layer, Quality_Preset preset, int q)
    {
        layer.Enabled = true;
        layer.AntialiasingMode = preset.Antialiasing;
        if (q == 2)
            layer.SmaaQuality = SmaaQuality.Low;
    }

    /// <summary>
    /// Reflection switching: the stack's built-in reflections (ssr1) or the stochastic ones (ssr2) need the
    /// deferred path on every camera but the minimap's; neither puts every camera back on forward.
    /// </summary>
    public static void SetReflection(bool ssr1, bool ssr2, bool loaderForm, IReadOnlyList<Camera>? cutsceneCameras)
    {
        var profile = SceneObject.FindFirst<PostProcessVolume>()?.Profile;
        var builtIn = profile?.GetSetting<ScreenSpaceReflections>();

        if (ssr1)
        {
            SetPaths(RenderingPath.Deferred, loaderForm, cutsceneCameras);
            SetStochastic(profile, false);
            if (builtIn != null)
                builtIn.enabled.value = true;
        }

        if (ssr2)
        {
            SetPaths(RenderingPath.Deferred, loaderForm, cutsceneCameras);
            SetStochastic(profile, true);

            if (builtIn != null)
                builtIn.enabled.value = false;
        }

        if (!ssr1 && !ssr2)
        {
            foreach (var camera in SceneObject.FindAll<Camera>())
                camera.RenderingPath = RenderingPath.Forward;
            if (loaderForm)
            {
                SetCutscenePaths(RenderingPath.Forward, cutsceneCameras);
                var minimap = MinimapCamera();
                if (minimap != null)
                    minimap.RenderingPath = RenderingPath.Forward;
            }

            SetStochastic(profile, false);
            if (builtIn != null)
                builtIn.enabled.value = false;
        }
    }

    // Switched on at full resolution for both its ray cast and its resolve.
    private static void SetStochastic(PostProcessProfile? profile, bool on)
    {
        var stochastic = profile?.GetSetting<Ostmere.Rendering.StochasticReflections>();
        if (stochastic == null)
            return;
        stochastic.enabled.value = on;
        if (!on)
            return;
        stochastic.resolveDownsample.value = false;
        stochastic.raycastDownsample.value = false;
    }

    private static void SetPaths(RenderingPath path, bool loaderForm, IReadOnlyList<Camera>? cutsceneCameras)
    {
        foreach (var camera in SceneObject.FindAll<Camera>())
            camera.RenderingPath = path;
        if (loaderForm)
            SetCutscenePaths(path, cutsceneCameras);
        // The minimap is a flat view from above: reflections add nothing to it.
        var minimap = MinimapCamera();
        if (minimap != null)
            minimap.RenderingPath = RenderingPath.Forward;
    }

    private static void SetCutscenePaths(RenderingPath path, IReadOnlyList<Camera>? cutsceneCameras)
    {
        if (cutsceneCameras == null)
            return;
        foreach (var camera in cutsceneCameras)
        {
            if (camera != null)
                camera.RenderingPath = path;
        }
    }

    private static Camera? MinimapCamera() => SceneObject.Find(MinimapCameraName)?.GetComponent<Camera>();

    /// <summary>Camera motion blur in the first volume's profile, on exactly when "motionBlur" is not 0.</summary>
    public static void ApplyMotionBlur()
    {
        var blur = SceneObject.FindFirst<PostProcessVolume>()?.Profile?.GetSetting<MotionBlur>();
        if (blur == null)
            return;
        blur.enabled.overrideState = true;
        blur.enabled.value = ProfileStore.Current.GetInt("motionBlur") != 0;
    }
}
