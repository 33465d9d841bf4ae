/*
 * Merges meshes into one by appending their vertex data in list order and shifting each mesh's
 * triangle indices to match.
 */
using Korvessa.Engine;
using Korvessa.Engine.Rendering;

namespace Korvessa.Content.Tracks;

/// <summary>Helpers for the track's drawn meshes.</summary>
public static class TrackMeshes
{
    /// <summary>One mesh holding every triangle of the given single-material meshes, as they stand.</summary>
    public static Mesh Join(string name, IReadOnlyList<Mesh> meshes)
    {
        var vertices = new List<System.Numerics.Vector3>();
        var normals = new List<System.Numerics.Vector3>();
        var colors = new List<Color>();
        var uvs = new List<System.Numerics.Vector2>();
        var triangles = new List<int>();
        foreach (var m in meshes)
        {
            // Read before this mesh's vertices are added: after meshes of 4 and 6 vertices it is
            // 10, so the third's index 2 becomes 12.
            var first = vertices.Count;
            var v = m.Vertices;
            vertices.AddRange(v);
            // An array whose length differs from the vertex count is replaced whole by filler,
            // zeros or white, keeping the four lists equally long so one index fits them all.
            normals.AddRange(m.Normals.Length == v.Length ? m.Normals : new System.Numerics.Vector3[v.Length]);
            colors.AddRange(m.Colors.Length == v.Length ? m.Colors : Enumerable.Repeat(Color.White, v.Length));
            uvs.AddRange(m.UV.Length == v.Length ? m.UV : new System.Numerics.Vector2[v.Length]);
            // Only submesh 0 is read; triangles in further submeshes would be left out.
            foreach (var t in m.GetTriangles(0))
                triangles.Add(first + t);
        }

        var mesh = new Mesh(name)
        {
            Vertices = vertices.ToArray(),
            Normals = normals.ToArray(),
            Colors = colors.ToArray(),
            UV = uvs.ToArray(),
        };
        mesh.SetTriangles(triangles.ToArray(), 0);
        mesh.RecalculateBounds();
        return mesh;
    }
}
