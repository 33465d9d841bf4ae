/*
 * Checks which objects receive trigger callbacks, and how often, as moving bodies cross trigger
 * volumes. Each test builds a small scene with the PhysicsFixture helpers, attaches a TriggerLog
 * to the objects it watches, gives a body a velocity and steps the simulation. It then compares
 * the logged counts with where the body ended up, so a missing callback can be told apart from a
 * body that never arrived. Logs are never reset, so later asserts in a test see running totals.
 */
using System.Numerics;
using Korvessa.Engine.Physics;

using PhysicsApi = Korvessa.Engine.Physics.Physics;

namespace Korvessa.Engine.Tests.Physics;

/// <summary>
/// The PhysicsApi alias is needed because, inside this namespace, the plain name Physics means the
/// namespace and not the engine class.
/// </summary>
public sealed class TriggerTests : PhysicsFixture
{
    /// <summary>Counts the trigger callbacks its object receives and who they name.</summary>
    private sealed class TriggerLog : Behaviour
    {
        public int Enters, Stays, Exits;
        /// <summary>
        /// Filled on enter only, in order of arrival, so Others[0] is the first collider met.
        /// </summary>
        public readonly List<Collider> Others = new();

        protected internal override void OnTriggerEnter(Collider other)
        {
            Enters++;
            Others.Add(other);
        }

        protected internal override void OnTriggerStay(Collider other) => Stays++;

        protected internal override void OnTriggerExit(Collider other) => Exits++;
    }

    /// <summary>
    /// Both the trigger and the ball must see one enter, one exit and a stay for each further step
    /// of overlap. The expected stay count comes from the test's own geometry check, so it follows
    /// the ball's real speed.
    /// </summary>
    [Fact]
    public void ABallRollingThroughATriggerEntersOnceStaysEachStepInsideAndLeavesOnce()
    {
        GroundBox();
        var gate = Box("Gate", new Vector3(6f, 1f, 0), new Vector3(2f, 2f, 4f));
        var gateBox = gate.GetComponent<BoxCollider>()!;
        gateBox.IsTrigger = true;
        var gateLog = gate.AddComponent<TriggerLog>();
        var ball = Ball("Ball", new Vector3(0, 0.5f, 0), 0.5f);
        var ballLog = ball.AddComponent<TriggerLog>();
        ball.GetComponent<RigidBody>()!.Velocity = new Vector3(4.3f, 0, 0);

        var inside = 0;
        for (var i = 0; i < 200; i++)
        {
            Steps.Step();
            // The sphere overlaps the box when its centre is within radius of it.
            var p = ball.Transform.Position;
            // The gate is 2 m wide around x = 6, so it spans 5 to 7, and clamping gives its
            // nearest point to the ball's centre. At x = 4.4 the gap is 0.6 and the ball is
            // outside; at 4.6 it is 0.4 and the ball is inside.
            var closest = Vector3.Clamp(p, new Vector3(5f, 0f, -2f), new Vector3(7f, 2f, 2f));
            if (Vector3.Distance(p, closest) < 0.5f)
                inside++;
        }

        Assert.True(ball.Transform.Position.X > 9f, "the ball rolled through");
        // The overlap lasts about 3 m, from x = 4.5 to 7.5, which at 4.3 m/s and 0.02 s a step is
        // roughly 35 steps.
        Assert.InRange(inside, 20, 80);
        foreach (var log in new[] { gateLog, ballLog })
        {
            Assert.Equal(1, log.Enters);
            Assert.Equal(1, log.Exits);
            // The step that raises the enter is counted as inside but raises no stay, so 35 steps
            // inside mean 34 stays.
            Assert.Equal(inside - 1, log.Stays);
        }

        Assert.Same(ball.GetComponent<Collider>(), gateLog.Others[0]);
        Assert.Same(gateBox, ballLog.Others[0]);
    }

