/*
 * Moves cars and walking agents through trigger boxes and checks their speed on entry, inside and
 * after leaving. The car tests place a kinematic TestCar with CarAt and shift it over the edge
 * with Move, which also runs the frames in which the trigger is noticed. Two figures matter:
 * maxSpeed is the limit in force, and originalMaxSpeed is the car's own speed that returns
 * outside. The last test uses two NavigationAgents that walk through a BrakeZone by themselves.
 */
using System.Numerics;
using Korvessa.Engine;
using Korvessa.Engine.Navigation;
using Korvessa.Engine.Physics;

namespace Korvessa.Game.Tests.AI;

/// <summary>Speed zones and brake zones acting on what drives through them.</summary>
public sealed class ZoneTests : GameFixture
{
    private static readonly Vector3 Outside = new(0f, 0.6f, -40f);
    private static readonly Vector3 Inside = new(0f, 0.6f, 0f);

    private static Speed_Limiter Zone(float playerSpeed = 60f, float racerSpeed = 40f)
    {
        var o = new SceneObject("Speed zone") { Layer = Physics.IgnoreRaycastLayer };
        var box = o.AddComponent<BoxCollider>();
        box.Size = new Vector3(20f, 6f, 20f);
        box.IsTrigger = true;
        var zone = o.AddComponent<Speed_Limiter>();
        zone.playerSpeed = playerSpeed;
        zone.racerSpeed = racerSpeed;
        return zone;
    }

    private TestCar CarAt(string tag, Vector3 position)
    {
        // Gravity does not pull a kinematic body, so the car keeps its height of 0.6 with no
        // ground below it.
        var car = new TestCar(tag, kinematic: true, withGround: false);
        car.Root.Transform.Position = position;
        return car;
    }

    [Fact]
    public void AnOpponentInAZoneGetsTheZoneSpeedAndItsOwnDrawnSpeedBackAfterLeaving()
    {
        Zone();
        var car = CarAt("Racer", Outside);
        var speed = car.Root.AddComponent<Random_Car_Speed>();
        // Equal ends make the draw certain to be 95, and 1000 s between draws keeps a second one
        // out of the test.
        speed.speedMin = speed.speedMax = 95f;
        speed.delayInterval = 1000f;
        var nitro = car.Root.AddComponent<Racer_Nitro>();
        Host.RunSeconds(0.2f);
        Assert.Equal(95f, car.Controller.maxSpeed);

        Move(car, Inside);
        Assert.Equal(40f, car.Controller.maxSpeed);
        Assert.True(nitro.inSpeedLimiter);

        Move(car, Outside);
        Assert.Equal(95f, car.Controller.maxSpeed);
        Assert.False(nitro.inSpeedLimiter);
    }

    [Fact]
    public void ADrawMadeInsideAZoneOnlyShowsAfterLeavingIt()
    {
        Zone();
        var car = CarAt("Racer", Inside);
        var speed = car.Root.AddComponent<Random_Car_Speed>();
        speed.speedMin = 60f;
        speed.speedMax = 110f;
        // Two seconds leave time for several draws. The zone's 40 lies below their range of 60 to
        // 110, so a draw that reached maxSpeed inside the zone would be seen.
        speed.delayInterval = 0.5f;
        Host.RunSeconds(2f);

        Assert.Equal(40f, car.Controller.maxSpeed);
        Assert.InRange(car.Controller.originalMaxSpeed, 60f, 110f);

        car.Root.Transform.Position = Outside;
        Host.RunSeconds(0.1f);
        Assert.NotEqual(40f, car.Controller.maxSpeed);
        Assert.Equal(car.Controller.originalMaxSpeed, car.Controller.maxSpeed);
    }

