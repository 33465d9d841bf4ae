using System.Numerics;
using Korvessa.Engine;
using Korvessa.Engine.Physics;

namespace Korvessa.Game.Tests.AI;

/// <summary>A boosting computer driver lifting off behind a slower car straight ahead.</summary>
public sealed class TrafficLiftTests : GameFixture
{
    private readonly TestCar rear;
    private readonly TestCar front;
    private readonly Car_AI driver;

    public TrafficLiftTests()
    {
        rear = new TestCar("Racer", kinematic: true);
        front = new TestCar("Racer", kinematic: true, withGround: false);
        var ray = new SceneObject("RayPosition");
        ray.SetParent(rear.Root, keepWorldPose: false);
        ray.Transform.LocalPosition = new Vector3(0f, 0.5f, 0f);
        driver = rear.Root.AddComponent<Car_AI>();
        driver.rayPosition = ray;
        driver.raycastLayers = Physics.DefaultRaycastLayers;
        driver.raceStarted = true;
        rear.Root.AddComponent<TrafficLift>().noseOffset = 2.1f;
        // Past its top speed, as a boost carries it.
        rear.Controller.maxSpeed = 25f;
    }

    private void Place(float gap, float rearMph, float frontMph)
    {
        // The cars are 4.2 m long; the gap is from the rear car's nose to the front car's tail.
        front.Root.Transform.Position = rear.Root.Transform.Position + new Vector3(0f, 0f, gap + 4.2f);
        Host.Step();
        rear.SetSpeed(rearMph);
        front.SetSpeed(frontMph);
        // Long enough for a physics step to fall in it.
        Host.RunSeconds(0.05f);
    }

    [Theory]
    [InlineData(10f, 60f, 30f, true)]   // closing 13 m/s: the 10 m gap goes in under a second
    [InlineData(18f, 70f, 30f, true)]   // a boosting car on a slow one, further off
    [InlineData(10f, 60f, 60f, false)]  // keeping pace
    [InlineData(10f, 30f, 60f, false)]  // the car ahead pulls away
    [InlineData(20f, 60f, 50f, false)]  // closing slowly from further back
    [InlineData(10f, 24f, 10f, false)]  // under its own top speed it drives on and steers round
    public void A_driver_lifts_off_only_while_closing_on_the_car_ahead_faster_than_the_gap_allows(float gap, float rearMph, float frontMph, bool lifts)
    {
        Place(gap, rearMph, frontMph);
        Assert.Equal(lifts, rear.Root.GetComponent<TrafficLift>()!.Lifting);
        Assert.Equal(lifts, driver.brakeTrigger);
    }

    [Fact]
    public void The_lift_ends_once_the_gap_is_safe_and_a_driver_switched_off_never_lifts()
    {
        Place(10f, 60f, 30f);
        Assert.True(driver.brakeTrigger);

        rear.SetSpeed(30f);
        Host.RunSeconds(0.05f);
        Assert.False(driver.brakeTrigger);

        // The player's car while the player drives it: its driver is off and leaves the trigger alone.
        driver.Enabled = false;
        Place(10f, 60f, 30f);
        Assert.False(driver.brakeTrigger);
    }
}
