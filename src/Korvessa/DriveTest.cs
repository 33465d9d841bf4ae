using System.Globalization;
using System.Numerics;
using Korvessa.Content;
using Korvessa.Content.Cars;
using Korvessa.Content.Tracks;
using Korvessa.Engine;
using Korvessa.Engine.Host;
using Korvessa.Engine.Physics;

namespace Korvessa.App;

/// <summary>
/// Drives the player's car (the first one, or the one --car names) on the first track with scripted inputs and prints its figures: a standing
/// start down the main straight (0-100 km/h, the best speed, a stop from 100 km/h), a hand-brake
/// turn, then a lap behind a simple line follower. A tuning aid, not a game feature.
/// </summary>
internal sealed class DriveTest
{
    private const float Kmh = 3.6f;
    private readonly HeadlessHost host = new();
    private TrackPath path = null!;
    private EasyCarController car = null!;
    private RigidBody body = null!;
    private float time;

    public static int Run(TextWriter output, string scene)
    {
        var test = new DriveTest();
        return test.Execute(output, scene);
    }

    private int Execute(TextWriter output, string scene)
    {
        SceneManager.LoadScene(scene);
        // The car's own figures: the opponents are taken off the grid before they are released.
        foreach (var racer in SceneObject.FindAllWithTag("Racer"))
            SceneObject.Destroy(racer);
        host.Run(2);
        var player = SceneObject.FindWithTag("Player");
        car = player?.GetComponent<EasyCarController>()!;
        body = player?.GetComponent<RigidBody>()!;
        if (car == null || body == null)
        {
            Console.Error.WriteLine("drive test: the track has no drivable player car");
            return 1;
        }

        // The script drives; the keyboard dispatcher must not overwrite its inputs.
        var input = SceneObject.FindFirst<InputSystem>();
        if (input != null)
            input.Enabled = false;
        path = RaceTrack1.Description.BuildPath();
        Settle(1.5f);

        var (zeroTo100, best, brake) = StraightLine();
        var handBrakeTurn = HandBrakeTurn();
        var (lap, lapTop) = Lap();
        var c = CultureInfo.InvariantCulture;
        output.WriteLine("zero_to_100_kmh_s=" + Figure(zeroTo100, c));
        output.WriteLine("top_speed_kmh=" + MathF.Max(best, lapTop).ToString("0.0", c));
        output.WriteLine("brake_100_to_0_m=" + Figure(brake, c));
        output.WriteLine("lap_free_drive_s=" + Figure(lap, c));
        output.WriteLine("handbrake_peak_slip_deg=" + handBrakeTurn.PeakSlip.ToString("0.0", c));
        output.WriteLine("handbrake_recovery_s=" + Figure(handBrakeTurn.Recovery, c));
        output.WriteLine("max_speed_setting_kmh=" + (car.maxSpeed / EasyCarController.SpeedFactor * Kmh).ToString("0.0", c));
        var definition = CarCatalogue.All.FirstOrDefault(d => d.TemplateName == player!.Name) ?? CarCatalogue.Get(0);
        output.WriteLine("car=" + definition.Id + " " + definition.DisplayName);
        output.WriteLine("tuning: " + definition.Tuning.Describe());
        return 0;
    }

    private static string Figure(float value, IFormatProvider c) => float.IsNaN(value) ? "n/a" : value.ToString("0.00", c);

    private float Speed => body.Velocity.Length();

    private void Step(float throttle, float steer, bool handBrake)
    {
        car.Move(throttle, steer, handBrake);
        host.Run(1);
        time += Time.UnscaledDeltaTime;
    }

    private void Settle(float seconds)
    {
        var end = time + seconds;
        while (time < end)
            Step(0f, 0f, false);
    }

    /// <summary>Full throttle from rest down the straight, then a full stop before the first corner.</summary>
    private (float ZeroTo100, float Best, float Brake) StraightLine()
    {
        var straightEnd = StraightEnd();
        var start = time;
        var zeroTo100 = float.NaN;
        var best = 0f;
        var limit = time + 40f;
        while (time < limit && AlongFromLine() < straightEnd - 130f)
        {
            Step(1f, Follow(0f), false);
            var kmh = Speed * Kmh;
            best = MathF.Max(best, kmh);
            if (float.IsNaN(zeroTo100) && kmh >= 100f)
                zeroTo100 = time - start;
        }

        var brake = float.NaN;
        Vector3? from = null;
        limit = time + 20f;
        while (time < limit && Speed > 0.3f)
        {
            if (from == null && Speed * Kmh <= 100f && best >= 100f)
                from = body.Position;
            Step(-1f, Follow(0f), false);
        }

        if (from is { } p)
            brake = Vector3.Distance(p, body.Position);
        Settle(1f);
        return (zeroTo100, best, brake);
    }

