/*
 * Fills the caller's list by a depth-first walk below the path object, which is itself left out,
 * then names each entry by its position.
 */
using Korvessa.Engine;

namespace Korvessa;

/// <summary>Gathers a path's descendants in hierarchy order and names them "Way 0", "Way 1", ...</summary>
internal static class WaypointNames
{
    public static int Rebuild(SceneObject root, List<SceneObject> waypoints)
    {
        waypoints.Clear();
        Collect(root.Transform, waypoints);
        for (var i = 0; i < waypoints.Count; i++)
            waypoints[i].Name = "Way " + i;
        return waypoints.Count;
    }

    private static void Collect(Transform parent, List<SceneObject> into)
    {
        for (var i = 0; i < parent.ChildCount; i++)
        {
            var child = parent.GetChild(i);
            // Added before its own children: A with child A1, then B, gives A, A1, B.
            into.Add(child.SceneObject);
            Collect(child, into);
        }
    }
}
