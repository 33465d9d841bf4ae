using System.Numerics;
using Korvessa.Engine.Rendering;

namespace Korvessa.Content.Cars;

/// <summary>
/// The plainest model of a car's body, for cars a few dozen pixels long: the body's plain shell with the
/// faces of the detailed body's ends laid on it (lamps, lenses, plates, grille, bumper lips: what a car ahead or
/// behind shows), in one mesh in the body's slots; the wheels and options come with <see cref="CarFarParts"/>.
/// </summary>
public static class CarPlainBuilder
{
    /// <summary>How deep into the car from either end the end faces are taken (metres).</summary>
    public const float EndDepth = 0.35f;

    public static Mesh Build(CarModel model)
    {
        ArgumentNullException.ThrowIfNull(model);
        var merged = new MeshBuilder();
        merged.AddMeshBySubMesh(model.PlainBody ?? model.FarBody ?? model.Body);
        var detailed = model.FarBody ?? model.Body;
        merged.AddMeshBySubMesh(EndFaces(detailed));
        var mesh = merged.ToMesh(model.Body.Name + "_Plain");
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>
    /// The faces of mesh that look straight back from its tail or straight ahead from its nose, but for the
    /// paint (the shell's own ends are the plain shell's): what stands proud of the ends.
    /// </summary>
    private static Mesh EndFaces(Mesh mesh)
    {
        var v = mesh.Vertices;
        var n = mesh.Normals;
        var c = mesh.Colors;
        var bounds = mesh.Bounds;
        var used = new Dictionary<int, int>();
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var colors = new List<Color>();
        var slots = new int[mesh.SubMeshCount][];
        var kept = new List<int>();
        for (var s = 0; s < mesh.SubMeshCount; s++)
        {
            kept.Clear();
            if (s != CarModel.PaintSlot && s != CarModel.GlassSlot)
            {
                var t = mesh.GetTriangles(s);
                for (var i = 0; i + 2 < t.Length; i += 3)
                {
                    var facing = n[t[i]] + n[t[i + 1]] + n[t[i + 2]];
                    var z = (v[t[i]].Z + v[t[i + 1]].Z + v[t[i + 2]].Z) / 3f;
                    var rear = facing.Z < -0.7f * facing.Length() && z < bounds.Min.Z + EndDepth;
                    var front = facing.Z > 0.7f * facing.Length() && z > bounds.Max.Z - EndDepth;
                    if (!rear && !front)
                        continue;
                    for (var k = 0; k < 3; k++)
                    {
                        if (!used.TryGetValue(t[i + k], out var at))
                        {
                            used[t[i + k]] = at = positions.Count;
                            positions.Add(v[t[i + k]]);
                            normals.Add(n[t[i + k]]);
                            colors.Add(t[i + k] < c.Length ? c[t[i + k]] : Color.White);
                        }

                        kept.Add(at);
                    }
                }
            }

            slots[s] = kept.ToArray();
        }

        var ends = new Mesh("Ends") { Vertices = positions.ToArray(), Normals = normals.ToArray(), Colors = colors.ToArray(), SubMeshCount = slots.Length };
        for (var s = 0; s < slots.Length; s++)
            ends.SetTriangles(slots[s], s);
        return ends;
    }
}
