/*
 * Checks how the player's view answers the car: a wider field of view under nitro, a camera dip on
 * up-shifts and a shake off the road. Each test puts its camera or shake object in the scene
 * before the car, sets state on the car, runs the host and reads the component's value.
 */
using System.Numerics;
using Korvessa.Engine;
using Korvessa.Engine.Physics;
using Korvessa.Engine.Storage;
using RenderCamera = Korvessa.Engine.Rendering.Camera;

namespace Korvessa.Game.Tests.Vehicle;

public sealed class CarFeedbackTests : GameFixture
{
    [Fact]
    public void NitroWidensTheViewAndItNarrowsAgainAfterwards()
    {
        var camera = new SceneObject("Main camera") { Tag = "MainCamera" }.AddComponent<RenderCamera>();
        camera.FieldOfView = 55f;
        var car = new TestCar();
        Host.Step();
        car.Controller.nitro_Mode = true;
        Host.RunSeconds(1f);
        // Each frame closes dt of the gap: about 63% of the way to 70 after one second.
        Assert.InRange(camera.FieldOfView, 55f + 15f * 0.62f, 55f + 15f * 0.64f);

        car.Controller.nitro_Mode = false;
        // About 9.5 degrees of widening remain at this point, and eight seconds of the same easing
        // leave roughly 0.003 of them.
        Host.RunSeconds(8f);
        Assert.Equal(55f, camera.FieldOfView, 1);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    public void UpShiftsDipTheChaseCamerasWhenTheDynamicCameraIsOn(int stored, bool dips)
    {
        // Stored before the cameras exist, so they find the setting whenever they first read it.
        ProfileStore.Current.SetInt("Dynamic Camera", stored);
        var follow = new SceneObject("Chase").AddComponent<SmoothFollow>();
        var orbit = new SceneObject("Orbit").AddComponent<SmoothFollow2>();
        follow.daynamicCameraIntensity = 0f;
        orbit.daynamicCameraIntensity = 0f;
        var car = new TestCar();
        car.SetSpeed(25f); // just into the second gear band
        // Half a second at 0.5 per second gives at most about -0.25; a shift that begins a few
        // frames late gives slightly less.
        Host.RunSeconds(0.5f);

        Assert.True(car.Controller.ChangingGearUp);
        if (dips)
        {
            // It drops by dynamicCameraIntensity (0.5) per second while the shift lasts.
            Assert.InRange(follow.daynamicCameraIntensity, -0.26f, -0.2f);
            Assert.Equal(follow.daynamicCameraIntensity, orbit.daynamicCameraIntensity, 4);
        }
        else
        {
            Assert.Equal(0f, follow.daynamicCameraIntensity);
        }

        Host.RunSeconds(3f);
        Assert.Equal(0f, follow.daynamicCameraIntensity, 2);
    }

    [Fact]
    public void TheRoadRayTellsRoadFromVergeAndFeedsTheOffRoadShake()
    {
        var shake = new SceneObject("Camera shake").AddComponent<Shake_Utility>();
        var grass = new SceneObject("Grass") { Tag = "Ground" };
        // The box is 1 high, so its top lies at y = 0, and it spans x 290 to 310, well away from
        // where the car starts.
        grass.Transform.Position = new Vector3(300f, -0.5f, 0f);
        grass.AddComponent<BoxCollider>().Size = new Vector3(20f, 1f, 20f);
        var car = new TestCar();
        var ray = new SceneObject("Ray");
        ray.SetParent(car.Root, keepWorldPose: false);
        // The ray starts 2.5 ahead of the car's origin, so the surface in front decides the
        // answer.
        ray.Transform.LocalPosition = new Vector3(0f, 0f, 2.5f);
        car.Controller.RayPosition = ray.Transform;
        car.SetSpeed(30f);
        Host.Run(3);
        Assert.True(car.Controller.inRoad);
        Assert.False(shake.offRoadShaking);

        car.Root.Transform.Position = new Vector3(300f, 0.6f, 0f);
        Host.Run(3);
        Assert.False(car.Controller.inRoad);
        Assert.True(shake.offRoadShaking);
        Assert.Equal(car.Controller.currentSpeed, shake.currentSpeed, 3);

        // Nothing under the ray: the last answer stands.
        car.Root.Transform.Position = new Vector3(0f, 50f, 500f);
        Host.Run(3);
        Assert.False(car.Controller.inRoad);
    }
}
