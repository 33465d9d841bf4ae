namespace Korvessa;

/// <summary>
/// The frame-rate governor's decisions, apart from the clock: lowers the render scale a step at a
/// time while frames stay slower than the target, and raises it back toward the ceiling once they
/// keep up. At most one step a second; a raise that turns out too slow is retried ever later, so the
/// picture does not pump between two sizes.
/// </summary>
public sealed class RenderScaleGovernor
{
    public const float MinimumScale = 0.35f;
    public const float Step = 0.05f;

    /// <summary>Seconds between two steps at the least.</summary>
    public const double StepInterval = 1.0;

    /// <summary>How long frames must stay slow before a step down.</summary>
    public const double SlowFor = 1.0;

    /// <summary>How long frames must keep up before the first try of a step up.</summary>
    public const double FineFor = 3.0;

    /// <summary>The longest wait before trying a step up again after raises that failed.</summary>
    public const double LongestWait = 48.0;

    // Frames this much slower than the target count as slow; this close to it, as keeping up.
    private const float SlowMargin = 1.08f;
    private const float FineMargin = 1.03f;

    // Frames longer than this many targets count as this long.
    private const float HitchLimit = 1.5f;

    // The smoothing of the frame time, in seconds.
    private const float Smoothing = 0.4f;

    private float smoothed;
    private double slowSince = double.NaN;
    private double fineSince = double.NaN;
    private double lastStep = double.NegativeInfinity;
    private double lastRaise = double.NegativeInfinity;
    private double lastDrop = double.NegativeInfinity;
    private double raiseWait = FineFor;

    public RenderScaleGovernor(float ceiling) => Reset(ceiling);

    /// <summary>The scale the preset chose; the governor never goes above it.</summary>
    public float Ceiling { get; private set; }

    public float Scale { get; private set; }

    /// <summary>The frame time the decisions look at (seconds, smoothed).</summary>
    public float SmoothedFrameTime => smoothed;

    /// <summary>Starts again from a new ceiling (a preset was applied).</summary>
    public void Reset(float ceiling)
    {
        Ceiling = Math.Max(ceiling, MinimumScale);
        Scale = ceiling;
        smoothed = 0f;
        slowSince = fineSince = double.NaN;
        lastStep = lastRaise = lastDrop = double.NegativeInfinity;
        raiseWait = FineFor;
    }

    /// <summary>Takes one frame's time at clock time now (seconds) and returns the scale to render at.</summary>
    public float Update(double now, float frameSeconds, float targetSeconds)
    {
        if (!(frameSeconds > 0f) || !(targetSeconds > 0f))
            return Scale;
        // One long frame (a load, a hitch) counts as only a little slow, so it alone never forces a step.
        var frame = Math.Min(frameSeconds, targetSeconds * HitchLimit);
        smoothed = smoothed <= 0f ? frame : smoothed + (frame - smoothed) * Math.Clamp(frame / Smoothing, 0f, 1f);

        var slow = smoothed > targetSeconds * SlowMargin;
        var fine = smoothed <= targetSeconds * FineMargin;
        slowSince = slow ? (double.IsNaN(slowSince) ? now : slowSince) : double.NaN;
        fineSince = fine ? (double.IsNaN(fineSince) ? now : fineSince) : double.NaN;

        // A raise that held for a good while earns back the quick retry.
        if (lastRaise > lastDrop && now - lastRaise > LongestWait)
            raiseWait = FineFor;

        if (now - lastStep < StepInterval)
            return Scale;

        if (slow && now - slowSince >= SlowFor && Scale > MinimumScale + 1e-4f)
        {
            if (now - lastRaise < FineFor + StepInterval)
                raiseWait = Math.Min(raiseWait * 2.0, LongestWait);
            Scale = Math.Max(MinimumScale, Round(Scale - Step));
            lastStep = lastDrop = now;
            slowSince = double.NaN;
        }
        else if (fine && now - fineSince >= raiseWait && Scale < Ceiling - 1e-4f)
        {
            Scale = Math.Min(Ceiling, Round(Scale + Step));
            lastStep = lastRaise = now;
            fineSince = double.NaN;
        }

        return Scale;
    }

    // Steps land on whole hundredths, so repeated steps do not drift.
    private static float Round(float scale) => MathF.Round(scale * 100f) / 100f;
}
