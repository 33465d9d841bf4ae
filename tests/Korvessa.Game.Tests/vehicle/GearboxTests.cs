/*
 * Checks the automatic gearbox, the power cut during an upshift and the rev limiter. Each test
 * sets a speed, which selects one of seven equal bands over 0..150, and lets simulated time pass,
 * since an upshift takes 0.7 s per gear. Gears count from 0. The limiter tests hold the clutch at
 * full throttle instead and compare revs or body roll, frame by frame, with a formula of the
 * engine's clock.
 */
using Korvessa.Engine;

namespace Korvessa.Game.Tests.Vehicle;

public sealed class GearboxTests : GameFixture
{
    private readonly TestCar car;

    /// <summary>
    /// The base constructor runs before this one, so the fixture is set up when the car is created.
    /// xUnit builds a new instance for each test, so no gear or speed carries over.
    /// </summary>
    public GearboxTests() => car = new TestCar();

    private EasyCarController Controller => car.Controller;

    [Fact]
    public void UpShiftsJustAboveTheFirstBandAndCutsThePowerWhileShifting()
    {
        // 7 gears over 0..150: the first band ends at 150 / 7 = 21.43.
        Controller.throttleInput = 1f;
        car.SetSpeed(21.3f);
        // Two seconds is far longer than a shift, so still being in gear 0 proves that none was
        // started.
        Host.RunSeconds(2f);
        Assert.Equal(0, Controller.currentGear);
        Assert.Equal(2000f, Controller.enginePower);

        car.SetSpeed(21.6f);
        Host.RunSeconds(0.1f);
        Assert.True(Controller.ChangingGearUp);
        Assert.Equal(0, Controller.currentGear);
        // Power is divided by 1.5 during the shift, 2000 to 1333.33, while currentGear keeps the
        // old gear until the shift is complete.
        Assert.Equal(2000f / 1.5f, Controller.enginePower, 2);
        Assert.Equal(2000f / 1.5f, car.Wheels[2].MotorTorque, 2); // full throttle would be capped at the cut power

        Host.RunSeconds(0.5f);
        Assert.Equal(0, Controller.currentGear); // the shift takes GearShiftDelay = 0.7 s

        // That makes 0.8 s since the speed rose, past the 0.7 s, so gear and full power change
        // over together.
        Host.RunSeconds(0.2f);
        Assert.False(Controller.ChangingGearUp);
        Assert.Equal(1, Controller.currentGear);
        Assert.Equal(2000f, Controller.enginePower);
    }

    [Fact]
    public void DownShiftsJustBelowTheBandEdge()
    {
        car.SetSpeed(21.6f);
        Host.RunSeconds(1f);
        Assert.Equal(1, Controller.currentGear);

        car.SetSpeed(21.3f);
        // Unlike an upshift, the downshift has no 0.7 s delay: it must be done within 0.05 s.
        Host.RunSeconds(0.05f);
        Assert.Equal(0, Controller.currentGear);
    }

    [Theory]
    [InlineData(40f, 1)] // 40 / 150 x 7 = 1.87
    [InlineData(100f, 4)] // 4.67
    [InlineData(149f, 6)]
    [InlineData(250f, 6)] // never past the top gear
    public void EachSpeedSettlesInItsBand(float speed, int gear)
    {
        car.SetSpeed(speed);
        // Upshifts go one gear at a time, so reaching gear 6 from 0 takes 6 x 0.7 = 4.2 s. Speed
        // 250 works out at 11.67 and is held to 6.
        Host.RunSeconds(6f);
        Assert.Equal(gear, Controller.currentGear);
    }

    [Fact]
    public void TheGearboxRunsAgainAfterTheCarIsSwitchedOffMidShift()
    {
        car.SetSpeed(25f);
        Host.RunSeconds(0.2f);
        Assert.True(Controller.ChangingGearUp);
        // Switching the car off abandons the running shift. If the flag or the cut power survived,
        // the gearbox would stay stuck, so both must be reset on return and the shift must start
        // afresh.
        car.Root.SetActive(false);
        Host.Step();
        car.Root.SetActive(true);
        Host.Step();
        Assert.False(Controller.ChangingGearUp);
        Assert.Equal(2000f, Controller.enginePower);

        Host.RunSeconds(1f);
        Assert.Equal(1, Controller.currentGear);
    }

