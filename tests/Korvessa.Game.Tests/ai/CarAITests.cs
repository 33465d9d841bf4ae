/*
 * Exercises Car_AI on a kinematic car, which its own throttle does not drive away, so it stays put
 * while the sensors and timers are observed. A test lays out a path with Waypoints, and obstacles
 * with Box where it needs them, before the first step; then it runs the host for a chosen time and
 * reads the AI's flags or the controller's inputs. The AI writes inputs only once raceStarted is
 * set. The reversing and respawn tests also set canReverseCheck, and those about reversing switch
 * canRespawn off so that a respawn cannot interrupt them.
 */
using System.Numerics;
using Korvessa.Engine;
using Korvessa.Engine.Physics;

namespace Korvessa.Game.Tests.AI;

/// <summary>The AI driver on a kinematic car: sensors, steering, reversing and respawn.</summary>
public sealed class CarAITests : GameFixture
{
    private readonly TestCar car;
    private readonly Car_AI ai;
    private readonly Waypoint_System path;
    /// <summary>
    /// World position of the ray object at construction, (0, 1.1, 0). Obstacles are placed relative
    /// to it, which holds only while the car stands at its start.
    /// </summary>
    private readonly Vector3 origin;

    public CarAITests()
    {
        car = new TestCar("Racer", kinematic: true);
        var ray = new SceneObject("RayPosition");
        ray.SetParent(car.Root, keepWorldPose: false);
        ray.Transform.LocalPosition = new Vector3(0f, 0.5f, 0f);
        origin = ray.Transform.Position;

        var pathObject = new SceneObject("Path_1");
        path = pathObject.AddComponent<Waypoint_System>();
        ai = car.Root.AddComponent<Car_AI>();
        ai.rayPosition = ray;
        ai.raycastLayers = Physics.DefaultRaycastLayers;
    }

    /// <summary>
    /// The order of the arguments gives the waypoint indices. Rebuild follows once the children
    /// exist, so that the path picks them up.
    /// </summary>
    private void Waypoints(params Vector3[] points)
    {
        foreach (var p in points)
        {
            var o = new SceneObject("w");
            o.SetParent(path.SceneObject, keepWorldPose: false);
            o.Transform.Position = p;
        }

        path.Rebuild();
    }

    /// <summary>
    /// yaw, in degrees, turns the box about the vertical so that a face can stand square to a
    /// slanted ray.
    /// </summary>
    private static void Box(Vector3 centre, Vector3 size, float yaw = 0f)
    {
        var o = new SceneObject("Obstacle");
        o.Transform.Position = centre;
        o.Transform.Rotation = GameMath.Euler(0f, yaw, 0f);
        o.AddComponent<BoxCollider>().Size = size;
    }

    /// <summary>
    /// Horizontal offset at an angle in degrees from +z towards +x, the car's forward and right: 0
    /// gives (0, 0, distance), 90 gives (distance, 0, 0).
    /// </summary>
    private static Vector3 Along(float angle, float distance) =>
        new(MathF.Sin(angle * MathF.PI / 180f) * distance, 0f, MathF.Cos(angle * MathF.PI / 180f) * distance);

    [Fact]
    public void WithNothingInRangeTheCarSteersTowardTheWaypointBySidewaysComponent()
    {
        // The waypoint lies at 45 degrees, so its sideways share is 10 / 14.14 = 0.707. Its height
        // of 5 must not count: with it the direction would be longer and the result about 0.675.
        Waypoints(new Vector3(10f, 5f, 10f), new Vector3(0f, 0f, 100f));
        // The blend factor is frame time times sensibility; 1000 / 60 is far above 1, so the
        // steering lands on its target within a single step.
        ai.steerSensibility = 1000f;
        ai.raceStarted = true;
        Host.Step();

        Assert.False(ai.raysHit);
        Assert.True(ai.followWaypoint);
        Assert.Equal(MathF.Sqrt(0.5f), ai.newSteer, 3);
        Assert.Equal(ai.newSteer, car.Controller.steerInput, 3);
        Assert.Equal(1f, car.Controller.throttleInput);
    }

