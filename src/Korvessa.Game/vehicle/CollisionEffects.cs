/*
 * Lends the car's collision thump and sparks to one extra collider. OnStart looks up the
 * EasyCarAudio on the root object; each new contact then passes its relative speed and first point
 * to that component, which places the effects. Without an EasyCarAudio on the root, contacts have
 * no effect.
 */
using Korvessa.Engine;
using Korvessa.Engine.Physics;

namespace Korvessa;

/// <summary>Gives an extra collider of a car (a bumper, a spoiler) the car's own collision sound and sparks.</summary>
public sealed class CollisionEffects : Behaviour
{
    public bool sparks = true;
    private EasyCarAudio? carAudio;

    protected override void OnStart() => carAudio = Transform.Root.SceneObject.GetComponent<EasyCarAudio>();

    protected override void OnCollisionEnter(Collision collision)
    {
        if (carAudio != null)
            CollisionEntered(collision.RelativeVelocity.Length(), carAudio.FirstContact(collision));
    }

    protected override void OnCollisionExit(Collision collision) => CollisionEnded();

    internal void CollisionEntered(float v, System.Numerics.Vector3 point)
    {
        if (!sparks || carAudio == null || v <= carAudio.collisionVelocity)
            return;
        carAudio.PlayImpact(v, point);
        var source = carAudio.collisionSource;
        // A thump that is already sounding is left to finish, so quick repeated contacts don't
        // restart it.
        if (source != null && !source.IsPlaying)
            source.Play();
    }

    internal void CollisionEnded()
    {
        if (carAudio?.collisionSpark != null)
            EasyCarAudio.SetEmission(carAudio.collisionSpark, false);
    }
}
