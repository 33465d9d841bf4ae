/*
 * Checks how Rebuild fills the waypoint list and renames the points, for Waypoint_System and
 * WaypointSystem alike. Each test hangs objects below a root with Child, calls Rebuild once, then
 * reads the list and the scene object names. No frame is run in between, so Rebuild has to finish
 * the work itself.
 */
using Korvessa.Engine;

namespace Korvessa.Game.Tests.AI;

public sealed class WaypointPathTests : GameFixture
{
    [Fact]
    public void RebuildingAPathListsEveryDescendantInHierarchyOrderAndNamesThemWayN()
    {
        var root = new SceneObject("Path_1");
        var path = root.AddComponent<Waypoint_System>();
        var a = Child(root, "first");
        var nested = Child(a, "inside first");
        var b = Child(root, "second");

        path.Rebuild();

        // The walk goes depth first: nested comes before b, although it lies one level deeper.
        Assert.Equal(new[] { a, nested, b }, path.waypoints);
        Assert.Equal(new[] { "Way 0", "Way 1", "Way 2" }, path.waypoints.ConvertAll(w => w.Name));
        Assert.Equal("Path_1", root.Name);
    }

    [Fact]
    public void TheMoversPathNamesItsPointsTheSameWay()
    {
        var root = new SceneObject("Walk");
        var path = root.AddComponent<WaypointSystem>();
        for (var i = 0; i < 3; i++)
            Child(root, "p");

        path.Rebuild();

        Assert.Equal("Way 2", root.Transform.GetChild(2).SceneObject.Name);
        Assert.Equal(3, path.waypoints.Count);
    }

    private static SceneObject Child(SceneObject parent, string name)
    {
        var o = new SceneObject(name);
        o.SetParent(parent, keepWorldPose: false);
        return o;
    }
}