    [Fact]
    public void TheSteeringBlendsTowardItsTargetAtTheSensibilityRate()
    {
        Waypoints(new Vector3(50f, 0f, 0f));
        ai.raceStarted = true;
        Host.Step();
        // k = frame time x 20 per frame.
        var k = FrameTime * 20f;
        // The waypoint is directly to the right, so the target is 1. With k = 1/3 the steering is
        // 0.333 after one frame and 0.556 after two.
        Assert.Equal(k * 1f, car.Controller.steerInput, 3);
        Host.Step();
        Assert.Equal(k + (1f - k) * k, car.Controller.steerInput, 3);
    }

    /// <summary>
    /// Columns: the kind of obstacle, the expected sensor sum in steerInput_Temp, the steering that
    /// reaches the controller, and whether the waypoint is still followed. Only the wall makes the
    /// two numbers differ: its sum of 1.5 arrives as 1.
    /// </summary>
    public static TheoryData<string, float, float, bool> Obstacles => new()
    {
        // An obstacle 1 m to the right, seen only by the right side ray: -0.25, the waypoint still counts.
        { "side", -0.25f, -0.25f, true },
        // A wall dead ahead at half the front rays' length: 0.5 and the replaced +1.
        { "wall", 1.5f, 1f, false },
        // Only the right front ray, at 70 % of its length: -0.3.
        { "front right", -0.3f, -0.3f, true },
    };

    [Theory]
    [MemberData(nameof(Obstacles))]
    public void TheSensorsContributionsAddUpAndDecideWhetherTheWaypointCounts(string kind, float sum, float target, bool follows)
    {
        switch (kind)
        {
            case "side":
                // The near face is 1.25 - 0.25 = 1 m away. The box is just 0.4 m deep, which keeps
                // it out of the way of the forward rays.
                Box(origin + new Vector3(1.25f, 0f, 0f), new Vector3(0.5f, 1f, 0.4f));
                break;
            case "wall":
                // The front rays run 15 degrees to either side and are 7 m long. A near face at z
                // = 3.5 * cos 15 = 3.38 is met by both after 3.5 m, half their length.
                Box(origin + new Vector3(0f, 0f, 3.5f * MathF.Cos(15f * MathF.PI / 180f) + 0.5f), new Vector3(8f, 2f, 1f));
                break;
            default:
                // Turned by 15 degrees, the near face stands square to the right front ray at 4.9
                // m, which is 70 % of 7 m and leaves a contribution of 0.3. The box is narrow
                // enough to miss the neighbouring rays.
                Box(origin + Along(15f, 4.9f + 0.25f), new Vector3(1f, 1f, 0.5f), 15f);
                break;
        }

        // Straight ahead, so the waypoint term is 0 and the target is the sensors' sum alone.
        Waypoints(new Vector3(0f, 0f, 200f));
        ai.steerSensibility = 1000f;
        ai.raceStarted = true;
        Host.RunSeconds(0.1f);

        Assert.True(ai.raysHit);
        Assert.Equal(sum, ai.steerInput_Temp, 3);
        Assert.Equal(follows, ai.followWaypoint);
        Assert.Equal(target, car.Controller.steerInput, 3);
        if (kind == "side")
            Assert.False(ai.centerRight_Hit);
        if (kind == "front right")
            Assert.False(ai.centerLeft_Hit || ai.cornerRight_Hit);
    }

    [Fact]
    public void TheCarsOwnCollidersAndTriggersAreNotObstacles()
    {
        // The trigger zone and the bumper both cross the front rays about 3 m out, well inside
        // their 7 m, so raysHit stays false only if both are ignored.
        var zone = new SceneObject("Zone");
        zone.Transform.Position = origin + new Vector3(0f, 0f, 3f);
        var box = zone.AddComponent<BoxCollider>();
        box.Size = new Vector3(10f, 3f, 1f);
        box.IsTrigger = true;
        var bumper = new SceneObject("Bumper");
        bumper.SetParent(car.Root, keepWorldPose: false);
        bumper.Transform.LocalPosition = new Vector3(0f, 0.5f, 3f);
        bumper.AddComponent<BoxCollider>().Size = new Vector3(4f, 1f, 0.3f);
        Waypoints(new Vector3(0f, 0f, 200f));

        Host.RunSeconds(0.1f);

        Assert.False(ai.raysHit);
    }