    [Fact]
    public void ThePlayersCarGetsThePlayerSpeedAndItsNitroFlagsAreLeftAlone()
    {
        Zone();
        var car = CarAt("Player", Outside);
        var nitro = car.Root.AddComponent<Racer_Nitro>();
        Host.RunSeconds(0.2f);
        var own = car.Controller.maxSpeed;

        Move(car, Inside);
        Assert.Equal(60f, car.Controller.maxSpeed);
        Assert.False(nitro.inSpeedLimiter);

        Move(car, Outside);
        Assert.Equal(own, car.Controller.maxSpeed);
    }

    /// <summary>
    /// The expected figure is the lower of zone speed and own speed: 40 and 95 give 40, 120 and 95
    /// give 95, 60 and 30 give 30.
    /// </summary>
    [Theory]
    // tag, zone speed, the car's own top speed, top speed inside the zone
    [InlineData("Racer", 40f, 95f, 40f)]
    [InlineData("Racer", 95f, 95f, 95f)]
    [InlineData("Racer", 120f, 95f, 95f)]
    [InlineData("Racer", 60f, 30f, 30f)]
    [InlineData("Player", 50f, 74f, 50f)]
    [InlineData("Player", 200f, 74f, 74f)]
    [InlineData("Player", 74f, 45f, 45f)]
    public void AZoneHoldsACarBackToItsSpeedButNeverLiftsItPastItsOwnTopSpeed(string tag, float zoneSpeed, float own, float inside)
    {
        Zone(zoneSpeed, zoneSpeed);
        var car = CarAt(tag, Outside);
        Host.RunSeconds(0.1f);
        // Both fields are set, because originalMaxSpeed is what maxSpeed returns to outside the
        // zone.
        car.Controller.maxSpeed = car.Controller.originalMaxSpeed = own;

        Move(car, Inside);
        Assert.Equal(inside, car.Controller.maxSpeed);
        Move(car, Outside);
        Assert.Equal(own, car.Controller.maxSpeed);
    }

    [Fact]
    public void InACoastZoneAComputerDriverLiftsOffOnlyWhileFasterThanTheZoneSpeed()
    {
        // The coast zone shares its object with a Speed_Limiter and is given no limit here, so the
        // threshold is the racer speed of 40: 60 lies above it and 30 below.
        Zone().SceneObject.AddComponent<CoastZone>();
        var car = CarAt("Racer", Inside);
        var driver = car.Root.AddComponent<Car_AI>();
        Host.Step();

        car.SetSpeed(60f);
        Host.RunSeconds(0.1f);
        Assert.Equal(40f, car.Controller.maxSpeed);
        Assert.True(driver.brakeTrigger);

        car.SetSpeed(30f);
        Host.RunSeconds(0.1f);
        Assert.False(driver.brakeTrigger);

        car.SetSpeed(60f);
        Host.RunSeconds(0.1f);
        Assert.True(driver.brakeTrigger);
        car.SetSpeed(0f);
        Move(car, Outside);
        Assert.False(driver.brakeTrigger);
    }

    [Fact]
    public void ALiftOffZoneHoldsBackOnlyACarFasterThanItsOwnLimitAndLeavesTheTopSpeedAlone()
    {
        var o = new SceneObject("Lift off") { Layer = Physics.IgnoreRaycastLayer };
        var box = o.AddComponent<BoxCollider>();
        box.Size = new Vector3(20f, 6f, 20f);
        box.IsTrigger = true;
        // With no Speed_Limiter on the object the threshold is coastAbove, and nothing here lowers
        // maxSpeed.
        o.AddComponent<CoastZone>().coastAbove = 90f;
        var car = CarAt("Racer", Inside);
        var driver = car.Root.AddComponent<Car_AI>();
        Host.Step();
        var own = car.Controller.maxSpeed;

        // A boosting car past its own top speed and past the limit lifts off; at its top speed it drives on.
        car.SetSpeed(120f);
        Host.RunSeconds(0.1f);
        Assert.True(driver.brakeTrigger);
        Assert.Equal(own, car.Controller.maxSpeed);

        car.SetSpeed(own);
        Host.RunSeconds(0.1f);
        Assert.False(driver.brakeTrigger);
    }

