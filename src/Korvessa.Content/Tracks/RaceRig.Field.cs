using System.Numerics;
using Korvessa.Content.Cars;
using Korvessa.Content.Procedural;
using Korvessa.Engine;
using Korvessa.Engine.Audio;
using Korvessa.Engine.Audio.Synth;
using Korvessa.Engine.Particles;
using Korvessa.Engine.Rendering;

namespace Korvessa.Content.Tracks;

public static partial class RaceRig
{
    /// <summary>The player's name in the standings.</summary>
    public const string PlayerName = "Player";

    /// <summary>The opponents' names (one word each, as the standings and the race log show them), one per grid slot behind pole.</summary>
    public static readonly string[] RacerNames = { "Varga", "Lind", "Quist", "Brandt", "Dorn", "Reel", "Voss" };

    /// <summary>An opponent's drawn top speeds, as shares of its car's own top speed (before the difficulty).</summary>
    public const float OpponentSpeedLow = 0.9f, OpponentSpeedHigh = 1.02f;

    /// <summary>The sensors' reach beyond the car's nose and flanks (the rays start at the car's centre).</summary>
    public const float FrontSensorReach = 7f, SideSensorReach = 2f;

    private static readonly Lazy<AudioClip> NitroClip = new(() => SoundLibrary.NitroWhoosh(4242));

    /// <summary>
    /// Seven opponents tagged "Racer" on the slots behind pole, each in its own paint, with a name,
    /// a random top speed scaled by the stored difficulty, random boosts with flames and sound, and
    /// held on the clutch until the start. Their cars mix every model of the catalogue (see <see cref="OpponentModels"/>).
    /// </summary>
    public static void SpawnOpponents(RaceRigContext rig)
    {
        var scale = AIDifficulty.CurrentScale;
        var slots = rig.Model.GridSlots;
        var playerCarId = PlayerCarId(rig.Options);
        var playerPaint = rig.Options.PlayerPaint ?? CarLoaders.StoredPaint(CarCatalogue.Kind(playerCarId));
        var paints = new List<Color>(Palette.CarPaints.Length);
        foreach (var p in Palette.CarPaints)
        {
            if (p != playerPaint)
                paints.Add(p);
        }

        var models = OpponentModels(playerCarId, Math.Min(RacerNames.Length, slots.Count - 1));
        for (var i = 0; i < models.Length; i++)
        {
            var slot = slots[i + 1];
            var id = models[i];
            var car = GridCar(rig, id, paints[i % paints.Count], "Racer", slot);
            var controller = car.GetComponent<EasyCarController>()!;
            controller.Clutch = true;

            var position = car.GetComponent<Car_Position>() ?? car.AddComponent<Car_Position>();
            position.RacerName = RacerNames[i];
            position.RacerID = i + 1;

            var speed = car.AddComponent<Random_Car_Speed>();
            speed.speedMin = controller.maxSpeed * OpponentSpeedLow * scale;
            speed.speedMax = controller.maxSpeed * OpponentSpeedHigh * scale;

            AddNitro(car, CarCatalogue.Kind(id), i);
            rig.Cars.Add(car);
        }
    }

    /// <summary>
    /// The opponents' cars in grid order: the models of the player's class (its own and its nearest
    /// neighbours in the garage, three in all) in turn, so the field mixes models, the player's own
    /// comes back only in another paint, and a dearer car races a quicker field. The quicker models
    /// line up ahead, so the field spreads out instead of piling into itself.
    /// </summary>
    public static int[] OpponentModels(int playerCar, int count)
    {
        var classSize = Math.Min(3, CarCatalogue.Count);
        var first = Math.Clamp(playerCar - 1, 0, CarCatalogue.Count - classSize);
        var models = new int[count];
        for (var i = 0; i < count; i++)
            models[i] = first + (classSize - 1 - i % classSize);
        Array.Sort(models, (a, b) => CarCatalogue.Get(b).Price.CompareTo(CarCatalogue.Get(a).Price));
        return models;
    }

