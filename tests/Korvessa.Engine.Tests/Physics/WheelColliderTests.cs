/*
 * Drives the four-wheeled TestCar over flat and bumpy mesh ground and checks the wheel colliders
 * against simple physics: spring load, terminal speed, stopping distance, turn direction and slip.
 * Tests let the car settle first where they need a clean start, then set inputs with Drive and
 * HandBrake and advance the simulation through Steps. Drive overwrites motor, brake and steer on
 * all four wheels, so an argument left out returns to zero, and HandBrake has to follow it. The
 * last tests use seeded random inputs to look for non-finite values, tunnelling and differences
 * between runs.
 */
using System.Numerics;
using Korvessa.Engine.Host;
using Korvessa.Engine.Physics;

namespace Korvessa.Engine.Tests.Physics;

/// <summary>The test car on triangle-mesh ground: suspension, drive, brakes, steering, slides, robustness.</summary>
public sealed class WheelColliderTests : PhysicsFixture
{
    [Fact]
    public void TheCarSettlesAtItsRideHeightWithoutDriftingOrJitter()
    {
        GroundMesh(60f, 3f);
        var car = new TestCar(new Vector3(0.3f, 1.2f, -0.7f), yawDegrees: 25f);

        Steps.Run(150);
        var settled = car.Position;
        var maxSpeed = 0f;
        for (var i = 0; i < 150; i++)
        {
            Steps.Step();
            // Adds m/s and rad/s into one figure, so either kind of movement alone can break the
            // limit.
            maxSpeed = MathF.Max(maxSpeed, car.Speed + car.Body.AngularVelocity.Length());
        }

        // The ride height is 0.2 + 0.5 + (0.15 − 2943 / 35000), about 0.766 m, so the car was
        // dropped from some 0.43 m above it.
        Assert.Equal(TestCar.RideHeight(), car.Position.Y, 0.002f);
        Near(settled, car.Position, 1e-4f, "no drift while parked");
        Near(new Vector3(0.3f, 0, -0.7f), car.Position with { Y = 0 }, 0.01f, "lands where it was dropped");
        Assert.True(maxSpeed < 1e-3f, $"jitter at rest: {maxSpeed} m/s");
        Assert.True(Vector3.Dot(car.Root.Transform.Up, Vector3.UnitY) > 0.99999f, "level");
        foreach (var wheel in car.Wheels)
        {
            Assert.True(wheel.GetGroundHit(out var hit));
            // Each wheel carries a quarter of the weight: 1200 · 9.81 / 4 = 2943 N.
            Assert.Equal(TestCar.Mass * 9.81f / 4f, hit.Force, 5f);
            Assert.Same(SceneObject.Find("Track")!.GetComponent<Collider>(), hit.Collider);
            wheel.GetWorldPose(out var pose, out _);
            // On ground at height 0 the wheel's centre sits one radius up.
            Assert.Equal(0.5f, pose.Y, 0.002f);
        }
    }

    [Fact]
    public void ConstantMotorTorqueReachesASteadySpeed()
    {
        const float torque = 1000f, drag = 0.1f;
        GroundMesh(20f, 3000f, 10f);
        var car = new TestCar(new Vector3(0, 0.8f, -1450f), drag: drag);
        Steps.Run(50);
        car.Drive(torque);

        // Speed closes in on its limit with a time constant of m / (m·drag + 4) = 1200 / 124,
        // about 9.7 s. After these 55 s about 0.3 % is missing, and the next 5 s gain less than
        // the 0.2 % allowed below. A shorter run would fail that check.
        Steps.Run(2750);
        var before = car.ForwardSpeed;
        Steps.Run(250);
        var after = car.ForwardSpeed;

        // Two driven wheels push torque / radius each; every axle's rolling resistance takes 0.25·ω.
        // v = F / (m·drag) with F = 2·torque/r − 4·0.25·v/r², less a few percent the squatting body
        // tilts backwards out of the suspension forces.
        var expected = 2f * torque / 0.5f / (TestCar.Mass * drag + 4f * 0.25f / 0.25f);
        Assert.True(MathF.Abs(after - before) < 0.002f * after, $"still accelerating: {before} → {after}");
        Assert.InRange(after, expected * 0.93f, expected * 1.01f);
        Assert.True(car.Wheels[2].GetGroundHit(out var hit));
        Assert.InRange(hit.ForwardSlip, 0.01f, 0.4f);
        // Rolling without slip, rpm is v / r · 60 / 2π, about 616 at 32.3 m/s. The tolerance is
        // the speed's own number, about 5 % of the rpm, which leaves room for the driven wheel's
        // slip.
        Assert.Equal(after / 0.5f * 60f / MathF.Tau, car.Wheels[2].Rpm, after);
    }

