using System.Numerics;
using Korvessa.Content.Sounds;
using Korvessa.Engine;
using Korvessa.Engine.Rendering;

namespace Korvessa.Content.Cars;

/// <summary>
/// Every car of the game by id, and the one place cars are made. A kind's meshes and clips are
/// built the first time a car of that kind is asked for and shared by every later car; each car
/// gets its own paint and brake-lens materials. To add a car, write one file with its
/// <see cref="CarDefinition"/> (and one with its model builder) and list it in <see cref="All"/>.
/// </summary>
public static class CarCatalogue
{
    /// <summary>The cars in garage order; a car's index here is its id.</summary>
    public static readonly IReadOnlyList<CarDefinition> All = Checked(
    [
        HotHatch.Definition,
        SportsCoupe.Definition,
        RallyCar.Definition,
        MuscleCar.Definition,
        PickupTruck.Definition,
        Supercar.Definition,
    ]);

    // Synthesis is pure number work, so it may run on a worker while the scene builds its track.
    private static readonly Lazy<Task<CarSounds>>[] SoundJobs = Array.ConvertAll(All.ToArray(),
        d => new Lazy<Task<CarSounds>>(() => Task.Run(() => CarSoundSynth.Build(d.Sound.EngineHz, d.Sound.Seed))));

    private static readonly Lazy<CarKind>[] Kinds = Array.ConvertAll(All.ToArray(),
        d => new Lazy<CarKind>(() => new CarKind(d, SoundJobs[d.Id].Value.GetAwaiter().GetResult())));

    public static int Count => All.Count;

    /// <summary>The car with this id; throws for an id the catalogue does not hold.</summary>
    public static CarDefinition Get(int id) =>
        TryGet(id, out var car) ? car : throw new ArgumentOutOfRangeException(nameof(id), id, $"There is no car {id}; the catalogue holds 0..{Count - 1}.");

    public static bool TryGet(int id, out CarDefinition car)
    {
        car = id >= 0 && id < All.Count ? All[id] : null!;
        return car != null;
    }

    /// <summary>
    /// Starts synthesising a car kind's clips on a worker, so that a scene which will need the car
    /// builds the rest of itself meanwhile; the first car of the kind waits for what is left.
    /// </summary>
    public static void Prepare(int id)
    {
        Get(id);
        _ = SoundJobs[id].Value;
    }

    /// <summary>The shared meshes, clips and materials of a car kind, built on first use.</summary>
    public static CarKind Kind(int id)
    {
        Get(id);
        return Kinds[id].Value;
    }

    /// <summary>A car template (an inactive tree that never runs); copies come from <see cref="SceneObject.Instantiate(SceneObject, Vector3, Quaternion, Transform?)"/>.</summary>
    /// <param name="tag">"Player" for the player's car, "Racer" for an opponent.</param>
    public static SceneObject CreateTemplate(int id, Color paint, string tag = "Player") =>
        CarBuilder.Build(Kind(id), paint, tag).MakeTemplate();

    /// <summary>A live car at a pose, with its own paint and brake lenses.</summary>
    public static SceneObject CreateCar(int id, Color paint, string tag, Vector3 position, Quaternion rotation)
    {
        var car = CarBuilder.Build(Kind(id), paint, tag);
        car.Transform.SetPositionAndRotation(position, rotation);
        car.SetActive(true);
        return car;
    }

    private static IReadOnlyList<CarDefinition> Checked(CarDefinition[] cars)
    {
        for (var i = 0; i < cars.Length; i++)
        {
            if (cars[i].Id != i)
                throw new InvalidOperationException($"Car '{cars[i].DisplayName}' has id {cars[i].Id} but stands at {i} in the catalogue.");
        }

        return cars;
    }
}
