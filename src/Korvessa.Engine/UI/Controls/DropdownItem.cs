using Korvessa.Engine.UI.Events;
using Korvessa.Engine.UI.Layout;

namespace Korvessa.Engine.UI.Controls;

/// <summary>One option row of an open drop-down list.</summary>
internal sealed class DropdownItem : Selectable, IPointerClickHandler, ISubmitHandler
{
    public Dropdown? Owner;
    public int Index;

    public RectTransform RectTransform => SceneObject.GetComponent<RectTransform>()!;

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button == 0)
            Owner?.Choose(Index);
    }

    public void OnSubmit(BaseEventData eventData) => Owner?.Choose(Index);
}

/// <summary>The open list of a drop-down: Escape anywhere in it closes it.</summary>
internal sealed class DropdownList : Behaviour, ICancelHandler
{
    public Dropdown? Owner;

    public void OnCancel(BaseEventData eventData)
    {
        eventData.Use();
        Owner?.Hide();
    }
}

/// <summary>The invisible screen-wide layer under an open drop-down list: a press on it closes the list.</summary>
internal sealed class DropdownBlocker : Behaviour, IPointerDownHandler
{
    public Dropdown? Owner;

    public void OnPointerDown(PointerEventData eventData) => Owner?.Hide();
}
