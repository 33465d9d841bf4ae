/*
 * Checks FallRescue, which puts a car driven by Car_AI back on its path once it has dropped far
 * below it. The constructor lays three waypoints along +z, fits both components to a kinematic car
 * without ground and aims the driver at waypoint 2. Each test then moves the car by hand, runs a
 * few frames and reads where it ended up.
 */
using System.Numerics;
using Korvessa.Engine;

namespace Korvessa.Game.Tests.AI;

/// <summary>A computer-driven car that has fallen out of the world is put back on its path.</summary>
public sealed class FallRescueTests : GameFixture
{
    private readonly TestCar car;
    private readonly Car_AI driver;

    public FallRescueTests()
    {
        var path = new SceneObject("Path_1").AddComponent<Waypoint_System>();
        foreach (var z in new[] { 0f, 30f, 60f })
        {
            var w = new SceneObject("w");
            w.SetParent(path.SceneObject, keepWorldPose: false);
            w.Transform.Position = new Vector3(0f, 0f, z);
        }

        path.Rebuild();
        car = new TestCar("Racer", kinematic: true, withGround: false);
        driver = car.Root.AddComponent<Car_AI>();
        driver.raceStarted = true;
        car.Root.AddComponent<FallRescue>();
        Host.Step();
        // Set after the step, because the car starts on top of waypoint 0 and the driver may
        // already have moved its index on.
        driver.currentWaypoint = 2;
    }

    [Theory]
    [InlineData(-20f, false)] // a dip below the path, not out of the world
    [InlineData(-80f, true)]
    public void A_car_well_below_its_path_is_put_back_at_the_previous_waypoint_at_rest(float height, bool rescued)
    {
        // At x = 40 the car is about 43 m from waypoint 2, too far to reach it, so the index stays
        // 2 and the previous waypoint is the one at z = 30.
        car.Root.Transform.Position = new Vector3(40f, height, 45f);
        car.Body.Velocity = new Vector3(0f, -35f, 10f);
        Host.RunSeconds(0.05f);

        if (rescued)
        {
            Assert.Equal(new Vector3(0f, driver.respawnYOffset, 30f), car.Root.Transform.Position);
            // The fall speed has to go as well, or the car would carry it on from the waypoint.
            Assert.Equal(Vector3.Zero, car.Body.Velocity);
            Assert.Equal(1, driver.Respawns);
        }
        else
        {
            Assert.Equal(0, driver.Respawns);
        }
    }

    [Fact]
    public void Heading_for_waypoint_0_the_car_goes_back_to_the_last_and_a_driver_switched_off_is_left_alone()
    {
        driver.currentWaypoint = 0;
        car.Root.Transform.Position = new Vector3(0f, -80f, 0f);
        Host.RunSeconds(0.05f);
        Assert.Equal(new Vector3(0f, driver.respawnYOffset, 60f), car.Root.Transform.Position);

        // The player's car while the player drives it.
        driver.Enabled = false;
        // The same height that led to a rescue just before, so only the disabled driver can
        // explain that the car stays down.
        car.Root.Transform.Position = new Vector3(0f, -80f, 0f);
        Host.RunSeconds(0.05f);
        Assert.Equal(-80f, car.Root.Transform.Position.Y);
    }
}
