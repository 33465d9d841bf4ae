/*
 * Drives the player's car into the first track's barriers by setting its rigid body's pose and
 * velocity directly, then stepping the simulation. The constructor loads the real scene, removes
 * the opponents and keeps the car, its body, the track path and the barrier's sideways offset for
 * the helpers. Strike and Unsteered run a scripted drive and return a Hit, leaving further figures
 * in Extra; LeftAlone measures drift. Sideways positions are measured from the centre line,
 * positive to the right, so contact and vaulting are judged by geometry against BarrierOffset.
 */
using System.Numerics;
using System.Text;
using Korvessa.Content.Tracks;
using Korvessa.Engine;
using Korvessa.Engine.Host;
using Korvessa.Engine.Physics;
using Korvessa.Engine.Storage;

namespace Korvessa.Content.Tests.Tracks;

/// <summary>
/// The first track's barriers as a player meets them: scripted hits at shallow to steep angles and
/// low to high speeds, a scrape along the wall, and a car left alone on the grid.
/// </summary>
public sealed class BarrierHitTests : IDisposable
{
    /// <summary>
    /// One step is 1/60 s, and the loops below count time in steps: 30 are half a second, 180 are
    /// three seconds.
    /// </summary>
    private readonly HeadlessHost host = new(1f / 60f);

    public BarrierHitTests()
    {
        Log.PrintToConsole = false;
        Application.Reset();
        // Put in place before the scene loads, so that loading reads this store and not one that
        // was current before.
        ProfileStore.Current = ProfileStore.InMemory();
        GameScenes.RegisterAll();
        SceneManager.LoadScene(GameScenes.RaceTrack1);
        // The opponents go so that nothing but the track can touch or stop the player's car.
        foreach (var racer in SceneObject.FindAllWithTag("Racer"))
            SceneObject.Destroy(racer);
        host.Run(2);
        Car = SceneObject.FindWithTag("Player")!.GetComponent<EasyCarController>()!;
        Body = Car.GetComponent<RigidBody>()!;
        SceneObject.FindFirst<InputSystem>()!.Enabled = false;
        Path = RaceTrack1.Description.BuildPath();
        BarrierOffset = new RoadMesher(Path, RaceTrack1.Description.HalfWidth).BarrierOffset;
    }

    private EasyCarController Car { get; }

    private RigidBody Body { get; }

    private TrackPath Path { get; }

    private float BarrierOffset { get; }

    /// <summary>
    /// Overwritten by each Strike and Unsteered, so a message must read it before the next drive.
    /// </summary>
    private string Extra { get; set; } = "";

    public void Dispose()
    {
        Application.Reset();
        Log.PrintToConsole = true;
    }

    /// <summary>
    /// Speeds are in km/h. ContactSpeed and KmhAfter stay 0 when the wall is not reached. Strike
    /// passes the sideways speed half a second after contact as Impulse, and Unsteered passes 0.
    /// </summary>
    public readonly record struct Hit(float Angle, float Kmh, bool Rolled, bool LeftOnBarrier, bool Vaulted, float KmhAfter, float ContactSpeed, float Impulse);

    private sealed class ContactProbe : Behaviour
    {
        public float FirstSpeed = -1f, FirstImpulse;

        protected override void OnCollisionEnter(Collision collision)
        {
            if (FirstSpeed >= 0f || collision.SceneObject.CompareTag("Road") || collision.SceneObject.CompareTag("Ground"))
                return;
            FirstSpeed = collision.RelativeVelocity.Length();
            FirstImpulse = collision.Impulse.Length();
        }
    }

