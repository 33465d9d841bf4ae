using System.Numerics;
using Korvessa.Content.Sounds;
using Korvessa.Engine;
using Korvessa.Engine.Audio;
using Korvessa.Engine.Particles;
using Korvessa.Engine.Physics;
using Korvessa.Engine.Rendering;

namespace Korvessa.Content.Cars;

/// <summary>
/// Puts a car together from its kind: body, spoiler, steering wheel, four wheels, lamps and their
/// lights, smoke, flame and spark emitters, the six sound sources, the rigid body with its shell,
/// cabin and wheel colliders, and the controller and audio components set to the car's tuning.
/// The tree is built inactive, so nothing on it starts before it is complete.
/// </summary>
public static class CarBuilder
{
    /// <summary>Wheel object names in the controller's order.</summary>
    public static readonly string[] WheelNames = { "Wheel_FR", "Wheel_FL", "Wheel_RR", "Wheel_RL" };

    /// <summary>Height of the neon projector over the road, under the floor of every car.</summary>
    public const float NeonHeight = 0.35f;

    /// <summary>Builds the car's inactive tree with its own paint and brake-lens materials.</summary>
    public static SceneObject Build(CarKind kind, Color paint, string tag)
    {
        var parts = BuildParts(kind, paint, tag);
        Drivetrain(kind, parts);
        // The player's car wears the garage's stored choices; opponents keep the paint and parts they were given.
        if (tag == "Player")
            CarLoaders.Fit(kind, parts);
        return parts.Root;
    }

    /// <summary>The visible and audible car (no physics, no driving components yet).</summary>
    public static CarParts BuildParts(CarKind kind, Color paint, string tag)
    {
        var model = kind.Model;
        var root = new SceneObject(kind.Definition.TemplateName) { Tag = tag, Layer = Layers.Cars };
        root.SetActive(false);

        var paintMaterial = CarKind.Paint(paint);
        var brake = kind.BrakeLens();

        var body = Child(root, "Body", Vector3.Zero, Quaternion.Identity);
        var bodyMaterials = new[] { paintMaterial, kind.Trim, kind.Glass, kind.HeadLamp, brake };
        Draw(body, model.Body, bodyMaterials);
        var steering = Child(body, "SteeringWheel", model.SteeringWheelPosition, GameMath.Euler(34f, 0f, 0f));
        Draw(steering, model.SteeringWheel, kind.Trim);

        // Every option of every group is its own object, the factory option shown and the rest hidden
        // until a choice picks them; a part fitted on the body rides with it and wears its paint.
        var roofs = Options(body, "Roof_", model.Roofs, bodyMaterials);
        var spoilers = Options(body, "Spoiler_", model.Spoilers, bodyMaterials);
        var items = Options(body, "Item_", model.Items, bodyMaterials);

        var wheels = new Transform[4];
        var smoke = new ParticleSystem[4];
        var rims = new SceneObject[4][];
        for (var i = 0; i < 4; i++)
        {
            var wheel = Child(root, WheelNames[i], model.WheelCenters[i], Quaternion.Identity);
            Draw(wheel, i % 2 == 0 ? model.WheelRight : model.WheelLeft, kind.Tyre);
            wheels[i] = wheel.Transform;
            rims[i] = new SceneObject[model.Rims.Length];
            for (var v = 0; v < model.Rims.Length; v++)
            {
                var rim = Child(wheel, CarCustomParts.RimPrefix + v, Vector3.Zero, Quaternion.Identity);
                Draw(rim, i % 2 == 0 ? model.Rims[v].Right : model.Rims[v].Left, kind.Rim);
                rim.SetActive(v == 0);
                rims[i][v] = rim;
            }

            var contact = model.WheelCenters[i] - new Vector3(0f, model.WheelRadius - 0.05f, 0.1f);
            smoke[i] = Smoke(Child(root, "Smoke_" + WheelNames[i][6..], contact, Quaternion.Identity));
        }

        DetailLevels(root, model, body, bodyMaterials, steering, wheels, rims, [roofs, spoilers, items], kind.Rim);

        var brakeLights = new Light[model.BrakeLamps.Length];
        for (var i = 0; i < brakeLights.Length; i++)
            brakeLights[i] = Lamp(Child(root, "BrakeLight_" + i, model.BrakeLamps[i] - Vector3.UnitZ * 0.25f, Quaternion.Identity), new Color(1f, 0.08f, 0.05f), 5f);
        var reverseLights = new Light[model.ReverseLamps.Length];
        for (var i = 0; i < reverseLights.Length; i++)
            reverseLights[i] = Lamp(Child(root, "ReverseLight_" + i, model.ReverseLamps[i] - Vector3.UnitZ * 0.25f, Quaternion.Identity), new Color(1f, 0.97f, 0.9f), 6f);

        var flames = new SceneObject[model.Exhausts.Length];
        for (var i = 0; i < flames.Length; i++)
        {
            flames[i] = Child(root, "ExhaustFlame_" + i, model.Exhausts[i], GameMath.LookRotation(-Vector3.UnitZ, Vector3.UnitY));
            Flame(flames[i], kind.Flame);
        }

        var spark = Child(root, "CollisionSpark", new Vector3(0f, 0.5f, model.ColliderCenter.Z + model.ColliderSize.Z * 0.5f - 0.08f), Quaternion.Identity);
        Spark(spark, kind.Spark);

        // Looks straight down from under the floor, so the glow lands on the road round the car.
        var neonObject = Child(root, CarCustomParts.NeonName, new Vector3(0f, NeonHeight, 0f), GameMath.Euler(90f, 0f, 0f));
        var neon = neonObject.AddComponent<Projector>();
        neon.Orthographic = true;
        neon.OrthographicSize = model.NeonHalfSize.Y;
        neon.AspectRatio = model.NeonHalfSize.X / model.NeonHalfSize.Y;
        neon.NearClip = 0.05f;
        neon.FarClip = NeonHeight + 0.6f;
        neon.Material = CarKind.Neon(model.Neons[0]);
        neon.Enabled = model.Neons[0].A > 0f;

        var com = Child(root, "COM", model.CenterOfMass, Quaternion.Identity);
        var dashboard = Child(root, "Dashboard Camera", model.DashboardCamera, Quaternion.Identity);
        var ray = Child(root, "RayPosition", new Vector3(0f, 0.5f, 0f), Quaternion.Identity);

        return new CarParts
        {
            Root = root,
            Body = body,
            Wheels = wheels,
            SteeringWheel = steering.Transform,
            CenterOfMass = com.Transform,
            DashboardCamera = dashboard.Transform,
            RayPosition = ray.Transform,
            BrakeLights = brakeLights,
            ReverseLights = reverseLights,
            BrakeMaterial = brake,
            PaintMaterial = paintMaterial,
            Smoke = smoke,
            ExhaustFlames = flames,
            CollisionSpark = spark,
            Sounds = Sources(root, kind.Sounds),
            Custom = new CarCustomParts
            {
                Rims = rims,
                Roofs = roofs,
                Spoilers = spoilers,
                Items = items,
                Neon = neon,
                Body = body,
                Paint = body.GetComponent<MeshRenderer>()!,
            },
        };
    }

