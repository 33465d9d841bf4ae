namespace Korvessa.Engine.UI.Events;

/// <summary>Told when the button that pressed the element is released, wherever the pointer is then.</summary>
public interface IPointerUpHandler
{
    void OnPointerUp(PointerEventData eventData);
}
