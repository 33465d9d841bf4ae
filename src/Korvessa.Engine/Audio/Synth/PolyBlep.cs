namespace Korvessa.Engine.Audio.Synth;

/// <summary>
/// The polynomial correction that takes the aliasing out of a jump in a waveform: added around each
/// step of a saw or square, it keeps the upper harmonics from folding back as whistles.
/// </summary>
internal static class PolyBlep
{
    /// <summary>Correction at phase t (0..1) for a unit step at phase 0, with dt the phase step per sample.</summary>
    public static double At(double t, double dt)
    {
        if (t < dt)
        {
            t /= dt;
            return t + t - t * t - 1.0;
        }

        if (t > 1.0 - dt)
        {
            t = (t - 1.0) / dt;
            return t * t + t + t + 1.0;
        }

        return 0.0;
    }
}