    /// <summary>A car spanning less than this share of the view's height is drawn with its plain body and wheels.</summary>
    public const float FarDetailHeight = 0.2f;

    /// <summary>
    /// The player's car keeps each model down to this share of the switch points: the farthest chase camera
    /// stands about 12 m behind it, and the lowest far-detail choice must not turn it plain there.
    /// </summary>
    public const float PlayerDetailShare = 0.3f;

    /// <summary>Name of the far body under the body.</summary>
    public const string FarName = "Far";

    /// <summary>A car spanning less than this share of the view's height is drawn with its plain shell.</summary>
    public const float PlainDetailHeight = 0.08f;

    /// <summary>Name of the whole plain car under the body.</summary>
    public const string PlainName = "Plain";

    /// <summary>
    /// Plain copies drawn once the car is small on screen: the body without its dent detail, and the wheels
    /// (plain tyres, each rim as a disc in its colours) with the fitted options in one mesh that follows the
    /// choices (<see cref="CarFarParts"/>), and no steering wheel; smaller still, the body's plain shell with
    /// the same wheels and options.
    /// </summary>
    private static void DetailLevels(SceneObject root, CarModel model, SceneObject body, Material[] bodyMaterials, SceneObject steering,
        Transform[] wheels, SceneObject[][] rims, SceneObject[][] options, Material rimMaterial)
    {
        var near = new List<MeshRenderer> { body.GetComponent<MeshRenderer>()!, steering.GetComponent<MeshRenderer>()! };
        for (var i = 0; i < 4; i++)
        {
            near.Add(wheels[i].SceneObject.GetComponent<MeshRenderer>()!);
            foreach (var rim in rims[i])
                near.Add(rim.GetComponent<MeshRenderer>()!);
        }

        foreach (var group in options)
        {
            foreach (var option in group)
            {
                if (option.GetComponent<MeshRenderer>() is { } r)
                    near.Add(r);
            }
        }

        var partsObject = Child(body, CarFarParts.ObjectName, Vector3.Zero, Quaternion.Identity);
        Draw(partsObject, CarFarParts.For(model, 0, 0, 0, 0, 0f), [.. bodyMaterials, rimMaterial]);
        var follow = root.AddComponent<CarFarParts>();
        follow.model = model;
        follow.rims = rims[0];
        follow.roofs = options[0];
        follow.spoilers = options[1];
        follow.items = options[2];
        follow.body = body.Transform;
        follow.target = partsObject.GetComponent<MeshFilter>();
        var parts = partsObject.GetComponent<MeshRenderer>()!;

        var far = new List<MeshRenderer> { parts };
        if (model.FarBody != null)
        {
            var plain = Child(body, FarName, Vector3.Zero, Quaternion.Identity);
            Draw(plain, model.FarBody, bodyMaterials);
            far.Add(plain.GetComponent<MeshRenderer>()!);
        }

        var lod = root.AddComponent<LodGroup>();
        lod.Size = MathF.Max(model.ColliderSize.Z, MathF.Max(model.ColliderSize.X, model.ColliderSize.Y));
        lod.LocalReferencePoint = model.ColliderCenter;
        var whole = Child(body, PlainName, Vector3.Zero, Quaternion.Identity);
        Draw(whole, model.PlainCar, bodyMaterials);
        var share = root.Tag == "Player" ? PlayerDetailShare : 1f;
        lod.SetLevels(new LodLevel(FarDetailHeight * share, near.ToArray()), new LodLevel(PlainDetailHeight * share, far.ToArray()), new LodLevel(0f, whole.GetComponent<MeshRenderer>()!, parts));
    }

