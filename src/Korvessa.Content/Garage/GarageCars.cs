using Korvessa.Content.Cars;
using Korvessa.Content.Procedural;
using Korvessa.Engine;

namespace Korvessa.Content.Garage;

/// <summary>The cars of the garage in order, cheapest first: template, name, kind and price in scores.</summary>
public static class GarageCars
{
    public sealed record Entry(string DisplayName, string Kind, int Price, Func<SceneObject> CreateTemplate);

    public static readonly Entry[] All =
    {
        new("Hot Hatch", "Nimble front-driver", 0, () => HotHatchTemplate.Create(Palette.CarPaints[0], "Player")),
    };
}
