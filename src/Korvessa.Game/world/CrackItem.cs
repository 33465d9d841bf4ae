using System.Collections;
using Korvessa.Engine;
using Korvessa.Engine.Audio;
using Korvessa.Engine.Physics;

namespace Korvessa;

/// <summary>
/// A breakable prop whose pieces already carry kinematic rigid bodies: a car driving into its trigger
/// fast enough sets the pieces loose, and after a delay the prop is removed or left as still debris.
/// </summary>
public sealed class CrackItem : Behaviour
{
    public List<RigidBody> rigids = new();
    public bool destroy;
    public float destroyDelay = 5f;

    /// <summary>Slowest hitting car that breaks the prop, in the unit of <see cref="EasyCarController.currentSpeed"/>.</summary>
    public float targetSpeed = 50f;

    public AudioSource? crashSound;

    protected override void OnStart()
    {
        if (GetComponent<AudioSource>() is { } source)
            crashSound = source;
        rigids.Clear();
        SceneObject.GetComponentsInChildren(rigids, includeInactive: true);
    }

    // A car's colliders sit on child objects of its body, so the car is the object carrying the body.
    protected override void OnTriggerEnter(Collider other)
    {
        var car = Checkpoint_Trigger.CarOf(other);
        if (!car.CompareTag("Player") && !car.CompareTag("Racer"))
            return;
        if (car.GetComponent<EasyCarController>() is not { } controller || controller.currentSpeed < targetSpeed)
            return;
        StartSequence(Break());
    }

    private IEnumerator Break()
    {
        if (crashSound != null && !crashSound.IsPlaying)
            crashSound.Play();
        foreach (var body in rigids)
        {
            if (body.IsAlive)
                body.IsKinematic = false;
        }

        yield return WaitSeconds(destroyDelay);

        foreach (var body in rigids)
        {
            if (destroy)
            {
                SceneObject.Destroy(SceneObject);
                continue;
            }

            if (!body.IsAlive)
                continue;
            SceneObject.Destroy(body.GetComponent<BoxCollider>());
            SceneObject.Destroy(body);
        }
    }
}
