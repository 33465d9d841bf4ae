/*
 * Checks how rigid bodies move under gravity, forces, drag, teleports and changes of mass, and how
 * their centre of mass and drawn pose are worked out. Tests build bodies with the fixture's
 * helpers, run fixed steps of 0.02 s through Steps and compare the result with the textbook value.
 * The interpolation test uses Host instead, since its shorter frames end between steps. Thruster
 * supplies a force that lasts over many steps.
 */
using System.Numerics;
using Korvessa.Engine.Physics;

namespace Korvessa.Engine.Tests.Physics;

public sealed class RigidBodyTests : PhysicsFixture
{
    /// <summary>Pushes its body with the same force every fixed step.</summary>
    private sealed class Thruster : Behaviour
    {
        public Vector3 Force;

        /// <summary>
        /// The force is added anew in each fixed step, so a change of mass shows in the very next
        /// one.
        /// </summary>
        protected override void OnFixedUpdate() => GetComponent<RigidBody>()!.AddForce(Force);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ABoxDroppedOnTheGroundComesToRestOnIt(bool meshGround)
    {
        // Both grounds have their surface at y = 0, so the same limits hold for a solid box and a
        // mesh without thickness.
        if (meshGround)
            GroundMesh(40f, 2f);
        else
            GroundBox();
        var box = Box("Crate", new Vector3(0.3f, 3f, -0.2f), Vector3.One, body: true, mass: 20f);
        // Turned about the vertical axis, so the box meets the ground out of line with the grid.
        box.Transform.EulerAngles = new Vector3(0, 30, 0);
        var body = box.GetComponent<RigidBody>()!;

        // The 2.5 m drop takes about 36 steps, which leaves more than 3 s to come to rest.
        Steps.Run(200);

        Assert.InRange(box.Transform.Position.Y, 0.48f, 0.52f);
        Assert.True(body.Velocity.Length() < 0.01f, $"still moving at {body.Velocity}");
        // Height is zeroed to compare the sideways position alone.
        Near(new Vector3(0.3f, 0, -0.2f), box.Transform.Position with { Y = 0 }, 0.01f, "no sliding");
        Assert.True(Vector3.Dot(box.Transform.Up, Vector3.UnitY) > 0.999f, "lands flat");
    }

    [Theory]
    [InlineData(0.3f)]
    [InlineData(0.05f)]
    public void DragGivesTheTerminalSpeedOfAConstantForce(float drag)
    {
        const float mass = 100f, force = 600f;
        var o = Box("Sled", Vector3.Zero, Vector3.One, body: true, mass: mass);
        var body = o.GetComponent<RigidBody>()!;
        body.UseGravity = false;
        body.Drag = drag;
        o.AddComponent<Thruster>().Force = new Vector3(force, 0, 0);

        // About a dozen time constants (1 / drag seconds).
        Steps.Run((int)(12f / drag / 0.02f));

        // Drag balances the force at 600 / (100 × 0.3) = 20 m/s, or 120 m/s for 0.05. The upper
        // bound is tight because the speed should approach this from below.
        var expected = force / (mass * drag);
        Assert.InRange(body.Velocity.X, expected * 0.995f, expected * 1.0001f);
    }

    [Fact]
    public void AMassChangeMidRunChangesTheAccelerationOfTheSameForce()
    {
        var o = Box("Sled", Vector3.Zero, Vector3.One, body: true, mass: 100f);
        var body = o.GetComponent<RigidBody>()!;
        body.UseGravity = false;
        o.AddComponent<Thruster>().Force = new Vector3(1000f, 0, 0);

        // One second at 1000 / 100 = 10 m/s² gives 10 m/s; with four times the mass the next
        // second adds 2.5.
        Steps.Run(50);
        var first = body.Velocity.X;
        body.Mass = 400f;
        Steps.Run(50);
        var second = body.Velocity.X - first;

        Assert.Equal(10f, first, 0.01f);
        Assert.Equal(2.5f, second, 0.01f);
    }

    [Fact]
    public void MovingTheTransformFromCodeTeleportsTheBody()
    {
        GroundBox();
        var box = Box("Crate", new Vector3(0, 0.5f, 0), Vector3.One, body: true);
        Steps.Run(20);

        box.Transform.Position = new Vector3(10f, 4f, 0f);
        // A single step drops the crate by only about 4 mm, so its height must still be close to
        // 4.
        Steps.Run(1);
        Assert.InRange(box.Transform.Position.X, 9.99f, 10.01f);
        Assert.InRange(box.Transform.Position.Y, 3.9f, 4.01f);

        Steps.Run(150);
        Near(new Vector3(10f, 0.5f, 0f), box.Transform.Position, 0.02f, "falls and lands where it was put");
    }

    [Fact]
    public void AKinematicBodyIsNotPushedAndFallsOnceSwitchedOff()
    {
        GroundBox();
        // The body is 0.2 m thick, so once released it should lie at y = 0.1 on the ground.
        var shelf = Box("Shelf", new Vector3(0, 3f, 0), new Vector3(2f, 0.2f, 2f), body: true);
        var shelfBody = shelf.GetComponent<RigidBody>()!;
        shelfBody.IsKinematic = true;
        Box("Load", new Vector3(0, 4f, 0), Vector3.One, body: true, mass: 50f);

        Steps.Run(100);
        // The 50 kg load drops 0.4 m onto the shelf, which must not give way under it.
        Near(new Vector3(0, 3f, 0), shelf.Transform.Position, 1e-4f, "kinematic shelf holds its load");

        shelfBody.IsKinematic = false;
        Steps.Run(150);
        Assert.InRange(shelf.Transform.Position.Y, 0.05f, 0.15f);
    }

