using System.Collections;
using Korvessa.Engine;
using Korvessa.Engine.Audio;
using Korvessa.Engine.Physics;

namespace Korvessa;

/// <summary>
/// A breakable prop whose pieces get physics only when a car touches its trigger, at any speed; the
/// whole prop is removed a fixed time after the first touch.
/// </summary>
public sealed class Crack_Trigger : Behaviour
{
    public string playerTag = "Player";
    public string racerTag = "Racer";
    public float destroyDelay = 5f;
    [NonCloned] private bool startDestroy;
    public List<SceneObject> crackRigids = new();

    /// <summary>True once the removal is under way.</summary>
    public bool StartDestroy => startDestroy;

    protected override void OnTriggerEnter(Collider other)
    {
        var car = Checkpoint_Trigger.CarOf(other);
        if (!car.CompareTag(playerTag) && !car.CompareTag(racerTag))
            return;
        foreach (var piece in crackRigids)
        {
            if (piece != null && piece.IsAlive && piece.GetComponent<RigidBody>() == null)
                piece.AddComponent<RigidBody>();
        }

        if (!startDestroy)
            StartSequence(Destroying());
    }

    private IEnumerator Destroying()
    {
        startDestroy = true;
        GetComponent<AudioSource>()?.Play();
        yield return WaitSeconds(destroyDelay);
        SceneObject.Destroy(SceneObject);
    }
}
