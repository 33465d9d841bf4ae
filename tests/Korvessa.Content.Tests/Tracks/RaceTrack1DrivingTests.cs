/*
 * Loads the real track scene and drives the player's car with scripted controls to check its
 * setup, acceleration, braking, wall hits and collisions with props. The constructor loads the
 * scene, removes the opponents and turns the input system off, so that the controls come from the
 * tests through Car.Move. Drive feeds the same controls for a stretch of time, one host step per
 * call. The prop test places the car itself, using FindProp to choose a target and measure the
 * ride height, and HalfReach to judge how far away to start.
 */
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

    /// <summary>
    /// The order matters: the reset comes first, then the host and the scenes, and only after the
    /// load can the car be found. Car and Body are get-only, so each test works with the car of its
    /// own scene.
    /// </summary>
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
        // Left on, the input system could send its own controls to the car between the calls made
        // by Drive.
        SceneObject.FindFirst<InputSystem>()!.Enabled = false;
    }

    private EasyCarController Car { get; }

    private RigidBody Body { get; }

    public void Dispose()
    {
        Application.Reset();
        Log.PrintToConsole = true;
    }

    /// <summary>
    /// Sets the controls again before each step of 1/60 second, so Drive(2f, ...) makes 120 steps.
    /// A part step counts as a whole one.
    /// </summary>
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
        // Two seconds without controls let the suspension settle; the car may shift by 0.3 at
        // most, which also rules out rolling off the grid.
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
        // The factor 3.6 turns metres per second into km/h, so the range is 25 to about 34.7 m/s.
        // Gears count from zero, so currentGear 2 is the third.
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
        // After three seconds straight ahead, full steering turns the car into the wall. Each pass
        // drives one step, for up to 240 steps or four seconds, and the loop ends on the first
        // frame with strong mud, before it can fade.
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

    /// <summary>
    /// Public because the public test method takes it as a parameter. FindProp turns each value
    /// into a name prefix, a collider type and a way of choosing among the matches.
    /// </summary>
    public enum Prop
    {
        Tree,
        GantryPost,
        Grandstand,
    }

    // The prop's collider switched off is the control: the same run then carries the car past it, so
    // the approach is clear and a stop can only be the prop's doing.
    [Theory]
    [InlineData(Prop.Tree, true)]
    [InlineData(Prop.GantryPost, true)]
    [InlineData(Prop.Grandstand, true)]
    [InlineData(Prop.Tree, false)]
    [InlineData(Prop.Grandstand, false)]
    public void A_car_driven_into_a_solid_prop_stops_at_it(Prop prop, bool solid)
    {
        // FindProp comes first, while the car still stands on the grid, because it also measures
        // RideHeight there.
        var target = FindProp(prop);
        target.GetComponent<Collider>()!.Enabled = solid;
        var centre = target.Transform.Position;
        var ground = Layers.Mask(Layers.Track);
        // A ray from 30 above the prop finds the ground under it. The later distances are measured
        // from this point, as the prop's centre may lie well above the ground.
        Assert.True(Physics.Raycast(centre + Vector3.UnitY * 30f, -Vector3.UnitY, out var foot, 80f, ground));
        var reach = HalfReach(target);

        // An approach over open ground: nothing of the track and no other prop between the car and the target.
        Vector3 dir = default, from = default;
        var found = false;
        // Tries 24 headings, 15 degrees apart, and keeps the first that will do. Each start lies
        // 14 beyond the prop's reach.
        for (var k = 0; k < 24 && !found; k++)
        {
            var a = MathF.Tau * k / 24f;
            dir = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
            var start = foot.Point - dir * (reach + 14f);
            // Rejects a start with no ground, with a slope of more than about 14 degrees, or with
            // a height more than 1.5 away from the prop's foot.
            if (!Physics.Raycast(start + Vector3.UnitY * 30f, -Vector3.UnitY, out var there, 80f, ground) || there.Normal.Y < 0.97f ||
                MathF.Abs(there.Point.Y - foot.Point.Y) > 1.5f)
                continue;
            from = there.Point;
            var eye = from + Vector3.UnitY * 0.8f;
            var past = foot.Point + Vector3.UnitY * 0.8f + dir * (reach + 6f);
            found = !Physics.Linecast(eye, past, out _, ground) &&
                    (!Physics.Linecast(eye, past, out var first, Layers.Mask(Layers.Scenery)) || first.Collider == target.GetComponent<Collider>() || !solid);
        }

        Assert.True(found, $"no open approach to the {prop}");
        Body.Position = from + Vector3.UnitY * RideHeight;
        Body.Rotation = GameMath.LookRotation(dir, Vector3.UnitY);
        Body.Velocity = dir * 18f;
        Body.AngularVelocity = Vector3.Zero;
        var furthest = float.NegativeInfinity;
        // Coasting in at 65 km/h: with the throttle held a car could scrabble round a post after stopping.
        for (var i = 0; i < 300; i++)
        {
            Car.Move(0f, 0f, false);
            host.Run(1);
            // Progress along the approach, with zero at the prop's centre: it starts near -(reach
            // + 14) and grows as the car nears. The maximum is kept, so a car that passes the
            // centre and rolls back still counts as having passed. A solid prop must hold it below
            // -0.5, while the control run must get beyond 2.
            furthest = MathF.Max(furthest, Vector3.Dot(Body.Position - foot.Point, dir));
        }

        if (solid)
            Assert.True(furthest < -0.5f, $"the car reached {furthest:0.0} m past the {prop}'s centre");
        else
            Assert.True(furthest > 2f, $"with no collider the car should drive on, reached {furthest:0.0} m");
    }

    private float RideHeight { get; set; }

    private SceneObject FindProp(Prop prop)
    {
        Assert.True(Physics.Raycast(Body.Position, -Vector3.UnitY, out var grid, 5f, Layers.Mask(Layers.Track)));
        RideHeight = Body.Position.Y - grid.Point.Y;
        var start = Body.Position;
        SceneObject? best = null;
        var bestScore = float.MaxValue;
        var root = SceneObject.Find("Scenery Colliders")!.Transform;
        for (var c = 0; c < root.ChildCount; c++)
        {
            var o = root.GetChild(c).SceneObject;
            var box = o.GetComponent<BoxCollider>();
            // The lowest score wins. Trees and posts score their distance from the car, so the
            // nearest is taken; the grandstand scores its negated base area, so the largest is: 10
            // by 4 gives -40 and beats 5 by 4 at -20. Anything else gets float.MaxValue, which the
            // strict comparison below never accepts.
            var score = prop switch
            {
                Prop.Tree when o.Name.StartsWith("Trees_") && o.GetComponent<CapsuleCollider>() != null => Vector3.Distance(o.Transform.Position, start),
                Prop.GantryPost when o.Name.StartsWith("Landmarks_") && box != null => Vector3.Distance(o.Transform.Position, start),
                Prop.Grandstand when o.Name.StartsWith("Landmarks_") && box != null => -box.Size.X * box.Size.Z,
                _ => float.MaxValue,
            };
            if (score < bestScore)
            {
                bestScore = score;
                best = o;
            }
        }

        Assert.NotNull(best);
        return best;
    }

    // How far the prop reaches from its centre across the ground, at most.
    private static float HalfReach(SceneObject o)
    {
        if (o.GetComponent<CapsuleCollider>() is { } capsule)
            return capsule.Radius;
        var size = o.GetComponent<BoxCollider>()!.Size;
        // Half the diagonal of the base covers the box from whichever side the car comes: 6 by 8
        // gives 5.
        return 0.5f * MathF.Sqrt(size.X * size.X + size.Z * size.Z);
    }
}
