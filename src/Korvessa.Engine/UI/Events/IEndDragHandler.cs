namespace Korvessa.Engine.UI.Events;

/// <summary>Told when a drag of the element ends (its button is released).</summary>
public interface IEndDragHandler
{
    void OnEndDrag(PointerEventData eventData);
}
