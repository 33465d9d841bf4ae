namespace Korvessa.Engine.UI.Events;

/// <summary>Told every frame the pointer moves while it drags the element; positions keep coming even outside it.</summary>
public interface IDragHandler
{
    void OnDrag(PointerEventData eventData);
}
