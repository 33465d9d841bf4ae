namespace Korvessa.Engine.UI.Events;

/// <summary>Told when the player confirms the selected element (Enter or Space).</summary>
public interface ISubmitHandler
{
    void OnSubmit(BaseEventData eventData);
}
