using System.Numerics;
using Korvessa.Engine.Rendering;

namespace Korvessa.Engine.Tests.Rendering;

/// <summary>The low-detail copies that detailed meshes are drawn with from afar.</summary>
public sealed class LodMeshBuilderTests
{
    [Theory]
    [InlineData(0.05f, 0.8f)]
    [InlineData(0.12f, 0.25f)]
    public void ADetailedMeshKeepsItsShapeShadingAndPaintWithFewerTriangles(float cell, float maxShare)
    {
        // Two spheres side by side in one mesh, red and blue, flat-shaded rings on the red one.
        var b = new MeshBuilder();
        b.AddSphere(new Vector3(-0.6f, 0f, 0f), 0.5f, 48, 32, Color.Red);
        b.AddSphere(new Vector3(0.6f, 0f, 0f), 0.5f, 48, 32, Color.Blue);
        var mesh = b.ToMesh("Pair");
        var far = LodMeshBuilder.Build(mesh, cell);

        Assert.True(far.TriangleCount < mesh.TriangleCount * maxShare, $"{far.TriangleCount} of {mesh.TriangleCount} triangles kept");
        Assert.Equal(far.VertexCount, far.Normals.Length);
        Assert.Equal(far.VertexCount, far.Colors.Length);
        for (var i = 0; i < far.VertexCount; i++)
        {
            var p = far.Vertices[i];
            var centre = new Vector3(p.X < 0f ? -0.6f : 0.6f, 0f, 0f);
            // On the surface within a cell, facing out, and painted exactly as the sphere it belongs to.
            Assert.InRange((p - centre).Length(), 0.5f - cell * 1.8f, 0.5f + 1e-3f);
            Assert.True(Vector3.Dot(far.Normals[i], Vector3.Normalize(p - centre)) > 0.8f, $"normal {far.Normals[i]} at {p}");
            Assert.Equal(p.X < 0f ? Color.Red : Color.Blue, far.Colors[i]);
        }
    }

    [Fact]
    public void HardEdgesStayHardWhereFacesMeetInOneCell()
    {
        // A box smaller than a cell per corner region: each corner's three faces meet in one cell.
        var box = Primitives.Box(new Vector3(1f, 0.6f, 2f));
        var far = LodMeshBuilder.Build(box, 0.25f);

        Assert.Equal(box.TriangleCount, far.TriangleCount);
        foreach (var n in far.Normals)
        {
            var a = Vector3.Abs(n);
            Assert.True(MathF.Max(a.X, MathF.Max(a.Y, a.Z)) > 0.999f, $"normal {n} was blended across an edge");
        }

        // Triangles keep their winding, so back faces stay culled.
        var p = far.Vertices;
        var t = far.GetTriangles(0);
        for (var i = 0; i < t.Length; i += 3)
        {
            var face = Vector3.Cross(p[t[i + 1]] - p[t[i]], p[t[i + 2]] - p[t[i]]);
            Assert.True(Vector3.Dot(face, far.Normals[t[i]]) > 0f);
        }
    }

    [Fact]
    public void TextureCoordinatesFollowTheSurfaceAcrossMergedCorners()
    {
        // A finely cut ground sheet mapped one texture unit per metre: merged corners keep that mapping.
        var plane = Primitives.Plane(8f, 8f, 64, 64, uvPerMetre: 1f);
        var far = LodMeshBuilder.Build(plane, 0.4f);

        Assert.True(far.TriangleCount < plane.TriangleCount / 4);
        Assert.Equal(far.VertexCount, far.UV.Length);
        // The sheet's own mapping, read off its corners: u and v are linear in x and z.
        var (u0, du, v0, dv) = Mapping(plane);
        for (var i = 0; i < far.VertexCount; i++)
        {
            var p = far.Vertices[i];
            Assert.Equal(u0 + du * p.X, far.UV[i].X, 0.02f);
            Assert.Equal(v0 + dv * p.Z, far.UV[i].Y, 0.02f);
        }
    }

    private static (float U0, float Du, float V0, float Dv) Mapping(Mesh plane)
    {
        int a = 0, b = 0;
        for (var i = 1; i < plane.VertexCount; i++)
        {
            if (plane.Vertices[i].X + plane.Vertices[i].Z < plane.Vertices[a].X + plane.Vertices[a].Z)
                a = i;
            if (plane.Vertices[i].X + plane.Vertices[i].Z > plane.Vertices[b].X + plane.Vertices[b].Z)
                b = i;
        }

        var pa = plane.Vertices[a];
        var pb = plane.Vertices[b];
        var du = (plane.UV[b].X - plane.UV[a].X) / (pb.X - pa.X);
        var dv = (plane.UV[b].Y - plane.UV[a].Y) / (pb.Z - pa.Z);
        return (plane.UV[a].X - du * pa.X, du, plane.UV[a].Y - dv * pa.Z, dv);
    }
}
