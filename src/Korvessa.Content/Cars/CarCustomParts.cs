using System.Numerics;
using Korvessa.Engine;
using Korvessa.Engine.Rendering;

namespace Korvessa.Content.Cars;

/// <summary>
/// The objects of one car's customizable options, each group in option order: the rims of every
/// wheel, the roofs, spoilers and items, the neon projector, the body that ride height lifts and the
/// renderer whose first material is the paint. <see cref="Of"/> finds them on any live car or copy,
/// and the Show and Set operations switch an option on that car alone (paint and neon are the car's
/// own materials). An option index outside a group shows the factory option.
/// </summary>
public sealed class CarCustomParts
{
    public const string RimPrefix = "Rim_", RoofPrefix = "Roof_", SpoilerPrefix = "Spoiler_", ItemPrefix = "Item_", NeonName = "Neon";

    /// <summary>Rim options of each wheel in the controller's order: Rims[wheel][option].</summary>
    public required SceneObject[][] Rims { get; init; }

    public required SceneObject[] Roofs { get; init; }

    public required SceneObject[] Spoilers { get; init; }

    public required SceneObject[] Items { get; init; }

    /// <summary>The light under the car: disabled while the neon is off (a clear colour), so an unlit neon costs nothing; whatever colours its material switches it on too.</summary>
    public required Projector Neon { get; init; }

    /// <summary>The body: its local position is the ride height, its renderer wears the paint.</summary>
    public required SceneObject Body { get; init; }

    public required MeshRenderer Paint { get; init; }

    /// <summary>Sub-mesh (and material index) of the body's renderer that is paint.</summary>
    public static int PaintMaterialIndex => CarModel.PaintSlot;

    /// <summary>The option objects of a car built by <see cref="CarBuilder"/>, found by name; null for anything else.</summary>
    public static CarCustomParts? Of(SceneObject car)
    {
        var body = car.Transform.Find("Body")?.SceneObject;
        var neon = car.Transform.Find(NeonName)?.SceneObject.GetComponent<Projector>();
        var paint = body?.GetComponent<MeshRenderer>();
        if (body == null || neon == null || paint == null)
            return null;
        var rims = new SceneObject[CarBuilder.WheelNames.Length][];
        for (var w = 0; w < rims.Length; w++)
        {
            var wheel = car.Transform.Find(CarBuilder.WheelNames[w]);
            if (wheel == null)
                return null;
            rims[w] = Children(wheel.SceneObject, RimPrefix);
        }

        return new CarCustomParts
        {
            Rims = rims,
            Roofs = Children(body, RoofPrefix),
            Spoilers = Children(body, SpoilerPrefix),
            Items = Children(body, ItemPrefix),
            Neon = neon,
            Body = body,
            Paint = paint,
        };
    }

    public void ShowRim(int option)
    {
        foreach (var wheel in Rims)
            Show(wheel, option);
    }

    public void ShowRoof(int option) => Show(Roofs, option);

    public void ShowSpoiler(int option) => Show(Spoilers, option);

    public void ShowItem(int option) => Show(Items, option);

    /// <summary>Repaints the body and every part that wears its paint.</summary>
    public void SetPaint(Color color)
    {
        if (Paint.SharedMaterials[PaintMaterialIndex] is { } material)
            material.Color = color;
    }

    /// <summary>Colours the light under the car; a clear colour turns it off, so it costs nothing.</summary>
    public void SetNeon(Color color)
    {
        if (Neon.Material != null)
            Neon.Material.Color = color;
        Neon.Enabled = color.A > 0f && (color.R > 0f || color.G > 0f || color.B > 0f);
    }

    /// <summary>Lifts (or drops) the body by offset metres over where it was built; never cumulative.</summary>
    public void SetRideHeight(float offset) => Body.Transform.LocalPosition = new Vector3(0f, offset, 0f);

    private static void Show(SceneObject[] options, int option)
    {
        if ((uint)option >= (uint)options.Length)
            option = 0;
        for (var v = 0; v < options.Length; v++)
            options[v].SetActive(v == option);
    }

    private static SceneObject[] Children(SceneObject parent, string prefix)
    {
        var list = new List<SceneObject>();
        for (var v = 0; ; v++)
        {
            var child = parent.Transform.Find(prefix + v);
            if (child == null)
                return list.ToArray();
            list.Add(child.SceneObject);
        }
    }
}
