/*
 * Checks the minimap camera's first placing high above the car, its settled view from overhead,
 * and its waiting when there is no car. Minimap builds the camera object away from the car, and
 * the tests run frames until it has dropped in and come to rest. Distances are measured from a
 * pivot that lies the camera's height above the car.
 */
using System.Numerics;
using Korvessa.Engine;
using Korvessa.Engine.Physics;
using Korvessa.Engine.Rendering;

namespace Korvessa.Game.Tests.Camera;

public sealed class MinimapCameraTests : GameFixture
{
    private readonly TestCar car;

    public MinimapCameraTests() => car = new TestCar();

    private Minimap_Camera Minimap(float angle = 80f, float distance = 50f)
    {
        var o = new SceneObject(Minimap_Camera.ObjectName);
        // A spot away from the car, so a camera that never starts can be told by still being here.
        // Likewise the deferred path makes the later switch to forward visible.
        o.Transform.Position = new Vector3(30f, 5f, 30f);
        o.AddComponent<Korvessa.Engine.Rendering.Camera>().RenderingPath = RenderingPath.Deferred;
        var minimap = o.AddComponent<Minimap_Camera>();
        minimap.Angle = angle;
        minimap.distance = distance;
        return minimap;
    }

    [Fact]
    public void AtTheEndOfItsFirstFrameItGoesForwardAndDropsInFromHighAboveTheCar()
    {
        var ray = new SceneObject("Ray");
        ray.SetParent(car.Root, keepWorldPose: false);
        ray.Transform.LocalPosition = new Vector3(0f, 0.5f, 2f);
        car.Root.AddComponent<Car_AI>().rayPosition = ray;
        var minimap = Minimap();
        var camera = minimap.GetComponent<Korvessa.Engine.Rendering.Camera>()!;

        // Checked before a frame has run, which shows that the switch to forward comes with the
        // first frame and not with adding the component.
        Assert.Equal(RenderingPath.Deferred, camera.RenderingPath);
        Host.Step();
        // Placed at the end of the first frame, before any follow step: 300 above the car, looking down at the ray point.
        Assert.True(minimap.Started);
        Assert.Equal(RenderingPath.Forward, camera.RenderingPath);
        var expected = car.Root.Transform.Position + new Vector3(0f, 300f, 0f);
        Assert.True(Vector3.Distance(expected, minimap.Transform.Position) < 1e-3f, $"placed at {minimap.Transform.Position}");
        var toRay = Vector3.Normalize(ray.Transform.Position - minimap.Transform.Position);
        // A dot product above 0.9999 allows the view to miss the ray point by about 0.8 degrees.
        Assert.True(Vector3.Dot(toRay, minimap.Transform.Forward) > 0.9999f);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(135f)]
    [InlineData(350f)]
    public void ItSettlesOverTheCarWithTheCarsYawAndItsOwnPitch(float yaw)
    {
        var minimap = Minimap();
        Host.Run(2);
        car.Root.Transform.Rotation = GameMath.Euler(0f, yaw, 0f);
        Host.RunSeconds(5f);
        var angles = minimap.Transform.EulerAngles;
        Assert.Equal(0f, GameMath.DeltaAngle(80f, angles.X), 1);
        Assert.Equal(0f, GameMath.DeltaAngle(yaw, angles.Y), 1);
        var pivot = car.Root.Transform.Position + new Vector3(0f, minimap.height, 0f);
        Assert.Equal(50f, Vector3.Distance(pivot, minimap.Transform.Position), 2);
        // High over the car and a little behind it, so more of the road ahead shows.
        var offset = minimap.Transform.Position - pivot;
        // At 80 degrees the 50 m split into 50 × sin 80°, about 49.2 up, and 50 × cos 80°, about
        // 8.7 back. The negative dot product below confirms that the 8.7 lie behind the car.
        Assert.Equal(50f * MathF.Sin(80f * GameMath.Deg2Rad), offset.Y, 1);
        Assert.True(Vector3.Dot(offset, car.Root.Transform.Forward) < 0f);
    }

    [Fact]
    public void ARoofOnTheMaskedLayersPullsItDownAndWithoutACarItWaits()
    {
        var minimap = Minimap();
        minimap.lineOfSightMask = 1 << 8;
        var roof = new SceneObject("Tunnel roof") { Layer = 8 };
        roof.Transform.Position = car.Root.Transform.Position + new Vector3(0f, 10f, 0f);
        roof.AddComponent<BoxCollider>().Size = new Vector3(40f, 0.5f, 40f);
        Host.RunSeconds(3f);
        var pivot = car.Root.Transform.Position + new Vector3(0f, minimap.height, 0f);
        // The roof's underside is 9.75 above the car. Along a ray at 80 degrees that is about 9.9
        // from a pivot at the car's own height, and the range leaves room for a raised pivot.
        Assert.InRange(Vector3.Distance(pivot, minimap.Transform.Position), 9f, 10.5f);

        // The reset clears the car away with the rest of the scene, so the next camera has nothing
        // to follow and must stay where it was built.
        Application.Reset();
        var alone = Minimap();
        Host.Run(5);
        Assert.False(alone.Started);
        Assert.Equal(new Vector3(30f, 5f, 30f), alone.Transform.Position);
    }
}
