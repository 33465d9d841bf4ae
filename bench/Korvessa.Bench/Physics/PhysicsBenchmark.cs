/*
 * Times the same race through the engine's physics layer and through bare Jitter2, and prints the
 * ratio. Run gets one track mesh from TrackData and hands it to OursRun and RawRun, which each
 * build a fresh race, let it settle, time a fixed number of steps and check that the cars stayed
 * on the track. Both sides share the start poses, car dimensions and ray layout, so a change to
 * one has to be made to the other or the ratio loses its meaning. With the argument "alloc", Run
 * instead does one long run that looks for allocations.
 */
using System.Diagnostics;
using System.Numerics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Korvessa.Engine;
using Korvessa.Engine.Host;
using Korvessa.Engine.Physics;
using Korvessa.Engine.Rendering;
using JBody = Jitter2.Dynamics.RigidBody;
using RigidBody = Korvessa.Engine.Physics.RigidBody;

namespace Korvessa.Bench.Physics;

/// <summary>
/// Cost of one physics step of a race: 8 cars (body box and four wheel colliders) driving on a
/// 20,000-triangle track mesh, with 32 sensor rays per step (four per car, as the opponents' drivers
/// cast). Compared with Jitter2 stepping the same bodies and casting the same rays (wheels and
/// sensors) with a bare spring per wheel, without our layer: the ratio is our overhead.
/// </summary>
internal static class PhysicsBenchmark
{
    private const int Cars = 8;
    private const float StepLength = 0.02f;
    private const int Runs = 7;
    private const int StepsPerRun = 500;
    /// <summary>
    /// At 0.02 s a step, 150 steps give the cars 3 s to drop onto their wheels and gather speed;
    /// the 500 timed steps then cover 10 s.
    /// </summary>
    private const int Settle = 150;

    public static int Run(string[] args)
    {
        Log.PrintToConsole = false;
        if (args.Length > 0 && args[0] == "alloc")
            return FindAllocations();
        var (vertices, triangles) = TrackData();
        var ours = new List<double>();
        var fine = new List<double>();
        var raw = new List<double>();
        var rawPlain = new List<double>();
        var bytes = new List<double>();
        int substeps = 0, fineSubsteps = 0;

        // Warm the JIT up on every variant, then interleave the runs so that the machine's drifting
        // load falls on all of them alike. Each run is a fresh scene timing the same stretch of race.
        var warm = Stopwatch.StartNew();
        // The clock is checked only between passes, so every variant runs at least once and the
        // last pass may go beyond 3 s.
        while (warm.Elapsed.TotalSeconds < 3.0)
        {
            OursRun(vertices, triangles, 0.01f, out _, out _);
            OursRun(vertices, triangles, 0.005f, out _, out _);
            RawRun(vertices, triangles, continuous: true);
            RawRun(vertices, triangles, continuous: false);
        }

        for (var r = 0; r < Runs; r++)
        {
            // The third argument caps the sub-step length: 0.01 s is half of a 0.02 s step and
            // 0.005 s a quarter. The raw race is fixed at 2 sub-steps, so this run is the one used
            // for the ratios.
            ours.Add(OursRun(vertices, triangles, 0.01f, out var allocated, out substeps));
            bytes.Add(allocated);
            fine.Add(OursRun(vertices, triangles, 0.005f, out _, out fineSubsteps));
            raw.Add(RawRun(vertices, triangles, continuous: true));
            rawPlain.Add(RawRun(vertices, triangles, continuous: false));
        }

        var bytesPerStep = Stats.Median(bytes);
        var triangleCount = triangles.Length / 3;
        Console.WriteLine($"track: {triangleCount} triangles; {Cars} cars at about 12 m/s; 32 sensor rays + {Cars * 4} wheel rays per step; fixed step {StepLength} s");
        Report($"ours, {substeps} sub-steps (default)", ours);
        Report($"ours, {fineSubsteps} sub-steps", fine);
        Report("raw Jitter2, same bodies and rays, sweeps always on", raw);
        Report("raw Jitter2, same bodies and rays, no sweeps", rawPlain);
        // Above 1 means our layer is slower: 60 µs against 40 µs prints 1.50.
        Console.WriteLine($"ratio ours / raw: {Stats.Median(ours) / Stats.Median(raw):F2} against sweeps always on, {Stats.Median(ours) / Stats.Median(rawPlain):F2} against no sweeps (medians)");
        Console.WriteLine($"allocated in steady state: {bytesPerStep:F1} bytes/step (median of runs, measured over the 500 steps after the timed ones)");
        return 0;
    }

