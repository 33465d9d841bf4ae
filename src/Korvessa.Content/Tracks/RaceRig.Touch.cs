using System.Numerics;
using Korvessa.Engine;
using Korvessa.Engine.Rendering;
using Korvessa.Engine.UI;
using Korvessa.Engine.UI.Drawing;
using Korvessa.Engine.UI.Layout;

namespace Korvessa.Content.Tracks;

public static partial class RaceRig
{
    private static readonly Vector2 BottomLeft = new(0f, 1f);

    /// <summary>The steering side's square (joystick, wheel or arrows), bottom left, in canvas units.</summary>
    public const float SteeringSize = 250f;

    /// <summary>
    /// The touch interface: steering bottom left (the arrow buttons, the joystick or the wheel, as the
    /// stored scheme picks), the pedals bottom right with the hand brake, the nitro button with its
    /// tank ring above them, and the camera and pause buttons at the top. The mouse works as a finger.
    /// </summary>
    public static void AddTouchControls(RaceRigContext rig, SceneObject hud)
    {
        var input = rig.Input;
        if (input == null)
            return;
        var s = UIStyle.Default;
        var steering = UIFactory.Element(hud, "Touch Steering").Place(BottomLeft, new Vector2(36f, -30f), new Vector2(SteeringSize, SteeringSize));

        // The arrow scheme: left and right, each a step of the steering per frame while held.
        var arrows = UIFactory.Element(steering.SceneObject, "Arrow Keys");
        arrows.Stretch();
        var left = TouchPad(arrows.SceneObject, "Steer Left", new Vector2(0f, 1f), Vector2.Zero, new Vector2(116f, 116f), null, ProceduralSprites.Arrow, 180f);
        left.held = () => input.Steer(false);
        left.released = input.SteerRelease;
        var right = TouchPad(arrows.SceneObject, "Steer Right", new Vector2(1f, 1f), Vector2.Zero, new Vector2(116f, 116f), null, ProceduralSprites.Arrow, 0f);
        right.held = () => input.Steer(true);
        right.released = input.SteerRelease;
        input.arrowKeys = arrows.SceneObject;

        // The joystick: a ringed base and a knob.
        var stick = UIFactory.Image(steering.SceneObject, "Joystick", ProceduralSprites.Circle, s.Panel.WithAlpha(0.55f));
        stick.RectTransform.Place(Center, Vector2.Zero, new Vector2(220f, 220f));
        Decal(stick.SceneObject, "Joystick Ring", ProceduralSprites.RingSprite, s.PanelEdge.WithAlpha(0.3f), 220f);
        var knob = UIFactory.Image(stick.SceneObject, "Joystick Knob", ProceduralSprites.Circle, s.Accent.WithAlpha(0.9f));
        knob.RaycastTarget = false;
        knob.RectTransform.Place(Center, Vector2.Zero, new Vector2(92f, 92f));
        var joystick = stick.SceneObject.AddComponent<Joystick>();
        joystick.background = stick;
        joystick.handle = knob;
        input.joystick = stick.SceneObject;

        // The wheel: a rim with three spokes and a top mark, all turning with it.
        var rim = UIFactory.Image(steering.SceneObject, "Steering Wheel", ProceduralSprites.RingSprite, new Color(0.16f, 0.18f, 0.22f, 0.92f));
        rim.RectTransform.Place(Center, Vector2.Zero, new Vector2(230f, 230f));
        Decal(rim.SceneObject, "Rim Edge", ProceduralSprites.RingSprite, s.PanelEdge.WithAlpha(0.35f), 230f);
        foreach (var angle in new[] { 90f, 270f, 0f })
        {
            var spoke = UIFactory.Image(rim.SceneObject, "Spoke", null, new Color(0.24f, 0.27f, 0.33f, 0.95f));
            spoke.RaycastTarget = false;
            Spoke(spoke.RectTransform, 18f, 84f, 16f, angle);
        }

        Decal(rim.SceneObject, "Hub", ProceduralSprites.Circle, new Color(0.24f, 0.27f, 0.33f, 0.95f), 62f);
        var mark = UIFactory.Image(rim.SceneObject, "Top Mark", null, s.Accent);
        mark.RaycastTarget = false;
        Spoke(mark.RectTransform, 96f, 19f, 10f, 180f);
        var wheel = rim.SceneObject.AddComponent<SteeringWheel>();
        wheel.UI_Element = rim;
        input.steeringWheel = rim.SceneObject;
        rim.SceneObject.SetActive(false);
        stick.SceneObject.SetActive(false);

        // The pedals and the hand brake, bottom right.
        var gas = TouchPad(hud, "Throttle", BottomRight, new Vector2(-36f, -30f), new Vector2(124f, 180f), "GAS", null, 0f);
        gas.pressed = input.Throttle;
        gas.released = input.ThrottleRelease;
        var brake = TouchPad(hud, "Brake", BottomRight, new Vector2(-176f, -30f), new Vector2(124f, 130f), "BRAKE", null, 0f);
        brake.pressed = () => input.Brake(true);
        brake.released = () => input.Brake(false);
        var hand = TouchPad(hud, "Hand Brake", BottomRight, new Vector2(-176f, -176f), new Vector2(124f, 60f), "HAND", null, 0f);
        hand.pressed = () => input.Hand_Brake(true);
        hand.released = () => input.Hand_Brake(false);
        AddNitroButton(rig, hud);

        var camera = TouchPad(hud, "Camera Button", TopCenter, new Vector2(-40f, 60f), new Vector2(64f, 52f), "CAM", null, 0f);
        camera.pressed = input.Switch_Camera;
        var pause = TouchPad(hud, "Pause Button", TopCenter, new Vector2(40f, 60f), new Vector2(64f, 52f), "II", null, 0f);
        pause.pressed = input.Pause_Game;
    }

