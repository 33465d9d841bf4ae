using System.Numerics;

namespace Korvessa.Engine.Rendering;

/// <summary>
/// Low-detail copies of meshes for things seen from afar: corners that fall into the same grid cell
/// meet at their mean, triangles that collapse are dropped. Unlike the shadow copy, each cell keeps a
/// vertex per facing, colour and texture patch, so hard edges, paint lines and texture seams stay where
/// they were; with a cell of about a pixel the copy looks the same as the mesh on screen.
/// </summary>
public static class LodMeshBuilder
{
    /// <summary>Meshes with fewer triangles are always drawn as they are.</summary>
    public const int MinTriangles = 48;

    /// <summary>A copy of mesh clustered to cells of cellSize (mesh units); sub-meshes keep their order.</summary>
    public static Mesh Build(Mesh mesh, float cellSize)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        if (!(cellSize > 0f))
            throw new ArgumentOutOfRangeException(nameof(cellSize), cellSize, "The cell size is above 0.");
        var positions = mesh.Vertices;
        var count = positions.Length;
        var normals = mesh.Normals.Length == count ? mesh.Normals : null;
        var colors = mesh.Colors.Length == count ? mesh.Colors : null;
        var uvs = mesh.UV.Length == count ? mesh.UV : null;
        var tangents = mesh.Tangents.Length == count ? mesh.Tangents : null;
        var inverse = 1f / cellSize;

        // Texture coordinates change smoothly across a surface and jump at a seam: a patch a few cells
        // wide (in the mesh's own texture scale) merges the one and keeps the other apart.
        var uvQuantum = uvs != null ? 4f * cellSize * TextureScale(mesh, positions, uvs) : 0f;
        var uvInverse = uvQuantum > 1e-6f ? 1f / uvQuantum : 0f;

        var cells = new Dictionary<(int, int, int), int>(count / 2 + 1);
        var cellSums = new List<Vector3>();
        var cellCounts = new List<int>();
        var cellOf = new int[count];
        for (var i = 0; i < count; i++)
        {
            var v = positions[i];
            var key = ((int)MathF.Floor(v.X * inverse), (int)MathF.Floor(v.Y * inverse), (int)MathF.Floor(v.Z * inverse));
            if (!cells.TryGetValue(key, out var cell))
            {
                cell = cellSums.Count;
                cells[key] = cell;
                cellSums.Add(Vector3.Zero);
                cellCounts.Add(0);
            }

            cellOf[i] = cell;
            cellSums[cell] += v;
            cellCounts[cell]++;
        }

        // One vertex per cell and kind of corner: facing (26 directions), colour and texture patch.
        var corners = new Dictionary<(int Cell, int Facing, int Color, long Uv), int>(count / 2 + 1);
        var remap = new int[count];
        var sums = new List<Corner>();
        for (var i = 0; i < count; i++)
        {
            var facing = normals != null ? Facing(normals[i]) : 0;
            var color = colors != null ? ColorKey(colors[i]) : 0;
            var uvKey = uvs != null && uvInverse > 0f ? ((long)(int)MathF.Floor(uvs[i].X * uvInverse) << 32) ^ (uint)(int)MathF.Floor(uvs[i].Y * uvInverse) : 0L;
            var key = (cellOf[i], facing, color, uvKey);
            if (!corners.TryGetValue(key, out var index))
            {
                index = sums.Count;
                corners[key] = index;
                sums.Add(new Corner { Cell = cellOf[i] });
            }

            remap[i] = index;
            var c = sums[index];
            c.Count++;
            if (normals != null)
                c.Normal += normals[i];
            if (colors != null)
                c.Color += colors[i].ToVector4();
            if (uvs != null)
                c.Uv += uvs[i];
            if (tangents != null)
            {
                c.Tangent += new Vector3(tangents[i].X, tangents[i].Y, tangents[i].Z);
                c.TangentSign = tangents[i].W;
            }

            sums[index] = c;
        }