    /// <summary>`physics alloc`: 100,000 steps of the race, with the runtime's allocation samples by type.</summary>
    private static int FindAllocations()
    {
        var (vertices, triangles) = TrackData();
        var host = BuildOurs(vertices, triangles);
        // The first 500 steps run before the listener exists and before the byte counter is read,
        // so allocations made while starting up are not reported.
        host.Run(500);
        using var listener = new AllocationListener();
        var before = GC.GetAllocatedBytesForCurrentThread();
        host.Run(100_000);
        Console.WriteLine($"allocated {(GC.GetAllocatedBytesForCurrentThread() - before) / 100_000.0:F2} bytes/step over 100,000 steps");
        foreach (var (type, samples) in listener.Samples)
            Console.WriteLine($"  {type}: {samples} sample(s) of about 100 KB");
        Application.Reset();
        return 0;
    }

    private static void Report(string label, List<double> micros) =>
        Console.WriteLine($"{label}: median {Stats.Median(micros):F1} µs/step (min {micros.Min():F1}, max {micros.Max():F1}; {Runs} runs of {StepsPerRun} steps)");

    /// <summary>
    /// The two waves add up to at most 0.6 m either way. The mesh and the start positions both use
    /// this function, so the cars start at the right height above the ground.
    /// </summary>
    private static Func<float, float, float> Height => (x, z) => 0.4f * MathF.Sin(0.11f * x) * MathF.Cos(0.09f * z) + 0.2f * MathF.Sin(0.37f * z + 0.5f * x);

    private static (Vector3[] Vertices, int[] Triangles) TrackData()
    {
        var mesh = Primitives.HeightField(240f, 240f, 100, 100, Height);
        return (mesh.Vertices, mesh.Triangles);
    }

    // The cars start spread around a 40 m circle, heading clockwise along it, steering into it.
    private const float Circle = 40f;
    /// <summary>
    /// The angle that makes a car with 2.8 m between its axles (wheels at z = 1.4 and -1.4) follow
    /// the circle: atan(2.8 / 40) is about 4 degrees.
    /// </summary>
    private static readonly float Steer = MathF.Atan(2.8f / Circle) * 180f / MathF.PI;

    private static Vector3 StartOf(int i)
    {
        var angle = i * MathF.Tau / Cars;
        var p = new Vector3(Circle * MathF.Cos(angle), 0, Circle * MathF.Sin(angle));
        // One metre above the ground keeps the body box clear of the mesh at the start; the car
        // drops onto its wheels while settling.
        p.Y = Height(p.X, p.Z) + 1f;
        return p;
    }

    /// <summary>
    /// Turns each car along the tangent at its start. Car 0 at (40, 0) gets 180 degrees and faces
    /// -Z; car 2, a quarter of the way round at (0, 40), gets 90 and faces +X.
    /// </summary>
    private static float YawOf(int i) => 180f - i * 360f / Cars;

    // ---- ours ----

    /// <summary>Four sensor rays fanned out ahead of the car, as an opponent's driver casts them.</summary>
    private sealed class Sensors : Behaviour
    {
        public int Hits;

        protected override void OnFixedUpdate()
        {
            var t = Transform;
            // The body box reaches 2.1 m forward of its centre, so an origin at 2.2 m lies just
            // outside the car's own collider.
            var origin = t.Position + t.Forward * 2.2f + t.Up * 0.2f;
            for (var i = 0; i < 4; i++)
            {
                var yaw = i switch { 0 => -90f, 1 => -15f, 2 => 15f, _ => 90f };
                // The slight downward tilt lowers a 7 m ray by about 0.35 m at its far end. The
                // two rays near straight ahead reach 7 m, the two to the sides 2 m.
                var direction = Vector3.Transform(t.Forward, GameMath.AngleAxis(yaw, t.Up)) - t.Up * 0.05f;
                if (Korvessa.Engine.Physics.Physics.Raycast(origin, direction, out _, i is 1 or 2 ? 7f : 2f))
                    Hits++;
            }
        }
    }

    /// <summary>One timed run of our layer: settle, then the mean µs per step over the timed steps.</summary>
    private static double OursRun(Vector3[] vertices, int[] triangles, float maxSubstep, out double bytesPerStep, out int substeps)
    {
        var host = BuildOurs(vertices, triangles);
        var world = PhysicsWorld.Of(SceneManager.ActiveScene);
        // The cap is set before the first step, so settling and timing use the same sub-steps.
        world.MaxSubstepLength = maxSubstep;
        host.Run(Settle);
        var watch = Stopwatch.StartNew();
        host.Run(StepsPerRun);
        watch.Stop();
        // Allocation is measured over a second stretch of the same length, which keeps the counter
        // reads out of the timed one.
        var before = GC.GetAllocatedBytesForCurrentThread();
        host.Run(StepsPerRun);
        bytesPerStep = (double)(GC.GetAllocatedBytesForCurrentThread() - before) / StepsPerRun;
        substeps = world.SubstepsPerStep;
        // The positions are read here because the reset that follows ends this scene.
        CheckOnTrack(SceneObject.FindAll<RigidBody>().Select(b => b.Transform.Position));
        Application.Reset();
        return watch.Elapsed.TotalMicroseconds / StepsPerRun;
    }

