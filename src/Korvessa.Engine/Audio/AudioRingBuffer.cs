using System.Runtime.InteropServices;

namespace Korvessa.Engine.Audio;

/// <summary>
/// Stereo float frames passed from the main thread (the only writer) to the device's audio thread
/// (the only reader) without locks or allocation. Lives in native memory so the audio thread never
/// touches a managed array the collector could move.
/// </summary>
internal sealed unsafe class AudioRingBuffer
{
    private readonly float* data;
    private readonly int mask;
    private long written;
    private long read;

    public AudioRingBuffer(int capacityFrames)
    {
        if (capacityFrames <= 0 || (capacityFrames & (capacityFrames - 1)) != 0)
            throw new ArgumentOutOfRangeException(nameof(capacityFrames), capacityFrames, "Capacity must be a power of two.");
        Capacity = capacityFrames;
        mask = capacityFrames - 1;
        data = (float*)NativeMemory.AllocZeroed((nuint)capacityFrames * 2, sizeof(float));
    }

    public int Capacity { get; }

    /// <summary>Frames written and not yet read.</summary>
    public int Available => (int)(Volatile.Read(ref written) - Volatile.Read(ref read));

    /// <summary>Main thread: appends what fits of stereo; returns the frames taken (the rest is dropped).</summary>
    public int Write(ReadOnlySpan<float> stereo)
    {
        var frames = stereo.Length / 2;
        var head = Volatile.Read(ref written);
        var free = Capacity - (int)(head - Volatile.Read(ref read));
        if (frames > free)
            frames = free;
        for (var i = 0; i < frames; i++)
        {
            var slot = (int)((head + i) & mask) * 2;
            data[slot] = stereo[2 * i];
            data[slot + 1] = stereo[2 * i + 1];
        }

        Volatile.Write(ref written, head + frames);
        return frames;
    }

    /// <summary>Audio thread: copies up to frames frames into output; returns how many there were.</summary>
    public int Read(float* output, int frames)
    {
        var tail = Volatile.Read(ref read);
        var available = (int)(Volatile.Read(ref written) - tail);
        if (frames > available)
            frames = available;
        for (var i = 0; i < frames; i++)
        {
            var slot = (int)((tail + i) & mask) * 2;
            output[2 * i] = data[slot];
            output[2 * i + 1] = data[slot + 1];
        }

        Volatile.Write(ref read, tail + frames);
        return frames;
    }

    /// <summary>Audio thread: throws away frames frames (at most what is there).</summary>
    public void Skip(int frames)
    {
        var tail = Volatile.Read(ref read);
        var available = (int)(Volatile.Read(ref written) - tail);
        Volatile.Write(ref read, tail + Math.Min(frames, available));
    }
}
