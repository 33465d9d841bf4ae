/*
 * Gives one wheel its skid feedback, driven by calls from other code after OnStart has looked up
 * the components. Each EmitTyreSmoke call emits one particle and, while the skidding flag is
 * clear, also starts the StartSkidTrail sequence. EndSkidTrail clears the flag and moves the trail
 * under a shared scene object, so the next skid gets a new one. Sound is switched separately and
 * does not depend on the flag.
 */
using System.Collections;
using Korvessa.Engine;
using Korvessa.Engine.Audio;
using Korvessa.Engine.Particles;
using Korvessa.Engine.Physics;

namespace Korvessa;

/// <summary>A wheel's own tyre smoke, trail and squeal, played on request.</summary>
public sealed class WheelEffects : Behaviour
{
    /// <summary>The scene object finished trails are gathered under.</summary>
    public const string DetachedParentName = "Skid Trails - Detached";

    /// <summary>Seconds a finished trail stays on the ground.</summary>
    public const float TrailLifetime = 10f;

    public SceneObject? SkidTrailPrefab;

    // One per scene, found by name rather than kept in a static, so a scene load starts afresh.
    public Transform? skidTrailsDetachedParent;
    public ParticleSystem? skidParticles;
    public bool skidding;
    public bool PlayingAudio;
    private AudioSource? m_AudioSource;
    private Transform? m_SkidTrail;
    private WheelCollider? m_WheelCollider;

    protected override void OnStart()
    {
        skidParticles = Transform.Root.SceneObject.GetComponentInChildren<ParticleSystem>();
        if (skidParticles == null)
            Log.Warning(" no particle system found on car to generate smoke particles");
        else
            skidParticles.Stop();

        m_WheelCollider = GetComponent<WheelCollider>();
        m_AudioSource = GetComponent<AudioSource>();
        PlayingAudio = false;

        if (skidTrailsDetachedParent == null)
        {
            var shared = SceneObject.Find(DetachedParentName) ?? new SceneObject(DetachedParentName);
            skidTrailsDetachedParent = shared.Transform;
        }
    }

    private float Radius => m_WheelCollider?.Radius ?? 0f;

    public void EmitTyreSmoke()
    {
        if (skidParticles != null)
        {
            // The system was looked up from the root, not this wheel, so it is moved to the tyre's
            // lowest point before emitting.
            skidParticles.Transform.Position = Transform.Position - Transform.Up * Radius;
            skidParticles.Emit(1);
        }

        if (!skidding)
            StartSequence(StartSkidTrail());
    }

    public void PlayAudio()
    {
        m_AudioSource?.Play();
        // Set even without an audio source, and not cleared when a clip ends: it records the last
        // request, not audible sound.
        PlayingAudio = true;
    }

    public void StopAudio()
    {
        m_AudioSource?.Stop();
        PlayingAudio = false;
    }

    public IEnumerator StartSkidTrail()
    {
        // Raised before the prefab check, so without a prefab later smoke calls start no further
        // sequences until EndSkidTrail.
        skidding = true;
        if (SkidTrailPrefab == null)
            yield break;
        var trail = SceneObject.Instantiate(SkidTrailPrefab);
        while (trail == null)
            yield return Wait.NextFrame;
        m_SkidTrail = trail.Transform;
        trail.SetParent(SceneObject, keepWorldPose: false);
        // Local to the wheel: a radius of 0.35 puts the trail 0.35 below its centre, and no
        // collider leaves it at the centre.
        m_SkidTrail.LocalPosition = new System.Numerics.Vector3(0f, -Radius, 0f);
    }

    public void EndSkidTrail()
    {
        if (!skidding)
            return;
        skidding = false;
        if (m_SkidTrail == null)
            return;
        // Keeping the world pose leaves the trail where it was laid while the wheel moves on.
        m_SkidTrail.SceneObject.SetParent(skidTrailsDetachedParent?.SceneObject, keepWorldPose: true);
        SceneObject.Destroy(m_SkidTrail.SceneObject, TrailLifetime);
        m_SkidTrail = null;
    }
}