    [Theory]
    [InlineData(10f, true)]
    [InlineData(10.1f, false)]
    public void ACrawlingCarWithSomethingInViewStartsAReversingCheckAtTenKmhOrLess(float kmh, bool starts)
    {
        Box(origin + new Vector3(0f, 0f, 3f), new Vector3(4f, 2f, 1f));
        Waypoints(new Vector3(0f, 0f, 200f));
        ai.canReverseCheck = true;
        ai.canRespawn = false;
        Host.Step();
        // The two terms add up to kmh / 3.6 in metres per second, so 10 km/h is about 2.78. The
        // limit itself still counts as crawling.
        car.Body.Velocity = Vector3.UnitZ * (kmh / 3.6f) * 0.999999f + Vector3.UnitZ * (kmh / 3.6f) * 0.000001f;
        Host.RunSeconds(0.05f);

        Assert.Equal(kmh, ai.carSpeed, 3);
        Assert.Equal(starts, ai.checkReversing);
    }

    [Fact]
    public void AStuckCarBacksUpForThreeSecondsThenCoolsDownForTwo()
    {
        Box(origin + new Vector3(0f, 0f, 3f), new Vector3(4f, 2f, 1f));
        Waypoints(new Vector3(0f, 0f, 200f));
        ai.canReverseCheck = true;
        ai.canRespawn = false;
        ai.raceStarted = true;
        // The samples at 0.5, 1.5, 4.5, 6.5 and 7.5 s lie between the changes of state: check
        // until about 1 s, reversing until 4 s, cool-down until 6 s, second check until 7 s.
        Host.RunSeconds(0.5f);
        Assert.True(ai.checkReversing);
        Assert.False(ai.isReversing);

        Host.RunSeconds(1f);
        Assert.True(ai.isReversing);
        Assert.Equal(-1f, car.Controller.throttleInput);

        Host.RunSeconds(3f);
        Assert.False(ai.isReversing);
        // The flag stays up during the cool-down, although the car has stopped reversing and its
        // throttle is forward again.
        Assert.True(ai.checkReversing);
        Assert.Equal(1f, car.Controller.throttleInput);

        Host.RunSeconds(2f);
        Assert.True(ai.checkReversing, "a new check starts once the cool-down is over");
        // checkReversing is true both in the cool-down and in a new check, so the counter is what
        // shows that a second reversing has not begun yet.
        Assert.Equal(1, ai.Reverses);
        Host.RunSeconds(1f);
        Assert.Equal(2, ai.Reverses);
    }

    [Fact]
    public void BrakeTriggerCoastsEvenWhenReversingIsDue()
    {
        Box(origin + new Vector3(0f, 0f, 3f), new Vector3(4f, 2f, 1f));
        Waypoints(new Vector3(0f, 0f, 200f));
        ai.canReverseCheck = true;
        ai.canRespawn = false;
        ai.raceStarted = true;
        ai.brakeTrigger = true;
        Host.RunSeconds(1.5f);

        Assert.True(ai.isReversing);
        // brakeTrigger wins over both the -1 of reversing and the +1 of driving on, while the
        // reversing state itself still runs.
        Assert.Equal(0f, car.Controller.throttleInput);
    }

