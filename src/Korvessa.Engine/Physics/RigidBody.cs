using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Korvessa.Engine.Physics;

/// <summary>
/// Makes its object move under physics: gravity, forces, contacts and wheels. Colliders on the object
/// and on children without a body of their own make up its shape. Its pose is written to the
/// transform after every physics step; moving the transform from code teleports it.
/// </summary>
public sealed class RigidBody : Component
{
    private float mass = 1f;
    private float drag;
    private float angularDrag = 0.05f;
    private float maxAngularVelocity = 50f;
    private bool isKinematic;
    private bool useGravity = true;
    private bool continuousCollision = true;
    private bool centerOfMassSet;
    private Vector3 centerOfMass;
    private Vector3 velocity;
    private Vector3 angularVelocity;

    [NonCloned] internal PhysicsWorld? World;
    [NonCloned] internal int Id;
    [NonCloned] internal bool Pending;
    [NonCloned] internal JBody? Body;
    [NonCloned] internal int Depth;
    [NonCloned] internal readonly List<Collider> Colliders = new();
    [NonCloned] internal readonly List<WheelCollider> Wheels = new();
    [NonCloned] internal bool MassDirty;
    [NonCloned] internal int TransformVersion;
    [NonCloned] internal bool Written;

    // The object's pose after the last two steps, and whether a blend of them is on show.
    [NonCloned] internal Vector3 PreviousPosition;
    [NonCloned] internal Quaternion PreviousRotation = Quaternion.Identity;
    [NonCloned] internal Vector3 StepPosition;
    [NonCloned] internal Quaternion StepRotation = Quaternion.Identity;
    [NonCloned] internal bool ShowingBlend;
    [NonCloned] internal int BlendVersion;

    /// <summary>Centre of mass in the body's frame (metres along the object's axes, scale applied).</summary>
    [NonCloned] internal Vector3 ComBody;
    [NonCloned] internal Vector3 AutoComBody;
    [NonCloned] internal JSymmetricMatrix UnitInertia = JSymmetricMatrix.Identity * (1f / 6f);
    [NonCloned] internal float SmallestHalfExtent = 0.5f;
    [NonCloned] internal Vector3 HalfExtents = new(0.5f);
    [NonCloned] internal float LargestExtent = 0.5f;

    [NonCloned] internal Vector3 Force;
    [NonCloned] internal Vector3 Torque;
    [NonCloned] internal Vector3 Acceleration;
    [NonCloned] internal Vector3 AngularAcceleration;
    [NonCloned] internal bool HasQueuedForces;
    [NonCloned] internal Vector3 StepStartVelocity;
    [NonCloned] internal Vector3 PreviousStepStartVelocity;
    [NonCloned] internal Vector3 EarlierStepStartVelocity;

