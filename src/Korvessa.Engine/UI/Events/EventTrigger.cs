namespace Korvessa.Engine.UI.Events;

/// <summary>
/// Hands the pointer events of its element to handlers added at run time (a steering wheel adds its
/// press, drag and release handlers). Entries run in the order added. An element with drag entries gets
/// drag events from the first pixel of movement.
/// </summary>
public sealed class EventTrigger : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    IPointerClickHandler, IInitializeDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public List<EventTriggerEntry> Triggers { get; } = new();

    /// <summary>Appends an entry calling handler for events of that type; returns it.</summary>
    public EventTriggerEntry Add(EventTriggerType type, Action<PointerEventData> handler)
    {
        var entry = new EventTriggerEntry(type);
        entry.Callback.Add(handler);
        Triggers.Add(entry);
        return entry;
    }

    private void Raise(EventTriggerType type, PointerEventData e)
    {
        for (var i = 0; i < Triggers.Count; i++)
        {
            if (Triggers[i].Type == type)
                Triggers[i].Callback.Invoke(e);
        }
    }

    private bool Has(EventTriggerType type)
    {
        for (var i = 0; i < Triggers.Count; i++)
        {
            if (Triggers[i].Type == type)
                return true;
        }

        return false;
    }

    public void OnPointerEnter(PointerEventData eventData) => Raise(EventTriggerType.PointerEnter, eventData);

    public void OnPointerExit(PointerEventData eventData) => Raise(EventTriggerType.PointerExit, eventData);

    public void OnPointerDown(PointerEventData eventData) => Raise(EventTriggerType.PointerDown, eventData);

    public void OnPointerUp(PointerEventData eventData) => Raise(EventTriggerType.PointerUp, eventData);

    public void OnPointerClick(PointerEventData eventData) => Raise(EventTriggerType.PointerClick, eventData);

    public void OnInitializeDrag(PointerEventData eventData)
    {
        if (Has(EventTriggerType.Drag))
            eventData.UseDragThreshold = false;
    }

    public void OnBeginDrag(PointerEventData eventData) => Raise(EventTriggerType.BeginDrag, eventData);

    public void OnDrag(PointerEventData eventData) => Raise(EventTriggerType.Drag, eventData);

    public void OnEndDrag(PointerEventData eventData) => Raise(EventTriggerType.EndDrag, eventData);
}
