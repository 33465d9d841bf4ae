namespace Korvessa.Engine.UI.Events;

/// <summary>Told when the player presses an arrow while the element is selected; mark the event used to keep the selection.</summary>
public interface IMoveHandler
{
    void OnMove(AxisEventData eventData);
}
