namespace Korvessa.Content.Tracks;

public static partial class RaceRig
{
    /// <summary>
    /// The AI drivers' waypoint loop along the track's racing line, starting at the start line, under
    /// the track's path name.
    /// </summary>
    public static void AddPath(RaceRigContext rig)
    {
        var track = rig.Track;
        var line = new RacingLine(rig.Model.Path, MathF.Max(0f, rig.Model.HalfWidth - track.LineMargin));
        rig.RacingLine = line;
        rig.Path = WaypointPaths.Driven(track.PathName, line.Waypoints(track.WaypointSpacing, track.PursuitAllowance, rig.Model.HalfWidth - 0.5f));
    }
}