    [Fact]
    public void RandomTopSpeedsStayInsideTheirRangeAndChangeEveryInterval()
    {
        // A fixed seed gives the same draws on each run, so the count of distinct speeds at the
        // end does not depend on luck.
        RandomSource.Shared.Reseed(3);
        var car = CarAt("Racer", Outside);
        var speed = car.Root.AddComponent<Random_Car_Speed>();
        speed.delayInterval = 1f;
        var seen = new HashSet<float>();
        for (var i = 0; i < 6; i++)
        {
            Host.RunSeconds(1f);
            Assert.InRange(car.Controller.maxSpeed, 40f, 110f);
            Assert.Equal(car.Controller.maxSpeed, car.Controller.originalMaxSpeed);
            seen.Add(car.Controller.maxSpeed);
        }

        // One repeat among the six samples is allowed, as two samples may show the same draw.
        Assert.True(seen.Count >= 5);
    }

    [Fact]
    public void ABrakeZoneSlowsATaggedAgentWhileItCrossesAndLeavesOtherObjectsAlone()
    {
        var ground = new SceneObject("Ground");
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(200f, 1f, 200f);

        var zoneObject = new SceneObject("Crossing") { Layer = Physics.IgnoreRaycastLayer };
        // A depth of 4 around z = 10 covers z from 8 to 12. Past 10 the walker is well inside, and
        // past 15 its shape, 0.3 deep to each side, is clear again.
        zoneObject.Transform.Position = new Vector3(0f, 1f, 10f);
        var trigger = zoneObject.AddComponent<BoxCollider>();
        trigger.Size = new Vector3(10f, 4f, 4f);
        trigger.IsTrigger = true;
        var zone = zoneObject.AddComponent<BrakeZone>();
        zone.agentTag = "Marshal";
        zone.targetSpeed = 2f;

        var cart = Walker("Marshal", new Vector3(0f, 0f, 0f));
        cart.Speed = 6f;
        cart.Destination = new Vector3(0f, 0f, 40f);
        // At x = 3 this walker crosses the zone too, since the box reaches 5 to each side, so its
        // tag is what spares it.
        var stranger = Walker("Untagged", new Vector3(3f, 0f, 0f));
        stranger.Speed = 6f;
        stranger.Destination = new Vector3(3f, 0f, 40f);

        Host.RunUntil(() => cart.Transform.Position.Z > 10f, 600);
        Assert.Equal(2f, cart.Speed);
        Assert.Equal(6f, stranger.Speed);

        Host.RunUntil(() => cart.Transform.Position.Z > 15f, 600);
        Assert.Equal(6f, cart.Speed);
        Assert.Equal(6f, zone.orginalSpeed);
    }

    /// <summary>
    /// Body and tag sit on the root while the collider is on a child, so the zone has to get from
    /// the touching collider to the root to match the tag. The shape's centre at 0.9, half its
    /// height, puts its base at the walker's feet.
    /// </summary>
    private static NavigationAgent Walker(string tag, Vector3 at)
    {
        var o = new SceneObject("Walker " + tag) { Tag = tag };
        o.Transform.Position = at;
        var body = o.AddComponent<RigidBody>();
        body.IsKinematic = true;
        var shape = new SceneObject("Shape");
        shape.SetParent(o, keepWorldPose: false);
        shape.Transform.LocalPosition = new Vector3(0f, 0.9f, 0f);
        shape.AddComponent<BoxCollider>().Size = new Vector3(0.6f, 1.8f, 0.6f);
        return o.AddComponent<NavigationAgent>();
    }

    /// <summary>
    /// Setting the position is a jump, not a drive. The 0.1 s after it lets the physics raise enter
    /// or exit and the components react; without it the checks would read the state from before the
    /// move.
    /// </summary>
    private void Move(TestCar car, Vector3 to)
    {
        car.Root.Transform.Position = to;
        Host.RunSeconds(0.1f);
    }
}
