using Korvessa.Content.Procedural;
using Korvessa.Engine;
using Korvessa.Engine.Rendering;

namespace Korvessa.Content.Cars;

/// <summary>
/// Puts the customization loaders on a player's car: paint and ride height on the body, neon on its
/// light, rims, roof, spoiler and the item group on the root, all under the car's customization
/// number, so the garage's car and the race's car wear the same stored choices.
/// </summary>
public static class CarLoaders
{
    /// <summary>The number the truck colour picker stores under ("TruckColor" + this); nothing ever changes it.</summary>
    public const string TruckColorSuffix = "0";

    public static void Fit(CarKind kind, CarParts parts)
    {
        var definition = kind.Definition;
        var model = kind.Model;
        var c = parts.Custom;
        var carID = definition.CustomizationNumber;

        if (definition.TruckColors)
        {
            var loader = parts.Body.AddComponent<ColorLoader>();
            loader.Colors = PaintOptions(kind);
            loader.mat = parts.PaintMaterial;
            loader.CarID = TruckColorSuffix;
        }
        else
        {
            var paint = parts.Body.AddComponent<Car_Color>();
            paint.carID = carID;
            paint.materialIndex = CarCustomParts.PaintMaterialIndex;
            paint.colors = Array.ConvertAll(PaintOptions(kind), Color32.From);
        }

        var neon = c.Neon.SceneObject.AddComponent<Neon_Loader>();
        neon.carID = carID;
        neon.neons = (Color[])model.Neons.Clone();

        var rings = parts.Root.AddComponent<Ring_Loader>();
        rings.carID = carID;
        rings.rings_1 = c.Rims[0];
        rings.rings_2 = c.Rims[1];
        rings.rings_3 = c.Rims[2];
        rings.rings_4 = c.Rims[3];

        var roof = parts.Root.AddComponent<Roof_Loader>();
        roof.carID = carID;
        roof.roofs = c.Roofs;

        var spoiler = parts.Root.AddComponent<Spoiler_Loader>();
        spoiler.carID = carID;
        spoiler.spoilers = c.Spoilers;

        var item = parts.Root.AddComponent<Custume_Item_Loader>();
        item.carID = carID;
        item.itemName = model.ItemName;
        item.items = c.Items;

        parts.Body.AddComponent<Suspension_Loader>().carID = carID;
    }

    /// <summary>The paint the player's car of this kind wears from the stored choice, as its loader will paint it.</summary>
    public static Color StoredPaint(CarKind kind)
    {
        var options = PaintOptions(kind);
        var store = Engine.Storage.ProfileStore.Current;
        var id = kind.Definition.TruckColors
            ? store.GetInt("TruckColor" + TruckColorSuffix)
            : store.GetInt("CarColor" + kind.Definition.CustomizationNumber);
        return (uint)id < (uint)options.Length ? options[id] : options[0];
    }

    /// <summary>
    /// The car's paint options in picker order: its own factory paint first, since a car never painted
    /// shows option 0, then the rest of its palette.
    /// </summary>
    public static Color[] PaintOptions(CarKind kind)
    {
        var palette = kind.Model.Paints;
        var stock = kind.Definition.DefaultPaint;
        var options = new List<Color>(palette.Length + 1) { stock };
        foreach (var p in palette)
        {
            if (p != stock)
                options.Add(p);
        }

        return options.ToArray();
    }
}
