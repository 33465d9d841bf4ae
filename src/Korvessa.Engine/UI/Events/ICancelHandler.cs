namespace Korvessa.Engine.UI.Events;

/// <summary>Told when the player backs out (Escape) while the element or one of its children is selected.</summary>
public interface ICancelHandler
{
    void OnCancel(BaseEventData eventData);
}
