using Korvessa.Content.Cars;
using Korvessa.Engine;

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

    public static int Count => CarCatalogue.Count;

    public static string Name(int id) => CarCatalogue.Get(id).DisplayName;

    public static string Tagline(int id) => id < Taglines.Length ? Taglines[id] : "";

    public static int Price(int id) => CarCatalogue.Get(id).Price;

    /// <summary>Starts every car's sound synthesis at once, so they run side by side while the models build.</summary>
    public static void PrepareAll()
    {
        for (var i = 0; i < CarCatalogue.Count; i++)
            CarCatalogue.Prepare(i);
    }

    public static SceneObject CreateTemplate(int id) => CarCatalogue.CreateTemplate(id, CarCatalogue.Get(id).DefaultPaint, "Player");
}