    /// <summary>Adds renderers to the car's detailed level only (parts too small to matter from afar).</summary>
    internal static void DrawNearOnly(SceneObject root, params MeshRenderer[] renderers)
    {
        var group = root.GetComponent<LodGroup>();
        if (group == null)
            return;
        var levels = group.Levels;
        levels[0].Renderers = [.. levels[0].Renderers, .. renderers];
        group.SetLevels(levels);
    }

    private static SceneObject[] Options(SceneObject body, string prefix, CarPart[] parts, Material[] materials)
    {
        var objects = new SceneObject[parts.Length];
        for (var v = 0; v < parts.Length; v++)
        {
            var o = Child(body, prefix + v, Vector3.Zero, Quaternion.Identity);
            if (parts[v].Mesh is { } mesh)
                Draw(o, mesh, (Material[])materials.Clone());
            o.SetActive(v == 0);
            objects[v] = o;
        }

        return objects;
    }

    private static void Drivetrain(CarKind kind, CarParts parts)
    {
        var model = kind.Model;
        var tuning = kind.Definition.Tuning;
        var root = parts.Root;

        var rigid = root.AddComponent<RigidBody>();
        rigid.Mass = tuning.Mass;
        rigid.Drag = 0.05f;
        rigid.AngularDrag = tuning.AngularDrag;
        rigid.EnableContinuousCollision = true;

        var shell = Child(root, "Shell", model.ColliderCenter, Quaternion.Identity).AddComponent<BoxCollider>();
        shell.Size = model.ColliderSize;
        shell.Friction = 0.25f;
        var cabin = Child(root, "Cabin", model.CabinCenter, Quaternion.Identity).AddComponent<BoxCollider>();
        cabin.Size = model.CabinSize;
        cabin.Friction = 0.25f;

        var wheels = new WheelCollider[4];
        for (var i = 0; i < 4; i++)
        {
            // Mounted above the wheel's resting centre so it settles about there under the car's weight.
            var mount = model.WheelCenters[i] + new Vector3(0f, tuning.SuspensionDistance * 0.55f, 0f);
            var w = Child(root, "WheelCollider_" + WheelNames[i][6..], mount, Quaternion.Identity).AddComponent<WheelCollider>();
            w.Radius = model.WheelRadius;
            w.Mass = tuning.WheelMass;
            w.SuspensionDistance = tuning.SuspensionDistance;
            w.SuspensionSpring = new JointSpring(tuning.Spring, tuning.Damper, 0.5f);
            w.ForceAppPointDistance = 0.12f;
            w.ForwardFriction = new WheelFrictionCurve(0.4f, 1f, 0.8f, 0.8f, tuning.ForwardStiffness);
            w.SidewaysFriction = new WheelFrictionCurve(0.2f, 1f, 0.5f, 0.8f, tuning.SidewaysStiffness);
            wheels[i] = w;
        }

        CarFittings.Add(kind, parts, wheels);

        var controller = root.AddComponent<EasyCarController>();
        controller.driveWheels = tuning.Drive;
        controller.body = parts.Body;
        controller.Wheel_Colliders = wheels;
        controller.Wheel_Transforms = parts.Wheels;
        controller.steeringWheel = parts.SteeringWheel;
        controller.centerOfMass = parts.CenterOfMass;
        controller.enginePower = tuning.EnginePower;
        controller.brakePower = tuning.BrakePower;
        controller.maxSteer = tuning.MaxSteer;
        controller.maxSpeed = tuning.MaxSpeed;
        controller.originalMaxSpeed = tuning.MaxSpeed;
        controller.steerSensibility = tuning.SteerSensibility;
        controller.brakeFriction = tuning.BrakeFriction;
        controller.handBrakeFriction = tuning.HandBrakeFriction;
        controller.numberOfGears = tuning.NumberOfGears;
        controller.nextGearSpeed = tuning.NextGearSpeed;
        controller.GearShiftDelay = tuning.GearShiftDelay;
        controller.gearRatio = (float[])tuning.GearRatio.Clone();
        controller.brakeLights = parts.BrakeLights;
        controller.reverseLights = parts.ReverseLights;
        controller.brakeMaterial = parts.BrakeMaterial;
        controller.minHDR = kind.Definition.LensGlowIdle;
        controller.maxHDR = kind.Definition.LensGlowBraking;
        controller.smoke = parts.Smoke;
        CarRain.Fit(root, kind.Model.WheelCenters[2].Z);

        var audio = root.AddComponent<EasyCarAudio>();
        var s = parts.Sounds;
        audio.engineSource = s.Engine;
        audio.gearSource = s.Gear;
        audio.collisionSource = s.Collision;
        audio.startSkidSource = s.StartSkid;
        audio.skidSource = s.Skid;
        audio.flameSource = s.Flame;
        audio.engineSound = s.Engine.Clip;
        audio.gearShift = s.Gear.Clip;
        audio.collisionClip = s.Collision.Clip;
        audio.startSkidClip = s.StartSkid.Clip;
        audio.skidClip = s.Skid.Clip;
        audio.flameClip = s.Flame.Clip;
        audio.engineVolume = kind.Definition.EngineVolume;
        var smokeObjects = new SceneObject[parts.Smoke.Length];
        for (var i = 0; i < smokeObjects.Length; i++)
            smokeObjects[i] = parts.Smoke[i].SceneObject;
        audio.wheelSmokes = smokeObjects;
        audio.exhaustFlame = parts.ExhaustFlames;
        audio.collisionSpark = parts.CollisionSpark;

        // Turns the car into a still showroom model when it is created in the garage.
        root.AddComponent<Garage_Settings>();
    }

