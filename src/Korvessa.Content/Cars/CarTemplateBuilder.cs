/*
 * Builds one car as a reusable template in a single pass through Create. CarAssembly.Build comes
 * first, because the tree and the parts it returns are what every later step attaches to or wires
 * up. Physics follows on the root and on child objects, then the controller and audio components
 * are filled from the handling values and those parts. Wheel data is matched purely by index, so
 * the model's centres, the wheel names, the colliders and the visible wheels must all share one
 * order.
 */
using System.Numerics;
using Korvessa.Content.Sounds;
using Korvessa.Engine;
using Korvessa.Engine.Physics;
using Korvessa.Engine.Rendering;

namespace Korvessa.Content.Cars;

/// <summary>
/// Turns a car design and its handling into a drivable template: the assembled tree plus a rigid
/// body, a shell and cabin box, four wheel colliders in the controller's order, and the controller
/// and audio components set to the car's values.
/// </summary>
public static class CarTemplateBuilder
{
    /// <summary>Brake-lens glow when the brakes are off and on (kept apart so braking reads clearly).</summary>
    public const float LensGlowIdle = HotHatch.LensGlowIdle, LensGlowBraking = HotHatch.LensGlowBraking;

    public static SceneObject Create(CarDesign design, CarHandling handling, CarSounds sounds, Color paint, string tag, string name,
        Vector3 cabinCenter, Vector3 cabinSize)
    {
        var model = design.Model;
        var (parts, custom) = CarAssembly.Build(design, sounds, paint, tag, name);
        var root = parts.Root;

        var rigid = root.AddComponent<RigidBody>();
        rigid.Mass = handling.Mass;
        rigid.Drag = 0.05f;
        rigid.AngularDrag = handling.AngularDrag;
        rigid.EnableContinuousCollision = true;

        // The box is placed by its child object's position and only its size is set here, so
        // moving the child moves the collision volume. The cabin below works the same way, but
        // takes its box from the arguments rather than from the model.
        var shell = HotHatch.Child(root, "Shell", model.ColliderCenter, Quaternion.Identity).AddComponent<BoxCollider>();
        shell.Size = model.ColliderSize;
        shell.Friction = 0.25f;
        var cabin = HotHatch.Child(root, "Cabin", cabinCenter, Quaternion.Identity).AddComponent<BoxCollider>();
        cabin.Size = cabinSize;
        cabin.Friction = 0.25f;

        var wheels = new WheelCollider[4];
        for (var i = 0; i < 4; i++)
        {
            // Mounted above the wheel's resting centre so it settles about there under the car's weight.
            var mount = model.WheelCenters[i] + new Vector3(0f, handling.SuspensionDistance * 0.55f, 0f);
            // A suspension distance of 0.2 puts the mount 0.11 above the wheel centre. The range
            // drops the first six characters of the wheel's name, so a shorter name throws.
            var w = HotHatch.Child(root, "WheelCollider_" + HotHatch.WheelNames[i][6..], mount, Quaternion.Identity).AddComponent<WheelCollider>();
            w.Radius = model.WheelRadius;
            w.Mass = handling.WheelMass;
            w.SuspensionDistance = handling.SuspensionDistance;
            w.SuspensionSpring = new JointSpring(handling.Spring, handling.Damper, 0.5f);
            w.ForceAppPointDistance = 0.12f;
            // Only the stiffness differs between cars; the other curve numbers are shared by all
            // four wheels of each car built here.
            w.ForwardFriction = new WheelFrictionCurve(0.4f, 1f, 0.8f, 0.8f, handling.ForwardStiffness);
            w.SidewaysFriction = new WheelFrictionCurve(0.2f, 1f, 0.5f, 0.8f, handling.SidewaysStiffness);
            wheels[i] = w;
        }

        var controller = root.AddComponent<EasyCarController>();
        controller.driveWheels = handling.Drive;
        controller.body = parts.Body;
        controller.Wheel_Colliders = wheels;
        controller.Wheel_Transforms = parts.Wheels;
        controller.steeringWheel = parts.SteeringWheel;
        controller.centerOfMass = parts.CenterOfMass;
        controller.enginePower = handling.EnginePower;
        controller.brakePower = handling.BrakePower;
        controller.maxSteer = handling.MaxSteer;
        controller.maxSpeed = handling.MaxSpeed;
        controller.originalMaxSpeed = handling.MaxSpeed;
        controller.steerSensibility = handling.SteerSensibility;
        controller.brakeFriction = handling.BrakeFriction;
        controller.handBrakeFriction = handling.HandBrakeFriction;
        controller.numberOfGears = handling.NumberOfGears;
        controller.nextGearSpeed = handling.NextGearSpeed;
        controller.GearShiftDelay = handling.GearShiftDelay;
        // Cloned so that the controller owns its ratios: writing to one array leaves the other
        // unchanged.
        controller.gearRatio = (float[])handling.GearRatio.Clone();
        controller.brakeLights = parts.BrakeLights;
        controller.reverseLights = parts.ReverseLights;
        controller.brakeMaterial = parts.BrakeMaterial;
        controller.minHDR = LensGlowIdle;
        controller.maxHDR = LensGlowBraking;
        controller.smoke = parts.Smoke;

        var audio = root.AddComponent<EasyCarAudio>();
        var s = parts.Sounds;
        audio.engineSource = s.Engine;
        audio.gearSource = s.Gear;
        audio.collisionSource = s.Collision;
        audio.startSkidSource = s.StartSkid;
        audio.skidSource = s.Skid;
        audio.flameSource = s.Flame;
        // Clips are read back from the sources, so each source must already hold its clip when the
        // assembly returns.
        audio.engineSound = s.Engine.Clip;
        audio.gearShift = s.Gear.Clip;
        audio.collisionClip = s.Collision.Clip;
        audio.startSkidClip = s.StartSkid.Clip;
        audio.skidClip = s.Skid.Clip;
        audio.flameClip = s.Flame.Clip;
        audio.engineVolume = handling.EngineVolume;
        // ConvertAll keeps the order, so entry i here is the object carrying the particle system
        // at smoke[i] on the controller.
        audio.wheelSmokes = Array.ConvertAll(parts.Smoke, p => p.SceneObject);
        audio.exhaustFlame = parts.ExhaustFlames;
        audio.collisionSpark = parts.CollisionSpark;
        _ = custom;
        // Comes last so that the tree is complete, with its components wired, when it becomes a
        // template.
        return root.MakeTemplate();
    }
}
