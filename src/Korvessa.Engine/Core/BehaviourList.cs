namespace Korvessa.Engine;

/// <summary>Which per-frame list a behaviour sits in; each list keeps the behaviour's slot in it.</summary>
internal enum BehaviourListKind
{
    Update,
    FixedUpdate,
    LateUpdate,
    PendingStart,
}

/// <summary>
/// A list of behaviours that can be changed while it is walked: removals leave a hole, additions go
/// past the end, and holes are closed up only before the next walk.
/// </summary>
internal sealed class BehaviourList
{
    private readonly BehaviourListKind kind;
    private Behaviour?[] items = new Behaviour?[64];
    private int holes;

    public BehaviourList(BehaviourListKind kind) => this.kind = kind;

    public int Count { get; private set; }

    public Behaviour? this[int index] => items[index];

    public void Add(Behaviour behaviour)
    {
        if (Slot(behaviour) >= 0)
            return;
        if (Count == items.Length)
            Array.Resize(ref items, items.Length * 2);
        items[Count] = behaviour;
        SetSlot(behaviour, Count);
        Count++;
    }

    public void Remove(Behaviour behaviour)
    {
        var slot = Slot(behaviour);
        if (slot < 0)
            return;
        items[slot] = null;
        SetSlot(behaviour, -1);
        holes++;
    }

    /// <summary>Closes the holes; call only when nobody is walking the list.</summary>
    public void Compact()
    {
        if (holes == 0)
            return;
        var j = 0;
        for (var i = 0; i < Count; i++)
        {
            var b = items[i];
            if (b == null)
                continue;
            items[j] = b;
            SetSlot(b, j);
            j++;
        }

        Array.Clear(items, j, Count - j);
        Count = j;
        holes = 0;
    }

    public void Clear()
    {
        for (var i = 0; i < Count; i++)
        {
            if (items[i] is { } b)
                SetSlot(b, -1);
        }

        Array.Clear(items, 0, Count);
        Count = 0;
        holes = 0;
    }

    private int Slot(Behaviour b) => kind switch
    {
        BehaviourListKind.Update => b.updateSlot,
        BehaviourListKind.FixedUpdate => b.fixedSlot,
        BehaviourListKind.LateUpdate => b.lateSlot,
        _ => b.startSlot,
    };

    private void SetSlot(Behaviour b, int slot)
    {
        switch (kind)
        {
            case BehaviourListKind.Update:
                b.updateSlot = slot;
                break;
            case BehaviourListKind.FixedUpdate:
                b.fixedSlot = slot;
                break;
            case BehaviourListKind.LateUpdate:
                b.lateSlot = slot;
                break;
            default:
                b.startSlot = slot;
                break;
        }
    }
}
