/*
 * Checks what a test car's controller sends to its wheels, lights, brake material and smoke
 * emitters. A typical test builds a fresh car, sets speed and inputs on the controller, steps the
 * host a few frames and then reads the results, because torque, braking and steering are worked
 * out during those frames. Move and the stored smoke setting act at once, so their tests read the
 * controller without stepping. P in the data rows is the engine power, 2000 here, and each torque
 * figure is per wheel.
 */
using Korvessa.Engine.Rendering;
using Korvessa.Engine.Storage;

namespace Korvessa.Game.Tests.Vehicle;

public sealed class EasyCarControllerTests : GameFixture
{
    /// <summary>
    /// The drive type is set before the host first steps, so the first update already uses it. Rear
    /// drive is the default, which makes wheels 2 and 3 the driven pair.
    /// </summary>
    private TestCar Car(DriveType drive = DriveType.Rear, int wheels = 4)
    {
        var car = new TestCar(wheelCount: wheels);
        car.Controller.driveWheels = drive;
        return car;
    }

    // Driven wheels per drive type on a six-wheeler, so that FrontRear and AllWheels differ.
    [Theory]
    [InlineData(DriveType.Front, 0.3f, 600f, new[] { 0, 1 })]
    [InlineData(DriveType.Front, 1f, 2000f, new[] { 0, 1 })]
    [InlineData(DriveType.Rear, 0.3f, 1500f, new[] { 2, 3 })] // 0.3 x 2000 x ratio 2.5
    [InlineData(DriveType.Rear, 1f, 2000f, new[] { 2, 3 })] // 5000 capped at P
    [InlineData(DriveType.FrontRear, 0.3f, 600f, new[] { 0, 1, 2, 3 })]
    [InlineData(DriveType.AllWheels, 0.3f, 600f, new[] { 0, 1, 2, 3, 4, 5 })]
    [InlineData(DriveType.Front, -1f, -1000f, new[] { 0, 1 })] // rolling forwards: at most half of P backwards
    [InlineData(DriveType.Rear, -1f, -1000f, new[] { 2, 3 })]
    [InlineData(DriveType.AllWheels, -0.2f, -400f, new[] { 0, 1, 2, 3, 4, 5 })]
    public void EachDriveTypeSharesClampedTorqueAmongItsWheels(DriveType drive, float throttle, float expected, int[] driven)
    {
        // No speed is set, so the car stands still and counts as not reversing. Front drive at
        // throttle -1 asks for -2000 and is held to -1000, while -0.2 asks for -400, lies inside
        // that limit and passes unchanged.
        var car = Car(drive, wheels: 6);
        car.Controller.throttleInput = throttle;
        Host.Run(3);

        // IndexOf is negative for a wheel missing from the list, and such a wheel must read zero.
        // A driven wheel gets the full figure however many others are driven; the torque is not
        // divided between them.
        for (var i = 0; i < car.Wheels.Length; i++)
            Assert.Equal(Array.IndexOf(driven, i) >= 0 ? expected : 0f, car.Wheels[i].MotorTorque, 3);
        // This holds for the negative rows too: with no forward speed, a negative throttle pulls
        // the car backwards instead of braking it.
        Assert.All(car.Wheels, w => Assert.Equal(0f, w.BrakeTorque));
    }