    /// <summary>
    /// Puts the car on the cliff-top straight heading into the right-hand barrier at an angle and
    /// speed, keeps the throttle (and the steering) on until 0.6 s after it reaches the wall, then
    /// lets go and watches it for 2.4 s more.
    /// </summary>
    private Hit Strike(float angle, float kmh, float steer = 0f, float approach = 0.3f)
    {
        var pose = Path.PoseAt(150f);
        var speed = kmh / 3.6f;
        var sin = MathF.Sin(angle * MathF.PI / 180f);
        // Starts 2.5 m short of the barrier plus the sideways distance covered in the approach
        // time. At 30 degrees and 100 km/h with 0.3 s that is 27.8 * 0.5 * 0.3 = 4.2 m, so the car
        // starts 6.7 m inside the barrier. The lower bound keeps fast, steep runs at least 2 m
        // inside the left-hand barrier.
        var across = MathF.Max(-BarrierOffset + 2f, BarrierOffset - 2.5f - speed * sin * approach);
        var heading = Vector3.Normalize(pose.Forward * MathF.Cos(angle * MathF.PI / 180f) + pose.Right * sin);
        Body.Position = pose.Offset(across, 0.55f);
        Body.Rotation = GameMath.LookRotation(heading, Vector3.UnitY);
        Body.Velocity = heading * speed;
        Body.AngularVelocity = Vector3.Zero;
        host.Run(1);

        var rolled = false;
        var contactAt = -1;
        var contactKmh = 0f;
        var afterKmh = 0f;
        var lateralAfter = 0f;
        var minUp = 1f;
        // Twelve seconds at most, for a car that never gets to the wall; otherwise the loop ends
        // about three seconds after contact.
        for (var i = 0; i < 60 * 12; i++)
        {
            var holding = contactAt < 0 || i - contactAt < 36;
            Car.Move(holding ? 1f : 0f, holding ? steer : 0f, false);
            host.Run(1);
            // An up vector with Y below 0.25 means a tilt of more than about 75 degrees. The flag
            // is never cleared, so a car that lands back on its wheels still counts as rolled.
            rolled |= Car.Transform.Up.Y < 0.25f;
            minUp = MathF.Min(minUp, Car.Transform.Up.Y);
            Path.Nearest(Body.Position, 40f, out var sample, out _, out _);
            var side = FarthestCorner();
            // Contact is the first step in which a corner of the car comes within 0.15 m of the
            // barrier line; no collision event is needed. Later touches don't move it.
            if (contactAt < 0 && side > BarrierOffset - 0.15f)
            {
                contactAt = i;
                contactKmh = Body.Velocity.Length() * 3.6f;
            }

            // Read half a second after contact, while the throttle is still held, so the loss
            // shown is in spite of full power. A positive sideways speed still points toward the
            // right-hand barrier.
            if (contactAt >= 0 && i - contactAt == 30)
            {
                afterKmh = Body.Velocity.Length() * 3.6f;
                lateralAfter = Vector3.Dot(Body.Velocity, Path.PoseAtSample(sample).Right) * 3.6f;
            }

            if (contactAt >= 0 && i - contactAt > 180)
                break;
        }

        Path.Nearest(Body.Position, 40f, out _, out var endSide, out var roadHeight);
        var height = Body.Position.Y - roadHeight;
        // Judged once, where the car ends up. Its centre more than 0.3 m past the barrier line
        // means it went over; from 1.2 m inside up to that point, and more than 0.45 m above the
        // road, means it is resting on the barrier.
        var vaulted = endSide > BarrierOffset + 0.3f;
        var onBarrier = !vaulted && endSide > BarrierOffset - 1.2f && height > 0.45f;
        Extra = $"contact={contactKmh:F0} lateralAfter={lateralAfter:F0} minUp={minUp:F2} endSide={endSide:F1} height={height:F2}";
        return new Hit(angle, kmh, rolled, onBarrier, vaulted, afterKmh, contactKmh, lateralAfter);
    }

    /// <summary>The car put down on pole with no input: how far it has moved after the given time.</summary>
    private float LeftAlone(float seconds)
    {
        var slot = RaceTrack1.Description.GridSlots(Path)[0];
        Body.Position = slot.Position + Vector3.UnitY * 0.05f;
        Body.Rotation = slot.Rotation;
        Body.Velocity = Vector3.Zero;
        Body.AngularVelocity = Vector3.Zero;
        // One second to drop from 5 cm and settle on the suspension before the start point is
        // taken, so settling does not count as drift.
        for (var i = 0; i < 60; i++)
        {
            Car.Move(0f, 0f, false);
            host.Run(1);
        }

        var start = Body.Position;
        for (var i = 0; i < seconds * 60f; i++)
        {
            Car.Move(0f, 0f, false);
            host.Run(1);
        }

        return Vector3.Distance(start, Body.Position);
    }

