/*
 * Provides the mesh assertions that the procedural tests share: one walks the triangles of each
 * sub-mesh and then the normals, the other recomputes a face normal from the corners so that it
 * can be compared with the stored one.
 */
using System.Numerics;
using Korvessa.Engine.Rendering;

namespace Korvessa.Content.Tests;

/// <summary>Checks every built mesh must pass: indices in range, no slivers, unit normals.</summary>
internal static class MeshChecks
{
    public static void AssertWellFormed(Mesh mesh)
    {
        var v = mesh.Vertices;
        Assert.Equal(v.Length, mesh.Normals.Length);
        Assert.Equal(v.Length, mesh.Colors.Length);
        for (var s = 0; s < mesh.SubMeshCount; s++)
        {
            var t = mesh.GetTriangles(s);
            Assert.True(t.Length % 3 == 0, $"{mesh.Name} sub-mesh {s} has a partial triangle");
            for (var i = 0; i < t.Length; i += 3)
            {
                foreach (var index in t.AsSpan(i, 3))
                    Assert.InRange(index, 0, v.Length - 1);
                // Half the length of the cross product is the triangle's area. The index check
                // above has to come first, as these lookups rely on it.
                var area = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]).Length() * 0.5f;
                Assert.True(area > 1e-8f, $"{mesh.Name} has a degenerate triangle at {v[t[i]]}");
            }
        }

        foreach (var n in mesh.Normals)
            Assert.InRange(n.Length(), 0.999f, 1.001f);
    }

    /// <summary>The face normal from the winding, (b − a) × (c − a), normalised.</summary>
    public static Vector3 FaceNormal(Mesh mesh, int[] t, int i)
    {
        // Here i is the position in t of the triangle's first corner, so callers step by three.
        var v = mesh.Vertices;
        return Vector3.Normalize(Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]));
    }
}
