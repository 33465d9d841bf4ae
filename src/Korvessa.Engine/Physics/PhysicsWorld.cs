using System.Diagnostics;
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Korvessa.Engine.Physics;

/// <summary>
/// The physics of one scene, made the first time anything in the scene needs it. Each fixed step, after
/// the behaviours' fixed step, it steps the simulation (single-threaded, deterministic solver) in
/// sub-steps of at most <see cref="MaxSubstepLength"/>, applying gravity, queued forces and wheel forces in
/// every sub-step; then drag, writes poses back to transforms and raises trigger and collision callbacks.
/// Same inputs give the same results bit for bit.
/// </summary>
public sealed partial class PhysicsWorld : SceneSystem
{
    private readonly World world;
    private readonly DynamicTree triggerTree;
    private readonly List<RigidBody> bodies = new();
    private readonly List<Collider> colliders = new();
    private readonly List<RigidBody> pendingBodies = new();
    private readonly List<Collider> pendingColliders = new();
    private readonly List<WheelCollider> pendingWheels = new();
    private readonly List<RigidBody> massDirty = new();
    private readonly Dictionary<ulong, Collider> shapeOwners = new();
    private readonly List<Collider> scratchColliders = new();
    private readonly List<WheelCollider> scratchWheels = new();
    private bool dirty;
    private int nextId = 1;
    private int triggerCount;
    private int wheelCount;
    private long stepIndex;
    private int substeps = 1;
    private Vector3 gravity = new(0f, -9.81f, 0f);
    private float maxSubstepLength = 0.01f;
    private bool disposed;
    private FrameProfile? profile;

    public PhysicsWorld()
    {
        world = new World
        {
            SolveMode = SolveMode.Deterministic,
            AllowDeactivation = true,
            Gravity = JVector.Zero,
        };
        world.BroadPhaseFilter = new IgnoreFilter(this);
        world.PreSubStep += OnPreSubStep;
        triggerTree = new DynamicTree(static (_, _) => false);
        InitQueries();
    }

    /// <summary>The physics of a scene, made on first use.</summary>
    public static PhysicsWorld Of(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        if (scene.IsUnloaded)
            throw new InvalidOperationException($"Scene '{scene.Name}' is unloaded; it has no physics.");
        return scene.GetOrAddSystem(static _ => new PhysicsWorld());
    }

    /// <summary>Physics runs before the other systems' fixed step.</summary>
    public override int Order => -1000;