    [Fact]
    public void BrakeTorqueStopsTheCarAndHoldsIt()
    {
        GroundMesh(20f, 600f, 10f);
        var car = new TestCar(new Vector3(0, 0.8f, -250f));
        Steps.Run(50);
        car.Drive(1500f);
        Steps.Run(250);
        var speed = car.ForwardSpeed;
        Assert.InRange(speed, 15f, 30f);

        // Four wheels at 1500 / 0.5 give 12,000 N, slightly more than the 11,772 N of grip at μ =
        // 1.
        car.Drive(0f, brake: 1500f);
        var start = car.Position;
        Assert.True(Steps.RunUntil(() => car.Speed < 0.01f, 400), $"still at {car.Speed} m/s");
        var distance = Vector3.Distance(start, car.Position);

        // No tyre stops faster than its grip allows (μ = 1), and these brakes are strong.
        Assert.InRange(distance, speed * speed / (2f * 9.81f), speed * speed / (2f * 4f));
        // The body rocks back from its nose-dive, then the brakes hold it where it is.
        Steps.Run(50);
        var stopped = car.Position;
        Steps.Run(100);
        Near(stopped, car.Position, 0.001f, "held by the brakes");
        // Compared without tolerance: a braked wheel must be locked, not merely slow.
        Assert.Equal(0f, car.Wheels[0].Rpm);
    }

    [Theory]
    [InlineData(-12f)]
    [InlineData(12f)]
    public void NegativeSteerTurnsLeftAndPositiveRight(float steer)
    {
        GroundMesh(300f, 10f);
        var car = new TestCar(new Vector3(0, 0.8f, -100f));
        Steps.Run(50);
        car.Drive(600f);
        Steps.Run(100);
        car.Drive(300f, steer: steer);
        Steps.Run(150);

        // The car starts facing +Z with +X on its right, so this is the sine of the heading
        // change; 0.3 is about 17 degrees.
        var right = Vector3.Dot(car.Forward, Vector3.UnitX);
        var yaw = car.Body.AngularVelocity.Y;

        // The front wheel's pose turns with the steer; its axle stays level while it spins.
        car.Wheels[0].GetWorldPose(out _, out var pose);
        var axle = Vector3.Transform(Vector3.UnitX, pose);
        // The right-hand factor applies first, so the steer turns the axle in the car's frame
        // before the car's rotation does. Spin is about the axle itself and drops out of the
        // comparison.
        var steered = Vector3.Transform(Vector3.UnitX, car.Root.Transform.Rotation * GameMath.AngleAxis(steer, Vector3.UnitY));
        Near(steered, axle, 1e-3f, "axle");
        Assert.True(car.Wheels[0].Rpm > 50f);
        if (steer > 0)
        {
            Assert.True(right > 0.3f && car.Position.X > 1f && yaw > 0.1f, $"forward {car.Forward}, at {car.Position}, yaw rate {yaw}");
        }
        else
        {
            Assert.True(right < -0.3f && car.Position.X < -1f && yaw < -0.1f, $"forward {car.Forward}, at {car.Position}, yaw rate {yaw}");
        }
    }

