using Korvessa.Engine;

namespace Korvessa;

/// <summary>
/// Watches a computer-driven car for having left the world: once it is well below the lowest point
/// of its path (flung over a wall and falling, where it never crawls slowly enough for the stuck
/// check), its driver puts it back on the track.
/// </summary>
public sealed class FallRescue : Behaviour
{
    /// <summary>Metres below the path's lowest waypoint at which a car counts as gone.</summary>
    public float depth = 30f;

    [NonCloned] private Car_AI? driver;
    [NonCloned] private float floor = float.NaN;

    /// <summary>How many times this car has been put back.</summary>
    public int Rescues { get; private set; }

    protected override void OnStart() => driver = GetComponent<Car_AI>();

    protected override void OnFixedUpdate()
    {
        if (driver is not { Enabled: true, raceStarted: true, canRespawn: true } || driver.waypoints.Count < 2)
            return;
        if (float.IsNaN(floor))
        {
            floor = float.PositiveInfinity;
            foreach (var w in driver.waypoints)
                floor = MathF.Min(floor, w.Transform.Position.Y);
        }

        if (Transform.Position.Y < floor - depth)
        {
            driver.Rescue();
            Rescues++;
        }
    }
}