    /// <summary>Acceleration of gravity, m/s² (default (0, −9.81, 0)).</summary>
    public Vector3 Gravity
    {
        get => gravity;
        set
        {
            if (!PhysicsConvert.IsFinite(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "Gravity must be finite.");
            gravity = value;
        }
    }

    /// <summary>
    /// Longest solver sub-step, seconds (default 0.01: the engine's 0.02 s fixed step runs as two).
    /// Wheel and other forces are applied in every sub-step.
    /// </summary>
    public float MaxSubstepLength
    {
        get => maxSubstepLength;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "The sub-step must be a positive number of seconds.");
            maxSubstepLength = value;
        }
    }

    /// <summary>Sub-steps used by the last step.</summary>
    public int SubstepsPerStep => substeps;

    /// <summary>Physics steps run so far.</summary>
    public long StepCount => stepIndex;

    public int BodyCount => bodies.Count;

    public int ColliderCount => colliders.Count;

    protected internal override void FixedStep(float dt)
    {
        var profile = Scene?.Profile;
        if (profile == null)
        {
            Step(dt);
            return;
        }

        var start = Stopwatch.GetTimestamp();
        Step(dt);
        profile.PhysicsTicks += Stopwatch.GetTimestamp() - start;
    }

    protected internal override void Unload()
    {
        disposed = true;
        world.Dispose();
    }

    /// <summary>Runs one physics step of dt seconds (the engine calls this once per fixed step).</summary>
    internal void Step(float dt)
    {
        if (disposed || !(dt > 0f) || !float.IsFinite(dt))
            return;
        if (blending)
            EndBlend();
        Sync();
        DetectMovedTransforms();
        Sync();
        stepIndex++;
        if (bodies.Count == 0)
            return;

        substeps = Math.Max(1, (int)MathF.Ceiling(dt / maxSubstepLength - 1e-4f));
        world.SubstepCount = substeps;
        profile = Scene?.Profile;
        PrepareBodies(dt);
        if (wheelCount > 0)
        {
            var start = profile != null ? Stopwatch.GetTimestamp() : 0;
            CastWheels();
            if (profile != null)
                profile.WheelTicks += Stopwatch.GetTimestamp() - start;
        }
        world.Step(dt, multiThread: false);
        FinishBodies(dt);
        WriteBack();
        if (triggerCount > 0)
            DetectTriggers();
        CollectContacts();
        DispatchTriggers();
        DispatchContacts();
    }

    private void OnPreSubStep(TimeStep timeStep)
    {
        var h = timeStep.SubstepDt;
        for (var i = 0; i < bodies.Count; i++)
        {
            var body = bodies[i];
            var jb = body.Body!;
            if (jb.MotionType != MotionType.Dynamic || !jb.IsActive)
                continue;
            // Wheels first: they read the motion the solver left, before gravity's kick shows up as a
            // compression speed in their dampers (which would lift the car off its ride height).
            if (body.Wheels.Count > 0)
            {
                var start = profile != null ? Stopwatch.GetTimestamp() : 0;
                ApplyWheels(body, h);
                if (profile != null)
                    profile.WheelTicks += Stopwatch.GetTimestamp() - start;
            }
            ref var data = ref jb.Data;
            var dv = body.UseGravity ? gravity * h : Vector3.Zero;
            if (body.HasQueuedForces)
            {
                dv += (body.Force / body.Mass + body.Acceleration) * h;
                var dw = (PhysicsConvert.Mul(data.InverseInertiaWorld, body.Torque) + body.AngularAcceleration) * h;
                data.AngularVelocity += dw;
            }

            data.Velocity += dv;
        }
    }

    private void PrepareBodies(float dt)
    {
        for (var i = 0; i < bodies.Count; i++)
        {
            var body = bodies[i];
            var jb = body.Body!;
            body.EarlierStepStartVelocity = body.PreviousStepStartVelocity;
            body.PreviousStepStartVelocity = body.StepStartVelocity;
            body.StepStartVelocity = jb.Velocity;
            var want = false;
            if (body.EnableContinuousCollision && jb.MotionType == MotionType.Dynamic && jb.IsActive)
            {
                // Sweep only when this step could carry the body's middle through a surface: when it
                // moves further than half its own depth along the motion (a car driving forward needs
                // very high speed, a falling one much less), or spins its far corners that far.
                Vector3 v = jb.Velocity;
                var speed = v.Length();
                var hold = jb.EnableCcd ? 0.3f : 0.5f;
                if (speed > 0f)
                {
                    var local = Vector3.Abs(Vector3.Transform(v, Quaternion.Conjugate(jb.Orientation))) / speed;
                    var depth = Vector3.Dot(local, body.HalfExtents);
                    want = speed * dt > hold * depth;
                }

                var spin = ((Vector3)jb.AngularVelocity).Length() * body.LargestExtent * dt;
                want |= spin > hold * body.SmallestHalfExtent;
            }

            if (want != jb.EnableCcd)
                jb.EnableCcd = want;
        }
    }

    private void FinishBodies(float dt)
    {
        for (var i = 0; i < bodies.Count; i++)
        {
            var body = bodies[i];
            var jb = body.Body!;
            if (jb.MotionType == MotionType.Dynamic && jb.IsActive)
            {
                ref var data = ref jb.Data;
                if (body.Drag > 0f)
                    data.Velocity *= 1f / (1f + body.Drag * dt);
                var w = (Vector3)data.AngularVelocity;
                if (body.AngularDrag > 0f)
                    w *= 1f / (1f + body.AngularDrag * dt);
                var speed = w.Length();
                if (speed > body.MaxAngularVelocity)
                    w *= body.MaxAngularVelocity / speed;
                data.AngularVelocity = w;
            }

            if (body.HasQueuedForces)
            {
                body.Force = body.Torque = body.Acceleration = body.AngularAcceleration = Vector3.Zero;
                body.HasQueuedForces = false;
            }
        }
    }

    private void WriteBack()
    {
        for (var i = 0; i < bodies.Count; i++)
        {
            var body = bodies[i];
            var jb = body.Body!;
            if (!jb.IsActive || jb.MotionType == MotionType.Static ||
                (jb.MotionType == MotionType.Kinematic && jb.Velocity == JVector.Zero && jb.AngularVelocity == JVector.Zero))
            {
                body.PreviousPosition = body.StepPosition;
                body.PreviousRotation = body.StepRotation;
                continue;
            }

            Quaternion rotation = jb.Orientation;
            var position = (Vector3)jb.Position - Vector3.Transform(body.ComBody, rotation);
            body.Transform.SetPositionAndRotation(position, rotation);
            body.Written = true;
            body.PreviousPosition = body.StepPosition;
            body.PreviousRotation = body.StepRotation;
            body.StepPosition = position;
            body.StepRotation = rotation;
        }

        // Versions only after every write: a parent's write moves its children's transforms too.
        for (var i = 0; i < bodies.Count; i++)
        {
            var body = bodies[i];
            if (!body.Written)
                continue;
            body.Written = false;
            body.TransformVersion = body.Transform.Version;
            var list = body.Colliders;
            for (var k = 0; k < list.Count; k++)
            {
                var c = list[k];
                c.TransformVersion = c.Transform.Version;
                if (c.Trigger != null)
                    PlaceBodyTrigger(body, c.Trigger);
            }
        }
    }

    private bool blending;

    /// <summary>After the frame's steps, interpolated bodies show a blend of their last two step poses.</summary>
    protected internal override void BeforeUpdate()
    {
        if (disposed)
            return;
        var fraction = Math.Clamp(Time.FixedStepFraction, 0f, 1f);
        for (var i = 0; i < bodies.Count; i++)
        {
            var body = bodies[i];
            if (!body.Interpolate || body.Body == null)
                continue;
            var t = body.Transform;
            if (body.ShowingBlend ? t.Version != body.BlendVersion : t.Version != body.TransformVersion)
            {
                // Moved by code since: that pose stands.
                body.ShowingBlend = false;
                continue;
            }

            var position = Vector3.Lerp(body.PreviousPosition, body.StepPosition, fraction);
            var rotation = Quaternion.Slerp(body.PreviousRotation, body.StepRotation, fraction);
            t.SetPositionAndRotation(position, rotation);
            body.BlendVersion = t.Version;
            body.ShowingBlend = true;
            blending = true;
        }
    }

    /// <summary>Puts the true step poses back before stepping, unless code has moved the object since.</summary>
    private void EndBlend()
    {
        blending = false;
        for (var i = 0; i < bodies.Count; i++)
        {
            var body = bodies[i];
            if (!body.ShowingBlend)
                continue;
            body.ShowingBlend = false;
            var t = body.Transform;
            if (t.Version != body.BlendVersion)
                continue;
            t.SetPositionAndRotation(body.StepPosition, body.StepRotation);
            body.TransformVersion = t.Version;
            foreach (var c in body.Colliders)
                c.TransformVersion = c.Transform.Version;
        }
    }

    /// <summary>Breaks contacts between two colliders, or lets them collide again.</summary>
    public void IgnoreCollision(Collider a, Collider b, bool ignore = true)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        if (ignore)
        {
            ignoredPairs.Add((a, b));
            ignoredPairs.Add((b, a));
            RemoveArbiters(a, b);
        }
        else
        {
            ignoredPairs.Remove((a, b));
            ignoredPairs.Remove((b, a));
        }
    }

    /// <summary>True when contacts between the two colliders are ignored.</summary>
    public bool GetIgnoreCollision(Collider a, Collider b) => ignoredPairs.Count > 0 && ignoredPairs.Contains((a, b));

    private readonly HashSet<(Collider, Collider)> ignoredPairs = new();

    internal bool IsIgnored(Collider a, Collider b) => ignoredPairs.Count > 0 && ignoredPairs.Contains((a, b));

    private void RemoveArbiters(Collider a, Collider b)
    {
        Sync();
        var jb = a.Body?.Body ?? a.StaticBody;
        if (jb == null)
            return;
        List<Arbiter>? doomed = null;
        foreach (var arbiter in jb.Contacts)
        {
            ref var data = ref arbiter.Handle.Data;
            if (!shapeOwners.TryGetValue(data.Key.Key1, out var first) || !shapeOwners.TryGetValue(data.Key.Key2, out var second))
                continue;
            if ((first == a && second == b) || (first == b && second == a))
                (doomed ??= new List<Arbiter>()).Add(arbiter);
        }

        if (doomed == null)
            return;
        foreach (var arbiter in doomed)
            world.Remove(arbiter);
    }

    /// <summary>Rejects pairs of colliders told to ignore each other, before any collision test.</summary>
    private sealed class IgnoreFilter(PhysicsWorld owner) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (owner.ignoredPairs.Count == 0)
                return true;
            return proxyA is not IColliderProxy a || proxyB is not IColliderProxy b || !owner.ignoredPairs.Contains((a.Owner, b.Owner));
        }
    }

    /// <summary>The world-space inverse inertia applied to a vector (zero for a body not yet simulated).</summary>
    internal Vector3 InverseInertiaTimes(RigidBody body, Vector3 v)
    {
        Sync();
        if (body.Body == null || body.Body.MotionType != MotionType.Dynamic)
            return Vector3.Zero;
        return PhysicsConvert.Mul(body.Body.Data.InverseInertiaWorld, v);
    }

    /// <summary>The nearest live rigid body on obj or above it.</summary>
    internal static RigidBody? FindBodyFor(SceneObject obj)
    {
        for (var t = obj.Transform; t != null; t = t.Parent)
        {
            var components = t.SceneObject.ComponentList;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is RigidBody { IsLive: true } body)
                    return body;
            }
        }

        return null;
    }

    private static JBody JitterBodyOf(Collider c) => c.Body?.Body ?? c.StaticBody!;
}