    private static CarSources Sources(SceneObject root, CarSounds sounds)
    {
        AudioSource Source(string name, AudioClip clip, bool loop, float volume)
        {
            var s = Child(root, name, new Vector3(0f, 0.6f, 0f), Quaternion.Identity).AddComponent<AudioSource>();
            s.Clip = clip;
            s.Loop = loop;
            s.PlayOnAwake = false;
            s.Volume = volume;
            s.SpatialBlend = 0.6f;
            s.MinDistance = 6f;
            s.MaxDistance = 200f;
            return s;
        }

        return new CarSources(
            Source("EngineSound", sounds.Engine, true, 0f),
            Source("GearSound", sounds.GearShift, false, 0.8f),
            Source("CollisionSound", sounds.Collision, false, 1f),
            Source("StartSkidSound", sounds.StartSkid, false, 1f),
            Source("SkidSound", sounds.Skid, true, 0.8f),
            Source("FlameSound", sounds.Flame, false, 0.9f));
    }

    private static Light Lamp(SceneObject o, Color color, float range)
    {
        var light = o.AddComponent<Light>();
        light.Type = LightType.Point;
        light.Color = color;
        light.Range = range;
        light.Intensity = 0f;
        return light;
    }

    private static ParticleSystem Smoke(SceneObject o)
    {
        var p = o.AddComponent<ParticleSystem>();
        o.AddComponent<ParticleSystemRenderer>();
        p.PlayOnAwake = true;
        p.Looping = true;
        p.SimulationSpace = ParticleSystemSimulationSpace.World;
        // The wheels smoke whenever the car rolls on the road, so each puff is a faint haze that only builds up
        // to a cloud where the car stands and spins them (the launch, a burn-out).
        p.StartLifetime = new MinMax(0.7f, 1.4f);
        p.StartSpeed = new MinMax(0.3f, 1.2f);
        p.StartSize = new MinMax(0.5f, 0.9f);
        p.EndSize = 2.4f;
        p.StartColor = new ColorRange(new Color(0.86f, 0.86f, 0.84f, 0.2f), new Color(0.95f, 0.95f, 0.93f, 0.12f));
        p.EndColor = new Color(0.9f, 0.9f, 0.9f, 0f);
        p.GravityModifier = -0.03f;
        p.Drag = 1.2f;
        p.MaxParticles = 120;
        p.Emission.Enabled = false;
        p.Emission.RateOverTime = 0f;
        p.Shape.ShapeType = ParticleSystemShapeType.Sphere;
        p.Shape.Radius = 0.2f;
        return p;
    }