    [Fact]
    public void AfterFourSlowSamplesTheCarIsPutAtThePreviousWaypointFacingTheNext()
    {
        Waypoints(new Vector3(30f, 0f, 0f), new Vector3(30f, 0f, 40f), new Vector3(0f, 2f, 40f));
        // Heading for index 2 makes (30, 0, 40) the previous waypoint and the direction from there
        // to the next one -x.
        ai.currentWaypoint = 2;
        ai.canReverseCheck = true;
        car.Root.Transform.Rotation = GameMath.Euler(0f, 135f, 20f);
        // Samples come once a second: at 3.9 s three have been slow, and the fourth falls due at 4
        // s, inside the next 0.2 s.
        Host.RunSeconds(3.9f);
        Assert.True(ai.respawnCheking);
        Assert.True(ai.respawnCheck_3);

        Host.RunSeconds(0.2f);
        Assert.Equal(new Vector3(30f, 1f, 40f), car.Root.Transform.Position);
        // The transform and the body are both checked, since a body left at the old place would
        // disagree with the picture.
        Assert.Equal(new Vector3(30f, 1f, 40f), car.Body.Position);
        // The heading has to be level. The next waypoint is higher, and aiming up at it from y = 1
        // would give a dot product of about 0.9994, below the limit.
        Assert.True(Vector3.Dot(car.Root.Transform.Forward, -Vector3.UnitX) > 0.9999f);
        Assert.False(ai.respawnCheck_1 || ai.respawnCheck_4);
        Assert.Equal(1, ai.Respawns);
    }

    [Theory]
    // Another car relative to the respawn point (30, 0, 40): where it is at the fourth sample, how fast it
    // drives along +z (m/s), and whether the stuck car is put back then.
    [InlineData(0f, 0f, false)]
    [InlineData(-60f, 20f, false)]
    [InlineData(-150f, 20f, true)]
    [InlineData(20f, 30f, true)]
    [InlineData(25f, 0f, true)]
    public void AStuckCarIsPutBackOnlyWhereNoCarStandsOrIsAboutToPass(float along, float speed, bool placedAtOnce)
    {
        Waypoints(new Vector3(30f, 0f, 0f), new Vector3(30f, 0f, 40f), new Vector3(0f, 2f, 40f));
        var other = new TestCar("Racer", kinematic: true, withGround: false);
        // Starts the car four seconds of travel further back, so it reaches 40 + along when the
        // fourth sample is taken. At -60 and 20 m/s it is then 3 s from the respawn point, which
        // blocks it; at -150 it is 7.5 s away, which does not.
        other.Root.Transform.Position = new Vector3(30f, 0.6f, 40f + along - speed * 4f);
        var otherDriver = other.Root.AddComponent<Car_AI>();
        // The other car stands still in some rows and must not be put back itself.
        otherDriver.canRespawn = false;
        ai.currentWaypoint = 2;
        ai.canReverseCheck = true;
        Host.Step();
        other.Body.Velocity = Vector3.UnitZ * speed;
        Host.RunSeconds(4.1f);
        Assert.Equal(placedAtOnce ? 1 : 0, ai.Respawns);
        if (placedAtOnce)
            return;

        // Once the other car is out of the way the stuck one is put back within a second.
        other.Root.Transform.Position = new Vector3(30f, 0.6f, 400f);
        other.Body.Velocity = Vector3.Zero;
        Host.RunSeconds(1.1f);
        Assert.Equal(1, ai.Respawns);
        Assert.Equal(new Vector3(30f, 1f, 40f), car.Body.Position);
    }

    [Fact]
    public void TheRespawnPointWaitsForThePlayersCarToo()
    {
        Waypoints(new Vector3(30f, 0f, 0f), new Vector3(30f, 0f, 40f), new Vector3(0f, 2f, 40f));
        // This car carries no Car_AI, so the check for a free respawn point cannot rely on finding
        // other drivers alone.
        var player = new TestCar("Player", kinematic: true, withGround: false);
        player.Root.Transform.Position = new Vector3(30f, 0.6f, 40f);
        ai.currentWaypoint = 2;
        ai.canReverseCheck = true;
        Host.RunSeconds(4.1f);
        Assert.Equal(0, ai.Respawns);
    }

