using System.Numerics;
using Korvessa.Engine;
using Korvessa.Engine.Rendering;
using Korvessa.Engine.UI;
using Korvessa.Engine.UI.Drawing;

namespace Korvessa.Content.Tracks;

public static partial class RaceRig
{
    /// <summary>The minimap's diameter in canvas units.</summary>
    public const float MinimapSize = 200f;

    /// <summary>Half the width of ground the minimap shows, in metres.</summary>
    public const float MinimapRange = 70f;

    private const int MinimapPixels = 320;

    /// <summary>The minimap camera's drawing order among the cameras.</summary>
    public const float MinimapDepth = -5f;

    private const float ArrowScale = 12f, ArrowHeight = 10f;

    /// <summary>
    /// The round minimap under the race clock: a camera high over the player's car, heading up, that
    /// draws the track and the cars' arrows (their own layer, which no other camera draws) into a
    /// texture the HUD shows in a ringed disc.
    /// </summary>
    public static void AddMinimap(RaceRigContext rig, SceneObject hud)
    {
        var s = UIStyle.Default;
        var o = new SceneObject(Minimap_Camera.ObjectName);
        var camera = o.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = MinimapRange;
        camera.NearClip = 1f;
        camera.FarClip = 600f;
        // Before the screen's cameras, and without the sun's shadows (a few dots at this size): the map is
        // drawn while the rasteriser draws the shadow map, instead of waiting for it.
        camera.Depth = MinimapDepth;
        camera.DrawShadows = false;
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = new Color(0.1f, 0.16f, 0.22f);
        camera.CullingMask = Layers.Mask(Layers.Track) | Layers.Mask(Layers.Minimap);
        camera.TargetTexture = new RenderTexture(MinimapPixels, MinimapPixels, name: "Minimap");
        var follow = o.AddComponent<Minimap_Camera>();
        // Nearly straight down (exactly down would lose the yaw), high over the car, a little behind so more road shows ahead.
        follow.Angle = 84f;
        follow.distance = 160f;
        follow.height = 0f;
        follow.smooth = 0.25f;

        // Arrows big enough to read on a map this wide; in a race the race manager puts them over the cars it spawns.
        if (rig.RaceManager != null)
            rig.RaceManager.scale = ArrowScale;
        else
            AddFreeDriveArrows(rig);

        var frame = UIFactory.Element(hud, "Minimap").Place(TopRight, new Vector2(-59f, 214f), new Vector2(MinimapSize, MinimapSize));
        Decal(frame.SceneObject, "Minimap Shadow", ProceduralSprites.Circle, new Color(0f, 0f, 0f, 0.35f), MinimapSize + 10f);
        var map = UIFactory.Image(frame.SceneObject, "Minimap View", null, Color.White);
        map.Texture = camera.TargetTexture;
        map.RoundSegments = 48;
        map.RaycastTarget = false;
        map.RectTransform.Stretch();
        camera.Enabled = false;
        map.SceneObject.AddComponent<MinimapShown>().minimapCamera = camera;
        Decal(frame.SceneObject, "Minimap Ring", ProceduralSprites.RingSprite, s.Panel, MinimapSize + 4f);
        Decal(frame.SceneObject, "Minimap Edge", ProceduralSprites.RingSprite, s.PanelEdge, MinimapSize + 4f);
    }

    // The cars standing on the grid of a free drive get the arrows a race manager would give them.
    private static void AddFreeDriveArrows(RaceRigContext rig)
    {
        var markers = rig.Markers ?? new RaceMarkers();
        var player = markers.ArrowTemplate("Player Arrow", UIStyle.Default.Accent);
        var racer = markers.ArrowTemplate("Racer Arrow", new Color(0.85f, 0.9f, 1f));
        for (var i = 0; i < rig.Cars.Count; i++)
        {
            var car = rig.Cars[i];
            var arrow = SceneObject.Instantiate(car == rig.Player ? player : racer, car.Transform.Position + Vector3.UnitY * ArrowHeight, Quaternion.Identity);
            arrow.SetParent(car, keepWorldPose: true);
            arrow.Transform.LocalScale = new Vector3(ArrowScale);
            // Lying flat, the tip along the car's forward.
            arrow.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
        }
    }
}
