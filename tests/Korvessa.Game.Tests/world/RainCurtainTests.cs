using System.Numerics;
using Korvessa.Engine;
using Korvessa.Engine.Physics;
using Korvessa.Engine.Rendering;

namespace Korvessa.Game.Tests.World;

/// <summary>The rain round the camera: streaks slanted by the camera's motion, splashes on the ground under the car.</summary>
public sealed class RainCurtainTests : GameFixture
{
    private const int GroundLayer = 8;

    private readonly SceneObject camera;
    private readonly RainCurtain curtain;
    private readonly Material rain = new(Shader.Lit);
    private readonly Material splashes = new(Shader.Lit);

    public RainCurtainTests()
    {
        camera = new SceneObject("Main Camera") { Tag = "MainCamera" };
        camera.AddComponent<Engine.Rendering.Camera>();
        var car = new SceneObject("Car");
        car.Transform.Position = new Vector3(0f, 1f, 0f);
        // The car's own body must not be taken for the ground.
        car.AddComponent<BoxCollider>().Size = new Vector3(2f, 1.2f, 4f);
        curtain = car.AddComponent<RainCurtain>();
        curtain.rain = rain;
        curtain.splashes = splashes;
        curtain.groundMask = 1 << GroundLayer;
    }

    private void Drive(Vector3 velocity, float seconds)
    {
        for (var t = 0f; t < seconds; t += FrameTime)
        {
            camera.Transform.Position += velocity * FrameTime;
            Host.Step();
        }
    }

    [Fact]
    public void The_streaks_take_the_cameras_speed_but_not_a_cut_to_another_place()
    {
        Drive(new Vector3(0f, 0f, 30f), 1.5f);
        var motion = rain.GetVector(RainCurtain.MotionId);
        Assert.InRange(motion.Z, 29f, 31f);
        Assert.InRange(MathF.Abs(motion.X) + MathF.Abs(motion.Y), 0f, 0.01f);

        // A camera switch jumps hundreds of metres in one frame: the rain keeps about the speed it had.
        camera.Transform.Position += new Vector3(400f, 0f, 0f);
        Host.Step();
        motion = rain.GetVector(RainCurtain.MotionId);
        Assert.InRange(motion.X, -0.01f, 0.01f);
        Assert.InRange(motion.Z, 25f, 31f);

        Drive(Vector3.Zero, 1.5f);
        Assert.InRange(rain.GetVector(RainCurtain.MotionId).Length(), 0f, 0.5f);
    }

    [Fact]
    public void The_splashes_land_on_the_ground_plane_under_the_car_and_stay_put_off_the_ground()
    {
        // A slab sloping 10 degrees down toward +X, its top through (0, -0.5, 0).
        var ground = new SceneObject("Ground") { Layer = GroundLayer };
        ground.Transform.SetPositionAndRotation(new Vector3(0f, -1f, 0f), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -10f * MathF.PI / 180f));
        ground.AddComponent<BoxCollider>().Size = new Vector3(40f, 1f, 40f);
        Host.RunSeconds(0.1f);

        var plane = splashes.GetVector(RainCurtain.GroundId);
        var normal = new Vector3(plane.X, plane.Y, plane.Z);
        var expected = Vector3.Transform(Vector3.UnitY, ground.Transform.Rotation);
        Assert.True(Vector3.Dot(normal, expected) > 0.999f, $"normal {normal}");
        // The plane passes through the slab's top under the car.
        Assert.Equal(Vector3.Dot(expected, ground.Transform.Position + expected * 0.5f), plane.W, 0.02f);

        // Over a gap the last ground is kept.
        curtain.Transform.Position = new Vector3(500f, 1f, 0f);
        Host.RunSeconds(0.1f);
        Assert.Equal(plane, splashes.GetVector(RainCurtain.GroundId));
    }
}
