/*
 * Assembles a drivable car by building the visual model, turning it into a tree of parts, and
 * hanging physics, control and audio components on the root. The model supplies sizes and
 * positions, HotHatchTuning supplies the driving values, and the parts supply the lights, smoke
 * and sound sources that the components refer to. Wheel colliders and wheel transforms are matched
 * by index, so both must keep the order of model.WheelCenters. The tree becomes a template only
 * once everything is wired up.
 */
using System.Numerics;
using Korvessa.Content.Sounds;
using Korvessa.Engine;
using Korvessa.Engine.Physics;
using Korvessa.Engine.Rendering;

namespace Korvessa.Content.Cars;

/// <summary>
/// The hot hatch as a drivable car template: its parts plus a 1,200 kg rigid body with a low centre
/// of mass, a body and cabin box, four wheel colliders in the controller's order, and the car's
/// controller and audio components set to its tuning.
/// </summary>
public static class HotHatchTemplate
{
    /// <summary>Creates the template (an inactive tree); copies are made with SceneObject.Instantiate.</summary>
    public static SceneObject Create(Color paint, string tag = "Player")
    {
        var model = HotHatchModel.Build();
        var parts = HotHatch.BuildParts(model, CarSoundSynth.Build(HotHatch.EngineHz, HotHatch.SoundSeed), paint, tag);
        var root = parts.Root;

        var rigid = root.AddComponent<RigidBody>();
        rigid.Mass = HotHatchTuning.Mass;
        rigid.Drag = 0.05f;
        rigid.AngularDrag = HotHatchTuning.AngularDrag;
        rigid.EnableContinuousCollision = true;

        var shell = HotHatch.Child(root, "Shell", model.ColliderCenter, Quaternion.Identity).AddComponent<BoxCollider>();
        shell.Size = model.ColliderSize;
        shell.Friction = 0.25f;
        // The same numbers as CabinCenter and CabinSize in HotHatchModel, written out again;
        // change both together.
        var cabin = HotHatch.Child(root, "Cabin", new Vector3(0f, 1.2f, -0.6f), Quaternion.Identity).AddComponent<BoxCollider>();
        cabin.Size = new Vector3(1.3f, 0.46f, 2.0f);
        cabin.Friction = 0.25f;

        var wheels = new WheelCollider[4];
        for (var i = 0; i < 4; i++)
        {
            // Mounted above the wheel's resting centre so it settles about there under the car's weight.
            var mount = model.WheelCenters[i] + new Vector3(0f, HotHatchTuning.SuspensionDistance * 0.55f, 0f);
            // With 0.2 of suspension travel the mount is 0.11 above the wheel centre, at 0.31 +
            // 0.11 = 0.42. The slice drops the first six characters of the wheel's name and throws
            // if the name is shorter than that.
            var w = HotHatch.Child(root, "WheelCollider_" + HotHatch.WheelNames[i][6..], mount, Quaternion.Identity).AddComponent<WheelCollider>();
            w.Radius = model.WheelRadius;
            w.Mass = HotHatchTuning.WheelMass;
            w.SuspensionDistance = HotHatchTuning.SuspensionDistance;
            // Spring and mass belong together: under normal gravity each wheel carries about 1200
            // × 9.81 / 4 = 2,940 N, which a linear 42,000 N/m spring holds with some 0.07 m of
            // give. A heavier car needs a stiffer spring or it sits lower.
            w.SuspensionSpring = new JointSpring(HotHatchTuning.Spring, HotHatchTuning.Damper, 0.5f);
            w.ForceAppPointDistance = 0.12f;
            w.ForwardFriction = new WheelFrictionCurve(0.4f, 1f, 0.8f, 0.8f, HotHatchTuning.ForwardStiffness);
            w.SidewaysFriction = new WheelFrictionCurve(0.2f, 1f, 0.5f, 0.8f, HotHatchTuning.SidewaysStiffness);
            wheels[i] = w;
        }

        var controller = root.AddComponent<EasyCarController>();
        // Given here directly, since HotHatchTuning has no value for the driven axle.
        controller.driveWheels = DriveType.Front;
        controller.body = parts.Body;
        controller.Wheel_Colliders = wheels;
        controller.Wheel_Transforms = parts.Wheels;
        controller.steeringWheel = parts.SteeringWheel;
        controller.centerOfMass = parts.CenterOfMass;
        controller.enginePower = HotHatchTuning.EnginePower;
        controller.brakePower = HotHatchTuning.BrakePower;
        controller.maxSteer = HotHatchTuning.MaxSteer;
        controller.maxSpeed = HotHatchTuning.MaxSpeed;
        // Starts equal to maxSpeed, so a new top speed must reach both fields.
        controller.originalMaxSpeed = HotHatchTuning.MaxSpeed;
        controller.steerSensibility = HotHatchTuning.SteerSensibility;
        controller.brakeFriction = HotHatchTuning.BrakeFriction;
        controller.handBrakeFriction = HotHatchTuning.HandBrakeFriction;
        controller.numberOfGears = HotHatchTuning.NumberOfGears;
        controller.nextGearSpeed = HotHatchTuning.NextGearSpeed;
        controller.GearShiftDelay = HotHatchTuning.GearShiftDelay;
        // Cloned so that a write through this controller can't change the shared static array.
        // Entry 0 is unused, so the array needs one entry more than there are gears: six for five.
        controller.gearRatio = (float[])HotHatchTuning.GearRatio.Clone();
        controller.brakeLights = parts.BrakeLights;
        controller.reverseLights = parts.ReverseLights;
        controller.brakeMaterial = parts.BrakeMaterial;
        controller.minHDR = HotHatch.LensGlowIdle;
        controller.maxHDR = HotHatch.LensGlowBraking;
        controller.smoke = parts.Smoke;

        var audio = root.AddComponent<EasyCarAudio>();
        var s = parts.Sounds;
        audio.engineSource = s.Engine;
        audio.gearSource = s.Gear;
        audio.collisionSource = s.Collision;
        audio.startSkidSource = s.StartSkid;
        audio.skidSource = s.Skid;
        audio.flameSource = s.Flame;
        // Clips are read back from the sources, so BuildParts must already have given each source
        // its clip.
        audio.engineSound = s.Engine.Clip;
        audio.gearShift = s.Gear.Clip;
        audio.collisionClip = s.Collision.Clip;
        audio.startSkidClip = s.StartSkid.Clip;
        audio.skidClip = s.Skid.Clip;
        audio.flameClip = s.Flame.Clip;
        audio.engineVolume = 0.85f;
        // The audio component takes the scene objects of the same smoke emitters the controller
        // holds, in the same order.
        audio.wheelSmokes = Array.ConvertAll(parts.Smoke, p => p.SceneObject);
        audio.exhaustFlame = parts.ExhaustFlames;
        audio.collisionSpark = parts.CollisionSpark;
        // Comes last, so that the template holds every component and reference set above.
        return root.MakeTemplate();
    }
}