    private static HeadlessHost BuildOurs(Vector3[] vertices, int[] triangles)
    {
        Application.Reset();
        var host = new HeadlessHost(StepLength);
        var track = new SceneObject("Track") { Tag = "Road" };
        track.AddComponent<MeshCollider>().Mesh = new Mesh("track") { Vertices = vertices, Triangles = triangles };
        for (var i = 0; i < Cars; i++)
        {
            var car = BuildCar(StartOf(i), YawOf(i));
            car.AddComponent<Sensors>();
            foreach (var wheel in car.GetComponentsInChildren<WheelCollider>())
            {
                // The sign of the wheel's local Z tells the axles apart: the rear pair at -1.4
                // drives, the front pair at 1.4 steers.
                wheel.MotorTorque = wheel.Transform.LocalPosition.Z < 0 ? 250f : 0f;
                wheel.SteerAngle = wheel.Transform.LocalPosition.Z > 0 ? Steer : 0f;
            }
        }

        return host;
    }

    private static void CheckOnTrack(IEnumerable<Vector3> positions)
    {
        foreach (var p in positions)
        {
            // The cars circle at 40 m and the ground never lies below -0.6 m, so passing these
            // limits means a car has run away or fallen through. This only prints a warning; the
            // run's time still goes into the results.
            if (MathF.Abs(p.X) > 110f || MathF.Abs(p.Z) > 110f || p.Y < -2f)
                Console.WriteLine($"  warning: a car left the track ({p})");
        }
    }

    private static SceneObject BuildCar(Vector3 position, float yaw)
    {
        var root = new SceneObject("Car") { Tag = "Racer" };
        root.Transform.SetPositionAndRotation(position, GameMath.Euler(0, yaw, 0));
        var body = root.AddComponent<RigidBody>();
        body.Mass = 1200f;
        body.Drag = 0.05f;
        root.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 0.6f, 4.2f);
        foreach (var (x, z) in new[] { (-0.8f, 1.4f), (0.8f, 1.4f), (-0.8f, -1.4f), (0.8f, -1.4f) })
        {
            var w = new SceneObject("Wheel");
            // The wheel takes its place from the local position set next, so it follows the car's
            // position and yaw.
            w.SetParent(root, keepWorldPose: false);
            w.Transform.LocalPosition = new Vector3(x, -0.2f, z);
            w.AddComponent<WheelCollider>();
        }

