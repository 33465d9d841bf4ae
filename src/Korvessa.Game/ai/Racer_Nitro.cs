/*
 * Runs one sequence, started in OnStart, that after a setup and a ten-second wait keeps switching
 * the car between a light and a normal mass at random. Boost reads the normal mass once and
 * derives each boost from it, while Normal, SetMass and Flames apply the outcome to the body,
 * sound and particles. Speed_Limiter steers it from outside through inSpeedLimiter, and
 * raceIsStarted holds the tosses back until it is true.
 */
using System.Collections;
using Korvessa.Engine;
using Korvessa.Engine.Audio;
using Korvessa.Engine.Particles;
using Korvessa.Engine.Physics;

namespace Korvessa;

/// <summary>
/// An opponent's random boosts: every few seconds a coin toss lightens the car and lights its
/// flames, or puts it back to normal. Inside a speed zone a boost does nothing.
/// </summary>
public sealed class Racer_Nitro : Behaviour
{
    public bool isEnabled = true;
    public float randomizerDelay = 5f;
    public NitroBoostPower nitroBoost = NitroBoostPower.X2;
    public AudioSource? nitroSource;
    public SceneObject[] nitroParticles = Array.Empty<SceneObject>();
    public bool nitroState;
    public int randomNitro;
    /// <summary>
    /// Normal mass, read from the body before the first boost; boosts are computed from it, so
    /// repeated ones do not compound.
    /// </summary>
    public float mass;
    public bool raceIsStarted;
    public bool inSpeedLimiter;

    [NonCloned] private RigidBody? rigid;
    [NonCloned] private EasyCarController? controller;
    [NonCloned] private EmissionModule?[] emitters = Array.Empty<EmissionModule?>();

    /// <summary>The car's controller, kept for scene wiring; the boost itself only changes the mass.</summary>
    internal EasyCarController? Controller => controller;

    protected override void OnStart() => StartSequence(Boost());

    private IEnumerator Boost()
    {
        rigid = GetComponent<RigidBody>();
        controller = GetComponent<EasyCarController>();
        if (rigid != null)
            mass = rigid.Mass;
        // Kept parallel to nitroParticles; an entry without a particle system stays null and
        // Flames skips it.
        emitters = new EmissionModule?[nitroParticles.Length];
        for (var i = 0; i < nitroParticles.Length; i++)
            emitters[i] = nitroParticles[i]?.GetComponent<ParticleSystem>()?.Emission;
        Flames(false);
        yield return WaitSeconds(10f);

        // Tested once, after the wait: clearing the flag later does not stop the loop.
        if (!isEnabled)
            yield break;

        while (true)
        {
            if (raceIsStarted)
            {
                randomNitro = RandomSource.Shared.Range(0, 2);
                if (randomNitro == 1)
                {
                    // Records the toss, so it is true in a speed zone too, where the mass stays
                    // normal.
                    nitroState = true;
                    if (inSpeedLimiter)
                    {
                        Normal();
                    }
                    else
                    {
                        // With a normal mass of 1200, X1 gives 600, X2 400 and X3 300.
                        SetMass(BoostedMass(mass, nitroBoost));
                        Flames(true);
                        if (nitroSource != null && !nitroSource.IsPlaying)
                            nitroSource.Play();
                    }
                }
                else
                {
                    nitroState = false;
                    Normal();
                }
            }

            // Stays outside the race check so that each pass yields; otherwise the loop would spin
            // forever before the start.
            yield return WaitSeconds(randomizerDelay);
        }
    }

    /// <summary>What a car of the given normal mass weighs while boosting.</summary>
    public static float BoostedMass(float normalMass, NitroBoostPower power) => power switch
    {
        NitroBoostPower.X1 => normalMass * 0.5f,
        NitroBoostPower.X3 => normalMass * 0.25f,
        _ => normalMass / 3f,
    };

    private void Normal()
    {
        SetMass(mass);
        Flames(false);
        if (nitroSource != null && nitroSource.IsPlaying)
            nitroSource.Stop();
    }

    private void SetMass(float value)
    {
        // A missing body or a mass of zero or less changes nothing.
        if (rigid != null && value > 0f)
            rigid.Mass = value;
    }

    private void Flames(bool on)
    {
        for (var i = 0; i < emitters.Length; i++)
        {
            if (emitters[i] != null)
                emitters[i]!.Enabled = on;
        }
    }
}
