using System.Collections;
using Korvessa.Engine;

namespace Korvessa;

/// <summary>
/// A cloud sprite that faces the player's car, re-aimed at most once per <see cref="updateInterval"/>
/// and only while no camera sees it, so it never visibly snaps.
/// </summary>
public sealed class Cloud_Billboard : Behaviour
{
    public float updateInterval = 1f;
    [NonCloned] private Transform? target;
    [NonCloned] private bool isVisible;

    public bool IsVisible => isVisible;

    protected override void OnStart() => StartSequence(Aim());

    private IEnumerator Aim()
    {
        yield return Wait.EndOfFrame;
        target = SceneObject.FindWithTag("Player")?.Transform;
        if (target != null)
            Transform.LookAt(target);
        while (true)
        {
            if (!isVisible && target != null && target.SceneObject.IsAlive)
                Transform.LookAt(target);
            yield return WaitSeconds(updateInterval);
        }
    }

    protected override void OnBecameVisible() => isVisible = true;

    protected override void OnBecameInvisible() => isVisible = false;
}
