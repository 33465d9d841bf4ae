using System.Numerics;
using Korvessa.Engine;
using Korvessa.Engine.UI.Drawing;
using Korvessa.Engine.UI.Events;
using Korvessa.Engine.UI.Layout;

namespace Korvessa;

/// <summary>
/// The on-screen thumb-stick: a base whose rectangle is the input area and a knob that follows the
/// finger a quarter of the way; its position is the finger's offset from the base's pivot in base
/// sizes, at most 1 long, and zero when released.
/// </summary>
public sealed class Joystick : Behaviour, IPointerDownHandler, IDragHandler, IPointerUpHandler, IInitializeDragHandler
{
    public Image? background;
    public Image? handle;
    private Vector2 position;

    /// <summary>The stick's position, each component in base sizes (right and down positive).</summary>
    public Vector2 Position => position;

    /// <summary>The horizontal position, or 0 inside the dead zone of ± minValue.</summary>
    public float GetHorizontal(float minValue) => position.X < -minValue || position.X > minValue ? position.X : 0f;

    public void OnPointerDown(PointerEventData eventData) => OnDrag(eventData);

    // The stick answers from the first pixel of movement, not after the drag threshold.
    public void OnInitializeDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    public void OnDrag(PointerEventData eventData)
    {
        if (background == null)
            return;
        var area = background.RectTransform;
        if (!UIUtility.ScreenPointToLocalPointInRectangle(area, eventData.Position, eventData.PressEventCamera, out var local))
            return;
        var size = area.Rect.Size;
        if (size.X <= 0f || size.Y <= 0f)
            return;
        position = local / size;
        if (position.LengthSquared() > 1f)
        {
            var length = position.Length();
            position = length > 0.00001f ? position / length : Vector2.Zero;
        }

        if (handle != null)
            handle.RectTransform.AnchoredPosition = new Vector2(position.X * size.X * 0.25f, position.Y * size.Y * 0.25f);
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        position = Vector2.Zero;
        if (handle != null)
            handle.RectTransform.AnchoredPosition = Vector2.Zero;
    }
}