    /// <summary>
    /// At about 80 km/h, half a second of full lock with the hand brake, then the hand brake off and
    /// opposite lock into the slide: how far the tail steps out and how soon the car is straight again.
    /// </summary>
    private (float PeakSlip, float Recovery) HandBrakeTurn()
    {
        var limit = time + 20f;
        while (time < limit && Speed * Kmh < 80f)
            Step(1f, Follow(0f), false);
        var t0 = time;
        var peak = 0f;
        while (time < t0 + 0.5f)
        {
            Step(0f, 1f, true);
            peak = MathF.Max(peak, MathF.Abs(Slip()));
        }

        var released = time;
        var recovery = float.NaN;
        while (time < released + 4f && Speed > 2f)
        {
            var slip = Slip();
            peak = MathF.Max(peak, MathF.Abs(slip));
            if (MathF.Abs(slip) < 8f && time - released > 0.2f)
            {
                recovery = time - released;
                break;
            }

            // Steer into the slide: toward where the car is going.
            Step(0.4f, Math.Clamp(slip / 20f, -1f, 1f), false);
        }

        var limitStop = time + 10f;
        while (time < limitStop && Speed > 0.5f)
            Step(-1f, 0f, false);
        return (peak, recovery);
    }

    /// <summary>Signed angle (degrees) from the car's heading to its direction of travel; positive to the right.</summary>
    private float Slip() => Speed < 1f ? 0f : GameMath.SignedAngle(Flat(car.Transform.Forward), Flat(body.Velocity), Vector3.UnitY);

    /// <summary>A standing start from pole, then one lap timed from the start line back to it.</summary>
    private (float Lap, float Top) Lap()
    {
        var slot = RaceTrack1.Description.GridSlots(path)[0];
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
        body.Position = slot.Position + Vector3.UnitY * 0.1f;
        body.Rotation = slot.Rotation;
        Settle(1.5f);

        var top = 0f;
        float? lapStart = null;
        var previous = Along();
        var limit = time + 400f;
        while (time < limit)
        {
            var (throttle, steer) = LineFollower();
            Step(throttle, steer, false);
            top = MathF.Max(top, Speed * Kmh);
            var along = Along();
            // Crossing the line: the distance along the loop wraps from near its length to near 0.
            var crossed = previous > path.Length - 50f && along < 50f;
            previous = along;
            if (!crossed)
                continue;
            if (lapStart == null)
                lapStart = time;
            else
                return (time - lapStart.Value, top);
        }

        return (float.NaN, top);
    }

    private (float Throttle, float Steer) LineFollower()
    {
        var v = Speed;
        var target = float.MaxValue;
        const float lateralGrip = 8.5f;
        const float braking = 7.5f;
        var here = Along();
        for (var d = 0f; d < 30f + v * 3f; d += path.Spacing)
        {
            var pose = path.PoseAt(here + d);
            var i = (int)(pose.Distance / path.Spacing);
            var k = MathF.Abs(path.Curvatures[path.Wrap(i)]);
            var corner = k > 1e-4f ? MathF.Sqrt(lateralGrip / k) : 1000f;
            target = MathF.Min(target, MathF.Sqrt(corner * corner + 2f * braking * d));
        }

        var throttle = v < target - 1f ? 1f : v > target + 1.5f ? -1f : 0.25f;
        return (throttle, Follow(0f));
    }

    /// <summary>Steering toward a point on the centre line ahead (offset metres to the right).</summary>
    private float Follow(float offset)
    {
        var look = 7f + Speed * 0.45f;
        var aim = path.PoseAt(Along() + look).Offset(offset);
        var t = car.Transform;
        var to = aim - t.Position;
        var angle = GameMath.SignedAngle(Flat(t.Forward), Flat(to), Vector3.UnitY);
        return Math.Clamp(angle / 18f, -1f, 1f);
    }

    private static Vector3 Flat(Vector3 v) => Vector3.Normalize(new Vector3(v.X, 0f, v.Z));

    private float Yaw() => GameMath.ToEuler(car.Transform.Rotation).Y;

    private float Along()
    {
        path.Nearest(car.Transform.Position, 60f, out var sample, out _, out _);
        return sample < 0 ? 0f : path.Distances[sample];
    }

    /// <summary>Distance along the loop measured from the start line, negative just behind it.</summary>
    private float AlongFromLine()
    {
        var d = Along();
        return d > path.Length * 0.5f ? d - path.Length : d;
    }

    private float StraightEnd()
    {
        for (var i = 0; i < path.Count; i++)
        {
            if (path.Distances[i] > 50f && MathF.Abs(path.Curvatures[i]) > 1f / 300f)
                return path.Distances[i];
        }

        return 400f;
    }
}
