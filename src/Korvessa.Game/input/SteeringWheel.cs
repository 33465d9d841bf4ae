using System.Numerics;
using Korvessa.Engine;
using Korvessa.Engine.Storage;
using Korvessa.Engine.UI.Drawing;
using Korvessa.Engine.UI.Events;
using Korvessa.Engine.UI.Layout;

namespace Korvessa;

/// <summary>
/// The on-screen steering wheel: a wheel image the finger turns round its centre, up to
/// ± <see cref="maximumSteeringAngle"/>, that springs back to straight when let go.
/// </summary>
public sealed class SteeringWheel : Behaviour
{
    /// <summary>Drags this close to the centre (pixels) do not turn the wheel: the angle there jumps about.</summary>
    public const float DeadRadius = 20f;

    public Graphic? UI_Element;
    private RectTransform? rectT;
    private Vector2 centerPoint;
    public float maximumSteeringAngle = 200f;
    public float wheelReleasedSpeed = 200f;
    private float wheelAngle;
    private float wheelPrevAngle;
    private bool wheelBeingHeld;

    internal bool Held => wheelBeingHeld;

    internal Vector2 CenterPoint => centerPoint;

    protected override void OnStart()
    {
        maximumSteeringAngle = ProfileStore.Current.GetFloat("SteeringWheelSens");
        if (UI_Element == null)
            return;
        rectT = UI_Element.RectTransform;
        var trigger = UI_Element.GetComponent<EventTrigger>() ?? UI_Element.SceneObject.AddComponent<EventTrigger>();
        trigger.Add(EventTriggerType.PointerDown, PressEvent);
        trigger.Add(EventTriggerType.Drag, DragEvent);
        trigger.Add(EventTriggerType.PointerUp, ReleaseEvent);
        FindCenter();
    }

    public float GetAngle() => wheelAngle;

    /// <summary>The wheel's angle as a share of its largest, −1 to 1; 0 for a wheel that cannot turn.</summary>
    public float GetClampedValue() => maximumSteeringAngle != 0f ? wheelAngle / maximumSteeringAngle : 0f;

    public void PressEvent(PointerEventData eventData)
    {
        // The wheel may have moved since the start (a new window size), so its centre is taken again.
        FindCenter();
        wheelBeingHeld = true;
        wheelPrevAngle = PointerAngle(eventData.Position);
    }

    public void DragEvent(PointerEventData eventData)
    {
        var p = eventData.Position;
        var a = PointerAngle(p);
        if (Vector2.Distance(p, centerPoint) > DeadRadius)
        {
            if (p.X > centerPoint.X)
                wheelAngle += a - wheelPrevAngle;
            else
                wheelAngle -= a - wheelPrevAngle;
        }

        wheelAngle = Math.Clamp(wheelAngle, -MathF.Abs(maximumSteeringAngle), MathF.Abs(maximumSteeringAngle));
        wheelPrevAngle = a;
    }

    public void ReleaseEvent(PointerEventData eventData)
    {
        DragEvent(eventData);
        wheelBeingHeld = false;
    }

    protected override void OnUpdate()
    {
        if (!wheelBeingHeld && MathF.Abs(wheelAngle) > 1e-5f)
        {
            var d = wheelReleasedSpeed * Time.DeltaTime;
            if (MathF.Abs(d) > MathF.Abs(wheelAngle))
                wheelAngle = 0f;
            else
                wheelAngle -= MathF.Sign(wheelAngle) * d;
        }

        if (rectT != null)
            rectT.Rotation = wheelAngle;
    }

    private void FindCenter()
    {
        if (rectT == null)
            return;
        Span<Vector2> corners = stackalloc Vector2[4];
        rectT.GetWorldCorners(corners);
        // Halfway between the bottom-left and top-right corners.
        centerPoint = (UIUtility.WorldToScreenPoint(null, corners[3]) + UIUtility.WorldToScreenPoint(null, corners[1])) * 0.5f;
    }

    /// <summary>The unsigned angle in degrees between screen up and the pointer seen from the centre; 0 at the centre.</summary>
    private float PointerAngle(Vector2 screen)
    {
        var up = new Vector2(0f, -1f);
        var to = screen - centerPoint;
        var product = to.LengthSquared() * up.LengthSquared();
        if (product < 1e-15f)
            return 0f;
        var cos = Math.Clamp(Vector2.Dot(up, to) / MathF.Sqrt(product), -1f, 1f);
        return MathF.Acos(cos) * (180f / MathF.PI);
    }
}
