/*
 * Checks what collision callbacks report and how ignored collider pairs behave. Tests build boxes
 * and balls with the fixture's helpers, attach a CollisionLog where callbacks matter, run fixed
 * steps of 0.02 s and then read the counters and the stored contact. Logs go on before the first
 * step, so the first touch is counted. Step counts are chosen to outlast the fall or slide that
 * leads to the contact.
 */
using System.Numerics;
using Korvessa.Engine.Physics;
using PhysicsApi = Korvessa.Engine.Physics.Physics;

namespace Korvessa.Engine.Tests.Physics;

public sealed class CollisionTests : PhysicsFixture
{
    /// <summary>Keeps what the collision callbacks of its object saw.</summary>
    private sealed class CollisionLog : Behaviour
    {
        /// <summary>
        /// The counters add up over the run, while the fields below are overwritten by each enter;
        /// they describe the first touch as long as Enters is 1.
        /// </summary>
        public int Enters, Stays, Exits;
        public Vector3 EnterVelocity;
        public ContactPoint FirstContact;
        public int EnterContacts;
        public Collider? Other;
        public RigidBody? OtherBody;

        protected internal override void OnCollisionEnter(Collision collision)
        {
            Enters++;
            EnterVelocity = collision.RelativeVelocity;
            EnterContacts = collision.ContactCount;
            // Without contacts FirstContact keeps its previous value, so EnterContacts tells
            // whether it was filled.
            if (collision.ContactCount > 0)
                FirstContact = collision.GetContact(0);
            Other = collision.Collider;
            OtherBody = collision.RigidBody;
        }

        protected internal override void OnCollisionStay(Collision collision) => Stays++;

        protected internal override void OnCollisionExit(Collision collision) => Exits++;
    }

    /// <summary>
    /// The rows cover two drops and one slide. Falling 5 m gives √(2 × 9.81 × 5) ≈ 9.9 m/s and 12 m
    /// gives about 15.3 m/s; the slide keeps its 8 m/s.
    /// </summary>
    [Theory]
    [InlineData(5f, true)]
    [InlineData(12f, true)]
    [InlineData(8f, false)]
    public void ACollisionReportsTheImpactSpeed(float value, bool dropped)
    {
        CollisionLog log;
        float expected;
        if (dropped)
        {
            // Falls value metres before its surface meets the ground.
            GroundBox();
            var ball = Ball("Ball", new Vector3(0, value + 0.5f, 0), 0.5f);
            log = ball.AddComponent<CollisionLog>();
            expected = MathF.Sqrt(2f * 9.81f * value);
        }
        else
        {
            // Slides sideways at value m/s into a wall, without gravity.
            Box("Wall", new Vector3(5f, 0, 0), new Vector3(1f, 4f, 4f));
            // Its front face starts at 0.5 and the wall's at 4.5, so 4 m at 8 m/s take 0.5 s, or
            // 25 steps.
            var puck = Box("Puck", Vector3.Zero, Vector3.One, body: true);
            var body = puck.GetComponent<RigidBody>()!;
            body.UseGravity = false;
            body.Velocity = new Vector3(value, 0, 0);
            log = puck.AddComponent<CollisionLog>();
            expected = value;
        }

        // Three seconds cover the longest case, a 12 m fall of about 1.56 s. A second enter from a
        // bounce would fail the count below.
        Steps.Run(150);

        Assert.Equal(1, log.Enters);
        var speed = log.EnterVelocity.Length();
        // The 3 % margin absorbs stepping: one step of gravity changes the speed by about 0.2 m/s.
        Assert.InRange(speed, expected * 0.97f, expected * 1.03f);
        Assert.True(log.EnterContacts > 0);
    }

