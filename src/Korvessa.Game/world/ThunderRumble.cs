using Korvessa.Engine;
using Korvessa.Engine.Audio;
using Korvessa.Engine.Rendering;

namespace Korvessa;

/// <summary>
/// The thunder that follows each lightning storm: it hears the storm's flash light come on and, a
/// moment later (the sound comes from afar), plays its rumble once for the flash and the one after it.
/// </summary>
public sealed class ThunderRumble : Behaviour
{
    public Light? flash;
    public AudioSource? source;

    /// <summary>Seconds from the first flash to the thunder, at random between these.</summary>
    public float minDelay = 0.4f;
    public float maxDelay = 2.2f;

    /// <summary>Flashes closer together than this are one storm and one thunder.</summary>
    public float stormGap = 1.5f;

    [NonCloned] private bool wasLit;
    [NonCloned] private double lastFlash = double.NegativeInfinity;
    [NonCloned] private double due = double.PositiveInfinity;

    /// <summary>The game time the next thunder plays at, or infinity when none is waiting.</summary>
    public double Due => due;

    protected override void OnUpdate()
    {
        var now = Time.GameTime;
        var lit = flash != null && flash.Intensity > 0f;
        if (lit && !wasLit)
        {
            if (now - lastFlash > stormGap)
                due = now + RandomSource.Shared.Range(minDelay, maxDelay);
            lastFlash = now;
        }

        wasLit = lit;
        if (now < due)
            return;
        due = double.PositiveInfinity;
        if (source == null)
            return;
        source.Pitch = RandomSource.Shared.Range(0.85f, 1.1f);
        source.Play();
    }
}
