namespace Korvessa.Engine.UI.Events;

/// <summary>One listener of an <see cref="EventTrigger"/>: the event it waits for and what it calls.</summary>
[Serializable]
public sealed class EventTriggerEntry
{
    public EventTriggerEntry(EventTriggerType type) => Type = type;

    public EventTriggerType Type { get; }

    public UIEvent<PointerEventData> Callback { get; } = new();
}
