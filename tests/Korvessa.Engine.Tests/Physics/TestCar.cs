using System.Numerics;
using Korvessa.Engine.Physics;

namespace Korvessa.Engine.Tests.Physics;

/// <summary>
/// A 1,200 kg car for the physics tests: a 1.8 × 0.6 × 4.2 m body box on four wheel colliders with the
/// default suspension and tyres. Wheels 0 and 1 are the front (left, right), 2 and 3 the rear.
/// </summary>
public sealed class TestCar
{
    public const float Mass = 1200f;
    public const float HalfTrack = 0.8f;
    public const float HalfWheelbase = 1.4f;
    public const float MountHeight = -0.2f;

    public TestCar(Vector3 position, float yawDegrees = 0f, float drag = 0.05f)
    {
        Root = new SceneObject("Car") { Tag = "Player" };
        Root.Transform.SetPositionAndRotation(position, GameMath.Euler(0f, yawDegrees, 0f));
        Body = Root.AddComponent<RigidBody>();
        Body.Mass = Mass;
        Body.Drag = drag;
        Shell = Root.AddComponent<BoxCollider>();
        Shell.Size = new Vector3(1.8f, 0.6f, 4.2f);
        Wheels = new WheelCollider[4];
        var mounts = new[]
        {
            new Vector3(-HalfTrack, MountHeight, HalfWheelbase),
            new Vector3(HalfTrack, MountHeight, HalfWheelbase),
            new Vector3(-HalfTrack, MountHeight, -HalfWheelbase),
            new Vector3(HalfTrack, MountHeight, -HalfWheelbase),
        };
        string[] names = { "Wheel FL", "Wheel FR", "Wheel RL", "Wheel RR" };
        for (var i = 0; i < 4; i++)
        {
            var w = new SceneObject(names[i]);
            w.SetParent(Root, keepWorldPose: false);
            w.Transform.LocalPosition = mounts[i];
            Wheels[i] = w.AddComponent<WheelCollider>();
        }
    }

    public SceneObject Root { get; }

    public RigidBody Body { get; }

    public BoxCollider Shell { get; }

    public WheelCollider[] Wheels { get; }

    public Vector3 Position => Root.Transform.Position;

    public Vector3 Forward => Root.Transform.Forward;

    public float Speed => Body.Velocity.Length();

    /// <summary>Speed along the car's own forward axis (negative when rolling backwards).</summary>
    public float ForwardSpeed => Vector3.Dot(Body.Velocity, Forward);

    /// <summary>
    /// Height of the car's origin above flat ground at rest: mount height, wheel radius and the spring's
    /// extension under a quarter of the weight.
    /// </summary>
    public static float RideHeight(float gravity = 9.81f)
    {
        const float travel = 0.3f, rest = 0.5f, spring = 35000f, radius = 0.5f;
        var extension = rest * travel - Mass * gravity / 4f / spring;
        return -MountHeight + radius + extension;
    }

    /// <summary>Motor torque on the rear wheels, brakes on all four, steer on the front pair.</summary>
    public void Drive(float motor, float brake = 0f, float steer = 0f)
    {
        for (var i = 0; i < 4; i++)
        {
            Wheels[i].MotorTorque = i >= 2 ? motor : 0f;
            Wheels[i].BrakeTorque = brake;
            Wheels[i].SteerAngle = i < 2 ? steer : 0f;
        }
    }

    /// <summary>The hand brake as the game's controller does it: rear sideways stiffness cut, rear wheels braked.</summary>
    public void HandBrake(bool on, float stiffness = 0.75f, float torque = 2000f)
    {
        for (var i = 2; i < 4; i++)
        {
            var curve = Wheels[i].SidewaysFriction;
            curve.Stiffness = on ? stiffness : 1f;
            Wheels[i].SidewaysFriction = curve;
            Wheels[i].BrakeTorque = on ? torque : 0f;
        }
    }

    /// <summary>Puts the car somewhere else, at rest or with a velocity.</summary>
    public void Place(Vector3 position, Quaternion rotation, Vector3 velocity)
    {
        Root.Transform.SetPositionAndRotation(position, rotation);
        Body.Velocity = velocity;
        Body.AngularVelocity = Vector3.Zero;
    }
}
