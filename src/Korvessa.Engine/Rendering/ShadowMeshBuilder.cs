using System.Numerics;

namespace Korvessa.Engine.Rendering;

/// <summary>
/// Low-detail copies of meshes for the sun's shadow map: vertices that fall into the same grid cell are
/// merged at their mean, and triangles that collapse are dropped. A cell of about one shadow-map texel
/// keeps the silhouette the map can show while cutting most of the triangles of detailed models.
/// </summary>
public static class ShadowMeshBuilder
{
    /// <summary>Meshes with fewer triangles are drawn into the shadow map as they are.</summary>
    public const int MinTriangles = 64;

    /// <summary>A copy of mesh with its vertices clustered to cells of cellSize (mesh units); sub-meshes keep their order.</summary>
    public static Mesh Build(Mesh mesh, float cellSize)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        if (!(cellSize > 0f))
            throw new ArgumentOutOfRangeException(nameof(cellSize), cellSize, "The cell size is above 0.");
        var vertices = mesh.Vertices;
        var cells = new Dictionary<(int, int, int), int>(vertices.Length / 2 + 1);
        var remap = new int[vertices.Length];
        var sums = new List<Vector3>();
        var counts = new List<int>();
        var inverse = 1f / cellSize;
        for (var i = 0; i < vertices.Length; i++)
        {
            var v = vertices[i];
            var key = ((int)MathF.Floor(v.X * inverse), (int)MathF.Floor(v.Y * inverse), (int)MathF.Floor(v.Z * inverse));
            if (!cells.TryGetValue(key, out var index))
            {
                index = sums.Count;
                cells[key] = index;
                sums.Add(Vector3.Zero);
                counts.Add(0);
            }

            remap[i] = index;
            sums[index] += v;
            counts[index]++;
        }

        var merged = new Vector3[sums.Count];
        for (var i = 0; i < merged.Length; i++)
            merged[i] = sums[i] / counts[i];

        var proxy = new Mesh(mesh.Name + " (shadow)") { Vertices = merged, SubMeshCount = mesh.SubMeshCount };
        var seen = new HashSet<(int, int, int)>();
        var kept = new List<int>();
        for (var s = 0; s < mesh.SubMeshCount; s++)
        {
            kept.Clear();
            seen.Clear();
            var triangles = mesh.GetTriangles(s);
            for (var t = 0; t + 2 < triangles.Length; t += 3)
            {
                int a = remap[triangles[t]], b = remap[triangles[t + 1]], c = remap[triangles[t + 2]];
                if (a == b || b == c || a == c)
                    continue;

                // The same triangle twice (same winding) adds nothing to a depth map.
                var key = a < b && a < c ? (a, b, c) : b < c ? (b, c, a) : (c, a, b);
                if (!seen.Add(key))
                    continue;
                kept.Add(a);
                kept.Add(b);
                kept.Add(c);
            }

            proxy.SetTriangles(kept.ToArray(), s);
        }

        proxy.Bounds = mesh.Bounds;
        return proxy;
    }
}
