using Korvessa.Engine;
using Korvessa.Engine.Physics;

namespace Korvessa;

/// <summary>
/// The wrong-way blockers, walls across the road in driving order: only the one behind the player
/// is solid, so the course cannot be driven backwards.
/// </summary>
public sealed class WrongWay_Manager : Behaviour
{
    public SceneObject[] blockers = Array.Empty<SceneObject>();
    public int currentBlocker;

    protected override void OnStart()
    {
        var found = new List<SceneObject>();
        Collect(Transform, found);
        blockers = found.ToArray();
        for (var i = 0; i < blockers.Length; i++)
        {
            var trigger = blockers[i].GetComponent<WrongWay_Trigger>();
            if (trigger != null)
                trigger.blockerID = i;
            WrongWay_Trigger.ShowMesh(blockers[i], false);
        }
    }

    private static void Collect(Transform parent, List<SceneObject> found)
    {
        for (var i = 0; i < parent.ChildCount; i++)
        {
            var child = parent.GetChild(i).SceneObject;
            if (!child.ActiveSelf)
                continue;
            found.Add(child);
            Collect(child.Transform, found);
        }
    }

    /// <summary>The player has left blocker id going forwards: close the road at the blocker behind it.</summary>
    public void Select_Trigger(int id)
    {
        if (blockers.Length == 0)
            return;
        for (var i = 0; i < blockers.Length; i++)
            Arm(blockers[i], false);
        Arm(blockers[id == 0 ? blockers.Length - 1 : id - 1], true);
        currentBlocker = id;
    }

    private static void Arm(SceneObject blocker, bool armed)
    {
        var box = blocker.GetComponent<BoxCollider>();
        if (box != null)
            box.IsTrigger = !armed;
        var trigger = blocker.GetComponent<WrongWay_Trigger>();
        if (trigger != null)
            trigger.showRenderer = armed;
    }
}