    [Fact]
    public void ACarriedTriggerReportsToTheBodyObjectAndStaticTriggersToo()
    {
        // A kinematic body carrying a child trigger sweeps through a static trigger and over a static box.
        var carrier = new SceneObject("Carrier");
        var body = carrier.AddComponent<RigidBody>();
        body.IsKinematic = true;
        var rootLog = carrier.AddComponent<TriggerLog>();
        var sensor = new SceneObject("Sensor");
        sensor.SetParent(carrier, keepWorldPose: false);
        // The sensor has no body of its own; its collider belongs to the carrier's body, so its
        // callbacks go to both objects.
        sensor.AddComponent<SphereCollider>().IsTrigger = true;
        var sensorLog = sensor.AddComponent<TriggerLog>();
        var zone = Box("Zone", new Vector3(5f, 0, 0), new Vector3(1f, 1f, 1f));
        zone.GetComponent<Collider>()!.IsTrigger = true;
        var zoneLog = zone.AddComponent<TriggerLog>();
        var post = Box("Post", new Vector3(10f, 0, 0), new Vector3(1f, 1f, 1f));

        body.Velocity = new Vector3(5f, 0, 0);
        Steps.Run(150);

        // 150 steps of 0.02 s at 5 m/s carry the body 15 m, past the zone at 5 and the post at 10.
        Assert.True(carrier.Transform.Position.X > 14f);
        // One enter for the zone, trigger against trigger, and one for the post, which is solid.
        Assert.Equal(2, sensorLog.Enters);
        Assert.Equal(2, sensorLog.Exits);
        // The carrier itself has no collider, so both of its enters come from the child's.
        Assert.Equal(2, rootLog.Enters);
        Assert.Contains(zone.GetComponent<Collider>(), sensorLog.Others);
        Assert.Contains(post.GetComponent<Collider>(), sensorLog.Others);
        Assert.Equal(1, zoneLog.Enters);
        Assert.Equal(1, zoneLog.Exits);
    }

    [Fact]
    public void ATriggerTurnedSolidBlocksAndTurnedBackLetsThrough()
    {
        GroundBox();
        var wall = Box("Blocker", new Vector3(5f, 1f, 0), new Vector3(0.5f, 2f, 6f));
        var wallBox = wall.GetComponent<BoxCollider>()!;
        wallBox.IsTrigger = true;
        var log = wall.AddComponent<TriggerLog>();
        var ball = Ball("Ball", new Vector3(0, 0.5f, 0), 0.5f);
        var body = ball.GetComponent<RigidBody>()!;

        body.Velocity = new Vector3(6f, 0, 0);
        Steps.Run(100);
        Assert.True(ball.Transform.Position.X > 8f, $"passes the trigger, at {ball.Transform.Position}");
        Assert.Equal(1, log.Enters);

        wallBox.IsTrigger = false;
        ball.Transform.Position = new Vector3(0, 0.5f, 0);
        body.Velocity = new Vector3(6f, 0, 0);
        // Without this the spin from the first pass would carry over into the second run.
        body.AngularVelocity = Vector3.Zero;
        Steps.Run(100);
        // The wall's near face is at x = 4.75 and the ball's radius is 0.5, so a blocked ball's
        // centre stays near 4.25.
        Assert.True(ball.Transform.Position.X < 4.8f, $"stopped by the wall, at {ball.Transform.Position}");
        // Contact with the solid wall raises no trigger callback, so the total stays at 1.
        Assert.Equal(1, log.Enters);

        wallBox.IsTrigger = true;
        // The ball is not moved back here: it starts from where the wall stopped it.
        body.Velocity = new Vector3(6f, 0, 0);
        Steps.Run(100);
        Assert.True(ball.Transform.Position.X > 8f, "passes again");
        Assert.Equal(2, log.Enters);
    }

