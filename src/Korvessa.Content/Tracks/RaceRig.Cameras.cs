using System.Numerics;
using Korvessa.Content.Procedural;
using Korvessa.Engine;
using Korvessa.Engine.Rendering;
using Korvessa.Engine.UI;
using Korvessa.Engine.UI.Drawing;

namespace Korvessa.Content.Tracks;

public static partial class RaceRig
{
    /// <summary>
    /// The two chase cameras behind pole, the main camera (with the listener and the shake) on the
    /// orbit camera, and the camera switch with its four views, the last from the dashboard.
    /// </summary>
    public static void AddCameras(RaceRigContext rig)
    {
        var start = rig.Model.GridSlots[0];
        // The far chase camera keeps following but does not draw; the orbit camera is the one on screen.
        var follow = new SceneObject("Chase Camera");
        follow.Transform.Position = start.Position - start.Forward * 10f + Vector3.UnitY * 5f;
        var sf = follow.AddComponent<SmoothFollow>();
        sf.distance = 7f;
        sf.height = 2.6f;
        var followCamera = follow.AddComponent<Camera>();
        followCamera.Enabled = false;
        followCamera.FarClip = FarClip;

        var orbit = new SceneObject("Orbit Camera");
        orbit.Transform.Position = start.Position - start.Forward * 6f + Vector3.UnitY * 2.5f;
        var sf2 = orbit.AddComponent<SmoothFollow2>();
        sf2.lineOfSightMask = Layers.Mask(Layers.Track);

        // The shake rocks the object the camera sits on, on top of where the chase camera puts it.
        var main = new SceneObject("Main Camera") { Tag = "MainCamera" };
        main.SetParent(orbit, keepWorldPose: false);
        var camera = main.AddComponent<Camera>();
        camera.FieldOfView = ChaseFieldOfView;
        camera.NearClip = 0.05f;
        camera.FarClip = FarClip;
        camera.LayerCullDistances = LayerCullDistances();
        // What is drawn for the minimap alone (the cars' arrows, the night road) stays out of the view.
        camera.CullingMask = ~Layers.Mask(Layers.Minimap);
        main.AddComponent<Engine.Audio.AudioListener>();
        main.AddComponent<Shake_Utility>().shakeIntensity = 5f;
        main.AddComponent<CameraCarClip>();
        rig.MainCamera = camera;

        var views = new SceneObject("Camera Switch").AddComponent<CameraSwitch>();
        views.cameraView.Add(new CameraSwitch.CameraView { Smooth = 0.3f, Distance = 5.2f, Height = 1.0f, Angle = 8f });
        views.cameraView.Add(new CameraSwitch.CameraView { Smooth = 0.4f, Distance = 8f, Height = 1.4f, Angle = 9f });
        views.cameraView.Add(new CameraSwitch.CameraView { Smooth = 0.45f, Distance = 12f, Height = 3.2f, Angle = 22f });
        views.cameraView.Add(new CameraSwitch.CameraView { Smooth = 0.04f, Distance = 0.01f, Height = 0f, Angle = 3f, DashboardCamera = true });
    }

    /// <summary>How opaque the splash overlay gets at its fullest.</summary>
    public const float SplashOpacity = 0.6f;

    /// <summary>The overlay over the whole screen that a hit or the nitro splashes with the track's grime, clear until then.</summary>
    public static void AddScreenMud(RaceRigContext rig)
    {
        var canvas = UIFactory.Canvas("Mud Canvas", sortOrder: -10);
        var texture = MudTexture.Create(SplashColor(rig.Track));
        var image = UIFactory.Image(canvas, "Screen Mud", Sprite.FromTexture(texture, name: "Mud"), Color.White.WithAlpha(0f));
        image.RectTransform.Stretch();
        var mud = image.SceneObject.AddComponent<Screen_Mud>();
        mud.minAlpha = 0f;
        mud.maxAlpha = SplashOpacity;
    }

    /// <summary>
    /// The grime a track throws up: its dust, or a pale haze of its air on a clean dry road, always lighter
    /// than the road it covers; cool spray on a wet road, dimmed at night so it does not glow.
    /// </summary>
    public static Color SplashColor(TrackDescription track)
    {
        var light = track.Lighting;
        if (light.WetRoad)
            return Color.Lerp(light.FogColor, new Color(0.5f, 0.6f, 0.78f), 0.5f).WithAlpha(1f);
        var grit = track.Scenery?.Dust ?? light.FogColor;
        return Color.Lerp(grit, Color.White, 0.35f).WithAlpha(1f);
    }
}
