/*
 * Drives a non-kinematic TestCar over simulated ground and checks its motion, gears, lights and
 * impact feedback. The constructor builds the car and lets it settle for a second, and xUnit
 * repeats that for each test, so none inherits another's speed or gear. Tests then set the
 * controller's inputs or write a speed directly, and step the host until the effect shows.
 */
using System.Numerics;
using Korvessa.Engine;
using Korvessa.Engine.Physics;
using Korvessa.Engine.UI.Drawing;

namespace Korvessa.Game.Tests.Vehicle;

/// <summary>The car on real wheels and a real ground: what a player would see it do.</summary>
public sealed class DrivingTests : GameFixture
{
    private readonly TestCar car;

    public DrivingTests()
    {
        car = new TestCar(kinematic: false);
        Host.RunSeconds(1f);
    }

    [Fact]
    public void ALeftAloneCarSettlesOnItsWheelsAndStays()
    {
        Host.RunSeconds(2f);
        Assert.True(car.Controller.currentSpeed < 0.2f);
        Assert.All(car.Wheels, w => Assert.True(w.IsGrounded));
        Assert.Equal(0, car.Controller.currentGear);
    }

    [Fact]
    public void FullThrottleAcceleratesThroughTheGearsWithTheRevsDroppingAtEachShift()
    {
        car.Controller.throttleInput = 1f;
        var gear = 0;
        var revsBeforeShift = 0f;
        var shifts = 0;
        var lastSpeed = 0f;
        for (var frame = 0; frame < 60 * 12; frame++)
        {
            // Read before the step, so on the first frame of a shift it still holds the revs from
            // just before it.
            var revs = car.Controller.Revs;
            Host.Step();
            // Zero means no shift is being tracked, so only the first frame of a shift is
            // recorded; the value is cleared once the new gear is in.
            if (car.Controller.ChangingGearUp && revsBeforeShift == 0f)
                revsBeforeShift = revs;
            if (car.Controller.currentGear != gear)
            {
                // Gears must go up one at a time.
                Assert.Equal(gear + 1, car.Controller.currentGear);
                Assert.True(car.Controller.Revs < revsBeforeShift - 0.3f, $"revs {car.Controller.Revs} after the shift from gear {gear}, {revsBeforeShift} before");
                gear = car.Controller.currentGear;
                revsBeforeShift = 0f;
                shifts++;
            }

            // True on frames 59, 119 and so on, once a second at 60 frames, so a brief loss of
            // speed during a shift does not count as failing to accelerate.
            if (frame % 60 == 59)
            {
                Assert.True(car.Controller.currentSpeed > lastSpeed, $"speed {car.Controller.currentSpeed} after {frame / 60 + 1} s");
                lastSpeed = car.Controller.currentSpeed;
            }
        }

        Assert.True(shifts >= 2);
        Assert.True(car.Root.Transform.Position.Z > 50f);
    }

    [Fact]
    public void BrakingStopsTheCarAndHoldingTheBrakeThenBacksItUp()
    {
        car.SetSpeed(40f);
        // One negative input serves both purposes: it brakes while the car rolls forward and
        // drives it backwards once it has stopped.
        car.Controller.throttleInput = -1f;
        Host.Step();
        Host.Step();
        Assert.Equal(1f, car.BrakeLight.Intensity);
        Assert.False(car.Controller.reversing);

        // The limit is in frames, so the car has 8 s to stop and change over.
        Assert.True(Host.RunUntil(() => car.Controller.reversing, 60 * 8));
        Assert.Equal(0, car.Controller.currentGear);
        Host.RunSeconds(1f);
        Assert.True(car.Root.Transform.Position.Z < 40f);
        Assert.True(car.Body.Velocity.Z < -1f);
        Assert.Equal(1f, car.ReverseLight.Intensity);
        // The input is still -1, but it now drives the car, so the brake light has to be off.
        Assert.Equal(0f, car.BrakeLight.Intensity);
    }

    [Fact]
    public void SteeringTurnsTheCar()
    {
        car.Controller.throttleInput = 0.5f;
        car.Controller.steerInput = 1f;
        Host.RunSeconds(4f);
        var yaw = car.Root.Transform.EulerAngles.Y;
        // Yaw is reported from 0 to 360, so this range means a turn of at least 20 degrees either
        // way; the next check settles the direction.
        Assert.InRange(yaw, 20f, 340f);
        Assert.True(car.Root.Transform.Position.X > 1f); // positive steer turns right
    }

    [Fact]
    public void HittingABarrierThumpsAndMudsThePlayersScreen()
    {
        new SceneObject("Camera shake").AddComponent<Shake_Utility>();
        var overlay = new SceneObject("Mud");
        overlay.AddComponent<Image>();
        var mud = overlay.AddComponent<Screen_Mud>();
        var barrier = new SceneObject("Barrier");
        barrier.Transform.Position = new Vector3(0f, 1f, 15f);
        barrier.AddComponent<BoxCollider>().Size = new Vector3(20f, 2f, 1f);
        Host.Step();

        car.Body.Velocity = new Vector3(0f, 0f, 15f);
        // The barrier's face is at z 14.5, about a second away at this speed, and 120 frames allow
        // two.
        Assert.True(Host.RunUntil(() => car.Audio.collisionSource!.IsPlaying, 120));
        Assert.True(mud.MudOn);
        Assert.True(car.Root.Transform.Position.Z < 15f);
        // The sound source is moved to the point of contact, near the barrier's face, and does not
        // stay at the car's centre.
        Assert.InRange(car.Audio.collisionSource!.Transform.Position.Z, 13f, 15f);
    }
}
