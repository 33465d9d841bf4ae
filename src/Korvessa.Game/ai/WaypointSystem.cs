using Korvessa;
using Korvessa.Engine;

/// <summary>
/// The scenery movers' path: the same waypoint list as the drivers' path, walked once from its first
/// point to its last.
/// </summary>
public sealed class WaypointSystem : Behaviour
{
    public List<SceneObject> waypoints = new();
    public int index;

    /// <summary>Takes every descendant, in hierarchy order, as the waypoint list and names them "Way " + n.</summary>
    public void Rebuild() => index = WaypointNames.Rebuild(SceneObject, waypoints);
}
