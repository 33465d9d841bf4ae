using System.Numerics;
using Korvessa.Engine;

namespace Korvessa.Content.Tracks;

/// <summary>
/// Builds waypoint paths as a scene editor would hold them: a path object with one child per point,
/// in order, named "Way 0", "Way 1", ... by the path's own rebuild.
/// </summary>
public static class WaypointPaths
{
    /// <summary>A closed loop for the AI drivers, found by its name.</summary>
    public static Waypoint_System Driven(string name, IReadOnlyList<Vector3> points, Transform? parent = null)
    {
        var root = Root(name, points, parent);
        var path = root.AddComponent<Waypoint_System>();
        path.Rebuild();
        return path;
    }

    /// <summary>A walk for scenery movers, from its first point to its last.</summary>
    public static WaypointSystem Walk(string name, IReadOnlyList<Vector3> points, Transform? parent = null)
    {
        var root = Root(name, points, parent);
        var path = root.AddComponent<WaypointSystem>();
        path.Rebuild();
        return path;
    }

    private static SceneObject Root(string name, IReadOnlyList<Vector3> points, Transform? parent)
    {
        var root = new SceneObject(name);
        if (parent != null)
            root.Transform.SetParent(parent, keepWorldPose: false);
        for (var i = 0; i < points.Count; i++)
        {
            var point = new SceneObject("Waypoint");
            point.SetParent(root, keepWorldPose: false);
            point.Transform.Position = points[i];
        }

        return root;
    }
}
