using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Korvessa.Engine;

/// <summary>
/// Where a scene's frames go, for benchmarks: the time of the behaviours' frame, fixed-step and
/// after-frame callbacks by behaviour type, and of the physics step with its wheel model apart. Set
/// on <see cref="Scene.Profile"/> to switch it on; a scene without one pays a null test per callback.
/// Times are in <see cref="Stopwatch"/> ticks. Limit: timed sequences and systems other than the
/// physics are not broken down.
/// </summary>
public sealed class FrameProfile
{
    private readonly Dictionary<Type, long> behaviours = new();

    /// <summary>The whole physics step, wheel model included.</summary>
    public long PhysicsTicks { get; internal set; }

    /// <summary>The wheel colliders' ground rays and their suspension and tyre forces.</summary>
    public long WheelTicks { get; internal set; }

    /// <summary>Ticks spent in callbacks of behaviours of exactly this type.</summary>
    public long TicksOf(Type type) => behaviours.GetValueOrDefault(type);

    /// <summary>Every behaviour type seen, with its ticks.</summary>
    public IReadOnlyDictionary<Type, long> Behaviours => behaviours;

    public void Clear()
    {
        behaviours.Clear();
        PhysicsTicks = 0;
        WheelTicks = 0;
    }

    internal void Add(Type type, long ticks)
    {
        ref var total = ref CollectionsMarshal.GetValueRefOrAddDefault(behaviours, type, out _);
        total += ticks;
    }
}
