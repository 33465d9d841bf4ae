namespace Korvessa.Engine.UI.Events;

/// <summary>What every UI event carries: the event system and whether a handler has used it up.</summary>
public class BaseEventData
{
    internal BaseEventData(EventSystem eventSystem) => EventSystem = eventSystem;

    public EventSystem EventSystem { get; }

    /// <summary>Set by a handler to say it dealt with the event (a move that a slider consumed, for one).</summary>
    public bool Used { get; private set; }

    /// <summary>The object selected for keyboard navigation when the event was sent.</summary>
    public SceneObject? SelectedObject => EventSystem.SelectedObject;

    public void Use() => Used = true;

    internal void Reset() => Used = false;
}
