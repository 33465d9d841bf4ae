using Korvessa.Engine.UI.Events;

namespace Korvessa.Engine.UI.Controls;

/// <summary>A control that runs its bound operations when clicked, or confirmed with Enter or Space while selected.</summary>
public sealed class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    /// <summary>The operations run on a click, each with its optional argument.</summary>
    public UIEvent OnClick { get; } = new();

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button == 0 && IsInteractable)
            OnClick.Invoke();
    }

    public void OnSubmit(BaseEventData eventData)
    {
        if (!IsInteractable)
            return;
        FlashPressed();
        OnClick.Invoke();
    }
}
