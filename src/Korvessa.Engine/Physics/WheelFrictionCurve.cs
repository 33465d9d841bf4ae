namespace Korvessa.Engine.Physics;

/// <summary>
/// A tyre's grip as a function of its slip: a smooth rise from 0 to the extremum, a smooth fall to the
/// asymptote, then flat. Values are multiples of the wheel's load; <see cref="Stiffness"/> scales the whole curve.
/// </summary>
public struct WheelFrictionCurve
{
    public float ExtremumSlip;
    public float ExtremumValue;
    public float AsymptoteSlip;
    public float AsymptoteValue;

    /// <summary>Multiplier of the curve (grip of the surface and tyre); 0 means no grip.</summary>
    public float Stiffness;

    public WheelFrictionCurve(float extremumSlip, float extremumValue, float asymptoteSlip, float asymptoteValue, float stiffness = 1f)
    {
        ExtremumSlip = extremumSlip;
        ExtremumValue = extremumValue;
        AsymptoteSlip = asymptoteSlip;
        AsymptoteValue = asymptoteValue;
        Stiffness = stiffness;
    }

    /// <summary>Default forward (longitudinal) curve: (0.4, 1) to (0.8, 0.5).</summary>
    public static WheelFrictionCurve DefaultForward => new(0.4f, 1f, 0.8f, 0.5f, 1f);

    /// <summary>Default sideways (lateral) curve: (0.2, 1) to (0.5, 0.75).</summary>
    public static WheelFrictionCurve DefaultSideways => new(0.2f, 1f, 0.5f, 0.75f, 1f);

    /// <summary>Grip at a slip (its sign is ignored), before <see cref="Stiffness"/>.</summary>
    public readonly float Evaluate(float slip)
    {
        var s = MathF.Abs(slip);
        if (!(ExtremumSlip > 0f))
            return s > 0f ? AsymptoteValue : 0f;
        if (s <= ExtremumSlip)
        {
            // Rises with slope 2·value/slip at zero and meets the extremum flat.
            var x = s / ExtremumSlip;
            return ExtremumValue * x * (2f - x);
        }

        if (s >= AsymptoteSlip)
            return AsymptoteValue;
        var t = (s - ExtremumSlip) / (AsymptoteSlip - ExtremumSlip);
        return ExtremumValue + (AsymptoteValue - ExtremumValue) * t * t * (3f - 2f * t);
    }

    public override readonly string ToString() =>
        $"WheelFrictionCurve(extremum {ExtremumSlip} → {ExtremumValue}, asymptote {AsymptoteSlip} → {AsymptoteValue}, stiffness {Stiffness})";
}
