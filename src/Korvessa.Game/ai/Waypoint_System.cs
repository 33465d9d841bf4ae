using Korvessa.Engine;
using Korvessa.Engine.Rendering;

namespace Korvessa;

/// <summary>
/// A closed loop of waypoints the AI driver follows, found by the path object's name. The list is
/// fixed for a race; the track's path builder fills it once with <see cref="Rebuild"/>.
/// </summary>
public sealed class Waypoint_System : Behaviour
{
    public List<SceneObject> waypoints = new();
    public int index;
    public Color lineColor = new(1f, 0f, 0f, 1f);

    /// <summary>Takes every descendant, in hierarchy order, as the waypoint list and names them "Way " + n.</summary>
    public void Rebuild() => index = WaypointNames.Rebuild(SceneObject, waypoints);
}
