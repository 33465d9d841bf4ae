namespace Korvessa.Engine.UI.Events;

/// <summary>Told when a press may become a drag of the element, before any movement; set <see cref="PointerEventData.UseDragThreshold"/> false here to drag from the first pixel.</summary>
public interface IInitializeDragHandler
{
    void OnInitializeDrag(PointerEventData eventData);
}
