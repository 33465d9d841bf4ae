using System.Numerics;
using Korvessa.Engine;

namespace Korvessa.Game.Tests.AI;

/// <summary>The computer driver's throttle against a driven wheel spinning past its grip.</summary>
public sealed class WheelspinTests : GameFixture
{
    [Theory]
    // traction control, whether the tyre grips again, least and most tread speed over the car's speed
    [InlineData(true, true, 0f, 10f)]
    [InlineData(false, false, 50f, float.MaxValue)]
    public void ADriverLiftsWhileADrivenWheelSpinsSoTheTyreGripsAgain(bool tractionControl, bool grips, float leastRatio, float mostRatio)
    {
        // A car at a third of its weight, as a boost leaves it: at full throttle its rear tyres spin up and,
        // left at full throttle, keep spinning faster.
        var car = new TestCar("Racer", kinematic: false);
        car.Body.Mass = 400f;
        var path = new SceneObject("Path_1").AddComponent<Waypoint_System>();
        var far = new SceneObject("Way 0");
        far.SetParent(path.SceneObject, keepWorldPose: false);
        far.Transform.Position = new Vector3(0f, 0f, 2000f);
        path.Rebuild();
        var ai = car.Root.AddComponent<Car_AI>();
        ai.tractionControl = tractionControl;
        ai.canRespawn = false;
        Host.Step();
        ai.raceStarted = true;
        Host.RunSeconds(2f);

        var gripped = false;
        var ratio = 0f;
        var wheel = car.Wheels[2];
        for (var i = 0; i < 60; i++)
        {
            Host.Step();
            wheel.GetGroundHit(out var hit);
            gripped |= hit.ForwardSlip <= wheel.ForwardFriction.ExtremumSlip;
            ratio = MathF.Max(ratio, wheel.Rpm * 2f * MathF.PI * wheel.Radius / 60f / car.Body.Velocity.Length());
        }

        Assert.Equal(grips, gripped);
        Assert.InRange(ratio, leastRatio, mostRatio);
    }
}
