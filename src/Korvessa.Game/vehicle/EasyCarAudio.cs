/*
 * Gives a car its sounds and its reactions to hits. OnStart configures the sources and switches
 * the particle effects off; OnUpdate then bends the engine pitch toward the revs that
 * EasyCarController computes, while the controller eases that source's volume toward engineVolume.
 * The controller also triggers gear clicks and exhaust bangs, and the longer effects run as
 * sequences. Collision callbacks go through CollisionEntered, CollisionStayed and CollisionEnded,
 * which share the spark object and the scene's Shake_Utility; CollisionEffects reuses the same
 * sound and sparks for extra colliders.
 */
using System.Collections;
using System.Numerics;
using Korvessa.Engine;
using Korvessa.Engine.Audio;
using Korvessa.Engine.Particles;
using Korvessa.Engine.Physics;

namespace Korvessa;

/// <summary>
/// A car's sounds: the engine note that follows the revs, gear clicks, exhaust bangs, the launch
/// skid and collision thumps with sparks; on the player's car a hit also shakes the view and muds the screen.
/// </summary>
public sealed class EasyCarAudio : Behaviour
{
    public AudioSource? engineSource;
    public AudioSource? collisionSource;
    public AudioSource? gearSource;
    public AudioSource? startSkidSource;
    public AudioSource? skidSource;
    public AudioSource? flameSource;
    public AudioClip? engineSound;
    public AudioClip? gearShift;
    public AudioClip? collisionClip;
    public AudioClip? startSkidClip;
    public AudioClip? skidClip;
    public AudioClip? flameClip;
    public float engineVolume = 1f;
    public float collisionVolume = 1f;
    public float startSkidVolume = 1f;
    public float skidVolume = 1f;
    public float flameVolume = 1f;
    public float pitchMultiplier = 1f;
    public float revMultiplier = 1f;
    public float PitchMin = 0.43f;
    public float PitchMax = 1.2f;
    /// <summary>
    /// Relative speed in m/s that a hit must exceed to be heard. Sparks need 3 m/s more, so the
    /// defaults are 5 for the thump and 8 for the sparks.
    /// </summary>
    public float collisionVelocity = 5f;
    public float startSkidDuration = 2.3f;
    public SceneObject[] wheelSmokes = Array.Empty<SceneObject>();
    public SceneObject[] exhaustFlame = Array.Empty<SceneObject>();
    public SceneObject? collisionSpark;
    public string garageSceneName = "Garage";
    private EasyCarController? m_vehicleController;
    public Shake_Utility? shakeUtility;
    public float engineStartVolume;
    public bool isFlamePlaying;
    public bool stopRandom;
    /// <summary>
    /// Per-wheel flags that EasyCarController.WheelSmoke reads by emitter index; an emitter whose
    /// flag is false gives no smoke. OnStart sizes the array to the wheel colliders, with every
    /// flag false.
    /// </summary>
    public bool[] checkWheel = Array.Empty<bool>();

    private Screen_Mud? screenMud;

    private bool IsPlayer => m_vehicleController != null && m_vehicleController.isPlayer;

    protected override void OnStart()
    {
        Stop_Effects();

        m_vehicleController = GetComponent<EasyCarController>();
        shakeUtility = SceneObject.FindFirst<Shake_Utility>();

        // Keeps the configured volume in engineStartVolume and zeroes engineVolume, the level the
        // controller eases the source toward. The engine note therefore starts silent and stays so
        // until engineVolume is raised.
        engineStartVolume = engineVolume;
        engineVolume = 0f;

        checkWheel = new bool[m_vehicleController?.Wheel_Colliders.Length ?? 0];

        if (gearSource != null)
        {
            gearSource.Loop = false;
            gearSource.PlayOnAwake = false;
            gearSource.Clip = gearShift;
        }

        if (engineSource != null)
        {
            engineSource.Clip = engineSound;
            engineSource.Loop = true;
            engineSource.Volume = engineVolume;
            engineSource.Play();
        }

        if (collisionSource != null)
        {
            collisionSource.Loop = false;
            collisionSource.PlayOnAwake = false;
            collisionSource.Clip = collisionClip;
            collisionSource.Volume = collisionVolume;
        }

        SetUp(startSkidSource, startSkidClip, startSkidVolume, loop: false);
        SetUp(skidSource, skidClip, skidVolume, loop: true);
        SetUp(flameSource, flameClip, flameVolume, loop: false);

        var scene = SceneManager.ActiveSceneName;
        // Comes last because the engine source is already playing by now: in a garage scene the
        // note is stopped again and the component switched off.
        if (scene.Contains("Garage", StringComparison.Ordinal) || scene == garageSceneName)
        {
            engineSource?.Stop();
            Enabled = false;
        }
    }

