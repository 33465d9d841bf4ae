using Korvessa.Engine.Rendering;
using Korvessa.Engine.UI.Drawing;
using Korvessa.Engine.UI.Events;
using Korvessa.Engine.UI.Layout;

namespace Korvessa.Engine.UI.Controls;

/// <summary>
/// An on/off switch. A click (or Enter) flips it; <see cref="OnValueChanged"/> runs whenever the value
/// changes, by the player or by code. Its on graphic is shown while on, and its knob, when it has one,
/// slides to the right end.
/// </summary>
public sealed class Toggle : Selectable, IPointerClickHandler, ISubmitHandler
{
    private bool isOn;
    [NonCloned] private float knob = -1f;

    public UIEvent<bool> OnValueChanged { get; } = new();

    /// <summary>Shown while the toggle is on (a check mark, a lit track).</summary>
    public Graphic? OnGraphic { get; set; }

    /// <summary>Slides from the left (off) to the right (on) of its parent.</summary>
    public RectTransform? Knob { get; set; }

    public bool IsOn
    {
        get => isOn;
        set => Set(value, notify: true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    private void Set(bool value, bool notify)
    {
        if (isOn == value)
            return;
        isOn = value;
        if (notify)
            OnValueChanged.Invoke(value);
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button == 0 && IsInteractable)
            IsOn = !isOn;
    }

    public void OnSubmit(BaseEventData eventData)
    {
        if (!IsInteractable)
            return;
        FlashPressed();
        IsOn = !isOn;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        knob = isOn ? 1f : 0f;
        ApplyValueLook();
    }

    protected override void OnUpdate()
    {
        base.OnUpdate();
        var target = isOn ? 1f : 0f;
        knob = knob < 0f ? target : GameMath.MoveTowards(knob, target, Time.UnscaledDeltaTime * 8f);
        ApplyValueLook();
    }

    private void ApplyValueLook()
    {
        var k = knob < 0f ? (isOn ? 1f : 0f) : knob;
        if (OnGraphic != null)
            OnGraphic.StateTint = new Color(1f, 1f, 1f, k);
        if (Knob != null)
        {
            var eased = k * k * (3f - 2f * k);
            Knob.AnchorMin = Knob.AnchorMin with { X = eased };
            Knob.AnchorMax = Knob.AnchorMax with { X = eased };
            Knob.Pivot = Knob.Pivot with { X = eased };
        }
    }
}
