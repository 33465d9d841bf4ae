namespace Korvessa.Engine.UI.Events;

/// <summary>Told once when a press on the element starts moving (past the drag threshold, unless turned off).</summary>
public interface IBeginDragHandler
{
    void OnBeginDrag(PointerEventData eventData);
}