        return root;
    }

    // ---- raw Jitter2 ----

    /// <summary>One timed run of bare Jitter2 with the same bodies and rays.</summary>
    private static double RawRun(Vector3[] vertices, int[] triangles, bool continuous)
    {
        using var race = new RawRace(vertices, triangles, continuous);
        for (var i = 0; i < Settle; i++)
            race.Step();
        var watch = Stopwatch.StartNew();
        for (var i = 0; i < StepsPerRun; i++)
            race.Step();
        watch.Stop();
        CheckOnTrack(race.Positions);
        return watch.Elapsed.TotalMicroseconds / StepsPerRun;
    }

    /// <summary>The same bodies on bare Jitter2: box cars held up by a spring per wheel ray, pushed round the circle.</summary>
    private sealed class RawRace : IDisposable
    {
        /// <summary>
        /// The same offsets as the wheels in BuildCar; the two have to stay alike for the
        /// comparison to hold.
        /// </summary>
        private static readonly Vector3[] Mounts =
        {
            new(-0.8f, -0.2f, 1.4f), new(0.8f, -0.2f, 1.4f), new(-0.8f, -0.2f, -1.4f), new(0.8f, -0.2f, -1.4f),
        };

        private readonly World world = new() { SolveMode = SolveMode.Deterministic, SubstepCount = 2 };
        private readonly JBody[] bodies = new JBody[Cars];
        /// <summary>
        /// Holds wheel k of car i at i * 4 + k. Step writes it once from the wheel rays, and
        /// SubStep reads the same values in each sub-step that follows.
        /// </summary>
        private readonly float[] compression = new float[Cars * 4];
        private int sensorHits;

        public RawRace(Vector3[] vertices, int[] triangles, bool continuous)
        {
            var ground = world.CreateRigidBody();
            ground.MotionType = MotionType.Static;
            world.ForceSleepIsland(ground.Island);
            ground.AddShapes(TriangleShape.CreateAllShapes(TriangleMesh.Create(vertices, triangles, ignoreDegenerated: true)), MassInertiaUpdateMode.Preserve);
            for (var i = 0; i < Cars; i++)
            {
                var b = world.CreateRigidBody();
                b.AddShape(new BoxShape(1.8f, 0.6f, 4.2f), MassInertiaUpdateMode.Update);
                // Adding the shape derives mass and inertia from the box; this then sets the mass
                // to the 1200 kg used in BuildCar.
                b.SetMassInertia(1200f);
                b.Position = StartOf(i);
                b.Orientation = GameMath.Euler(0, YawOf(i), 0);
                b.EnableCcd = continuous;
                // A day is far longer than the 13 s a run simulates, so no car is put to sleep and
                // drops out of the cost.
                b.DeactivationTime = TimeSpan.FromDays(1);
                bodies[i] = b;
            }

            world.PreSubStep += SubStep;
        }

        public IEnumerable<Vector3> Positions => bodies.Select(b => (Vector3)b.Position);

        // Springs along the body's up, a push to about 12 m/s and a yaw rate that follows the circle.
        private void SubStep(TimeStep step)
        {
            var h = step.SubstepDt;
            for (var i = 0; i < Cars; i++)
            {
                var b = bodies[i];
                Quaternion q = b.Orientation;
                var up = Vector3.Transform(Vector3.UnitY, q);
                var forward = Vector3.Transform(Vector3.UnitZ, q);
                var right = Vector3.Transform(Vector3.UnitX, q);
                Vector3 v = b.Velocity;
                // The push gives 7200 / 1200 = 6 m/s², and the damping below takes off 0.5 of the
                // speed per second, so they balance at 12 m/s. The sideways term stands in for
                // tyre grip: it removes a tenth of the sliding speed in a 0.01 s sub-step.
                var force = forward * 7200f - right * (Vector3.Dot(v, right) * 12000f);
                for (var k = 0; k < 4; k++)
                    force += up * (35000f * compression[i * 4 + k]);
                force += new Vector3(0, -9.81f * 1200f, 0);
                b.Velocity = v + force * (h / 1200f) - v * (0.5f * h);
                // Replaces the whole angular velocity, so roll and pitch rates are dropped each
                // sub-step. At 12 m/s the yaw rate is 12 / 40 = 0.3 rad/s, which keeps the heading
                // in line with the circle.
                b.AngularVelocity = up * (Vector3.Dot(v, forward) / Circle);
            }
        }

        /// <summary>
        /// Rays come first, because world.Step calls SubStep, which needs the compressions for the
        /// current poses.
        /// </summary>
        public void Step()
        {
            for (var i = 0; i < Cars; i++)
            {
                var b = bodies[i];
                Quaternion q = b.Orientation;
                Vector3 p = b.Position;
                var up = Vector3.Transform(Vector3.UnitY, q);
                var forward = Vector3.Transform(Vector3.UnitZ, q);
                for (var k = 0; k < 4; k++)
                {
                    var origin = p + Vector3.Transform(Mounts[k], q) + up * 0.5f;
                    // The direction has unit length, so lambda is the distance in metres. A hit at
                    // 0.7 m gives a compression of 0.1 m; one beyond 0.8 m, or a miss, gives 0, so
                    // a spring never pulls the car down.
                    compression[i * 4 + k] = world.DynamicTree.RayCast(origin, -up, 1.3f, null, null, out _, out _, out var lambda)
                        ? MathF.Max(0f, 0.8f - lambda)
                        : 0f;
                }

                // Origin, angles, tilt and ranges repeat those in Sensors, so that both sides pay
                // for the same 32 sensor rays per step.
                var sensor = p + forward * 2.2f + up * 0.2f;
                for (var k = 0; k < 4; k++)
                {
                    var yaw = k switch { 0 => -90f, 1 => -15f, 2 => 15f, _ => 90f };
                    var direction = Vector3.Transform(forward, GameMath.AngleAxis(yaw, up)) - up * 0.05f;
                    if (world.DynamicTree.RayCast(sensor, direction, k is 1 or 2 ? 7f : 2f, null, null, out _, out _, out _))
                        sensorHits++;
                }
            }

            world.Step(StepLength, multiThread: false);
        }

        public void Dispose() => world.Dispose();
    }
}
