namespace Korvessa.Engine.Audio;

internal enum AudioCommandKind : byte
{
    /// <summary>A voice begins: its clip, position, step, loop, target gains and whether it starts paused.</summary>
    Start,

    /// <summary>New step (pitch), loop flag and target gains of a playing voice.</summary>
    Update,

    /// <summary>The voice is stopped: it fades out over a few milliseconds.</summary>
    Stop,

    /// <summary>The game is done with a voice that reached its end: it plays out what is left.</summary>
    Finish,

    Pause,
    Resume,

    /// <summary>The voice jumps to a new position (a fade covers the jump).</summary>
    Seek,

    /// <summary>The listener's volume.</summary>
    Master,

    /// <summary>Every voice goes; the renderer starts afresh.</summary>
    Reset,
}

/// <summary>One change the game sends to the audio side; fixed size, so the queue never allocates.</summary>
internal struct AudioCommand
{
    public AudioCommandKind Kind;
    public bool Loop;
    public bool Paused;
    public int Id;
    public int Channels;
    public int Frames;
    public float[]? Data;
    public long Position;
    public long Step;
    public float Left;
    public float Right;
}

/// <summary>
/// Commands from the main thread (the only writer) to the audio side (the only reader), without locks
/// or allocation: each slot is filled before the head that publishes it moves on.
/// </summary>
internal sealed class AudioCommandQueue
{
    private readonly AudioCommand[] slots;
    private readonly int mask;
    private long head;
    private long tail;

    public AudioCommandQueue(int capacity)
    {
        if (capacity <= 0 || (capacity & (capacity - 1)) != 0)
            throw new ArgumentOutOfRangeException(nameof(capacity), capacity, "Capacity must be a power of two.");
        slots = new AudioCommand[capacity];
        mask = capacity - 1;
    }

    public int Capacity => slots.Length;

    /// <summary>Commands sent and not yet taken.</summary>
    public int Count => (int)(Volatile.Read(ref head) - Volatile.Read(ref tail));

    /// <summary>Writer: queues the command; false when the queue is full (nothing is queued then).</summary>
    public bool TryWrite(in AudioCommand command)
    {
        var at = Volatile.Read(ref head);
        if (at - Volatile.Read(ref tail) >= slots.Length)
            return false;
        slots[(int)(at & mask)] = command;
        Volatile.Write(ref head, at + 1);
        return true;
    }

    /// <summary>Reader: takes the oldest command; false when there is none.</summary>
    public bool TryRead(out AudioCommand command)
    {
        var at = Volatile.Read(ref tail);
        if (at == Volatile.Read(ref head))
        {
            command = default;
            return false;
        }

        ref var slot = ref slots[(int)(at & mask)];
        command = slot;
        // Let go of the clip so a finished sound's samples are not kept alive by an old slot.
        slot.Data = null;
        Volatile.Write(ref tail, at + 1);
        return true;
    }
}
