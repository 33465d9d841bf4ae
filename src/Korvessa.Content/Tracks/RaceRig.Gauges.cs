using System.Numerics;
using Korvessa.Engine;
using Korvessa.Engine.Rendering;
using Korvessa.Engine.UI;
using Korvessa.Engine.UI.Drawing;
using Korvessa.Engine.UI.Layout;

namespace Korvessa.Content.Tracks;

public static partial class RaceRig
{
    private static readonly Vector2 BottomRight = new(1f, 1f);

    /// <summary>The dial's diameter in canvas units.</summary>
    public const float DialSize = 250f;

    /// <summary>The nitro's blue, shared by the gauge, the touch button and the gates' glow.</summary>
    public static readonly Color NitroBlue = new(0.35f, 0.62f, 1f);

    /// <summary>
    /// The driving HUD beside the race HUD (or on its own canvas in a free drive): the rev dial
    /// bottom right with the speed and gear, the nitro gauge beside it, the minimap under the race
    /// clock, and the frame counter.
    /// </summary>
    public static void AddDrivingHud(RaceRigContext rig)
    {
        var hud = rig.RaceManager?.raceUI;
        if (hud == null)
            hud = UIFactory.Canvas("Driving HUD", sortOrder: 5);
        FitToScreen(hud);
        // Touch controls take the bottom corners, so there the dial sits in the middle.
        var dialAt = rig.Options.Touch ? new Vector2(0.5f, 1f) : BottomRight;
        var dialOffset = rig.Options.Touch ? new Vector2(0f, -16f) : new Vector2(-24f, -16f);
        AddRevGauge(hud, dialAt, dialOffset);
        if (rig.Options.Touch)
            AddTouchControls(rig, hud);
        else
            AddNitroGauge(rig, hud);
        AddMinimap(rig, hud);
        AddFrameCounter();
    }

    /// <summary>Height-matched scaling that falls back to the width on screens narrower than 16:9.</summary>
    internal static void FitToScreen(SceneObject canvas)
    {
        var scaler = canvas.GetComponent<CanvasScaler>();
        if (scaler == null)
            return;
        scaler.ScreenMatchMode = ScreenMatchMode.MatchWidthOrHeight;
        scaler.MatchWidthOrHeight = 1f;
        canvas.AddComponent<CanvasScale>();
    }

    /// <summary>
    /// The rev dial: a dark disc with ticks from 1 to 8, a red line over the top revs, the rev arc
    /// (the bar and the needle's radial image at once, so the needle trails it by a frame), the
    /// needle on the outer ring, the gear in an accent badge and the speed in big figures.
    /// </summary>
    public static RPM AddRevGauge(SceneObject parent, Vector2 anchor, Vector2 offset)
    {
        var s = UIStyle.Default;
        var dial = UIFactory.Element(parent, "Rev Gauge").Place(anchor, offset, new Vector2(DialSize, DialSize));
        var root = dial.SceneObject;
        var gauge = root.AddComponent<RPM>();
        const float radius = DialSize * 0.5f;

        Decal(root, "Dial", ProceduralSprites.Circle, s.PanelRaised, DialSize);
        Decal(root, "Dial Edge", ProceduralSprites.RingSprite, s.PanelEdge, DialSize);
        Decal(root, "Track", ProceduralSprites.RingSprite, s.Track, DialSize - 20f);

        // The red line on the rim, outside the rev arc, from the bar's last tenth up to its top: short
        // overlapping spokes, as a turned ring's square would stick out of the screen's corner.
        for (var a = 216f; a <= 252f; a += 2f)
        {
            var segment = UIFactory.Image(root, "Red Line", null, s.Warning);
            segment.RaycastTarget = false;
            Spoke(segment.RectTransform, radius - 9f, 9f, 6f, a);
        }

        var arc = Decal(root, "Rev Arc", ProceduralSprites.RingSprite, s.Accent, DialSize - 20f);
        arc.Type = ImageType.Filled;
        arc.FillMethod = FillMethod.Radial360;
        arc.FillOrigin = FillOrigin.Bottom;
        arc.FillAmount = 0.07f;
        gauge.rpmSlider = arc;
        gauge.radialImage = arc;

        // Ticks and figures: the needle's angle is the bar's fill × 360, 25.2 to 252 degrees over the figures 1 to 8.
        for (var k = 0; k <= 14; k++)
        {
            var angle = 25.2f + (252f - 25.2f) * k / 14f;
            var major = k % 2 == 0;
            var length = major ? 16f : 9f;
            var tick = UIFactory.Image(root, "Tick " + k, null, k >= 12 ? s.Warning : major ? s.Text : s.TextDim);
            tick.RaycastTarget = false;
            Spoke(tick.RectTransform, radius - 24f, length, major ? 4f : 2.5f, angle);
            if (!major)
                continue;
            var figure = UIFactory.Label(root, (k / 2 + 1).ToString(), s.CaptionSize + 2f, TextAnchor.MiddleCenter, s.DisplayFont,
                k >= 12 ? s.Warning : s.TextDim, "Figure " + (k / 2 + 1));
            var at = Around(angle, radius - 54f);
            figure.RectTransform.Place(Center, at, new Vector2(30f, 24f));
        }

        var needle = UIFactory.Image(root, "Needle", null, s.Text);
        needle.RaycastTarget = false;
        Spoke(needle.RectTransform, radius - 50f, 44f, 6f, 30f);
        gauge.targetObject = needle.RectTransform;

        var badge = UIFactory.RoundedRect(root, "Gear Badge", s.Accent, s.ControlRadius);
        badge.RaycastTarget = false;
        badge.RectTransform.Place(Center, new Vector2(0f, -34f), new Vector2(44f, 44f));
        gauge.gear = UIFactory.Label(badge.SceneObject, "1", s.HeadingSize, TextAnchor.MiddleCenter, s.DisplayFont, s.AccentText, "Gear");
        gauge.speed = UIFactory.Label(root, "0 km", s.TitleSize - 6f, TextAnchor.MiddleCenter, s.DisplayFont, name: "Speed");
        gauge.speed.RectTransform.Place(Center, new Vector2(0f, 22f), new Vector2(180f, 48f));
        gauge.speed.Wrap = false;
        var label = UIFactory.Label(root, "x1000 rpm", s.CaptionSize - 2f, TextAnchor.MiddleCenter, s.BodyFont, s.TextDim, "Rpm Caption");
        label.RectTransform.Place(Center, new Vector2(0f, 89f), new Vector2(90f, 18f));
        return gauge;
    }