    [Fact]
    public void ReversingPutsTheGearboxBackInFirst()
    {
        car.SetSpeed(60f);
        // 60 / 150 x 7 = 2.8, so the car settles in gear 2, two shifts away from the first.
        Host.RunSeconds(3f);
        Assert.True(Controller.currentGear > 1);

        car.SetSpeed(-5f);
        Host.RunSeconds(0.1f);
        Assert.Equal(0, Controller.currentGear);
    }

    [Fact]
    public void TheRevLimiterBouncesBetween06And1WithTheClutchHeldAtFullThrottle()
    {
        Controller.Clutch = true;
        Controller.throttleInput = 1f;
        Host.RunSeconds(1f);
        Assert.True(Controller.shaking);
        Assert.False(car.Audio.stopRandom);

        float low = 1f, high = 0f;
        for (var i = 0; i < 30; i++)
        {
            Host.Step();
            // Worked out after the step, so that it uses the same clock value as the controller.
            // PingPong climbs from 0 to 1 in 0.07 s and falls back in the next 0.07 s; halfway up,
            // the revs are 0.6 + 0.4 x 0.5 = 0.8.
            var expected = 0.6f + 0.4f * GameMath.PingPong(Time.TimeSinceStart / 0.07f, 1f);
            Assert.Equal(expected, Controller.Revs, 4);
            low = MathF.Min(low, Controller.Revs);
            high = MathF.Max(high, Controller.Revs);
        }

        Assert.InRange(low, 0.6f, 0.65f);
        Assert.InRange(high, 0.95f, 1f);
        Assert.All(car.Wheels, w => Assert.Equal(0f, w.MotorTorque));

        // Just short of full throttle the limiter must let go. The revs then settle at the
        // throttle value, and two readings 0.2 s apart show that they no longer bounce.
        Controller.throttleInput = 0.99f;
        Host.RunSeconds(1f);
        Assert.False(Controller.shaking);
        Assert.True(car.Audio.stopRandom);
        var revs = Controller.Revs;
        Host.RunSeconds(0.2f);
        Assert.Equal(0.99f, Controller.Revs, 3);
        Assert.Equal(revs, Controller.Revs, 3);
    }

    [Fact]
    public void TheBodyRocksOnTheLimiterAndSettlesWhenItStops()
    {
        var body = new SceneObject("Body");
        body.SetParent(car.Root, keepWorldPose: false);
        Controller.body = body;
        Controller.Clutch = true;
        Controller.throttleInput = 1f;
        Host.RunSeconds(1f);

        var largest = 0f;
        for (var i = 0; i < 30; i++)
        {
            Host.Step();
            // A sine of 5 / 10 = 0.5 degrees amplitude at 30 radians per second.
            var expected = MathF.Sin(30f * Time.TimeSinceStart) * 5f / 10f;
            var actual = RollOf(body);
            Assert.Equal(expected, actual, 2);
            largest = MathF.Max(largest, MathF.Abs(actual));
        }

        Assert.InRange(largest, 0.45f, 0.5f);

        Controller.throttleInput = 0f;
        Host.Run(2);
        // The body returns to exactly no rotation within two frames; it does not ease back.
        Assert.Equal(System.Numerics.Quaternion.Identity, body.Transform.LocalRotation);
    }

    private static float RollOf(SceneObject body)
    {
        // For a turn about Z alone, Z is the sine and W the cosine of half the angle, so twice the
        // arctangent gives the signed roll. With rotation about X or Y mixed in, the result would
        // not be the roll.
        var q = body.Transform.LocalRotation;
        return 2f * MathF.Atan2(q.Z, q.W) * GameMath.Rad2Deg;
    }
}
