/*
 * Leaving the volume reports blockerID to the parent manager, which makes the preceding blocker
 * solid and sets its showRenderer. A sequence begun at start exempts the racers' colliders once,
 * then refreshes the mesh every second from that flag and the player's distance. The manager also
 * hands out blockerID, by position in its list.
 */
using System.Collections;
using Korvessa.Engine;
using Korvessa.Engine.Physics;
using Korvessa.Engine.Rendering;

namespace Korvessa;

/// <summary>
/// One wrong-way blocker: a pass-through volume until armed, then a solid wall that only the player
/// meets (opponents never touch blockers), drawn while the player is within 70 units of it.
/// </summary>
public sealed class WrongWay_Trigger : Behaviour
{
    public const float ShowDistance = 70f;

    public int blockerID;
    public bool showRenderer;

    protected override void OnStart() => StartSequence(Watch());

    private IEnumerator Watch()
    {
        yield return Wait.EndOfFrame;
        var own = SceneObject.GetComponent<Collider>();
        if (own != null)
        {
            // Pairs are set up only here, so a racer added later would still hit the armed wall.
            foreach (var racer in SceneObject.FindAllWithTag("Racer"))
            {
                foreach (var c in racer.GetComponentsInChildren<Collider>(includeInactive: true))
                    Physics.IgnoreCollision(c, own);
            }
        }

        while (true)
        {
            var player = SceneObject.FindWithTag("Player");
            var near = player != null &&
                       System.Numerics.Vector3.Distance(player.Transform.Position, Transform.Position) < ShowDistance;
            ShowMesh(SceneObject, showRenderer && near);
            yield return WaitSeconds(1f);
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!Checkpoint_Trigger.CarOf(other).CompareTag("Player"))
            return;
        // With five blockers, leaving 3 arms 2, and leaving 0 wraps round to arm 4.
        SceneObject.GetComponentInParent<WrongWay_Manager>()?.Select_Trigger(blockerID);
    }

    internal static void ShowMesh(SceneObject blocker, bool show)
    {
        var renderer = blocker.GetComponent<MeshRenderer>();
        if (renderer != null)
            renderer.Enabled = show;
    }
}