    [Theory]
    [InlineData(DriveType.Front, -0.3f, -1200f)] // doubled
    [InlineData(DriveType.Front, -1f, -2000f)] // doubled, capped at -P
    [InlineData(DriveType.Rear, -0.3f, -2000f)] // 0.3 x 2000 x 2.5 x 2 capped
    public void ReversingDoublesTheTorqueUpToFullPowerAndLightsTheReverseLights(DriveType drive, float throttle, float expected)
    {
        var car = Car(drive);
        car.Controller.numberOfGears = 7;
        // The backward speed has to be there before the frames run, since the reversing flag
        // follows the body's motion and selects the doubled torque. Front drive at -0.3 then gives
        // 0.3 x 2000 x 2 = 1200 backwards.
        car.SetSpeed(-10f);
        car.Controller.throttleInput = throttle;
        Host.Run(10);

        Assert.True(car.Controller.reversing);
        Assert.Equal(0, car.Controller.currentGear);
        // One wheel stands for the driven axle: 0 for front drive, 2 for rear drive.
        var wheel = drive == DriveType.Front ? 0 : 2;
        Assert.Equal(expected, car.Wheels[wheel].MotorTorque, 3);
        Assert.Equal(1f, car.ReverseLight.Intensity);
        // Once the car is reversing, a negative throttle is drive and not braking, so the brake
        // light must stay dark.
        Assert.Equal(0f, car.BrakeLight.Intensity);
    }

    [Fact]
    public void AStandingCarPullsBackwardsWithoutBrakingAndReversesOnceItRollsBack()
    {
        var car = Car(DriveType.Front);
        car.Controller.throttleInput = -1f;
        Host.Run(3);
        Assert.False(car.Controller.reversing);
        // Full backward throttle gives only half of the 2000 until the reversing flag is set.
        Assert.Equal(-1000f, car.Wheels[0].MotorTorque, 3);
        Assert.Equal(0f, car.Wheels[0].BrakeTorque);

        // Rolling 45 degrees off straight back is not yet reversing; more than 60 degrees past sideways is.
        car.Body.Velocity = new System.Numerics.Vector3(-1f, 0f, -1f);
        // The velocity now points 135 degrees away from straight ahead, which is enough to set the
        // flag.
        Host.Run(3);
        Assert.True(car.Controller.reversing);
        // This is almost pure sideways motion, about 96 degrees from straight ahead. A flag
        // without hysteresis could flicker around such an angle.
        car.Body.Velocity = new System.Numerics.Vector3(1f, 0f, -0.1f);
        Host.Run(3);
        Assert.True(car.Controller.reversing); // inside the dead band it keeps its value
        car.Body.Velocity = new System.Numerics.Vector3(0f, 0f, 1f);
        Host.Run(3);
        Assert.False(car.Controller.reversing);
    }

    [Fact]
    public void ThrottleWhileRollingBackBrakesOnTopOfTheForwardTorque()
    {
        var car = Car(DriveType.Front);
        car.SetSpeed(-10f);
        car.Controller.throttleInput = 1f;
        Host.Run(10);

        Assert.True(car.Controller.reversing);
        // Throttle against the backward roll drives and brakes at the same time: full torque
        // forwards, 2000 of braking on a front wheel and half of that on a rear one.
        Assert.Equal(2000f, car.Wheels[0].MotorTorque, 3);
        Assert.Equal(2000f, car.Wheels[0].BrakeTorque, 3);
        Assert.Equal(1000f, car.Wheels[2].BrakeTorque, 3);
        Assert.Equal(1f, car.BrakeLight.Intensity);
    }

    [Fact]
    public void BrakingLightsTheBrakeLightsAndGlowsTheBrakeMaterial()
    {
        var car = Car();
        var material = new Material(Shader.Lit);
        car.Controller.brakeMaterial = material;
        car.SetSpeed(30f);
        Host.Run(2);
        // With the brakes off the glow is red at strength 2, and the factor applies to alpha as
        // well. Braking doubles it to 4.
        Assert.Equal(new Color(2f, 0f, 0f, 2f), material.GetColor("_EmissionColor"));

        car.Controller.throttleInput = -0.5f;
        Host.Run(2);
        // Half throttle backwards at forward speed brakes the front wheels with 0.5 x 2000 = 1000
        // and the rear ones with half of that.
        Assert.Equal(1000f, car.Wheels[0].BrakeTorque, 3);
        Assert.Equal(1000f, car.Wheels[1].BrakeTorque, 3);
        Assert.Equal(500f, car.Wheels[2].BrakeTorque, 3);
        Assert.Equal(4f, car.Wheels[0].ForwardFriction.Stiffness);
        Assert.Equal(1f, car.BrakeLight.Intensity);
        Assert.Equal(new Color(4f, 0f, 0f, 4f), material.GetColor("_EmissionColor"));

        // Letting go must undo the whole braking state: torque on each wheel, the light and the
        // stronger glow.
        car.Controller.throttleInput = 0f;
        Host.Run(2);
        Assert.All(car.Wheels, w => Assert.Equal(0f, w.BrakeTorque));
        Assert.Equal(0f, car.BrakeLight.Intensity);
        Assert.Equal(new Color(2f, 0f, 0f, 2f), material.GetColor("_EmissionColor"));
    }

