/*
 * Builds a complete car out of engine objects, so that game tests can run the controller, audio
 * and AI components against real bodies and colliders. The constructor does the whole assembly in
 * order: optional ground, root body, shell, wheels, lights, then the controller and the audio,
 * which are handed the parts made before them. Every part under the root is placed in the car's
 * local coordinates. Tests then read the parts through the properties and set the car moving with
 * SetSpeed or by writing Body.Velocity.
 */
using System.Numerics;
using Korvessa.Engine;
using Korvessa.Engine.Audio;
using Korvessa.Engine.Particles;
using Korvessa.Engine.Physics;
using Korvessa.Engine.Rendering;

namespace Korvessa.Game.Tests;

/// <summary>
/// A small car on a ground box: a rigid body, a body box, four wheel colliders with wheel meshes,
/// brake and reverse lights, smoke emitters and the car's audio sources.
/// </summary>
public sealed class TestCar
{
    /// <summary>
    /// Shared by all cars, so the constructor gives each controller a clone; a test that changes
    /// one car's gears leaves this array and the other cars as they were.
    /// </summary>
    public static readonly float[] Ratios = { 0f, 2.5f, 2f, 1.6f, 1.3f, 1.1f, 1f, 0.9f };

    /// <summary>
    /// A test with a second car passes withGround: false, so that the two do not each lay a ground
    /// box. wheelCount can be at most 6, the number of entries in places.
    /// </summary>
    public TestCar(string tag = "Player", bool kinematic = true, bool withGround = true, int wheelCount = 4)
    {
        if (withGround)
        {
            // The box is 1 m high and centred at y = -0.5, which puts the road surface at y = 0.
            Ground = new SceneObject("Ground") { Tag = "Road" };
            Ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
            Ground.AddComponent<BoxCollider>().Size = new Vector3(400f, 1f, 400f);
        }

        Root = new SceneObject("Car") { Tag = tag };
        Root.Transform.Position = new Vector3(0f, 0.6f, 0f);
        Body = Root.AddComponent<RigidBody>();
        Body.Mass = 1200f;
        Body.IsKinematic = kinematic;
        var shell = new SceneObject("Shell");
        shell.SetParent(Root, keepWorldPose: false);
        shell.Transform.LocalPosition = new Vector3(0f, 0.3f, 0f);
        // With a length of 4.2 centred on the root, the nose and tail lie 2.1 m from it, which is
        // where the lights go.
        shell.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 0.6f, 4.2f);

        var centre = Child("Centre of mass", new Vector3(0f, -0.1f, 0f));

        Wheels = new WheelCollider[wheelCount];
        var meshes = new Transform[wheelCount];
        var smoke = new ParticleSystem[wheelCount];
        // Extra wheels (a six-wheeler) sit in a middle row.
        var places = new[]
        {
            new Vector3(0.8f, 0f, 1.3f), new Vector3(-0.8f, 0f, 1.3f), new Vector3(0.8f, 0f, -1.3f), new Vector3(-0.8f, 0f, -1.3f),
            new Vector3(0.8f, 0f, 0f), new Vector3(-0.8f, 0f, 0f),
        };
        for (var i = 0; i < wheelCount; i++)
        {
            // Index i means the same wheel in all three arrays: collider, mesh and smoke are
            // separate objects that start at the same place.
            Wheels[i] = Child("Wheel collider " + i, places[i]).AddComponent<WheelCollider>();
            Wheels[i].Radius = 0.35f;
            meshes[i] = Child("Wheel " + i, places[i]).Transform;
            smoke[i] = Child("Smoke " + i, places[i]).AddComponent<ParticleSystem>();
        }

        BrakeLight = Child("Brake light", new Vector3(0f, 0.4f, -2.1f)).AddComponent<Light>();
        ReverseLight = Child("Reverse light", new Vector3(0f, 0.4f, -2.1f)).AddComponent<Light>();
        // Both lights start dark, so any brightness a test sees later was set by the code it ran.
        BrakeLight.Intensity = 0f;
        ReverseLight.Intensity = 0f;

        Controller = Root.AddComponent<EasyCarController>();
        Controller.Wheel_Colliders = Wheels;
        Controller.Wheel_Transforms = meshes;
        Controller.centerOfMass = centre.Transform;
        Controller.gearRatio = (float[])Ratios.Clone();
        Controller.brakeLights = new[] { BrakeLight };
        Controller.reverseLights = new[] { ReverseLight };
        Controller.smoke = smoke;

        Audio = Root.AddComponent<EasyCarAudio>();
        Audio.engineSource = Source("Engine");
        Audio.collisionSource = Source("Collision");
        Audio.gearSource = Source("Gear");
        Audio.flameSource = Source("Flame");
        Audio.engineSound = Clip("engine", 1f);
        Audio.gearShift = Clip("gear", 0.1f);
        Audio.collisionClip = Clip("thump", 0.5f);
        Audio.flameClip = Clip("flame", 0.2f);
        Spark = Child("Spark", Vector3.Zero);
        Spark.AddComponent<ParticleSystem>();
        Audio.collisionSpark = Spark;
    }

    public SceneObject? Ground { get; }

    public SceneObject Root { get; }

    public RigidBody Body { get; }

    public WheelCollider[] Wheels { get; }

    public Light BrakeLight { get; }

    public Light ReverseLight { get; }

    public SceneObject Spark { get; }

    public EasyCarController Controller { get; }

    public EasyCarAudio Audio { get; }

    public bool SparkOn => Spark.GetComponent<ParticleSystem>()!.Emission.Enabled;

    /// <summary>Sets the body moving along its own forward axis at speed (car speed unit); negative rolls it backwards.</summary>
    public void SetSpeed(float speed) => Body.Velocity = Root.Transform.Forward * (speed / EasyCarController.SpeedFactor);

    /// <summary>
    /// A silent mono clip at 8000 samples a second: 0.5 s gives 4000 zero samples. Only its length
    /// matters to a test.
    /// </summary>
    public static AudioClip Clip(string name, float seconds)
    {
        var samples = new float[(int)(seconds * 8000)];
        return AudioClip.Create(name, samples, 1, 8000);
    }

    /// <summary>
    /// The local position is set after parenting without keeping the world pose, so the offset
    /// counts from the car wherever the root stands.
    /// </summary>
    private SceneObject Child(string name, Vector3 localPosition)
    {
        var child = new SceneObject(name);
        child.SetParent(Root, keepWorldPose: false);
        child.Transform.LocalPosition = localPosition;
        return child;
    }

    private AudioSource Source(string name) => Child(name + " sound", Vector3.Zero).AddComponent<AudioSource>();
}
