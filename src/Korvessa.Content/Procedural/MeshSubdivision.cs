using System.Numerics;
using Korvessa.Engine.Rendering;

namespace Korvessa.Content.Procedural;

/// <summary>
/// Adds vertices where a mesh will be deformed: the longest edges of one sub-mesh are halved, one at
/// a time, within a triangle allowance. Every triangle on a halved edge is split, so the surface stays
/// closed when its vertices move (vertices at the same place always move alike).
/// </summary>
public static class MeshSubdivision
{
    private struct Corner
    {
        public Vector3 Position, Normal;
        public Color Color;
        public Vector2 UV;

        public static Corner Mid(in Corner a, in Corner b) => new()
        {
            Position = (a.Position + b.Position) * 0.5f,
            Normal = Vector3.Normalize(a.Normal + b.Normal),
            Color = Color.Lerp(a.Color, b.Color, 0.5f),
            UV = (a.UV + b.UV) * 0.5f,
        };
    }

    /// <summary>
    /// Halves the longest edges of sub-mesh subMesh that are longer than minEdge and belong to a face
    /// the filter accepts (given the face's unit normal and centre, and the edge's midpoint), until
    /// about extraTriangles triangles have been added. Returns the number added.
    /// </summary>
    public static int SplitLongEdges(Mesh mesh, int subMesh, int extraTriangles, float minEdge, Func<Vector3, Vector3, Vector3, bool>? accept = null)
    {
        if (extraTriangles <= 0)
            return 0;
        var verts = mesh.Vertices;
        var normals = mesh.Normals;
        var colors = mesh.Colors;
        var uvs = mesh.UV;
        Corner At(int i) => new()
        {
            Position = verts[i],
            Normal = i < normals.Length ? normals[i] : Vector3.UnitY,
            Color = i < colors.Length ? colors[i] : Color.White,
            UV = i < uvs.Length ? uvs[i] : Vector2.Zero,
        };

        var source = mesh.GetTriangles(subMesh);
        var tris = new List<(Corner A, Corner B, Corner C)>(source.Length / 3 + extraTriangles);
        for (var t = 0; t + 2 < source.Length; t += 3)
            tris.Add((At(source[t]), At(source[t + 1]), At(source[t + 2])));

        var added = 0;
        var banned = new HashSet<(Vector3, Vector3)>();
        while (added < extraTriangles)
        {
            if (!LongestEdge(tris, minEdge, accept, banned, out var p, out var q))
                break;
            if (MakesSliver(tris, p, q))
            {
                // Halving would leave a sliver on the other side of the edge; leave that edge whole.
                banned.Add((p, q));
                banned.Add((q, p));
                continue;
            }

            var count = tris.Count;
            for (var t = 0; t < count; t++)
            {
                var (a, b, c) = tris[t];
                // Rotate so the edge to halve runs from the first corner to the second.
                if (SameEdge(b.Position, c.Position, p, q))
                    (a, b, c) = (b, c, a);
                else if (SameEdge(c.Position, a.Position, p, q))
                    (a, b, c) = (c, a, b);
                else if (!SameEdge(a.Position, b.Position, p, q))
                    continue;
                var m = Corner.Mid(a, b);
                tris[t] = (a, m, c);
                tris.Add((m, b, c));
                added++;
            }
        }

        if (added == 0)
            return 0;
        Rebuild(mesh, subMesh, tris);
        return added;
    }

    private static bool MakesSliver(List<(Corner A, Corner B, Corner C)> tris, Vector3 p, Vector3 q)
    {
        foreach (var (a, b, c) in tris)
        {
            if (!SameEdge(a.Position, b.Position, p, q) && !SameEdge(b.Position, c.Position, p, q) && !SameEdge(c.Position, a.Position, p, q))
                continue;
            if (Vector3.Cross(b.Position - a.Position, c.Position - a.Position).Length() < 1e-5f)
                return true;
        }

        return false;
    }

    private static bool LongestEdge(List<(Corner A, Corner B, Corner C)> tris, float minEdge, Func<Vector3, Vector3, Vector3, bool>? accept,
        HashSet<(Vector3, Vector3)> banned, out Vector3 p, out Vector3 q)
    {
        var best = minEdge * minEdge;
        Vector3 bestP = default, bestQ = default;
        var found = false;
        foreach (var (a, b, c) in tris)
        {
            var n = Vector3.Cross(b.Position - a.Position, c.Position - a.Position);
            var length = n.Length();
            if (length < 1e-9f)
                continue;
            n /= length;
            var centre = (a.Position + b.Position + c.Position) / 3f;
            Consider(a.Position, b.Position, n, centre);
            Consider(b.Position, c.Position, n, centre);
            Consider(c.Position, a.Position, n, centre);
        }

        p = bestP;
        q = bestQ;
        return found;

        void Consider(Vector3 u, Vector3 v, Vector3 normal, Vector3 centre)
        {
            var d = Vector3.DistanceSquared(u, v);
            if (d <= best || banned.Contains((u, v)) || (accept != null && !accept(normal, centre, (u + v) * 0.5f)))
                return;
            best = d;
            bestP = u;
            bestQ = v;
            found = true;
        }
    }

    private static bool SameEdge(Vector3 u, Vector3 v, Vector3 p, Vector3 q) => (u == p && v == q) || (u == q && v == p);

    // Every sub-mesh is written afresh, three vertices a triangle, so no vertex is left unused.
    private static void Rebuild(Mesh mesh, int subMesh, List<(Corner A, Corner B, Corner C)> split)
    {
        var verts = mesh.Vertices;
        var normals = mesh.Normals;
        var colors = mesh.Colors;
        var uvs = mesh.UV;
        var total = 3 * split.Count;
        for (var s = 0; s < mesh.SubMeshCount; s++)
        {
            if (s != subMesh)
                total += mesh.GetTriangles(s).Length;
        }

        var outVerts = new Vector3[total];
        var outNormals = new Vector3[total];
        var outColors = new Color[total];
        var outUVs = new Vector2[total];
        var subMeshes = new int[mesh.SubMeshCount][];
        var at = 0;
        for (var s = 0; s < subMeshes.Length; s++)
        {
            if (s == subMesh)
            {
                var indices = new int[3 * split.Count];
                for (var t = 0; t < split.Count; t++)
                {
                    var (a, b, c) = split[t];
                    indices[3 * t] = Put(a);
                    indices[3 * t + 1] = Put(b);
                    indices[3 * t + 2] = Put(c);
                }

                subMeshes[s] = indices;
                continue;
            }

            var source = mesh.GetTriangles(s);
            var copy = new int[source.Length];
            for (var k = 0; k < source.Length; k++)
            {
                var i = source[k];
                copy[k] = Put(new Corner
                {
                    Position = verts[i],
                    Normal = i < normals.Length ? normals[i] : Vector3.UnitY,
                    Color = i < colors.Length ? colors[i] : Color.White,
                    UV = i < uvs.Length ? uvs[i] : Vector2.Zero,
                });
            }

            subMeshes[s] = copy;
        }

        mesh.Vertices = outVerts;
        mesh.Normals = outNormals;
        mesh.Colors = outColors;
        mesh.UV = outUVs;
        for (var s = 0; s < subMeshes.Length; s++)
            mesh.SetTriangles(subMeshes[s], s);

        int Put(in Corner c)
        {
            outVerts[at] = c.Position;
            outNormals[at] = c.Normal;
            outColors[at] = c.Color;
            outUVs[at] = c.UV;
            return at++;
        }
    }
}