    [Fact]
    public void CorneringWithGripKeepsSlipLowAndTheHandBrakeSlidesTheRear()
    {
        GroundMesh(400f, 10f);
        var car = new TestCar(new Vector3(0, 0.8f, -150f));
        Steps.Run(50);
        car.Drive(600f);
        Steps.Run(100);

        // A gentle curve at about 8 m/s: well within the tyres' grip.
        car.Drive(250f, steer: 6f);
        var gripRear = MaxSlip(car, 150, rear: true);
        var gripFront = MaxSlip(car, 0, rear: false);
        Assert.True(gripRear < 0.1f && gripFront < 0.2f, $"grip slips {gripRear} / {gripFront}");

        // Faster, then the hand brake with the rear's sideways stiffness cut to 0.75.
        car.Drive(1500f);
        Steps.Run(200);
        Assert.InRange(car.Speed, 15f, 30f);
        car.Drive(0f, steer: 20f);
        // Must follow Drive, which would set the rear brake torque back to 0.
        car.HandBrake(true);
        var slide = MaxSlip(car, 100, rear: true);
        Assert.InRange(slide, 0.4f, 2.2f);
    }

    /// <summary>
    /// Steps the simulation itself, so each call also moves the car on. Returns the largest
    /// absolute sideways slip of one axle's wheels; wheels off the ground are skipped, and the
    /// result is 0 if no step runs or no wheel touches.
    /// </summary>
    private float MaxSlip(TestCar car, int steps, bool rear)
    {
        var max = 0f;
        for (var i = 0; i < steps; i++)
        {
            Steps.Step();
            for (var w = rear ? 2 : 0; w < (rear ? 4 : 2); w++)
            {
                if (car.Wheels[w].GetGroundHit(out var hit))
                    max = MathF.Max(max, MathF.Abs(hit.SidewaysSlip));
            }
        }

        return max;
    }

    [Fact]
    public void TenMinutesOfRandomDrivingOnBumpsStayFinite()
    {
        var height = TrackMeshes.Bumps(0.6f, seed: 7);
        GroundMesh(200f, 4f, height);
        var car = new TestCar(new Vector3(0, height(0, 0) + 1f, 0));
        var crate = Box("Crate", new Vector3(8f, height(8f, 0) + 1f, 0), Vector3.One, body: true, mass: 80f);
        var random = new Random(11);
        var resets = 0;
        var stuck = 0;
        for (var step = 0; step < 30_000; step++)
        {
            // Each set of inputs is held for 25 steps, half a second.
            if (step % 25 == 0)
                RandomInputs(car, random);
            Steps.Step();
            // Has to run before the stuck check: comparisons with NaN are false, so a broken pose
            // would count as not stuck.
            AssertFinite(car, step);
            var p = car.Position;
            // Counts consecutive steps near the edge or tilted beyond about 72 degrees; one good
            // step clears it. Past 50, about a second, the car is put back near the middle.
            stuck = MathF.Abs(p.X) > 85f || MathF.Abs(p.Z) > 85f || car.Root.Transform.Up.Y < 0.3f ? stuck + 1 : 0;
            if (stuck > 50)
            {
                var x = (float)(random.NextDouble() * 40 - 20);
                var z = (float)(random.NextDouble() * 40 - 20);
                car.Place(new Vector3(x, height(x, z) + 1.2f, z), GameMath.Euler(0, (float)(random.NextDouble() * 360), 0), Vector3.Zero);
                stuck = 0;
                resets++;
            }
        }

        Assert.True(PhysicsConvert.IsFinite(crate.Transform.Position));
        // 100 resets would mean one every 6 s on average.
        Assert.True(resets < 100, $"{resets} resets");
    }

    /// <summary>
    /// Draws a motor torque from −1500 to 2000 and a steer angle within ±35, with the brake on in
    /// 15 % of calls and the hand brake in 10 %. The order of draws matters, since changing it
    /// alters every later input from the same seed.
    /// </summary>
    private static void RandomInputs(TestCar car, Random random)
    {
        var motor = (float)(random.NextDouble() * 3500 - 1500);
        var steer = (float)(random.NextDouble() * 70 - 35);
        var brake = random.NextDouble() < 0.15 ? (float)(random.NextDouble() * 3000) : 0f;
        car.Drive(motor, brake, steer);
        // Writes the rear brake torque last, 2000 or 0, so the brake value passed to Drive remains
        // on the front wheels only.
        car.HandBrake(random.NextDouble() < 0.1);
    }

