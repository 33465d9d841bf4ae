using System.Numerics;
using Korvessa.Content.Cars;
using Korvessa.Engine;
using Korvessa.Engine.Host;
using Korvessa.Engine.Physics;
using Korvessa.Engine.Storage;
using Korvessa.Engine.UI.Drawing;

namespace Korvessa.Content.Tests.Tracks;

/// <summary>The track scene driven headless: the car on the grid, a run down the straight, a wall hit.</summary>
public sealed class RaceTrack1DrivingTests : IDisposable
{
    private readonly HeadlessHost host;

    public RaceTrack1DrivingTests()
    {
        Log.PrintToConsole = false;
        Application.Reset();
        ProfileStore.Current = ProfileStore.InMemory();
        host = new HeadlessHost(1f / 60f);
        GameScenes.RegisterAll();
        SceneManager.LoadScene(GameScenes.RaceTrack1);
        // The player's car alone: the opponents would be released onto the grid behind it.
        foreach (var racer in SceneObject.FindAllWithTag("Racer"))
            SceneObject.Destroy(racer);
        host.Run(2);
        Car = SceneObject.FindWithTag("Player")!.GetComponent<EasyCarController>()!;
        Body = Car.GetComponent<RigidBody>()!;
        SceneObject.FindFirst<InputSystem>()!.Enabled = false;
    }

    private EasyCarController Car { get; }

    private RigidBody Body { get; }

    public void Dispose()
    {
        Application.Reset();
        Log.PrintToConsole = true;
    }

    private void Drive(float seconds, float throttle, float steer)
    {
        for (var i = 0; i < seconds * 60f; i++)
        {
            Car.Move(throttle, steer, false);
            host.Run(1);
        }
    }

    [Fact]
    public void The_player_car_is_wired_in_wheel_order_and_settles_level_on_the_grid()
    {
        Assert.Equal(4, Car.Wheel_Colliders.Length);
        for (var i = 0; i < 4; i++)
            Assert.EndsWith(CarBuilder.WheelNames[i][6..], Car.Wheel_Colliders[i].SceneObject.Name);
        Assert.Equal(HotHatch.Definition.Tuning.Mass, Body.Mass);
        Assert.NotNull(SceneObject.Find("Dashboard Camera"));
        Assert.Equal(4, SceneObject.FindFirst<CameraSwitch>()!.cameraView.Count);

        var start = Body.Position;
        Drive(2f, 0f, 0f);
        Assert.All(Car.Wheel_Colliders, w => Assert.True(w.IsGrounded));
        Assert.InRange(Vector3.Distance(start, Body.Position), 0f, 0.3f);
        Assert.True(Car.Transform.Up.Y > 0.99f, "the car sits level");
        Assert.False(Car.Clutch);
    }

    [Fact]
    public void Full_throttle_pulls_away_through_the_gears_and_braking_lights_the_brake_lamps()
    {
        Drive(6f, 1f, 0f);
        Assert.InRange(Body.Velocity.Length() * 3.6f, 90f, 125f);
        Assert.True(Car.currentGear >= 2, $"gear {Car.currentGear}");

        Drive(0.3f, -1f, 0f);
        Assert.All(Car.brakeLights, l => Assert.Equal(1f, l.Intensity));
        Assert.Equal(HotHatch.Definition.LensGlowBraking, Car.brakeMaterial!.GetColor(Engine.Rendering.Material.EmissionColorId).R, 3);
    }

    // A 20 m/s hit on the wall is reported at about 1 m/s: the sweep brakes the car several steps before the contact forms.
    [Fact]
    public void Driving_into_the_sea_wall_splashes_the_screen_with_mud()
    {
        var mud = SceneObject.FindFirst<Screen_Mud>()!;
        var image = mud.GetComponent<Image>()!;
        Assert.InRange(image.Color.A, 0f, 0.01f);

        Drive(3f, 1f, 0f);
        var hit = false;
        for (var i = 0; i < 240 && !hit; i++)
        {
            Drive(1f / 60f, 1f, 1f);
            hit = image.Color.A > 0.5f;
        }

        Assert.True(hit, "the wall hit should bring the mud up");
        Drive(5f, 0f, 0f);
        Assert.True(image.Color.A < 0.5f, "the mud fades again");
    }
}
