namespace Korvessa.Engine.UI.Events;

/// <summary>Told when the element stops being the selection.</summary>
public interface IDeselectHandler
{
    void OnDeselect(BaseEventData eventData);
}