    [Fact]
    public void TheHandBrakeLocksTheRearWheelsAndLoosensTheirSideGrip()
    {
        var car = Car();
        // Read before the hand brake touches the friction, because releasing it has to restore
        // exactly this value.
        var sideGrip = car.Wheels[2].SidewaysFriction.Stiffness;
        car.SetSpeed(30f);
        car.Controller.Move(0f, 0f, true);
        Host.Run(2);
        Assert.Equal(0.75f, car.Wheels[2].SidewaysFriction.Stiffness);
        Assert.Equal(0.75f, car.Wheels[3].SidewaysFriction.Stiffness);
        // The hand brake applies the full 2000 to the rear axle and leaves the front free,
        // although the throttle is zero.
        Assert.Equal(2000f, car.Wheels[2].BrakeTorque);
        Assert.Equal(0f, car.Wheels[0].BrakeTorque);

        car.Controller.Move(0f, 0f, false);
        Host.Run(2);
        Assert.Equal(sideGrip, car.Wheels[2].SidewaysFriction.Stiffness);
        Assert.Equal(0f, car.Wheels[2].BrakeTorque);
    }

    /// <summary>
    /// The rows fit a lock of 430 / speed held to at most 43 degrees: 430 / 20 = 21.5 and 430 / 43
    /// = 10, while 430 / 5 = 86 is cut to 43.
    /// </summary>
    [Theory]
    [InlineData(0f, 43f)]
    [InlineData(5f, 43f)] // below speed 10 the limit is wider than full lock
    [InlineData(20f, 21.5f)]
    [InlineData(43f, 10f)]
    public void TheSteeringLockShrinksWithSpeed(float speed, float expectedLock)
    {
        var car = Car();
        car.SetSpeed(speed);
        car.Controller.steerInput = 1f;
        // Steering eases towards its target, so 120 frames are allowed for it to settle to within
        // two decimals.
        Host.Run(120);
        Assert.Equal(expectedLock, car.Wheels[0].SteerAngle, 2);
        Assert.Equal(expectedLock, car.Wheels[1].SteerAngle, 2);

        car.Controller.steerInput = -1f;
        Host.Run(120);
        Assert.Equal(-expectedLock, car.Wheels[0].SteerAngle, 2);
    }

    [Fact]
    public void SteeringFollowsTheInputSmoothly()
    {
        var car = Car();
        car.Controller.steerInput = 1f;
        Host.Run(2);
        var early = car.Wheels[1].SteerAngle;
        // After two frames the wheels must have begun to turn but not yet have reached the full
        // lock of 43 degrees.
        Assert.InRange(early, 1f, 42f);
        Host.Run(60);
        Assert.True(car.Wheels[1].SteerAngle > early);
    }

    [Fact]
    public void NothingReachesTheWheelsWhileTheClutchIsHeld()
    {
        var car = Car(DriveType.Front);
        // Throttle and steering are both at full, so the zeros below can only come from the
        // clutch, which blocks steering as well as torque.
        car.Controller.Clutch = true;
        car.Controller.throttleInput = 1f;
        car.Controller.steerInput = 1f;
        Host.Run(30);
        Assert.All(car.Wheels, w => Assert.Equal(0f, w.MotorTorque));
        Assert.Equal(0f, car.Wheels[0].SteerAngle);
    }