    /// <summary>The car on the centre line heading along the track at a speed on full throttle, no steering.</summary>
    private Hit Unsteered(float distance, float kmh)
    {
        var pose = Path.PoseAt(distance);
        var heading = pose.Forward;
        var speed = kmh / 3.6f;
        Body.Position = pose.Offset(0f, 0.55f);
        Body.Rotation = GameMath.LookRotation(heading, Vector3.UnitY);
        Body.Velocity = heading * speed;
        Body.AngularVelocity = Vector3.Zero;
        host.Run(1);
        var rolled = false;
        var minUp = 1f;
        var contactAt = -1;
        var contactKmh = 0f;
        var afterKmh = 0f;
        for (var i = 0; i < 60 * 10; i++)
        {
            Car.Move(1f, 0f, false);
            host.Run(1);
            rolled |= Car.Transform.Up.Y < 0.25f;
            minUp = MathF.Min(minUp, Car.Transform.Up.Y);
            // Only the first contact on the right is timed. The end checks below use the absolute
            // offset, so going over on either side counts as vaulting.
            if (contactAt < 0 && FarthestCorner() > BarrierOffset - 0.15f)
            {
                contactAt = i;
                contactKmh = Body.Velocity.Length() * 3.6f;
            }

            if (contactAt >= 0 && i - contactAt == 30)
                afterKmh = Body.Velocity.Length() * 3.6f;
            if (contactAt >= 0 && i - contactAt > 180)
                break;
        }

        Path.Nearest(Body.Position, 60f, out _, out var endSide, out var roadHeight);
        var height = Body.Position.Y - roadHeight;
        var vaulted = MathF.Abs(endSide) > BarrierOffset + 0.3f;
        var onBarrier = !vaulted && MathF.Abs(endSide) > BarrierOffset - 1.2f && height > 0.45f;
        Extra = $"contact={contactKmh:F0} minUp={minUp:F2} endSide={endSide:F1} height={height:F2}";
        return new Hit(0f, kmh, rolled, onBarrier, vaulted, afterKmh, contactKmh, 0f);
    }

    // How far right of the centre line the car's body reaches (its collision box's corners).
    private float FarthestCorner()
    {
        // Starts at minus infinity because a car wholly left of the centre line has only negative
        // offsets. Each corner is placed on the path by itself, so an angled car is seen to arrive
        // by its nose: at 30 degrees on a straight, the leading corner reaches 2.1 * 0.5 + 0.9 *
        // 0.87 = 1.8 m right of the centre.
        var most = float.NegativeInfinity;
        foreach (var x in new[] { -0.9f, 0.9f })
        foreach (var z in new[] { -2.1f, 2.1f })
        {
            var corner = Car.Transform.TransformPoint(new Vector3(x, 0.5f, z));
            Path.Nearest(corner, 40f, out _, out var side, out _);
            most = MathF.Max(most, side);
        }

        return most;
    }

    [Fact]
    public void Barrier_hits_at_every_angle_and_speed_deflect_and_slow_the_car_and_rarely_roll_it()
    {
        // Collects a row for each hit so far, so a failed assertion shows the earlier cases as
        // well as its own.
        var table = new StringBuilder();
        var rolls = 0;
        // Two run-ins, a short and a longer one, so each case is met a little differently.
        foreach (var approach in new[] { 0.3f, 0.8f })
        foreach (var angle in new[] { 10f, 30f, 60f })
        foreach (var kmh in new[] { 60f, 100f, 140f })
        {
            var h = Strike(angle, kmh, 0f, approach);
            table.AppendLine($"{angle} deg {kmh} km/h: rolled={h.Rolled} vaulted={h.Vaulted} onBarrier={h.LeftOnBarrier} kmh {h.ContactSpeed:F0} -> {h.KmhAfter:F0} ({Extra})");
            rolls += h.Rolled ? 1 : 0;
            Assert.False(h.Vaulted, table.ToString());
            Assert.False(h.LeftOnBarrier, table.ToString());
            // Only the 30 and 60 degree hits must cost over a fifth of the speed. The strict
            // comparison also fails a run that never touched the wall, since both speeds are then
            // 0.
            if (angle >= 30f)
                Assert.True(h.KmhAfter < 0.8f * h.ContactSpeed, table.ToString());
        }

        // One roll is allowed among the 18 hits (2 run-ins, 3 angles, 3 speeds).
        Assert.True(rolls <= 1, table.ToString());
    }

    [Fact]
    public void Scraping_along_the_wall_costs_speed_and_running_wide_into_the_first_corner_stays_on_the_road()
    {
        // Full steering into the wall keeps the car pressed against it, so even a 10 degree hit
        // has to lose more than 15 percent.
        var scrape = Strike(10f, 110f, steer: 1f);
        Assert.True(scrape.KmhAfter < 0.85f * scrape.ContactSpeed, $"{scrape.ContactSpeed:F0} -> {scrape.KmhAfter:F0} km/h");
        Assert.False(scrape.Rolled);

        var corner = Unsteered(430f, 110f);
        Assert.False(corner.Rolled, Extra);
        Assert.False(corner.Vaulted, Extra);
        Assert.False(corner.LeftOnBarrier, Extra);
    }

    [Fact]
    public void A_car_left_alone_on_the_grid_stays_put()
    {
        Assert.InRange(LeftAlone(25f), 0f, 0.2f);
    }
}
