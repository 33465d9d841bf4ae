namespace Korvessa.Engine;

/// <summary>
/// What a timed sequence waits for before its next step. Yield one of these from a routine;
/// yielding null waits for the next frame, yielding an IEnumerator runs it as a nested routine and
/// yielding a <see cref="Sequence"/> waits for it to end. Anything else is an error: the sequence stops.
/// A routine that waits often uses <see cref="Behaviour.WaitSeconds"/>, which allocates nothing.
/// </summary>
public abstract class Wait
{
    /// <summary>Resume after the frame updates of the next frame.</summary>
    public static readonly Wait NextFrame = new NextFrameWait();

    /// <summary>Resume at the end of this frame, after rendering.</summary>
    public static readonly Wait EndOfFrame = new EndOfFrameWait();

    /// <summary>Resume after this many seconds of scaled game time (frozen at time scale 0).</summary>
    public static Wait Seconds(float seconds) => new SecondsWait(seconds, realTime: false);

    /// <summary>Resume after this many real seconds, whatever the time scale.</summary>
    public static Wait RealSeconds(float seconds) => new SecondsWait(seconds, realTime: true);

    /// <summary>Resume at the first frame on which the condition holds.</summary>
    public static Wait Until(Func<bool> condition) => new UntilWait(condition);

    internal sealed class NextFrameWait : Wait
    {
    }

    internal sealed class EndOfFrameWait : Wait
    {
    }

    internal sealed class SecondsWait : Wait
    {
        public SecondsWait(float seconds, bool realTime) => Set(seconds, realTime);

        public float Duration { get; private set; }

        public bool RealTime { get; private set; }

        // Only a sequence's own wait is set again; the sequence reads it the moment it is yielded.
        internal SecondsWait Set(float seconds, bool realTime)
        {
            Duration = seconds;
            RealTime = realTime;
            return this;
        }
    }

    internal sealed class UntilWait : Wait
    {
        public UntilWait(Func<bool> condition) => Condition = condition;

        public Func<bool> Condition { get; }
    }
}