    [Fact]
    public void NothingMovesAtTimeScaleZero()
    {
        var ball = Ball("Ball", new Vector3(0, 5f, 0), 0.5f);
        Time.TimeScale = 0f;
        Steps.Run(50);
        // Compared without a tolerance: a single step of gravity would already break it.
        Assert.Equal(5f, ball.Transform.Position.Y);
        Time.TimeScale = 1f;
        Steps.Run(5);
        Assert.True(ball.Transform.Position.Y < 5f);
    }

    [Fact]
    public void ChildCollidersFormOneBodyWithTheirCombinedCentreOfMass()
    {
        // Two equal boxes centred at local x = 0 and x = 2 put the common centre at x = 1.
        var root = Box("Hammer", new Vector3(0, 10f, 0), new Vector3(1f, 1f, 1f), body: true, mass: 8f);
        var head = Box("Head", Vector3.Zero, new Vector3(1f, 1f, 1f));
        head.SetParent(root, keepWorldPose: false);
        head.Transform.LocalPosition = new Vector3(2f, 0, 0);
        var body = root.GetComponent<RigidBody>()!;
        body.UseGravity = false;

        Steps.Run(1);
        Near(new Vector3(1f, 0, 0), body.CenterOfMass, 1e-4f, "centre of mass between two equal boxes");
        Assert.Equal(2, root.GetComponentsInChildren<Collider>().Count(c => c.AttachedRigidBody == body));

        // A push through the centre of mass moves without turning; the same push at the left end turns it right.
        body.AddForceAtPosition(new Vector3(0, 0, 100f), body.WorldCenterOfMass, ForceMode.Impulse);
        Assert.True(body.AngularVelocity.Length() < 1e-5f);
        // The arm from the centre of mass to the root is -1 m in x, so a push of 100 along z gives
        // a turning impulse of +100 about y.
        body.AddForceAtPosition(new Vector3(0, 0, 100f), root.Transform.Position, ForceMode.Impulse);
        Assert.True(body.AngularVelocity.Y > 0.1f, $"expected a right turn (+Y), got {body.AngularVelocity}");
    }

    [Fact]
    public void ASetCentreOfMassStaysPutAndMovesTheSimulatedPoint()
    {
        var o = Box("Car", new Vector3(0, 5f, 0), new Vector3(2f, 1f, 4f), body: true, mass: 1000f);
        var body = o.GetComponent<RigidBody>()!;
        body.UseGravity = false;
        body.CenterOfMass = new Vector3(0, -0.4f, 0.5f);
        Steps.Run(2);
        Near(new Vector3(0, -0.4f, 0.5f), body.CenterOfMass, 1e-6f, "centre of mass");
        // The object stands at y = 5, so the centre lies at 5 - 0.4 = 4.6.
        Near(new Vector3(0, 4.6f, 0.5f), body.WorldCenterOfMass, 1e-4f, "world centre of mass");
        Near(new Vector3(0, 5f, 0), o.Transform.Position, 1e-4f, "the object stays where it was");
        body.AngularVelocity = new Vector3(0, 1f, 0);
        // Turning right, a point behind the centre of mass swings to the left.
        Near(new Vector3(-0.5f, 0, 0), body.GetPointVelocity(o.Transform.Position), 1e-4f, "point velocity about the set centre");
    }

    [Fact]
    public void InterpolationSmoothsTheDrawnPoseWithoutChangingTheSimulation()
    {
        // Both balls start at the same height and differ only in x and interpolation, so the plain
        // one is the reference for the smooth one.
        var plain = Ball("Plain", new Vector3(0, 50f, 0), 0.5f).GetComponent<RigidBody>()!;
        var smooth = Ball("Smooth", new Vector3(5f, 50f, 0), 0.5f).GetComponent<RigidBody>()!;
        smooth.Interpolate = true;

        // Frames of 1/60 s against 0.02 s steps: most frames end between two steps.
        var lags = 0;
        for (var frame = 0; frame < 90; frame++)
        {
            Host.Step();
            // Exact equality, as blending must touch the drawn transform and not the simulated
            // centre.
            Assert.Equal(plain.WorldCenterOfMass.Y, smooth.WorldCenterOfMass.Y);
            var drawn = smooth.Transform.Position.Y;
            // At most one step behind.
            var oneStep = MathF.Abs(plain.Velocity.Y) * 0.02f + 1e-3f;
            // The balls fall, so a pose drawn late lies above the simulated one, by no more than
            // one step of travel plus 1 mm.
            Assert.InRange(drawn, plain.Transform.Position.Y, plain.Transform.Position.Y + oneStep);
            if (drawn > plain.Transform.Position.Y + 1e-4f)
                lags++;
        }

        Assert.True(lags > 30, $"only {lags} frames showed a blend");

        // Code moving an interpolated body still teleports it.
        smooth.Transform.Position = new Vector3(5f, 100f, 0);
        Host.Step();
        Host.Step();
        // After 1.5 s of falling the speed is near 14.7 m/s. Even if the ball keeps it, two frames
        // cost well under 1 m, so a value below 99 would mean the teleport was lost.
        Assert.InRange(smooth.WorldCenterOfMass.Y, 99f, 100f);
    }
}