    private static void Flame(SceneObject o, Material material)
    {
        var p = o.AddComponent<ParticleSystem>();
        var r = o.AddComponent<ParticleSystemRenderer>();
        r.SharedMaterial = material;
        p.PlayOnAwake = false;
        p.Looping = false;
        p.Duration = 0.12f;
        p.SimulationSpace = ParticleSystemSimulationSpace.Local;
        p.StartLifetime = new MinMax(0.06f, 0.14f);
        p.StartSpeed = new MinMax(3f, 6f);
        p.StartSize = new MinMax(0.15f, 0.3f);
        p.EndSize = 0.05f;
        p.StartColor = new ColorRange(new Color(1f, 0.75f, 0.3f), new Color(0.5f, 0.6f, 1f));
        p.EndColor = new Color(1f, 0.3f, 0.05f, 0f);
        p.MaxParticles = 40;
        p.Emission.RateOverTime = 220f;
        p.Shape.ShapeType = ParticleSystemShapeType.Cone;
        p.Shape.Angle = 8f;
        p.Shape.Radius = 0.03f;
    }

    private static void Spark(SceneObject o, Material material)
    {
        var p = o.AddComponent<ParticleSystem>();
        var r = o.AddComponent<ParticleSystemRenderer>();
        r.SharedMaterial = material;
        p.PlayOnAwake = true;
        p.Looping = true;
        p.SimulationSpace = ParticleSystemSimulationSpace.World;
        p.StartLifetime = new MinMax(0.2f, 0.5f);
        p.StartSpeed = new MinMax(3f, 8f);
        p.StartSize = new MinMax(0.04f, 0.09f);
        p.EndSize = 0.01f;
        p.StartColor = new ColorRange(new Color(1f, 0.9f, 0.5f), new Color(1f, 0.6f, 0.2f));
        p.EndColor = new Color(1f, 0.3f, 0.1f, 0f);
        p.GravityModifier = 1f;
        p.MaxParticles = 80;
        p.Emission.Enabled = false;
        p.Emission.RateOverTime = 120f;
        p.Shape.ShapeType = ParticleSystemShapeType.Sphere;
        p.Shape.Radius = 0.1f;
    }

    internal static SceneObject Child(SceneObject parent, string name, Vector3 localPosition, Quaternion localRotation)
    {
        var o = new SceneObject(name) { Tag = parent.Tag == "Player" || parent.Tag == "Racer" ? SceneObject.Untagged : parent.Tag, Layer = parent.Layer };
        o.SetParent(parent, keepWorldPose: false);
        o.Transform.LocalPosition = localPosition;
        o.Transform.LocalRotation = localRotation;
        return o;
    }

    private static void Draw(SceneObject o, Mesh mesh, params Material[] materials)
    {
        o.AddComponent<MeshFilter>().SharedMesh = mesh;
        var r = o.AddComponent<MeshRenderer>();
        r.SharedMaterials = materials;
    }
}
