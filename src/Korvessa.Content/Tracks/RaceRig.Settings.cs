using Korvessa.Engine;
using Korvessa.Engine.Audio;
using Korvessa.Engine.Rendering;
using Korvessa.Engine.Rendering.PostProcessing;

namespace Korvessa.Content.Tracks;

public static partial class RaceRig
{
    /// <summary>
    /// The graphics the settings switch: one global volume whose profile holds motion blur and the
    /// built-in and the stochastic reflections, a post-processing layer, sun shafts and global fog on the main camera and
    /// on every intro camera, and the settings loader that applies the stored choices at the start.
    /// </summary>
    public static void AddSettings(RaceRigContext rig)
    {
        var volume = new SceneObject("Post Processing").AddComponent<PostProcessVolume>();
        volume.Profile = RaceProfile();

        var intro = new List<Camera>();
        foreach (var shot in rig.Scene.FindAll<Start_Cutscene>(includeInactive: true))
        {
            foreach (var c in shot.cutsceneCamera)
            {
                var camera = c.camera?.GetComponent<Camera>();
                if (camera != null)
                    intro.Add(camera);
            }
        }

        var ground = rig.Model.StartLine.Position.Y;
        if (rig.MainCamera != null)
            AddCameraEffects(rig.MainCamera.SceneObject, ground);
        foreach (var camera in intro)
            AddCameraEffects(camera.SceneObject, ground);

        var loader = new SceneObject("Settings Loader").AddComponent<Load_Settings>();
        loader.music = rig.Music;
        loader.cutsceneCameras = intro.ToArray();
        loader.wheelSmokeColor = SmokeColor(rig.Track.Lighting);
        loader.localFogColor = rig.Track.Lighting.FogColor.WithAlpha(1f);
        loader.SceneObject.AddComponent<Frame_Rate_Governor>();
        loader.SceneObject.AddComponent<Frame_Time_Overlay>();
    }

    /// <summary>A race's post-processing profile: every effect the settings switch, off until they do.</summary>
    public static PostProcessProfile RaceProfile()
    {
        var profile = new PostProcessProfile("Race");
        profile.AddSettings<MotionBlur>().shutterAngle.Override(200f);
        var reflections = profile.AddSettings<ScreenSpaceReflections>();
        // Gentle and short: sixteen steps over forty metres reach the cars and barriers near the road, and a
        // thin hit test keeps the march from finding surfaces it only passes behind (a grey veil at night).
        reflections.intensity.Override(0.3f);
        reflections.maximumIterationCount.Override(16);
        reflections.maximumMarchDistance.Override(40f);
        reflections.thickness.Override(0.25f);
        var stochastic = profile.AddSettings<Ostmere.Rendering.StochasticReflections>();
        stochastic.intensity.Override(0.8f);
        return profile;
    }

    /// <summary>The layer and image effects that a race camera carries for the presets to switch.</summary>
    public static void AddCameraEffects(SceneObject camera, float groundHeight)
    {
        camera.AddComponent<PostProcessLayer>();
        // The shaders already fade the distance into the scene's haze; this adds a low mist over the ground.
        var fog = camera.AddComponent<GlobalFog>();
        fog.DistanceFog = false;
        fog.HeightFog = true;
        fog.Height = groundHeight;
        fog.HeightDensity = 0.0015f;
        fog.HeightFalloff = 0.08f;
        camera.AddComponent<SunShafts>().Enabled = false;
    }

    // Tyre smoke takes on a little of the track's haze: warm dust on sunny roads, cool spray in the wet.
    private static Color SmokeColor(TrackLighting light)
    {
        var tint = light.WetRoad ? new Color(0.78f, 0.82f, 0.88f) : Color.Lerp(Color.White, light.FogColor, 0.3f);
        return tint.WithAlpha(1f);
    }
}
