using System.Collections;
using System.Numerics;
using Korvessa.Engine;

namespace Korvessa;

/// <summary>
/// Switches a scene object off while the player's car is far away, measuring once every
/// <see cref="updateDelay"/> seconds rather than every frame; it comes back when the car returns.
/// </summary>
public sealed class ObjectDistanceCulling : Behaviour
{
    [NonCloned] private Transform? targetPlayer;
    public SceneObject? targetObject;
    public float updateDelay = 1f;
    public float cullDistance = 100f;

    /// <summary>The last measured distance to the player's car.</summary>
    public float currentDistance;

    protected override void OnStart() => StartSequence(Watch());

    private IEnumerator Watch()
    {
        yield return Wait.EndOfFrame;
        targetPlayer = SceneObject.FindWithTag("Player")?.Transform;
        while (true)
        {
            if (targetPlayer != null && targetPlayer.SceneObject.IsAlive)
            {
                currentDistance = Vector3.Distance(Transform.Position, targetPlayer.Position);
                var near = currentDistance <= cullDistance;
                if (targetObject != null && targetObject.ActiveSelf != near)
                    targetObject.SetActive(near);
            }

            yield return WaitSeconds(updateDelay);
        }
    }
}
