/*
 * Stores one set of choices for a car, then reads the look of that car first in the garage and
 * then on the race grid. LookOf reduces a car to a record, so the garage car can be compared with
 * the expected values and the race car with the garage car by plain equality. Both scenes read the
 * same in-memory profile, which the constructor installs before it registers the scenes.
 */
using Korvessa.Content.Cars;
using Korvessa.Engine;
using Korvessa.Engine.Host;
using Korvessa.Engine.Rendering;
using Korvessa.Engine.Storage;

namespace Korvessa.Content.Tests.Garage;

/// <summary>The same stored choices on the real cars: the garage's turntable car and the player's car on a race grid.</summary>
public sealed class CustomizedCarTests : IDisposable
{
    private readonly HeadlessHost host = new(1f / 60f);

    public CustomizedCarTests()
    {
        Log.PrintToConsole = false;
        Application.Reset();
        ProfileStore.Current = ProfileStore.InMemory();
        GameScenes.RegisterAll(new LaunchOptions { Race = true, Intro = false, Laps = 1 });
    }

    public void Dispose()
    {
        Application.Reset();
        Log.PrintToConsole = true;
    }

    private static ProfileStore Store => ProfileStore.Current;

    /// <summary>What the player sees of a car's options: the shown variant of each group per wheel, paint, neon and ride height.</summary>
    private sealed record Look(string Rims, int Roof, int Spoiler, int Item, Color Paint, Color Neon, bool NeonOn, float Height);

    /// <summary>
    /// Reads the objects, materials and transform of the car itself and not the profile, so a
    /// choice that was stored but not applied shows up as a difference.
    /// </summary>
    private static Look LookOf(SceneObject car)
    {
        var c = CarCustomParts.Of(car)!;
        return new Look(
            string.Join(",", c.Rims.Select(Shown)),
            Shown(c.Roofs),
            Shown(c.Spoilers),
            Shown(c.Items),
            c.Paint.SharedMaterials[CarCustomParts.PaintMaterialIndex]!.Color,
            c.Neon.Material!.Color,
            c.Neon.IsActiveAndEnabled,
            c.Body.Transform.LocalPosition.Y);
    }

    /// <summary>
    /// Gives -1 when no variant or more than one is active, so two overlapping parts cannot pass
    /// for a valid choice; off, on, off gives 1.
    /// </summary>
    private static int Shown(SceneObject[] group) =>
        group.Count(o => o.ActiveSelf) == 1 ? Array.FindIndex(group, o => o.ActiveSelf) : -1;

    [Theory]
    [InlineData(1)]
    [InlineData(4)] // the truck, painted through the truck colour keys
    public void A_car_on_the_race_grid_wears_the_same_choices_as_the_garage_car(int id)
    {
        var model = CarCatalogue.Kind(id).Model;
        Store.SetInt("CarID", id);
        Store.SetInt("Car" + id, 3);
        Store.SetInt("Car" + id + "Ring", 2);
        Store.SetInt("Car" + id + "Roof", 1);
        Store.SetInt("Car" + id + "Spoiler", 2);
        Store.SetInt("Car" + id + model.ItemName, 1);
        Store.SetInt("Car" + id + "Neon", 3);
        // Car 1 keeps its paint under CarColor1, while the truck, car 4, uses TruckColor0, which
        // does not carry the car's number.
        Store.SetInt(CarCatalogue.Get(id).TruckColors ? "TruckColor0" : "CarColor" + id, 5);
        Store.SetFloat("Car" + id + "Suspension", model.RideHeightRange.Y);

        SceneManager.LoadScene(GameScenes.Garage);
        host.Run(3);
        var garage = LookOf(SceneObject.FindWithTag("Player")!);
        var paints = CarLoaders.PaintOptions(CarCatalogue.Kind(id));
        // The rims string has one entry per wheel, so a single wheel left on another variant
        // breaks the match.
        Assert.Equal(new Look("2,2,2,2", 1, 2, 1, paints[5], model.Neons[3], true, model.RideHeightRange.Y), garage);

        SceneManager.LoadScene(GameScenes.RaceTrack1);
        host.Run(3);
        var race = SceneObject.FindFirst<Race_Manager>()!;
        // The player's car is not there as soon as the scene loads, so the test steps the host
        // until the race manager knows it, up to a limit.
        Assert.True(host.RunUntil(() => race.playerPosition != null, 120), "the player's car was not spawned");
        var player = race.playerPosition!.SceneObject;
        // An instantiated object can carry a (Clone) suffix, which has to go before the name is
        // compared with the template's.
        Assert.Equal(CarCatalogue.Get(id).TemplateName, player.Name.Replace("(Clone)", "").Trim());
        Assert.Equal(garage, LookOf(player));
        // The opponents keep the paint and parts they were given.
        Assert.All(SceneObject.FindAllWithTag("Racer"), r => Assert.Null(r.GetComponentInChildren<Ring_Loader>()));
    }
}
