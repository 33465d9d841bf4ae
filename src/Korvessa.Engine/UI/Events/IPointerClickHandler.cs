namespace Korvessa.Engine.UI.Events;

/// <summary>Told when the pointer is released over the same element it pressed.</summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerEventData eventData);
}