    private static void AssertFinite(TestCar car, int step)
    {
        var t = car.Root.Transform;
        var ok = PhysicsConvert.IsFinite(t.Position) && float.IsFinite(t.Rotation.W) && PhysicsConvert.IsFinite(car.Body.Velocity) &&
                 PhysicsConvert.IsFinite(car.Body.AngularVelocity);
        foreach (var w in car.Wheels)
        {
            ok &= float.IsFinite(w.Rpm);
            if (w.GetGroundHit(out var hit))
                ok &= float.IsFinite(hit.ForwardSlip) && float.IsFinite(hit.SidewaysSlip) && float.IsFinite(hit.Force);
            w.GetWorldPose(out var p, out var q);
            // The sum is finite only if all four components are, so one test covers the
            // quaternion.
            ok &= PhysicsConvert.IsFinite(p) && float.IsFinite(q.X + q.Y + q.Z + q.W);
        }

        Assert.True(ok, $"not finite at step {step}: {t.Position} {car.Body.Velocity}");
    }

    /// <summary>
    /// At 200 m/s the car moves 4 m in a 0.02 s step, far more than its 0.6 m body height, so
    /// checking for overlap only at the end of a step could miss the ground.
    /// </summary>
    [Theory]
    [InlineData(20f)]
    [InlineData(60f)]
    [InlineData(100f)]
    [InlineData(200f)]
    public void ADroppedCarNeverFallsThroughTheTrack(float speed)
    {
        var height = TrackMeshes.Bumps(0.8f, seed: 3);
        GroundMesh(160f, 4f, height);
        var car = new TestCar(Vector3.Zero);
        var random = new Random((int)speed);
        for (var drop = 0; drop < 40; drop++)
        {
            var x = (float)(random.NextDouble() * 120 - 60);
            var z = (float)(random.NextDouble() * 120 - 60);
            var tilt = GameMath.Euler((float)(random.NextDouble() * 80 - 40), (float)(random.NextDouble() * 360), (float)(random.NextDouble() * 80 - 40));
            var above = 2f + (float)random.NextDouble() * 4f;
            car.Place(new Vector3(x, height(x, z) + above, z), tilt, new Vector3(0, -speed, 0));
            var lowest = float.PositiveInfinity;
            for (var i = 0; i < 60; i++)
            {
                Steps.Step();
                var p = car.Position;
                lowest = MathF.Min(lowest, p.Y - height(p.X, p.Z));
            }

            // The path may dip 0.6 m below the surface on impact, but the end position is held to
            // 0.3 m.
            Assert.True(lowest > -0.6f, $"drop {drop} at {speed} m/s went {-lowest} m under the track");
            var end = car.Position;
            Assert.True(end.Y - height(end.X, end.Z) > -0.3f, $"drop {drop} at {speed} m/s ended under the track at {end}");
        }
    }

    [Fact]
    public void TwoRunsWithTheSameInputsEndInIdenticalPoses()
    {
        var first = RandomRun();
        // Needed between the runs so that the second does not share a world with the first run's
        // car, track and crate.
        Application.Reset();
        var second = RandomRun();
        Assert.Equal(first, second);
    }

    /// <summary>20 s of random driving into a crate on bumps; every pose and speed, as exact numbers.</summary>
    private static string RandomRun()
    {
        // Each run makes its own host, so nothing is carried over from the fixture's stepper.
        var host = new HeadlessHost(0.02f);
        var height = TrackMeshes.Bumps(0.5f, seed: 5);
        var ground = new SceneObject("Track");
        ground.AddComponent<MeshCollider>().Mesh = TrackMeshes.Grid(120f, 120f, 4f, height);
        var car = new TestCar(new Vector3(0, height(0, 0) + 1f, 0));
        var crate = Box("Crate", new Vector3(0, height(0, 12f) + 1f, 12f), Vector3.One, body: true, mass: 100f);
        var random = new Random(99);
        for (var step = 0; step < 1000; step++)
        {
            if (step % 20 == 0)
                RandomInputs(car, random);
            host.Step();
        }

        var t = car.Root.Transform;
        var w = car.Wheels[3];
        // Round-trip digits make a difference in a float's last bit show up in the string
        // comparison.
        return FormattableString.Invariant($"{t.Position:R} {t.Rotation:R} {car.Body.Velocity:R} {w.Rpm:R} {crate.Transform.Position:R} {crate.Transform.Rotation:R}");
    }
}