    [Fact]
    public void OneSampleAboveSevenKmhEndsTheCheckWithoutARespawn()
    {
        Waypoints(new Vector3(30f, 0f, 0f), new Vector3(30f, 0f, 40f));
        ai.currentWaypoint = 1;
        ai.canReverseCheck = true;
        Host.RunSeconds(2.5f);
        Assert.True(ai.respawnCheck_2);
        // 7.5 km/h is just over the limit, and the 0.6 s from 2.5 to 3.1 s cover the third sample.
        car.Body.Velocity = Vector3.UnitZ * (7.5f / 3.6f);
        Host.RunSeconds(0.6f);
        car.Body.Velocity = Vector3.Zero;

        Assert.False(ai.respawnCheck_1);
        Host.RunSeconds(0.3f);
        Assert.Equal(0, ai.Respawns);
        // A respawn would have put the car at x = 30.
        Assert.True(car.Root.Transform.Position.X < 1f);
    }

    [Fact]
    public void ARespawnWhileHeadingForTheFirstWaypointDoesNotMoveTheCar()
    {
        Waypoints(new Vector3(30f, 0f, 0f), new Vector3(30f, 0f, 40f));
        ai.canReverseCheck = true;
        var start = car.Root.Transform.Position;
        // Runs past the fourth sample. Index 0 has no waypoint before it, so the car stays where
        // it is, no respawn is counted and the reversing flags end up cleared. FallRescue treats
        // this case differently and takes the last waypoint.
        Host.RunSeconds(4.2f);

        Assert.Equal(start, car.Root.Transform.Position);
        Assert.Equal(0, ai.Respawns);
        Assert.False(ai.isReversing || ai.checkReversing);
    }

    [Theory]
    [InlineData(22f, 1)]
    [InlineData(22.05f, 0)]
    public void AWaypointCountsAsReachedWithinRemainingDistance(float distance, int next)
    {
        var at = car.Root.Transform.Position;
        // The waypoint is 8.4 m above the car and the distance is measured flat: with the height,
        // 22 m would become about 23.5 and miss the limit. Exactly 22 still counts as reached.
        Waypoints(new Vector3(at.X, 9f, at.Z + distance), new Vector3(0f, 0f, 300f));
        ai.raceStarted = true;
        Host.Step();

        Assert.Equal(next, ai.currentWaypoint);
    }

    [Fact]
    public void BeforeTheReleaseTheSensorsRunButNoInputsAreWritten()
    {
        Box(origin + new Vector3(0f, 0f, 3f), new Vector3(4f, 2f, 1f));
        // A waypoint directly to the right would call for full steering, so the zeros below show
        // that inputs are held back while raceStarted is false.
        Waypoints(new Vector3(50f, 0f, 0f));
        Host.RunSeconds(0.2f);

        Assert.True(ai.raysHit);
        Assert.Equal(0f, car.Controller.throttleInput);
        Assert.Equal(0f, car.Controller.steerInput);
    }

    [Fact]
    public void StartingGivesTheCarsProgressItsFirstCheckpointAndGotoNextPointTheWaypoint()
    {
        var manager = new SceneObject("Checkpoints").AddComponent<Checkpoint_Manager>();
        var first = new SceneObject("Checkpoint 0");
        manager.checkpoints.Add(first);
        var progress = car.Root.AddComponent<Car_Position>();
        // Stale values on purpose, so that the zeros after the first step prove a reset.
        progress.currentLap = 4;
        progress.currentCheckpoint = 3;
        Waypoints(new Vector3(0f, 0f, 50f), new Vector3(0f, 0f, 100f));
        Host.Step();

        Assert.Same(first, progress.nextCheckpoint);
        Assert.Equal(0, progress.currentLap);
        Assert.Equal(0, progress.currentCheckpoint);

        ai.currentWaypoint = 1;
        ai.currentLap = 2;
        // Hands on the waypoint at the current index and the driver's own lap without advancing
        // the index: the checkpoint becomes 1, not 2.
        ai.GotoNextPoint();
        Assert.Same(path.waypoints[1], progress.nextCheckpoint);
        Assert.Equal(1, progress.currentCheckpoint);
        Assert.Equal(2, progress.currentLap);
    }
}
