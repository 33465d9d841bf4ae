namespace Korvessa.Engine.UI.Events;

/// <summary>Told when the element becomes the event system's selection.</summary>
public interface ISelectHandler
{
    void OnSelect(BaseEventData eventData);
}