    /// <summary>The touch nitro button: a round pad above the throttle ringed by the tank's fill.</summary>
    private static void AddNitroButton(RaceRigContext rig, SceneObject hud)
    {
        var s = UIStyle.Default;
        var nitro = rig.Nitro;
        var pad = UIFactory.Image(hud, "Nitro Button", ProceduralSprites.Circle, s.Panel.WithAlpha(0.7f));
        pad.RectTransform.Place(BottomRight, new Vector2(-44f, -226f), new Vector2(108f, 108f));
        Decal(pad.SceneObject, "Nitro Track", ProceduralSprites.RingSprite, s.Track, 108f);
        var ring = Decal(pad.SceneObject, "Nitro Ring", ProceduralSprites.RingSprite, NitroBlue, 108f);
        ring.Type = ImageType.Filled;
        ring.FillMethod = FillMethod.Radial360;
        ring.FillOrigin = FillOrigin.Bottom;
        var label = UIFactory.Label(pad.SceneObject, "NITRO", s.CaptionSize, TextAnchor.MiddleCenter, s.DisplayFont, NitroBlue, "Nitro Label");
        label.Wrap = false;
        var button = pad.SceneObject.AddComponent<TouchButton>();
        button.face = pad;
        button.idleColor = pad.Color;
        button.heldColor = NitroBlue.WithAlpha(0.45f);
        if (nitro == null)
            return;
        button.pressed = nitro.Apply_Nitro;
        button.released = nitro.Release_Nitro;
        nitro.nitroSliderMobile = ring;
        nitro.mobileUI = pad.SceneObject;
    }

    // A translucent rounded pad that lights in the accent while held, with a label or an icon turned by iconTurn.
    private static TouchButton TouchPad(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, string? label,
        Sprite? icon, float iconTurn)
    {
        var s = UIStyle.Default;
        var face = UIFactory.RoundedRect(parent, name, s.Panel.WithAlpha(0.62f), s.PanelRadius);
        face.RectTransform.Place(anchor, position, size);
        var edge = UIFactory.RoundedRect(face.SceneObject, "Edge", s.PanelEdge.WithAlpha(0.2f), s.PanelRadius);
        edge.Sprite = ProceduralSprites.RoundedOutline;
        edge.FillCenter = false;
        edge.RaycastTarget = false;
        if (label != null)
        {
            var text = UIFactory.Label(face.SceneObject, label, s.LabelSize, TextAnchor.MiddleCenter, s.DisplayFont, name: name + " Label");
            text.Wrap = false;
        }

        if (icon != null)
        {
            var image = UIFactory.Icon(face.SceneObject, icon, s.Text, name + " Icon");
            image.RectTransform.Place(Center, Vector2.Zero, size * 0.45f);
            image.RectTransform.Rotation = iconTurn;
        }

        var button = face.SceneObject.AddComponent<TouchButton>();
        button.face = face;
        button.idleColor = face.Color;
        button.heldColor = s.Accent.WithAlpha(0.7f);
        return button;
    }
}
