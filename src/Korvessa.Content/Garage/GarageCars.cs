using Korvessa.Content.Cars;
using Korvessa.Content.Sounds;
using Korvessa.Engine;
using Korvessa.Engine.Audio;

namespace Korvessa.Content.Garage;

/// <summary>The cars of the garage: the catalogue's cars in its order, each with a line about how it drives.</summary>
public static class GarageCars
{
    // By catalogue id, cheapest first.
    private static readonly string[] Taglines =
    {
        "Nimble front-driver",
        "Balanced grand tourer",
        "Grippy and quick off the line",
        "Brutal pull, heavy nose",
        "Heavy and stable",
        "The fastest thing here",
    };

    // The showroom's cars never make a sound, so they need not wait for their engines to be synthesised.
    private static readonly CarSounds Silent = new(
        AudioClip.Silent("Engine"), AudioClip.Silent("Gear"), AudioClip.Silent("Collision"),
        AudioClip.Silent("Start skid"), AudioClip.Silent("Skid"), AudioClip.Silent("Flame"));

    private static readonly Lazy<CarKind>[] ShowroomKinds = Array.ConvertAll(CarCatalogue.All.ToArray(),
        d => new Lazy<CarKind>(() => new CarKind(d, Silent)));

    public static int Count => CarCatalogue.Count;

    public static string Name(int id) => CarCatalogue.Get(id).DisplayName;

    public static string Tagline(int id) => id < Taglines.Length ? Taglines[id] : "";

    public static int Price(int id) => CarCatalogue.Get(id).Price;

    /// <summary>
    /// Starts every car's sound synthesis on workers while the player is in the garage, so the race
    /// that follows finds its cars' engines ready.
    /// </summary>
    public static void PrepareAll()
    {
        for (var i = 0; i < CarCatalogue.Count; i++)
            CarCatalogue.Prepare(i);
    }

    /// <summary>The car's showroom kind: its meshes and the option lists its loaders are filled from.</summary>
    public static CarKind Kind(int id) => ShowroomKinds[id].Value;

    /// <summary>The car as a showroom template: the catalogue's model and paint, built without its sounds.</summary>
    public static SceneObject CreateTemplate(int id) =>
        CarBuilder.Build(ShowroomKinds[id].Value, CarCatalogue.Get(id).DefaultPaint, "Player").MakeTemplate();
}
