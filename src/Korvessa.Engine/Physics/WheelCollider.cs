using System.Numerics;

namespace Korvessa.Engine.Physics;

/// <summary>
/// A ray-cast wheel on a rigid body: a suspension spring and a tyre with friction curves, driven by
/// motor and brake torque and steered by an angle. It is not a collision shape: rays, triggers and
/// contacts never meet it. Each physics step it looks for ground below its mount along the body's down
/// axis; its forces act on the body in every sub-step.
/// </summary>
public sealed class WheelCollider : Component
{
    private Vector3 center;
    private float radius = 0.5f;
    private float mass = 20f;
    private float suspensionDistance = 0.3f;
    private JointSpring suspensionSpring = new(35000f, 4500f, 0.5f);
    private float forceAppPointDistance;
    private WheelFrictionCurve forwardFriction = WheelFrictionCurve.DefaultForward;
    private WheelFrictionCurve sidewaysFriction = WheelFrictionCurve.DefaultSideways;
    private float wheelDampingRate = 0.25f;
    private List<Collider>? ignored;

    [NonCloned] internal PhysicsWorld? World;
    [NonCloned] internal int Id;
    [NonCloned] internal bool Pending;
    [NonCloned] internal RigidBody? Body;

    // Per step: where the wheel hangs and what its ray found.
    [NonCloned] internal Vector3 MountLocal;
    [NonCloned] internal Vector3 RayOrigin;
    [NonCloned] internal float RayLength;
    [NonCloned] internal bool HasGround;
    [NonCloned] internal Vector3 GroundPoint;
    [NonCloned] internal Vector3 GroundNormal;
    [NonCloned] internal Collider? GroundCollider;
    [NonCloned] internal RigidBody? GroundBody;

    // Per sub-step working values.
    [NonCloned] internal bool Touching;
    [NonCloned] internal float AxisDistance;
    [NonCloned] internal float AxisDot;

    // Results, as of the last sub-step.
    [NonCloned] internal float Spin;
    [NonCloned] internal float SpinAngle;
    [NonCloned] internal float Extension;
    [NonCloned] internal bool Grounded;
    [NonCloned] internal WheelHit LastHit;

    /// <summary>Mount point in the object's local space: the wheel's centre at full compression.</summary>
    public Vector3 Center
    {
        get => center;
        set => center = value;
    }

    public float Radius
    {
        get => radius;
        set => radius = MathF.Max(PhysicsConvert.MinimumExtent, value);
    }

    /// <summary>Mass of the wheel, kilograms: sets how quickly torque spins it up.</summary>
    public float Mass
    {
        get => mass;
        set => mass = MathF.Max(0.01f, value);
    }

    /// <summary>Suspension travel, metres: the wheel hangs at most this far below its mount.</summary>
    public float SuspensionDistance
    {
        get => suspensionDistance;
        set => suspensionDistance = MathF.Max(0f, value);
    }

    public JointSpring SuspensionSpring
    {
        get => suspensionSpring;
        set => suspensionSpring = value;
    }

    /// <summary>Height above the tyre's contact point, metres, at which suspension and tyre forces act on the body (higher: less body roll).</summary>
    public float ForceAppPointDistance
    {
        get => forceAppPointDistance;
        set => forceAppPointDistance = value;
    }

    public WheelFrictionCurve ForwardFriction
    {
        get => forwardFriction;
        set => forwardFriction = value;
    }

    public WheelFrictionCurve SidewaysFriction
    {
        get => sidewaysFriction;
        set => sidewaysFriction = value;
    }

    /// <summary>Driving torque on the axle, N·m; negative drives backwards.</summary>
    public float MotorTorque { get; set; }

    /// <summary>Braking torque, N·m (its sign is ignored). Brakes can stop the wheel but never spin it backwards.</summary>
    public float BrakeTorque { get; set; }

    /// <summary>Steer angle in degrees about the body's up axis; positive steers right.</summary>
    public float SteerAngle { get; set; }

    /// <summary>Rolling resistance of the axle, N·m per rad/s (default 0.25).</summary>
    public float WheelDampingRate
    {
        get => wheelDampingRate;
        set => wheelDampingRate = MathF.Max(0f, value);
    }

    /// <summary>Revolutions per minute, positive rolling forwards.</summary>
    public float Rpm => Spin * (60f / (2f * MathF.PI));

    /// <summary>True when the tyre touched the ground in the last physics step.</summary>
    public bool IsGrounded => Grounded;

    /// <summary>The rigid body the wheel pushes, the nearest on its object or above.</summary>
    public RigidBody? AttachedRigidBody => World != null && !Pending ? Body : PhysicsWorld.FindBodyFor(SceneObject);

    /// <summary>Where the tyre touches the ground, as of the last physics step; false in the air.</summary>
    public bool GetGroundHit(out WheelHit hit)
    {
        hit = Grounded ? LastHit : default;
        return Grounded;
    }

    /// <summary>The wheel's centre (with suspension travel) and rotation (with steer and spin), world space.</summary>
    public void GetWorldPose(out Vector3 position, out Quaternion rotation)
    {
        var bodyRotation = Body != null ? Body.Transform.Rotation : Transform.Rotation;
        var up = Vector3.Transform(Vector3.UnitY, bodyRotation);
        var extension = World != null && Body != null ? Extension : suspensionDistance;
        position = Transform.TransformPoint(center) - up * extension;
        rotation = bodyRotation * GameMath.AngleAxis(SteerAngle, Vector3.UnitY) * GameMath.AngleAxis(SpinAngle, Vector3.UnitX);
    }

    /// <summary>Makes this wheel drive through (ignore) a collider, or stop ignoring it. The car's own colliders are always ignored.</summary>
    public void IgnoreCollider(Collider collider, bool ignore = true)
    {
        ArgumentNullException.ThrowIfNull(collider);
        ignored ??= new List<Collider>();
        if (ignore)
        {
            if (!ignored.Contains(collider))
                ignored.Add(collider);
        }
        else
        {
            ignored.Remove(collider);
        }
    }

    internal bool Ignores(Collider collider)
    {
        if (ignored == null)
            return false;
        for (var i = 0; i < ignored.Count; i++)
        {
            if (ReferenceEquals(ignored[i], collider))
                return true;
        }

        return false;
    }

    internal override void InvokeEnabled() => PhysicsWorld.Of(SceneObject.Scene!).Register(this);

    internal override void InvokeDisabled() => World?.Unregister(this);
}