    /// <summary>Mass in kilograms (default 1). The inertia scales with it; changing it at run time takes effect at once.</summary>
    public float Mass
    {
        get => mass;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "A rigid body's mass must be a positive number of kilograms.");
            mass = value;
            World?.ApplyMass(this);
        }
    }

    /// <summary>Linear drag: each physics step velocity becomes v / (1 + drag × Δt). The car's only top-speed limit.</summary>
    public float Drag
    {
        get => drag;
        set => drag = MathF.Max(0f, value);
    }

    /// <summary>Angular drag, applied like <see cref="Drag"/> to the angular velocity (default 0.05).</summary>
    public float AngularDrag
    {
        get => angularDrag;
        set => angularDrag = MathF.Max(0f, value);
    }

    /// <summary>Cap on the angular speed in rad/s (default 50), which keeps tumbling crashes tame.</summary>
    public float MaxAngularVelocity
    {
        get => maxAngularVelocity;
        set => maxAngularVelocity = MathF.Max(0f, value);
    }

    /// <summary>A kinematic body is moved only by code (velocity or transform); it pushes others and nothing pushes it.</summary>
    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            if (isKinematic == value)
                return;
            isKinematic = value;
            World?.ApplyMotionType(this);
        }
    }

    /// <summary>
    /// Smooths the drawn motion: during frames the transform shows the body blended between its last
    /// two physics poses (one step behind), instead of jumping at each step. Off by default.
    /// </summary>
    public bool Interpolate { get; set; }

    public bool UseGravity
    {
        get => useGravity;
        set => useGravity = value;
    }

    /// <summary>
    /// Sweeps the body along its motion each step so that it cannot pass through thin surfaces (a track
    /// mesh) at speed. On by default; only steps in which the body moves far for its size pay for it.
    /// </summary>
    public bool EnableContinuousCollision
    {
        get => continuousCollision;
        set => continuousCollision = value;
    }

    /// <summary>
    /// Centre of mass in the object's local space. Until set it follows the colliders (uniform density);
    /// setting it fixes it there (<see cref="ResetCenterOfMass"/> goes back to automatic).
    /// </summary>
    public Vector3 CenterOfMass
    {
        get
        {
            if (centerOfMassSet)
                return centerOfMass;
            World?.Sync();
            var scale = Transform.LossyScale;
            return Divide(ComBody, scale);
        }
        set
        {
            if (!PhysicsConvert.IsFinite(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "The centre of mass must be finite.");
            centerOfMass = value;
            centerOfMassSet = true;
            World?.ApplyCenterOfMass(this);
        }
    }

    /// <summary>The centre of mass in world space.</summary>
    public Vector3 WorldCenterOfMass
    {
        get
        {
            World?.Sync();
            if (Body != null)
                return Body.Position;
            return Transform.Position + Vector3.Transform(ComBody, Transform.Rotation);
        }
    }

    /// <summary>World-space velocity of the centre of mass, m/s.</summary>
    public Vector3 Velocity
    {
        get => Body != null ? (Vector3)Body.Velocity : velocity;
        set
        {
            if (!PhysicsConvert.IsFinite(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "Velocity must be finite.");
            velocity = value;
            if (Body != null && Body.MotionType != MotionType.Static)
                Body.Velocity = value;
        }
    }

    /// <summary>World-space angular velocity, rad/s.</summary>
    public Vector3 AngularVelocity
    {
        get => Body != null ? (Vector3)Body.AngularVelocity : angularVelocity;
        set
        {
            if (!PhysicsConvert.IsFinite(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "Angular velocity must be finite.");
            angularVelocity = value;
            if (Body != null && Body.MotionType != MotionType.Static)
                Body.AngularVelocity = value;
        }
    }

    /// <summary>World position of the object's origin. Setting it teleports the body (velocity kept).</summary>
    public Vector3 Position
    {
        get => Transform.Position;
        set
        {
            Transform.Position = value;
            World?.Teleport(this);
        }
    }

    /// <summary>World rotation of the object. Setting it teleports the body.</summary>
    public Quaternion Rotation
    {
        get => Transform.Rotation;
        set
        {
            Transform.Rotation = value;
            World?.Teleport(this);
        }
    }

    /// <summary>True while the body is asleep (at rest, costing nothing until something wakes it).</summary>
    public bool IsSleeping => Body != null && !Body.IsActive;

    public void Sleep() => Body?.SetActivationState(false);

    public void WakeUp() => Body?.SetActivationState(true);

    /// <summary>Returns the centre of mass to the automatic one computed from the colliders.</summary>
    public void ResetCenterOfMass()
    {
        centerOfMassSet = false;
        World?.ApplyCenterOfMass(this);
    }

    /// <summary>Adds a force at the centre of mass (see <see cref="ForceMode"/>).</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (isKinematic || !PhysicsConvert.IsFinite(force))
            return;
        switch (mode)
        {
            case ForceMode.Force:
                Force += force;
                QueueForce();
                break;
            case ForceMode.Acceleration:
                Acceleration += force;
                QueueForce();
                break;
            case ForceMode.Impulse:
                ChangeVelocity(force / mass, Vector3.Zero);
                break;
            case ForceMode.VelocityChange:
                ChangeVelocity(force, Vector3.Zero);
                break;
        }
    }

    public void AddForce(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddForce(new Vector3(x, y, z), mode);

    /// <summary>Adds a force given in the object's local axes.</summary>
    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) =>
        AddForce(Vector3.Transform(force, Transform.Rotation), mode);

    /// <summary>Adds a force at a world point: it pushes and, off the centre of mass, also turns the body.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 worldPoint, ForceMode mode = ForceMode.Force)
    {
        if (isKinematic || !PhysicsConvert.IsFinite(force) || !PhysicsConvert.IsFinite(worldPoint))
            return;
        var arm = worldPoint - WorldCenterOfMass;
        switch (mode)
        {
            case ForceMode.Force:
                Force += force;
                Torque += Vector3.Cross(arm, force);
                QueueForce();
                break;
            case ForceMode.Acceleration:
                Force += force * mass;
                Torque += Vector3.Cross(arm, force * mass);
                QueueForce();
                break;
            case ForceMode.Impulse:
                ChangeVelocity(force / mass, World?.InverseInertiaTimes(this, Vector3.Cross(arm, force)) ?? Vector3.Zero);
                break;
            case ForceMode.VelocityChange:
                ChangeVelocity(force, World?.InverseInertiaTimes(this, Vector3.Cross(arm, force * mass)) ?? Vector3.Zero);
                break;
        }
    }

    /// <summary>Adds a torque in world axes (N·m for <see cref="ForceMode.Force"/>).</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (isKinematic || !PhysicsConvert.IsFinite(torque))
            return;
        switch (mode)
        {
            case ForceMode.Force:
                Torque += torque;
                QueueForce();
                break;
            case ForceMode.Acceleration:
                AngularAcceleration += torque;
                QueueForce();
                break;
            case ForceMode.Impulse:
                ChangeVelocity(Vector3.Zero, World?.InverseInertiaTimes(this, torque) ?? Vector3.Zero);
                break;
            case ForceMode.VelocityChange:
                ChangeVelocity(Vector3.Zero, torque);
                break;
        }
    }

    /// <summary>Adds a torque given in the object's local axes.</summary>
    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force) =>
        AddTorque(Vector3.Transform(torque, Transform.Rotation), mode);

    /// <summary>Velocity of the body's material at a world point (linear plus the spin about the centre of mass).</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) =>
        Velocity + Vector3.Cross(AngularVelocity, worldPoint - WorldCenterOfMass);

    private void QueueForce()
    {
        HasQueuedForces = true;
        if (Body != null && !Body.IsActive)
            Body.SetActivationState(true);
    }

    private void ChangeVelocity(Vector3 linear, Vector3 angular)
    {
        if (Body != null)
        {
            if (Body.MotionType != MotionType.Dynamic)
                return;
            Body.Velocity = Body.Velocity + (JVector)linear;
            if (angular != Vector3.Zero)
                Body.AngularVelocity = Body.AngularVelocity + (JVector)angular;
            Body.SetActivationState(true);
        }
        else
        {
            velocity += linear;
            angularVelocity += angular;
        }
    }

    private static Vector3 Divide(Vector3 v, Vector3 scale) => new(
        scale.X != 0 ? v.X / scale.X : v.X,
        scale.Y != 0 ? v.Y / scale.Y : v.Y,
        scale.Z != 0 ? v.Z / scale.Z : v.Z);

    internal bool CenterOfMassIsSet => centerOfMassSet;

    internal Vector3 CenterOfMassLocal => centerOfMass;

    /// <summary>Keeps the simulated motion when the body leaves the simulation, so it resumes with it.</summary>
    internal void KeepMotion(Vector3 linear, Vector3 angular)
    {
        velocity = linear;
        angularVelocity = angular;
    }

    internal Vector3 InitialVelocity => velocity;

    internal Vector3 InitialAngularVelocity => angularVelocity;

    internal override void InvokeEnabled() => PhysicsWorld.Of(SceneObject.Scene!).Register(this);

    internal override void InvokeDisabled() => World?.Unregister(this);
}