    [Theory]
    [InlineData(true, -0.5f, 1f)]
    [InlineData(false, -0.5f, -0.5f)]
    public void MoveStoresTheInputsAndFullThrottleUnderNitro(bool nitro, float motor, float expectedThrottle)
    {
        var car = Car();
        // Nitro has to be on before Move is called, since Move itself replaces the motor value:
        // -0.5 is stored as 1. Steering and hand brake are stored as given in both cases.
        car.Controller.nitro_Mode = nitro;
        car.Controller.Move(motor, 0.25f, true);
        Assert.Equal(expectedThrottle, car.Controller.throttleInput);
        Assert.Equal(0.25f, car.Controller.steerInput);
        Assert.True(car.Controller.HandBrakeHeld);
    }

    [Fact]
    public void UnderNitroTheRevsClimbToTheTop()
    {
        var car = Car();
        car.SetSpeed(30f);
        // No throttle is given, so nitro alone has to raise the revs.
        car.Controller.nitro_Mode = true;
        Host.Run(120);
        Assert.InRange(car.Controller.Revs, 0.99f, 1f);
    }

    [Fact]
    public void TheSteeringWheelMeshTurnsSixTimesTheWheelsTheOtherWay()
    {
        var car = Car();
        var wheel = new Korvessa.Engine.SceneObject("Steering wheel");
        wheel.SetParent(car.Root, keepWorldPose: false);
        car.Controller.steeringWheel = wheel.Transform;
        car.Controller.steerInput = 0.5f;
        Host.Run(60);

        var steer = car.Wheels[0].SteerAngle;
        // Half input at standstill aims for 0.5 x 43 = 21.5 degrees, which turns the mesh by about
        // -129 degrees.
        Assert.InRange(steer, 21f, 21.6f);
        var expected = Korvessa.Engine.GameMath.Euler(34f, 0f, -6f * steer);
        // A quaternion and its negative describe the same rotation, so the absolute dot product is
        // compared with 1.
        Assert.True(MathF.Abs(System.Numerics.Quaternion.Dot(expected, wheel.Transform.Rotation)) > 0.99999f);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(2, true)]
    public void TheWheelSmokeSettingIsReadWhenTheCarIsCreated(int stored, bool expected)
    {
        // The value must be stored before the car is built. Both 1 and 2 count as on.
        ProfileStore.Current.SetInt("Wheel Smoke", stored);
        var car = Car();
        Assert.Equal(expected, car.Controller.enableWheelEffects);
    }

    [Theory]
    [InlineData("Player", 50f, false, true, 100f)]
    [InlineData("Racer", 50f, false, true, 5f)]
    [InlineData("Player", 20f, true, false, 0f)]
    public void WheelSmokeFollowsTheSpeedOnTheRoad(string tag, float speed, bool exactlySmokeSpeed, bool on, float rate)
    {
        ProfileStore.Current.SetInt("Wheel Smoke", 1);
        var car = new TestCar(tag);
        car.SetSpeed(speed);
        Host.Run(2);
        // Two frames have run, so currentSpeed is up to date and can serve as the threshold. A
        // speed equal to the threshold must not smoke; it has to be above it.
        if (exactlySmokeSpeed)
            car.Controller.smokeSpeed = car.Controller.currentSpeed;
        // The surface flags are set by hand as if each wheel touched a road. The rate is then 2 x
        // speed for the player (50 gives 100) and 0.1 x speed for a racer (50 gives 5).
        for (var i = 0; i < car.Audio.checkWheel.Length; i++)
            car.Audio.checkWheel[i] = true;
        Host.Run(3);

        foreach (var smoke in car.Controller.smoke)
        {
            Assert.Equal(on, smoke.Emission.Enabled);
            if (on)
                Assert.Equal(rate, smoke.Emission.RateOverTime, 2);
        }

        // The setting also works while driving: smoke stops although speed and surface flags still
        // allow it.
        car.Controller.enableWheelEffects = false;
        Host.Run(3);
        Assert.All(car.Controller.smoke, s => Assert.False(s.Emission.Enabled));
    }
}