    private static void SetUp(AudioSource? source, AudioClip? clip, float volume, bool loop)
    {
        if (source == null)
            return;
        source.Loop = loop;
        source.PlayOnAwake = false;
        source.Clip = clip;
        source.Volume = volume;
    }

    protected override void OnUpdate()
    {
        if (m_vehicleController == null || engineSource == null)
            return;
        var r = m_vehicleController.Revs * revMultiplier;
        // Blends linearly between the two pitches: with the defaults r = 0 gives 0.43, 0.5 gives
        // 0.815 and 1 gives 1.2. Scaled revs can pass 1, hence the cap; pitchMultiplier is applied
        // after it and can still take the result beyond PitchMax.
        var pitch = PitchMax * r + PitchMin * (1f - r);
        if (pitch > PitchMax)
            pitch = PitchMax;
        engineSource.Pitch = GameMath.SmoothStep(engineSource.Pitch, pitch * pitchMultiplier, 5f, Time.DeltaTime);
    }

    public void Play_ChangeGear_Sound()
    {
        if (gearSource != null && gearShift != null)
            gearSource.PlayOneShot(gearShift, 1f);
    }

    public void Play_Flame_Sound()
    {
        if (flameSource != null && flameClip != null)
            flameSource.PlayOneShot(flameClip, 1f);
        PlayExhaustFlames();
    }

    public void Play_RandomFlame_Sound()
    {
        // The controller calls this on every frame spent at the rev limiter, so the flag keeps a
        // second sequence from starting beside the first.
        if (!isFlamePlaying)
            StartSequence(RandomFlame());
    }

    private IEnumerator RandomFlame()
    {
        isFlamePlaying = true;
        try
        {
            // The stop flag is tested between bangs, not during the wait, so a stop that arrives
            // mid-wait still lets one more bang through. Callers must clear stopRandom before
            // starting, or the loop ends without a bang.
            while (!stopRandom)
            {
                yield return WaitSeconds(RandomSource.Shared.Range(0.3f, 1f));
                if (flameSource != null && flameClip != null)
                    flameSource.PlayOneShot(flameClip, 1f);
                PlayExhaustFlames();
            }
        }
        finally
        {
            // Also runs when the car is switched off mid-sequence, so the next limiter bounce can start a new one.
            isFlamePlaying = false;
        }
    }

    private void PlayExhaustFlames()
    {
        for (var i = 0; i < exhaustFlame.Length; i++)
            exhaustFlame[i]?.GetComponent<ParticleSystem>()?.Play();
    }

    public void Play_StartSkid_Sound() => StartSequence(StartSkid());

    /// <summary>The launch skid: the car is lighter for a moment, so the same torque spins it away harder.</summary>
    public IEnumerator StartSkid()
    {
        startSkidSource?.Play();
        SetEmission(wheelSmokes, 0, true);
        SetEmission(wheelSmokes, 1, true);

        var body = GetComponent<RigidBody>();
        // Read before the mass is halved, so the same value can be put back: a 1200 kg car weighs
        // 600 kg for startSkidDuration seconds. Without a body the sound and smoke still run.
        var mass = body?.Mass ?? 0f;
        if (body != null)
            body.Mass = mass / 2f;

        yield return WaitSeconds(startSkidDuration);

        if (body != null)
            body.Mass = mass;
        // The clip may be longer than startSkidDuration, so it is cut off together with the smoke.
        if (startSkidSource != null && startSkidSource.IsPlaying)
            startSkidSource.Stop();
        SetEmission(wheelSmokes, 0, false);
        SetEmission(wheelSmokes, 1, false);
    }

