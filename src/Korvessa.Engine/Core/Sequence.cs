using System.Collections;

namespace Korvessa.Engine;

/// <summary>A handle to a running timed sequence; stop it through the handle or its owner.</summary>
public sealed class Sequence
{
    internal enum WaitKind
    {
        None,
        NextFrame,
        EndOfFrame,
        GameTime,
        RealTime,
        Nested,
        Until,
    }

    private readonly Stack<IEnumerator> routines = new();
    private Wait.SecondsWait? ownWait;

    /// <summary>The sequence whose routine is running right now, if any (routines run on the main thread only).</summary>
    internal static Sequence? Stepping { get; private set; }

    internal Sequence(Behaviour owner, IEnumerator routine)
    {
        Owner = owner;
        routines.Push(routine);
    }

    public Behaviour Owner { get; }

    /// <summary>True until the routine returns or is stopped.</summary>
    public bool IsRunning { get; private set; } = true;

    internal WaitKind Kind { get; private set; }

    internal double WaitUntilTime { get; private set; }

    internal int WaitFrame { get; private set; }

    internal long WaitPhase { get; private set; }

    internal Sequence? WaitFor { get; private set; }

    internal Func<bool>? Condition { get; private set; }

    /// <summary>Stops the sequence; it never resumes. Pending finally blocks of the routine run.</summary>
    public void Stop()
    {
        if (!IsRunning)
            return;
        IsRunning = false;
        while (routines.Count > 0)
        {
            if (routines.Pop() is IDisposable d)
            {
                try
                {
                    d.Dispose();
                }
                catch (Exception e)
                {
                    Scene.ReportException(Owner, "sequence", e);
                }
            }
        }

        Owner.ForgetSequence(this);
    }

    internal void MarkStopped() => IsRunning = false;

    /// <summary>This sequence's one seconds-wait, set to the given time: a routine yields it at once.</summary>
    internal Wait OwnWait(float seconds, bool realTime) => (ownWait ??= new Wait.SecondsWait(0f, false)).Set(seconds, realTime);

    /// <summary>Runs the routine until it waits, returns or is stopped.</summary>
    internal void Step(long phase)
    {
        var outer = Stepping;
        Stepping = this;
        try
        {
            Advance(phase);
        }
        finally
        {
            Stepping = outer;
        }
    }

    private void Advance(long phase)
    {
        Kind = WaitKind.None;
        while (IsRunning)
        {
            var top = routines.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                Scene.ReportException(Owner, "sequence", e);
                Stop();
                return;
            }

            if (!IsRunning)
                return;
            if (!moved)
            {
                routines.Pop();
                if (routines.Count == 0)
                {
                    IsRunning = false;
                    Owner.ForgetSequence(this);
                    return;
                }

                continue;
            }

            switch (top.Current)
            {
                case null:
                case Wait.NextFrameWait:
                    Kind = WaitKind.NextFrame;
                    WaitFrame = Time.FrameCount;
                    return;
                case Wait.EndOfFrameWait:
                    Kind = WaitKind.EndOfFrame;
                    WaitPhase = phase;
                    return;
                case Wait.SecondsWait s:
                    Kind = s.RealTime ? WaitKind.RealTime : WaitKind.GameTime;
                    WaitUntilTime = (s.RealTime ? Time.RealTimeSinceStartup : Time.GameTime) + s.Duration;
                    WaitFrame = Time.FrameCount;
                    return;
                case Wait.UntilWait u:
                    Kind = WaitKind.Until;
                    Condition = u.Condition;
                    WaitFrame = Time.FrameCount;
                    return;
                case IEnumerator nested:
                    routines.Push(nested);
                    continue;
                case Sequence other when other.IsRunning:
                    Kind = WaitKind.Nested;
                    WaitFor = other;
                    return;
                case Sequence:
                    continue;
                default:
                    // A number or other value is not a wait; running on as if it were would hide the mistake.
                    var value = top.Current;
                    var shown = value.GetType().IsPrimitive ? $" {value}" : "";
                    Log.Error($"{Owner.GetType().Name} on '{Owner.Name}': a sequence yielded {value.GetType().Name}{shown}, " +
                              "which is not a wait (yield a Wait, null, a routine or a sequence); the sequence is stopped.");
                    Stop();
                    return;
            }
        }
    }

    /// <summary>Whether the wait is over in the after-update phase of the current frame.</summary>
    internal bool ReadyAfterUpdate() => Kind switch
    {
        WaitKind.NextFrame => Time.FrameCount > WaitFrame,
        WaitKind.GameTime => Time.FrameCount > WaitFrame && Time.GameTime >= WaitUntilTime - 1e-9,
        WaitKind.RealTime => Time.FrameCount > WaitFrame && Time.RealTimeSinceStartup >= WaitUntilTime - 1e-9,
        WaitKind.Nested => WaitFor is not { IsRunning: true },
        WaitKind.Until => Time.FrameCount > WaitFrame && SafeCondition(),
        _ => false,
    };

    private bool SafeCondition()
    {
        try
        {
            return Condition!();
        }
        catch (Exception e)
        {
            Scene.ReportException(Owner, "sequence condition", e);
            Stop();
            return false;
        }
    }
}