    [Fact]
    public void BothSidesAndTheBodyObjectHearOfAContactWithNormalsPointingAtThem()
    {
        var wall = Box("Wall", new Vector3(4f, 0, 0), new Vector3(1f, 4f, 4f));
        var wallLog = wall.AddComponent<CollisionLog>();
        var car = new SceneObject("Car");
        var body = car.AddComponent<RigidBody>();
        body.UseGravity = false;
        var carLog = car.AddComponent<CollisionLog>();
        var bumper = Box("Bumper", Vector3.Zero, new Vector3(0.5f, 0.5f, 0.5f));
        // Without keeping the world pose the bumper takes its place from the local position set
        // next, 1 m ahead of the car.
        bumper.SetParent(car, keepWorldPose: false);
        bumper.Transform.LocalPosition = new Vector3(1f, 0, 0);
        var bumperLog = bumper.AddComponent<CollisionLog>();
        body.Velocity = new Vector3(3f, 0, 0);

        // The bumper's front at 1.25 meets the wall's face at 3.5 after 2.25 m, about 0.75 s or 38
        // steps.
        Steps.Run(100);

        Assert.Equal(1, wallLog.Enters);
        Assert.Equal(1, bumperLog.Enters);
        Assert.Equal(1, carLog.Enters);
        // The wall is told of the child collider that touched it, but of the body on the parent
        // car.
        Assert.Same(bumper.GetComponent<Collider>(), wallLog.Other);
        Assert.Same(body, wallLog.OtherBody);
        Assert.Same(wall.GetComponent<Collider>(), bumperLog.Other);
        // The wall has no body, so this side gets null.
        Assert.Null(bumperLog.OtherBody);
        Assert.True(bumperLog.FirstContact.Normal.X < -0.9f, $"normal towards the bumper: {bumperLog.FirstContact.Normal}");
        Assert.True(wallLog.FirstContact.Normal.X > 0.9f, $"normal towards the wall: {wallLog.FirstContact.Normal}");
        Assert.InRange(bumperLog.FirstContact.Point.X, 3.4f, 3.6f);
        Assert.Same(bumper.GetComponent<Collider>(), bumperLog.FirstContact.ThisCollider);
        Assert.True(bumperLog.EnterVelocity.X > 2.9f, "this side minus the other");
        Assert.True(wallLog.EnterVelocity.X < -2.9f);
    }

    [Fact]
    public void ContactsStayWhileTouchingAndLeaveWhenApart()
    {
        GroundBox();
        var box = Box("Crate", new Vector3(0, 1f, 0), Vector3.One, body: true);
        var log = box.AddComponent<CollisionLog>();
        // The crate falls 0.5 m in about 16 steps, which leaves some 44 steps of contact for the
        // stays.
        Steps.Run(60);
        Assert.Equal(1, log.Enters);
        Assert.True(log.Stays > 30, $"stays {log.Stays}");
        Assert.Equal(0, log.Exits);

        // At 8 m/s upwards the crate is about 1.4 m clear after 10 steps, too soon to fall back
        // and enter again.
        box.GetComponent<RigidBody>()!.Velocity = new Vector3(0, 8f, 0);
        Steps.Run(10);
        Assert.Equal(1, log.Exits);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void IgnoredPairsPassThroughEachOther(bool ignore)
    {
        var floor = Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(4f, 1f, 4f));
        var crate = Box("Crate", new Vector3(0, 2f, 0), Vector3.One, body: true);
        var log = crate.AddComponent<CollisionLog>();
        if (ignore)
            PhysicsApi.IgnoreCollision(floor.GetComponent<Collider>()!, crate.GetComponent<Collider>()!);

        // Two seconds of free fall reach about y = -17.6, well past the -5 limit, while the crate
        // that collides rests at half its height.
        Steps.Run(100);

        if (ignore)
        {
            Assert.True(crate.Transform.Position.Y < -5f, "fell through the floor");
            Assert.Equal(0, log.Enters);
        }
        else
        {
            Assert.InRange(crate.Transform.Position.Y, 0.45f, 0.55f);
            Assert.Equal(1, log.Enters);
        }
    }

    [Fact]
    public void IgnoringAPairInContactLetsItGo()
    {
        var floor = Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(4f, 1f, 4f));
        var crate = Box("Crate", new Vector3(0, 0.5f, 0), Vector3.One, body: true);
        Steps.Run(30);
        PhysicsApi.IgnoreCollision(floor.GetComponent<Collider>()!, crate.GetComponent<Collider>()!);
        // The pair is asked for in the opposite order to the call above, so the order of the two
        // colliders must not matter.
        Assert.True(PhysicsApi.GetIgnoreCollision(crate.GetComponent<Collider>()!, floor.GetComponent<Collider>()!));
        Steps.Run(60);
        Assert.True(crate.Transform.Position.Y < -2f);
    }
}
