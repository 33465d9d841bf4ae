/*
 * Checks where the two chase cameras, SmoothFollow and SmoothFollow2, stand and look as the car
 * turns, reverses or is hidden by a wall, and how CameraSwitch and CustomCameraView set their
 * values. The cameras are given no target by the tests and find the car themselves once frames
 * run. Follow and Orbit therefore run some frames before they hand a camera back, and the tests
 * then change the car and let time pass. Angles are mostly compared through DeltaAngle, which
 * treats 359 and -1 degrees as equal.
 */
using System.Numerics;
using Korvessa.Engine;
using Korvessa.Engine.Physics;

namespace Korvessa.Game.Tests.Camera;

public sealed class ChaseCameraTests : GameFixture
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so a turn or speed given to the
    /// car does not carry over.
    /// </summary>
    private readonly TestCar car;

    public ChaseCameraTests() => car = new TestCar();

    private void TurnCar(float yaw)
    {
        car.Root.Transform.Rotation = GameMath.Euler(0f, yaw, 0f);
    }

    /// <summary>
    /// Two frames let the camera start and take its place before a test turns the car. A turn made
    /// earlier would be part of its first placing and not something it has to follow.
    /// </summary>
    private SmoothFollow Follow()
    {
        var follow = new SceneObject("Chase camera").AddComponent<SmoothFollow>();
        Host.Run(2);
        return follow;
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(135f)]
    public void BothChaseCamerasDrawTheirFirstFrameSettledBehindTheCar(float yaw)
    {
        TurnCar(yaw);
        // The scene's own camera spot: off to the side by the grandstand.
        var follow = new SceneObject("Chase camera").AddComponent<SmoothFollow>();
        var orbit = new SceneObject("Orbit camera").AddComponent<SmoothFollow2>();
        foreach (var camera in new[] { follow.Transform, orbit.Transform })
        {
            camera.Position = car.Root.Transform.Position + new Vector3(80f, 15f, 0f);
            camera.Rotation = GameMath.Euler(0f, -90f, 0f);
        }

        Host.Step();
        // Taken after a single frame and compared with the place after five more seconds. A camera
        // that glided in from the grandstand would differ by far more than the 0.01 allowed.
        var first = (follow.Transform.Position, orbit.Transform.Position, orbit.Transform.EulerAngles);
        Host.RunSeconds(5f);
        Assert.True(Vector3.Distance(first.Item1, follow.Transform.Position) < 0.01f, $"follow camera first at {first.Item1}, settled at {follow.Transform.Position}");
        Assert.True(Vector3.Distance(first.Item2, orbit.Transform.Position) < 0.01f, $"orbit camera first at {first.Item2}, settled at {orbit.Transform.Position}");
        Assert.Equal(car.Root.Transform.Position.Y + 5f, first.Item1.Y, 2);
        Assert.Equal(0f, GameMath.DeltaAngle(yaw, first.Item3.Y), 1);
    }

    [Fact]
    public void TheFollowCameraTurnsTheShortWayRound()
    {
        var follow = Follow();
        TurnCar(350f);
        car.SetSpeed(60f); // above 40/3 m/s the turn rate is the full 3 per second
        var camera = follow.Transform;
        // Subtracting (0, -5, 10) puts the camera 5 above and 10 behind the car's place along
        // world z. Its yaw is then 0, and the gap to 350 is a clean -10 degrees.
        camera.Position = car.Root.Transform.Position - new Vector3(0f, -5f, 10f);
        camera.LookAt(car.Root.Transform.Position);
        Assert.Equal(0f, GameMath.DeltaAngle(0f, camera.EulerAngles.Y), 2);

        Host.Step();
        // 350 degrees away is a turn of -10, of which 3 x dt is taken per frame.
        Assert.Equal(-10f * 3f * FrameTime, GameMath.DeltaAngle(0f, camera.EulerAngles.Y), 2);
        Host.RunSeconds(4f);
        Assert.Equal(350f, camera.EulerAngles.Y, 1);
    }

    [Fact]
    public void AtStandstillTheFollowCameraDoesNotTurn()
    {
        var follow = Follow();
        Host.RunSeconds(1f);
        var yaw = follow.Transform.EulerAngles.Y;
        // The turn rate grows with speed and is zero at rest, so even a turn of 120 degrees leaves
        // the yaw as it was.
        TurnCar(120f);
        Host.RunSeconds(2f);
        Assert.Equal(yaw, follow.Transform.EulerAngles.Y, 2);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(90f)]
    [InlineData(200f)]
    public void WhileReversingTheFollowCameraWatchesFromTheFront(float yaw)
    {
        var follow = Follow();
        TurnCar(yaw);
        car.SetSpeed(-40f);
        Host.RunSeconds(6f);
        Assert.True(car.Controller.reversing);
        // The view is turned by half a circle. For a yaw of 200 the sum is 380, which DeltaAngle
        // matches with a camera yaw of 20.
        Assert.Equal(0f, GameMath.DeltaAngle(yaw + 180f, follow.Transform.EulerAngles.Y), 1);

        car.SetSpeed(40f);
        Host.RunSeconds(6f);
        Assert.Equal(0f, GameMath.DeltaAngle(yaw, follow.Transform.EulerAngles.Y), 1);
    }

    /// <summary>
    /// The extra four seconds let the smoothing run out, so that later changes in angle or distance
    /// come from what the test does.
    /// </summary>
    private SmoothFollow2 Orbit()
    {
        var orbit = new SceneObject("Orbit camera").AddComponent<SmoothFollow2>();
        Host.Run(2);
        Host.RunSeconds(4f);
        return orbit;
    }

    /// <summary>
    /// Measured from the pivot, which lies the camera's height above the car, because that is the
    /// point the camera keeps its distance from. Measuring from the car itself would not give 4.56.
    /// </summary>
    private float OrbitDistance(SmoothFollow2 orbit) =>
        Vector3.Distance(orbit.Transform.Position, car.Root.Transform.Position + new Vector3(0f, orbit.height, 0f));

    [Fact]
    public void TheOrbitCameraSettlesBehindAndAboveTheCar()
    {
        TurnCar(30f);
        var orbit = Orbit();
        var angles = orbit.Transform.EulerAngles;
        Assert.Equal(6.39f, angles.X, 1);
        Assert.Equal(30f, angles.Y, 1);
        Assert.Equal(4.56f, OrbitDistance(orbit), 3);
    }

    [Fact]
    public void AWallOnTheCameraRayPullsTheOrbitCameraInAtOnce()
    {
        var orbit = Orbit();
        // The mask has one bit per layer: 1 << 8 lets the ray meet objects on layer 8, where the
        // wall is.
        orbit.lineOfSightMask = 1 << 8;
        var wall = new SceneObject("Wall") { Layer = 8 };
        wall.Transform.Position = car.Root.Transform.Position + new Vector3(0f, 0f, -3f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(10f, 10f, 0.2f);
        Host.Step();
        Host.Step();

        // The ray leaves the pivot downward at the pitch of 6.39 degrees and meets the wall's near face 2.9 m behind.
        var expected = 2.9f / MathF.Cos(6.39f * GameMath.Deg2Rad);
        Assert.Equal(expected, OrbitDistance(orbit), 2);

        orbit.lineOfSightMask = 0;
        // One frame is enough to return to the full distance, so the way back out is not smoothed
        // either.
        Host.Step();
        Assert.Equal(4.56f, OrbitDistance(orbit), 3);
    }

    [Fact]
    public void ScenerySkippedByTheMaskDoesNotPullTheCameraIn()
    {
        var orbit = Orbit();
        // The same wall as in the test before, but the mask holds layer 9 while the wall stays on
        // 8.
        orbit.lineOfSightMask = 1 << 9;
        var wall = new SceneObject("Wall") { Layer = 8 };
        wall.Transform.Position = car.Root.Transform.Position + new Vector3(0f, 0f, -3f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(10f, 10f, 0.2f);
        Host.Step();
        Assert.Equal(4.56f, OrbitDistance(orbit), 3);
    }

    [Fact]
    public void ThePlayersCarTurnsTheOrbitCameraRoundWhenItReverses()
    {
        var orbit = Orbit();
        car.SetSpeed(-0.9f);
        Host.RunSeconds(0.5f);
        Assert.True(car.Controller.reversing);
        Assert.Equal(0f, orbit.YOffset); // at speed 1 or less the view stays

        car.SetSpeed(-5f);
        Host.RunSeconds(0.5f);
        // YOffset jumps to 180 at once, while the camera's own yaw needs the further four seconds
        // to swing round.
        Assert.Equal(180f, orbit.YOffset);
        Host.RunSeconds(4f);
        Assert.Equal(180f, orbit.Transform.EulerAngles.Y, 1);

        car.SetSpeed(5f);
        Host.RunSeconds(0.5f);
        Assert.Equal(0f, orbit.YOffset);
    }

    [Fact]
    public void TheCameraSwitchCyclesItsViewsAndRidesTheDashboard()
    {
        // No reference to the mount is handed to the switch, which has to find it under the car.
        // It must exist before the dashboard view is chosen.
        var mount = new SceneObject("Dashboard Camera");
        mount.SetParent(car.Root, keepWorldPose: false);
        var orbit = new SceneObject("Orbit camera").AddComponent<SmoothFollow2>();
        var switcher = orbit.SceneObject.AddComponent<CameraSwitch>();
        switcher.cameraView.Add(new CameraSwitch.CameraView { Smooth = 0.3f, Distance = 5f, Height = 1f, Angle = 7f });
        switcher.cameraView.Add(new CameraSwitch.CameraView { Smooth = 0.5f, Distance = 9f, Height = 2f, Angle = 10f });
        switcher.cameraView.Add(new CameraSwitch.CameraView { Smooth = 0f, Distance = 0f, Height = 0f, Angle = 0f, DashboardCamera = true });
        Host.Run(2);
        Assert.Equal(5f, orbit.distance);
        Assert.Equal(car.Root.Transform, orbit.target);

        switcher.NextCamera();
        Assert.Equal((0.5f, 9f, 2f, 10f), (orbit.smooth, orbit.distance, orbit.height, orbit.Angle));
        switcher.NextCamera();
        Assert.True(orbit.dashboardCameraMode);
        Assert.Equal(mount.Transform, orbit.target);
        // The third press steps past the last of three views and wraps to the first, which must
        // also undo the dashboard mode and give the car back as target.
        switcher.NextCamera();
        Assert.False(orbit.dashboardCameraMode);
        Assert.Equal(car.Root.Transform, orbit.target);
        Assert.Equal(5f, orbit.distance);
    }

    [Fact]
    public void ACustomViewSetsBothCameras()
    {
        var follow = new SceneObject("Chase camera").AddComponent<SmoothFollow>();
        var orbit = new SceneObject("Orbit camera").AddComponent<SmoothFollow2>();
        var custom = new SceneObject("Custom view").AddComponent<CustomCameraView>();
        custom.distance = 7f;
        custom.height = 2f;
        custom.heightOffset = 1.5f;
        Host.Step();
        // The same heightOffset of 1.5 ends up as a vertical offset on the follow camera but as
        // the angle on the orbit camera.
        Assert.Equal((7f, 2f, new Vector3(0f, 1.5f, 0f)), (follow.distance, follow.height, follow.offset));
        Assert.Equal((7f, 2f, 1.5f), (orbit.distance, orbit.height, orbit.Angle));
    }
}