    /// <summary>
    /// A computer driver on every car on the grid, following the track's path; the player's one is
    /// switched off by the input dispatcher once the scene has started.
    /// </summary>
    public static void AddDrivers(RaceRigContext rig)
    {
        foreach (var car in rig.Cars)
        {
            if (car.GetComponent<Car_Position>() == null)
                car.AddComponent<Car_Position>().RacerName = PlayerName;
            var ai = car.GetComponent<Car_AI>() ?? car.AddComponent<Car_AI>();
            ai.pathName = rig.Track.PathName;
            ai.rayPosition = car.Transform.Find("RayPosition")?.SceneObject;
            ai.raycastLayers = Layers.Mask(Layers.Cars);

            // The rays start at the car's centre; their lengths reach past the bodywork by the sensors' own reach.
            var size = CarSize(car);
            ai.centerSensorLength = size.Z * 0.5f + FrontSensorReach;
            ai.cornerSensorLength = size.X * 0.5f + SideSensorReach;
            var lift = car.GetComponent<TrafficLift>() ?? car.AddComponent<TrafficLift>();
            lift.noseOffset = size.Z * 0.5f;
            if (car.GetComponent<FallRescue>() == null)
                car.AddComponent<FallRescue>();
        }
    }

    private static Vector3 CarSize(SceneObject car)
    {
        foreach (var definition in CarCatalogue.All)
        {
            if (definition.TemplateName == car.Name)
                return CarCatalogue.Kind(definition.Id).Model.ColliderSize;
        }

        return new Vector3(1.8f, 1.4f, 4.2f);
    }

    private static void AddNitro(SceneObject car, CarKind kind, int seed)
    {
        var (flames, sound) = NitroJets(car, kind);
        var nitro = car.AddComponent<Racer_Nitro>();
        nitro.nitroBoost = (NitroBoostPower)(seed % 3 == 2 ? 0 : 1);
        nitro.nitroParticles = flames;
        nitro.nitroSource = sound;
    }

    /// <summary>A jet at each exhaust tip and the boost's whoosh behind the car, for any car that boosts.</summary>
    internal static (SceneObject[] Flames, AudioSource Sound) NitroJets(SceneObject car, CarKind kind)
    {
        var exhausts = kind.Model.Exhausts;
        var flames = new SceneObject[exhausts.Length];
        for (var e = 0; e < exhausts.Length; e++)
        {
            flames[e] = CarBuilder.Child(car, "NitroFlame_" + e, exhausts[e], GameMath.LookRotation(-Vector3.UnitZ, Vector3.UnitY));
            NitroFlame(flames[e], kind.Flame);
        }

        var sound = CarBuilder.Child(car, "NitroSound", new Vector3(0f, 0.5f, exhausts.Length > 0 ? exhausts[0].Z : -2f), Quaternion.Identity)
            .AddComponent<AudioSource>();
        sound.Clip = NitroClip.Value;
        sound.Loop = false;
        sound.PlayOnAwake = false;
        sound.Volume = 0.8f;
        sound.SpatialBlend = 1f;
        sound.MinDistance = 5f;
        sound.MaxDistance = 120f;
        return (flames, sound);
    }

    /// <summary>A steady blue-white jet from an exhaust tip, lit while the car boosts.</summary>
    private static void NitroFlame(SceneObject o, Material material)
    {
        var p = o.AddComponent<ParticleSystem>();
        var r = o.AddComponent<ParticleSystemRenderer>();
        r.SharedMaterial = material;
        p.PlayOnAwake = true;
        p.Looping = true;
        p.SimulationSpace = ParticleSystemSimulationSpace.Local;
        p.StartLifetime = new MinMax(0.1f, 0.18f);
        p.StartSpeed = new MinMax(6f, 9f);
        p.StartSize = new MinMax(0.24f, 0.38f);
        p.EndSize = 0.08f;
        p.StartColor = new ColorRange(new Color(0.6f, 0.78f, 1f), new Color(1f, 1f, 1f));
        p.EndColor = new Color(0.25f, 0.35f, 1f, 0f);
        p.MaxParticles = 90;
        p.Emission.RateOverTime = 380f;
        p.Emission.Enabled = false;
        p.Shape.ShapeType = ParticleSystemShapeType.Cone;
        p.Shape.Angle = 5f;
        p.Shape.Radius = 0.04f;
    }
}
