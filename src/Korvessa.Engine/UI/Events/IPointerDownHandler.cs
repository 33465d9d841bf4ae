namespace Korvessa.Engine.UI.Events;

/// <summary>Told when a pointer button goes down over the element (the topmost hit, or its nearest ancestor that listens).</summary>
public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData eventData);
}
