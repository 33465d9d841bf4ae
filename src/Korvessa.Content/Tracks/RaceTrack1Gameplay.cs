using System.Numerics;
using Korvessa.Content.Cars;
using Korvessa.Content.Procedural;
using Korvessa.Engine;
using Korvessa.Engine.Physics;
using Korvessa.Engine.Rendering;
using Korvessa.Engine.UI;
using Korvessa.Engine.UI.Drawing;

namespace Korvessa.Content.Tracks;

/// <summary>
/// What makes the circuit drivable: its colliders (road tagged "Road", verge and terrain "Ground",
/// walls), the player's car on pole, the chase cameras with the four-view switch and the dashboard
/// view, the camera-shake object, the screen-mud overlay and the input dispatcher.
/// </summary>
public static class RaceTrack1Gameplay
{
    public static void AddColliders(TrackModel model)
    {
        var root = new SceneObject("Track Colliders");
        foreach (var part in model.Colliders)
        {
            var o = new SceneObject(part.Name)
            {
                Layer = Layers.Track,
                Tag = part.Kind switch { TrackPartKind.Road => "Road", TrackPartKind.Ground => "Ground", _ => SceneObject.Untagged },
            };
            o.SetParent(root, keepWorldPose: false);
            var c = o.AddComponent<MeshCollider>();
            c.Mesh = part.Mesh;
            c.Friction = part.Kind == TrackPartKind.Barrier ? 0.2f : 0.8f;
        }
    }

    /// <summary>Creates the player's car on the pole slot, released at once (free drive).</summary>
    public static SceneObject SpawnPlayer(TrackModel model, Color paint)
    {
        var template = HotHatchTemplate.Create(paint, "Player");
        var slot = model.GridSlots[0];
        return SceneObject.Instantiate(template, slot.Position + Vector3.UnitY * 0.05f, slot.Rotation);
    }

    public static Camera AddCameras(TrackPose start)
    {
        // The far chase camera keeps following but does not draw; the orbit camera is the one on screen.
        var follow = new SceneObject("Chase Camera");
        follow.Transform.Position = start.Position - start.Forward * 10f + Vector3.UnitY * 5f;
        var sf = follow.AddComponent<SmoothFollow>();
        sf.distance = 7f;
        sf.height = 2.6f;
        var followCamera = follow.AddComponent<Camera>();
        followCamera.Enabled = false;
        followCamera.FarClip = RaceTrack1Scene.FarClip;

        var orbit = new SceneObject("Orbit Camera");
        orbit.Transform.Position = start.Position - start.Forward * 6f + Vector3.UnitY * 2.5f;
        var sf2 = orbit.AddComponent<SmoothFollow2>();
        sf2.lineOfSightMask = Layers.Mask(Layers.Track);

        // The shake rocks the object the camera sits on, on top of where the chase camera puts it.
        var main = new SceneObject("Main Camera") { Tag = "MainCamera" };
        main.SetParent(orbit, keepWorldPose: false);
        var camera = main.AddComponent<Camera>();
        camera.FieldOfView = 55f;
        camera.NearClip = 0.05f;
        camera.FarClip = RaceTrack1Scene.FarClip;
        camera.LayerCullDistances = RaceTrack1Scene.LayerCullDistances();
        main.AddComponent<Engine.Audio.AudioListener>();
        main.AddComponent<Shake_Utility>().shakeIntensity = 5f;

        var views = new SceneObject("Camera Switch").AddComponent<CameraSwitch>();
        views.cameraView.Add(new CameraSwitch.CameraView { Smooth = 0.3f, Distance = 5.2f, Height = 1.0f, Angle = 8f });
        views.cameraView.Add(new CameraSwitch.CameraView { Smooth = 0.4f, Distance = 8f, Height = 1.4f, Angle = 9f });
        views.cameraView.Add(new CameraSwitch.CameraView { Smooth = 0.45f, Distance = 12f, Height = 3.2f, Angle = 22f });
        views.cameraView.Add(new CameraSwitch.CameraView { Smooth = 0.04f, Distance = 0.01f, Height = 0f, Angle = 3f, DashboardCamera = true });
        return camera;
    }

    /// <summary>The mud overlay over the whole screen, clear until a hit splashes it.</summary>
    public static void AddMudOverlay()
    {
        var canvas = UIFactory.Canvas("Mud Canvas", sortOrder: -10);
        var image = UIFactory.Image(canvas, "Screen Mud", Sprite.FromTexture(MudTexture.Create(), name: "Mud"), Color.White.WithAlpha(0f));
        image.RectTransform.Stretch();
        var mud = image.SceneObject.AddComponent<Screen_Mud>();
        mud.minAlpha = 0f;
        mud.maxAlpha = 0.95f;
    }

    /// <summary>The keyboard dispatcher (the executable's --touch switches the touch interface on).</summary>
    public static void AddInput()
    {
        var input = new SceneObject("Input").AddComponent<InputSystem>();
        input.autoSwitchPlatform = false;
        input.canControl = true;
        new SceneObject("Free Drive").AddComponent<FreeDrive>();
    }
}