    /// <summary>The keyboard's nitro gauge: a blue bar with its caption beside the dial, the tank's fill.</summary>
    private static void AddNitroGauge(RaceRigContext rig, SceneObject hud)
    {
        var s = UIStyle.Default;
        var panel = UIFactory.Panel(hud, "Nitro Gauge").Place(BottomRight, new Vector2(-24f - DialSize - 16f, -30f), new Vector2(230f, 64f));
        var caption = UIFactory.Label(panel.SceneObject, "NITRO", s.CaptionSize, TextAnchor.MiddleLeft, s.DisplayFont, NitroBlue, "Nitro Caption");
        caption.RectTransform.Place(TopLeft, new Vector2(16f, 6f), new Vector2(120f, 22f));
        var key = UIFactory.Label(panel.SceneObject, "SHIFT", s.CaptionSize - 2f, TextAnchor.MiddleRight, s.BodyFont, s.TextDim, "Nitro Key");
        key.RectTransform.Place(TopLeft, new Vector2(94f, 6f), new Vector2(120f, 22f));
        var track = UIFactory.RoundedRect(panel.SceneObject, "Nitro Track", s.Track, 7f);
        track.RectTransform.Place(TopLeft, new Vector2(16f, 32f), new Vector2(198f, 18f));
        var bar = UIFactory.Image(track.SceneObject, "Nitro Bar", ProceduralSprites.RoundedRect, NitroBlue);
        bar.Type = ImageType.Filled;
        bar.FillMethod = FillMethod.Horizontal;
        bar.FillOrigin = FillOrigin.Left;
        bar.RaycastTarget = false;
        bar.RectTransform.Stretch(2f, 2f, 2f, 2f);
        if (rig.Nitro != null)
        {
            rig.Nitro.nitroSliderPC = bar;
            rig.Nitro.PcUI = panel.SceneObject;
        }
    }

    /// <summary>The frame counter, top in the middle on a canvas of its own so it shows over every panel; hidden unless "Display FPS" is 1.</summary>
    public static FPSCounter AddFrameCounter()
    {
        var s = UIStyle.Default;
        var canvas = UIFactory.Canvas("Frame Counter", sortOrder: 40);
        FitToScreen(canvas);
        var counter = canvas.AddComponent<FPSCounter>();
        var panel = UIFactory.Panel(canvas, "FPS Panel").Place(TopCenter, new Vector2(0f, 12f), new Vector2(116f, 38f));
        counter.panel = panel.SceneObject;
        counter.text = UIFactory.Label(panel.SceneObject, "0 fps", s.LabelSize, TextAnchor.MiddleCenter, s.DisplayFont, name: "FPS Text");
        counter.text.Wrap = false;
        return counter;
    }

    private static Image Decal(SceneObject parent, string name, Sprite sprite, Color color, float size)
    {
        var image = UIFactory.Image(parent, name, sprite, color);
        image.RaycastTarget = false;
        image.RectTransform.Place(Center, Vector2.Zero, new Vector2(size, size));
        return image;
    }

    // A bar from inner to inner + length out from the parent's centre, pointing down when unturned, turned clockwise by angle.
    private static void Spoke(RectTransform rect, float inner, float length, float width, float angle)
    {
        rect.Place(Center, Vector2.Zero, new Vector2(width, length), new Vector2(0.5f, -inner / length));
        rect.Rotation = angle;
    }

    // The point at distance r from the centre, angle degrees clockwise from straight down (canvas y down).
    private static Vector2 Around(float angle, float r)
    {
        var a = angle * MathF.PI / 180f;
        return new Vector2(-MathF.Sin(a) * r, MathF.Cos(a) * r);
    }
}