        var n = sums.Count;
        var outPositions = new Vector3[n];
        var outNormals = normals != null ? new Vector3[n] : null;
        var outColors = colors != null ? new Color[n] : null;
        var outUvs = uvs != null ? new Vector2[n] : null;
        var outTangents = tangents != null ? new Vector4[n] : null;
        for (var i = 0; i < n; i++)
        {
            var c = sums[i];
            outPositions[i] = cellSums[c.Cell] / cellCounts[c.Cell];
            if (outNormals != null)
                outNormals[i] = c.Normal.LengthSquared() > 1e-12f ? Vector3.Normalize(c.Normal) : Vector3.UnitY;
            if (outColors != null)
            {
                var m = c.Color / c.Count;
                outColors[i] = new Color(m.X, m.Y, m.Z, m.W);
            }

            if (outUvs != null)
                outUvs[i] = c.Uv / c.Count;
            if (outTangents != null)
            {
                var t = c.Tangent.LengthSquared() > 1e-12f ? Vector3.Normalize(c.Tangent) : Vector3.UnitX;
                outTangents[i] = new Vector4(t, c.TangentSign);
            }
        }

        var proxy = new Mesh(mesh.Name + " (far)") { Vertices = outPositions, SubMeshCount = mesh.SubMeshCount };
        if (outNormals != null)
            proxy.Normals = outNormals;
        if (outColors != null)
            proxy.Colors = outColors;
        if (outUvs != null)
            proxy.UV = outUvs;
        if (outTangents != null)
            proxy.Tangents = outTangents;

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
                int ca = sums[a].Cell, cb = sums[b].Cell, cc = sums[c].Cell;
                if (ca == cb || cb == cc || ca == cc)
                    continue;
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

    private struct Corner
    {
        public int Cell;
        public int Count;
        public Vector3 Normal;
        public Vector4 Color;
        public Vector2 Uv;
        public Vector3 Tangent;
        public float TangentSign;
    }

    /// <summary>One of 26 directions (the faces, edges and corners of a cube) nearest the normal.</summary>
    private static int Facing(Vector3 n)
    {
        // A component counts when it is at least about 22.5 degrees' worth of the largest.
        var a = Vector3.Abs(n);
        var max = MathF.Max(a.X, MathF.Max(a.Y, a.Z));
        if (max <= 0f)
            return 0;
        var limit = max * 0.414f;
        var x = a.X >= limit ? MathF.Sign(n.X) + 1 : 1;
        var y = a.Y >= limit ? MathF.Sign(n.Y) + 1 : 1;
        var z = a.Z >= limit ? MathF.Sign(n.Z) + 1 : 1;
        return x * 9 + y * 3 + z + 1;
    }

    /// <summary>A colour to five bits a channel.</summary>
    private static int ColorKey(Color c)
    {
        static int Q(float v) => Math.Clamp((int)(v * 31f + 0.5f), 0, 31);
        return Q(c.R) | (Q(c.G) << 5) | (Q(c.B) << 10) | (Q(c.A) << 15);
    }

    /// <summary>The mesh's typical texture units per mesh unit along its edges (the median of a sample).</summary>
    private static float TextureScale(Mesh mesh, Vector3[] positions, Vector2[] uvs)
    {
        var samples = new List<float>(256);
        for (var s = 0; s < mesh.SubMeshCount && samples.Count < 256; s++)
        {
            var triangles = mesh.GetTriangles(s);
            var step = Math.Max(3, triangles.Length / 3 / 64 * 3);
            for (var t = 0; t + 1 < triangles.Length && samples.Count < 256; t += step)
            {
                int a = triangles[t], b = triangles[t + 1];
                var length = Vector3.Distance(positions[a], positions[b]);
                if (length > 1e-6f)
                    samples.Add(Vector2.Distance(uvs[a], uvs[b]) / length);
            }
        }

        if (samples.Count == 0)
            return 0f;
        samples.Sort();
        return samples[samples.Count / 2];
    }
}
