using System.Collections;
using Korvessa.Engine;

namespace Korvessa;

/// <summary>Removes its own object a fixed time after it starts (debris, one-off effects).</summary>
public sealed class TimedObjectDetroyer : Behaviour
{
    public float destroyTime = 3f;

    protected override void OnStart() => StartSequence(Expire());

    private IEnumerator Expire()
    {
        yield return WaitSeconds(destroyTime);
        SceneObject.Destroy(SceneObject);
    }
}
