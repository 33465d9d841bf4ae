/*
 * Checks the coarser copy that ShadowMeshBuilder.Build makes of a mesh for a given cell size. A
 * dense sphere in two submeshes shows that the copy loses triangles but keeps its submeshes, its
 * rough shape and no collapsed triangles; a quad shows that the triangles keep facing the same
 * way. Both compare mesh data only and draw nothing.
 */
using System.Numerics;
using Korvessa.Engine.Rendering;

namespace Korvessa.Engine.Tests.Rendering;

/// <summary>The low-detail copies that detailed meshes cast into the shadow map with.</summary>
public sealed class ShadowMeshBuilderTests
{
    [Theory]
    [InlineData(0.1f, 0.6f)]
    [InlineData(0.2f, 0.15f)]
    public void ADetailedMeshKeepsItsShapeWithFarFewerTriangles(float cell, float maxShare)
    {
        var sphere = Primitives.Sphere(0.5f, 48, 32);
        sphere.SubMeshCount = 2;
        var all = sphere.GetTriangles(0);
        // Dividing by 6 before multiplying by 3 keeps the cut on a whole triangle: 33 indices give
        // 15 and leave 18 for the second submesh.
        var half = all.Length / 6 * 3;
        sphere.SetTriangles(all[..half], 0);
        sphere.SetTriangles(all[half..], 1);
        var proxy = ShadowMeshBuilder.Build(sphere, cell);

        Assert.Equal(2, proxy.SubMeshCount);
        Assert.True(proxy.TriangleCount < sphere.TriangleCount * maxShare, $"{proxy.TriangleCount} of {sphere.TriangleCount} triangles kept");
        Assert.True(proxy.GetTriangles(0).Length > 0 && proxy.GetTriangles(1).Length > 0);

        // Every vertex stays within a cell of where the surface was, and no triangle collapsed to a line.
        foreach (var v in proxy.Vertices)
            Assert.InRange(v.Length(), 0.5f - cell * 1.8f, 0.5f + 1e-3f);
        var p = proxy.Vertices;
        for (var s = 0; s < proxy.SubMeshCount; s++)
        {
            var t = proxy.GetTriangles(s);
            for (var i = 0; i < t.Length; i += 3)
            {
                Assert.True(t[i] != t[i + 1] && t[i + 1] != t[i + 2] && t[i] != t[i + 2]);
                Assert.True(Vector3.Cross(p[t[i + 1]] - p[t[i]], p[t[i + 2]] - p[t[i]]).Length() > 0f);
            }
        }

        // The silhouette towards the sun is the same: the outermost points still reach the old bounds.
        var max = proxy.Vertices.Aggregate(Vector3.Zero, Vector3.Max);
        // The bound is 0.32 for a cell of 0.1 and 0.14 for 0.2.
        Assert.True(max.X > 0.5f - cell * 1.8f && max.Y > 0.5f - cell * 1.8f);
    }

    [Fact]
    public void TrianglesFacingTheSunKeepTheirWindingSoBackFacesStayCulled()
    {
        var quad = Primitives.Quad(2f, 2f);
        // The cell is tiny beside the quad's side of 2, so no corners merge and the triangles can
        // be compared one by one.
        var proxy = ShadowMeshBuilder.Build(quad, 0.01f);
        Assert.Equal(quad.TriangleCount, proxy.TriangleCount);
        var a = quad.Vertices;
        var b = proxy.Vertices;
        var ta = quad.GetTriangles(0);
        var tb = proxy.GetTriangles(0);
        for (var i = 0; i < ta.Length; i += 3)
        {
            var na = Vector3.Cross(a[ta[i + 1]] - a[ta[i]], a[ta[i + 2]] - a[ta[i]]);
            var nb = Vector3.Cross(b[tb[i + 1]] - b[tb[i]], b[tb[i + 2]] - b[tb[i]]);
            // Reversed winding would make the dot product negative, and a collapsed triangle would
            // make it zero.
            Assert.True(Vector3.Dot(na, nb) > 0f);
        }
    }
}
