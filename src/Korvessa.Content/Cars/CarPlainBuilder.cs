using System.Numerics;
using Korvessa.Content.Procedural;
using Korvessa.Engine.Rendering;

namespace Korvessa.Content.Cars;

/// <summary>
/// The plainest model of a car's body, for cars a few dozen pixels long: the body's plain shell and a block
/// per lamp in one mesh in the body's slots; the wheels and options come with <see cref="CarFarParts"/>.
/// </summary>
public static class CarPlainBuilder
{
    /// <summary>A lamp's block: the glow of a lens a few pixels wide.</summary>
    private static readonly Vector3 LampSize = new(0.26f, 0.12f, 0.05f);

    public static Mesh Build(CarModel model)
    {
        ArgumentNullException.ThrowIfNull(model);
        var merged = new MeshBuilder();
        merged.AddMeshBySubMesh(model.PlainBody ?? model.FarBody ?? model.Body);
        var lamps = new FacetBuilder(model.Body.SubMeshCount);
        Lamps(lamps, model.HeadLamps, CarModel.LampSlot, Palette.HeadLamp, -1f);
        Lamps(lamps, model.BrakeLamps, CarModel.BrakeLampSlot, Palette.BrakeLamp, 1f);
        merged.AddMeshBySubMesh(lamps.ToMesh("Lamps"));
        var mesh = merged.ToMesh(model.Body.Name + "_Plain");
        mesh.RecalculateBounds();
        return mesh;
    }

    // Each block sits just inside the lamp's point, so it shows through the shell's end.
    private static void Lamps(FacetBuilder b, Vector3[] points, int slot, Color color, float inward)
    {
        b.Target = slot;
        foreach (var p in points)
            b.Box(p + new Vector3(0f, 0f, inward * LampSize.Z * 0.5f), LampSize, color);
    }
}
