using System.Numerics;
using Korvessa.Engine.UI.Events;
using Korvessa.Engine.UI.Layout;

namespace Korvessa.Engine.UI.Controls;

/// <summary>
/// A value between a minimum and a maximum (whole numbers if asked), set by pressing or dragging along
/// its track, by the left and right arrows while selected, or by code. <see cref="OnValueChanged"/> runs
/// once for every change of the value, whoever made it, and not when a set leaves it as it was.
/// </summary>
public sealed class Slider : Selectable, IDragHandler, IInitializeDragHandler
{
    private float minValue;
    private float maxValue = 1f;
    private bool wholeNumbers;
    private float value;

    public UIEvent<float> OnValueChanged { get; } = new();

    /// <summary>The filled part of the track; its right (or far) anchor follows the value.</summary>
    public RectTransform? FillRect { get; set; }

    /// <summary>The knob; both its anchors follow the value. Its parent is the area the pointer maps onto.</summary>
    public RectTransform? HandleRect { get; set; }

    public SliderDirection Direction { get; set; } = SliderDirection.LeftToRight;

    /// <summary>How far one arrow press moves the value; 0 = a tenth of the range (1 for whole numbers).</summary>
    public float KeyboardStep { get; set; }

    public float MinValue
    {
        get => minValue;
        set
        {
            minValue = value;
            Set(this.value, notify: true);
            UpdateVisuals();
        }
    }

    public float MaxValue
    {
        get => maxValue;
        set
        {
            maxValue = value;
            Set(this.value, notify: true);
            UpdateVisuals();
        }
    }

    public bool WholeNumbers
    {
        get => wholeNumbers;
        set
        {
            wholeNumbers = value;
            Set(this.value, notify: true);
            UpdateVisuals();
        }
    }

    public float Value
    {
        get => value;
        set => Set(value, notify: true);
    }

    /// <summary>The value as a fraction of the range, 0..1.</summary>
    public float NormalizedValue
    {
        get => maxValue == minValue ? 0f : GameMath.Clamp01((value - minValue) / (maxValue - minValue));
        set => Value = minValue + (maxValue - minValue) * GameMath.Clamp01(value);
    }

    public void SetValueWithoutNotify(float newValue) => Set(newValue, notify: false);

    private bool Vertical => Direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;

    private bool Reversed => Direction is SliderDirection.RightToLeft or SliderDirection.BottomToTop;

    private float Clamp(float v)
    {
        float lo = MathF.Min(minValue, maxValue), hi = MathF.Max(minValue, maxValue);
        v = Math.Clamp(v, lo, hi);
        return wholeNumbers ? MathF.Round(v) : v;
    }

    private void Set(float newValue, bool notify)
    {
        if (float.IsNaN(newValue))
            return;
        var v = Clamp(newValue);
        if (v == value)
            return;
        value = v;
        UpdateVisuals();
        if (notify)
            OnValueChanged.Invoke(v);
    }

    private void UpdateVisuals()
    {
        var t = NormalizedValue;
        if (Reversed)
            t = 1f - t;
        var axisIndex = Vertical ? 1 : 0;
        if (FillRect != null)
        {
            // Down the screen is +y, so a bottom-to-top fill grows from the bottom anchor upward.
            var min = FillRect.AnchorMin;
            var max = FillRect.AnchorMax;
            if (Reversed)
            {
                SetAxis(ref min, axisIndex, t);
                SetAxis(ref max, axisIndex, 1f);
            }
            else
            {
                SetAxis(ref min, axisIndex, 0f);
                SetAxis(ref max, axisIndex, t);
            }

            FillRect.AnchorMin = min;
            FillRect.AnchorMax = max;
        }

        if (HandleRect != null)
        {
            var min = HandleRect.AnchorMin;
            var max = HandleRect.AnchorMax;
            SetAxis(ref min, axisIndex, t);
            SetAxis(ref max, axisIndex, t);
            HandleRect.AnchorMin = min;
            HandleRect.AnchorMax = max;
        }
    }

    private static void SetAxis(ref Vector2 v, int axis, float x)
    {
        if (axis == 0)
            v.X = x;
        else
            v.Y = x;
    }

    /// <summary>Moves the value to where the pointer is along the track.</summary>
    private void SetFromPointer(PointerEventData e)
    {
        var area = HandleRect?.Parent ?? FillRect?.Parent ?? SceneObject.GetComponent<RectTransform>();
        if (area == null || !UIUtility.ScreenPointToLocalPointInRectangle(area, e.Position, e.PressEventCamera, out var local))
            return;
        var r = area.Rect;
        var t = Vertical ? (local.Y - r.Y) / MathF.Max(1e-4f, r.Height) : (local.X - r.X) / MathF.Max(1e-4f, r.Width);
        if (Reversed)
            t = 1f - t;
        NormalizedValue = t;
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (eventData.Button != 0 || !IsInteractable)
            return;
        SetFromPointer(eventData);
    }

    public void OnInitializeDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    public void OnDrag(PointerEventData eventData)
    {
        if (eventData.Button == 0 && IsInteractable)
            SetFromPointer(eventData);
    }

    public override void OnMove(AxisEventData eventData)
    {
        if (!IsInteractable)
        {
            base.OnMove(eventData);
            return;
        }

        var step = KeyboardStep > 0f ? KeyboardStep : wholeNumbers ? 1f : (maxValue - minValue) * 0.1f;
        var along = eventData.MoveDirection switch
        {
            MoveDirection.Left when !Vertical => -1f,
            MoveDirection.Right when !Vertical => 1f,
            MoveDirection.Up when Vertical => 1f,
            MoveDirection.Down when Vertical => -1f,
            _ => 0f,
        };
        if (along == 0f)
        {
            base.OnMove(eventData);
            return;
        }

        if (Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom)
            along = -along;
        Value = value + along * step;
        eventData.Use();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }
}