    public void Stop_Effects()
    {
        for (var i = 0; i < wheelSmokes.Length; i++)
            SetEmission(wheelSmokes, i, false);
        SetEmission(collisionSpark, false);
    }

    private static void SetEmission(SceneObject[] objects, int index, bool on)
    {
        // An index past the end is ignored, which lets StartSkid ask for smoke objects 0 and 1 on
        // a car that has fewer.
        if (index < objects.Length)
            SetEmission(objects[index], on);
    }

    internal static void SetEmission(SceneObject? obj, bool on)
    {
        var particles = obj?.GetComponent<ParticleSystem>();
        if (particles != null)
            particles.Emission.Enabled = on;
    }

    protected override void OnCollisionEnter(Collision collision) =>
        CollisionEntered(collision.RelativeVelocity.Length(), FirstContact(collision));

    protected override void OnCollisionStay(Collision collision) =>
        CollisionStayed(collision.RelativeVelocity.Length());

    protected override void OnCollisionExit(Collision collision) => CollisionEnded();

    /// <summary>
    /// A collision without contact points falls back to the car's own position, so callers have a
    /// place for the sound and sparks either way.
    /// </summary>
    internal Vector3 FirstContact(Collision collision) =>
        collision.ContactCount > 0 ? collision.GetContact(0).Point : Transform.Position;

    /// <summary>A new contact at relative speed v (m/s), touching first at point.</summary>
    internal void CollisionEntered(float v, Vector3 point)
    {
        if (v <= collisionVelocity)
            return;

        var player = IsPlayer;
        if (player && shakeUtility != null && m_vehicleController != null)
        {
            shakeUtility.collisionShaking = true;
            // Above 70 in the car's speed unit the shake has its full strength; at 70 or below it
            // drops to about 16 percent of that.
            shakeUtility.shakeIntensity = m_vehicleController.currentSpeed > 70f
                ? shakeUtility.originalshakeIntensity
                : shakeUtility.originalshakeIntensity / 6.3f;
        }

        // Moves the source before it is played, so the thump starts at the contact and not at the
        // place of the last hit.
        PlayImpact(v, point);

        // Mud is tied to the start of a new thump, so several contacts during one sound dirty the
        // screen once.
        if (collisionSource != null && !collisionSource.IsPlaying)
        {
            collisionSource.Play();
            if (player)
                FindScreenMud()?.Apply_Mud(0f);
        }
    }

    /// <summary>Moves the collision sound and, for a hard hit, the sparks to the contact.</summary>
    internal void PlayImpact(float v, Vector3 point)
    {
        if (collisionSource != null)
            collisionSource.Transform.Position = point;
        if (collisionSpark != null && v > collisionVelocity + 3f)
        {
            collisionSpark.Transform.Position = point;
            SetEmission(collisionSpark, true);
        }
    }

    internal void CollisionStayed(float v)
    {
        // Sliding contact at or above the spark threshold (8 m/s by default) leaves shake and
        // sparks as they are; anything slower ends both, even while the car still touches.
        if (v >= collisionVelocity + 3f)
            return;
        StopShake();
        SetEmission(collisionSpark, false);
    }

    internal void CollisionEnded()
    {
        StopShake();
        SetEmission(collisionSpark, false);
    }

    private void StopShake()
    {
        // The Shake_Utility is looked up scene-wide and so shared between cars; without the player
        // test, another car's contact ending would cut off the player's shake.
        if (IsPlayer && shakeUtility != null)
            shakeUtility.collisionShaking = false;
    }

    private Screen_Mud? FindScreenMud()
    {
        // Searches the scene again when the cached object is no longer alive, and otherwise spares
        // the lookup on later hits.
        if (screenMud == null || !screenMud.IsAlive)
            screenMud = SceneObject.FindFirst<Screen_Mud>();
        return screenMud;
    }
}