    [Fact]
    public void AWallSwitchedToAndFroStillBlocksAndLetsThroughAndSwitchesWithoutBuildingOnceBothFormsExist()
    {
        GroundBox();
        var wall = Box("Blocker", new Vector3(5f, 1f, 0), new Vector3(0.5f, 2f, 6f));
        var wallBox = wall.GetComponent<BoxCollider>()!;
        var log = wall.AddComponent<TriggerLog>();
        var ball = Ball("Ball", new Vector3(0, 0.5f, 0), 0.5f);
        var body = ball.GetComponent<RigidBody>()!;
        // The forms built in the first round, solid and trigger: later switches take these back instead of building new ones.
        object? firstTrigger = null, firstShape = null;
        for (var round = 0; round < 3; round++)
        {
            foreach (var solid in new[] { false, true })
            {
                // A ray over the ball syncs the world: the wall is hit in its new form, built or taken back.
                wallBox.IsTrigger = !solid;
                // At y = 1.6 the ray clears the ball, whose top is at 1, and still hits the wall,
                // which reaches 2.
                Assert.True(PhysicsApi.Raycast(new Vector3(0f, 1.6f, 0f), Vector3.UnitX, out var hit));
                Assert.Same(wall, hit.SceneObject);
                Assert.Equal(!solid, hit.Collider.IsTrigger);
                object? form = solid ? wallBox.Shape : wallBox.Trigger;
                Assert.NotNull(form);
                // Round 0 records each form; the later rounds must find the very same objects
                // again.
                if (round == 0)
                {
                    if (solid)
                        firstShape = form;
                    else
                        firstTrigger = form;
                }
                else
                {
                    Assert.Same(solid ? firstShape : firstTrigger, form);
                }

                // Switched there and back before the next sync (the player re-crossing its line), it stays as it is.
                wallBox.IsTrigger = solid;
                wallBox.IsTrigger = !solid;
                Assert.True(PhysicsApi.Raycast(new Vector3(0f, 1.6f, 0f), Vector3.UnitX, out hit));
                Assert.Equal(!solid, hit.Collider.IsTrigger);

                ball.Transform.Position = new Vector3(0, 0.5f, 0);
                body.Velocity = new Vector3(6f, 0, 0);
                body.AngularVelocity = Vector3.Zero;
                Steps.Run(100);
                if (solid)
                    Assert.True(ball.Transform.Position.X < 4.8f, $"round {round}: stopped by the wall, at {ball.Transform.Position}");
                else
                    Assert.True(ball.Transform.Position.X > 8f, $"round {round}: passes the trigger, at {ball.Transform.Position}");
            }
        }

        // One enter for each of the three trigger passes; the solid passes and the switching add
        // none.
        Assert.Equal(3, log.Enters);
    }

    [Fact]
    public void IgnoredPairsAndDisabledTriggersReportNothing()
    {
        var zone = Box("Zone", new Vector3(3f, 0, 0), new Vector3(1f, 1f, 1f));
        var zoneCollider = zone.GetComponent<Collider>()!;
        zoneCollider.IsTrigger = true;
        var log = zone.AddComponent<TriggerLog>();
        var ball = Ball("Ball", Vector3.Zero, 0.3f);
        var body = ball.GetComponent<RigidBody>()!;
        body.UseGravity = false;
        PhysicsApi.IgnoreCollision(zoneCollider, ball.GetComponent<Collider>()!);
        body.Velocity = new Vector3(5f, 0, 0);
        Steps.Run(50);
        Assert.Equal(0, log.Enters);

        // Lifting the ignore first leaves the disabled collider as the only reason for silence in
        // the next run.
        PhysicsApi.IgnoreCollision(zoneCollider, ball.GetComponent<Collider>()!, ignore: false);
        zoneCollider.Enabled = false;
        // Only the position is reset; with no gravity and nothing hit, the ball still has its
        // velocity.
        ball.Transform.Position = Vector3.Zero;
        Steps.Run(50);
        Assert.Equal(0, log.Enters);

        // The same path now reports, which shows that the zeros above did not come from the ball
        // missing the zone.
        zoneCollider.Enabled = true;
        ball.Transform.Position = Vector3.Zero;
        Steps.Run(50);
        Assert.Equal(1, log.Enters);
        Assert.Equal(1, log.Exits);
    }
}
