using System.Numerics;
using Korvessa.Content.Procedural;
using Korvessa.Content.Sounds;
using Korvessa.Engine;
using Korvessa.Engine.Audio;
using Korvessa.Engine.Particles;
using Korvessa.Engine.Rendering;

namespace Korvessa.Content.Cars;

/// <summary>
/// The hot hatch as a car template: body, spoiler, steering wheel, four wheels, lamps, the centre of
/// mass and the dashboard camera mount, ready to be created on a grid slot.
/// </summary>
public static class HotHatch
{
    public const string TemplateName = "HotHatch";

    /// <summary>Wheel object names in the controller's order.</summary>
    public static readonly string[] WheelNames = { "Wheel_FR", "Wheel_FL", "Wheel_RR", "Wheel_RL" };

    /// <summary>Brake-lens glow when the brakes are off and on (kept apart so braking reads clearly).</summary>
    public const float LensGlowIdle = 0.35f, LensGlowBraking = 2.6f;

    /// <summary>The engine's firing note at pitch 1 and the seed of the car's sounds.</summary>
    public const float EngineHz = 172f;

    public const int SoundSeed = 7;

    /// <summary>
    /// Builds the car's tree (not yet a template) with the given paint: the visuals, lamps and their
    /// lights, smoke, flame and spark emitters, and the six sound sources with their clips.
    /// </summary>
    public static CarParts BuildParts(CarModel model, CarSounds sounds, Color paint, string tag)
    {
        var root = new SceneObject(TemplateName) { Tag = tag, Layer = Layers.Cars };

        var paintMaterial = MaterialLibrary.Lit("Paint", paint, 0.72f, 0.55f);
        var trim = MaterialLibrary.Lit("Trim", Color.White, 0.45f, 0.3f);
        var glass = MaterialLibrary.Glass("Glass", new Color(0.55f, 0.65f, 0.72f, 0.6f));
        var lamp = MaterialLibrary.Emissive("HeadLamp", Color.White, new Color(0.9f, 0.85f, 0.7f));
        var brake = MaterialLibrary.Emissive("BrakeLamp", Color.White, new Color(LensGlowIdle, 0f, 0f, LensGlowIdle));

        var body = Child(root, "Body", Vector3.Zero, Quaternion.Identity);
        Draw(body, model.Body, paintMaterial, trim, glass, lamp, brake);
        var spoiler = Child(body, "Spoiler", Vector3.Zero, Quaternion.Identity);
        Draw(spoiler, model.Spoiler, paintMaterial, trim);
        var steering = Child(body, "SteeringWheel", model.SteeringWheelPosition, GameMath.Euler(34f, 0f, 0f));
        Draw(steering, model.SteeringWheel, trim);

        var tyre = MaterialLibrary.Lit("Tyre", Color.White, 0.15f, 0.05f);
        var rim = MaterialLibrary.Lit("Rim", Color.White, 0.8f, 0.7f);
        var wheels = new Transform[4];
        var smoke = new ParticleSystem[4];
        for (var i = 0; i < 4; i++)
        {
            var wheel = Child(root, WheelNames[i], model.WheelCenters[i], Quaternion.Identity);
            Draw(wheel, i % 2 == 0 ? model.WheelRight : model.WheelLeft, tyre, rim);
            wheels[i] = wheel.Transform;
            var contact = model.WheelCenters[i] - new Vector3(0f, model.WheelRadius - 0.05f, 0.1f);
            smoke[i] = Smoke(Child(root, "Smoke_" + WheelNames[i][6..], contact, Quaternion.Identity));
        }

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
            Flame(flames[i]);
        }

        var spark = Child(root, "CollisionSpark", new Vector3(0f, 0.5f, 1.9f), Quaternion.Identity);
        Spark(spark);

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
            Sounds = Sources(root, sounds),
        };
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
        p.StartLifetime = new MinMax(1.2f, 2.2f);
        p.StartSpeed = new MinMax(0.3f, 1.2f);
        p.StartSize = new MinMax(0.6f, 1.0f);
        p.EndSize = 3.2f;
        p.StartColor = new ColorRange(new Color(0.86f, 0.86f, 0.84f, 0.5f), new Color(0.95f, 0.95f, 0.93f, 0.35f));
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

    private static void Flame(SceneObject o)
    {
        var p = o.AddComponent<ParticleSystem>();
        var r = o.AddComponent<ParticleSystemRenderer>();
        r.SharedMaterial = new Material(Shader.Additive) { Name = "Flame", MainTexture = ParticleSystemRenderer.SoftDot };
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

    private static void Spark(SceneObject o)
    {
        var p = o.AddComponent<ParticleSystem>();
        var r = o.AddComponent<ParticleSystemRenderer>();
        r.SharedMaterial = new Material(Shader.Additive) { Name = "Spark", MainTexture = ParticleSystemRenderer.SoftDot };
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
