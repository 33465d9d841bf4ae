namespace Korvessa.Engine.UI.Events;

/// <summary>The pointer events an <see cref="EventTrigger"/> entry listens for.</summary>
public enum EventTriggerType
{
    PointerEnter = 0,
    PointerExit = 1,
    PointerDown = 2,
    PointerUp = 3,
    PointerClick = 4,
    Drag = 5,
    BeginDrag = 6,
    EndDrag = 7,
}
