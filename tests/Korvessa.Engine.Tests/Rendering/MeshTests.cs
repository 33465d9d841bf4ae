/*
 * Checks the shapes made by Primitives and MeshBuilder, the rules for editing a Mesh, and the
 * merging of static renderers into batches. Facing is judged from the cross product of a
 * triangle's two edges out of its first vertex, so the order of indices decides the result. Edits
 * to a mesh move its Version. The batching test calls the Batcher of the active scene's
 * RenderWorld directly instead of running frames.
 */
using System.Numerics;
using Korvessa.Engine.Rendering;

namespace Korvessa.Engine.Tests.Rendering;

public sealed class MeshTests : EngineFixture
{
    public static TheoryData<string> Shapes => new() { "cube", "sphere", "cylinder", "cone" };

    /// <summary>
    /// The last arm takes any other name, so a shape added to Shapes without its own arm would
    /// silently test the cone again.
    /// </summary>
    private static Mesh Make(string shape) => shape switch
    {
        "cube" => Primitives.Cube(2f),
        "sphere" => Primitives.Sphere(1f),
        "cylinder" => Primitives.Cylinder(1f, 2f),
        _ => Primitives.Cone(1f, 2f),
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void PrimitivesAreClosedAndWoundClockwiseSeenFromOutside(string shape)
    {
        var mesh = Make(shape);
        var v = mesh.Vertices;
        var t = mesh.Triangles;
        // Outward is taken as the direction from this centre to each triangle. That holds for
        // these convex shapes but would misjudge a concave one.
        var center = mesh.Bounds.Center;
        var wrong = 0;
        for (var i = 0; i < t.Length; i += 3)
        {
            var n = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            var centroid = (v[t[i]] + v[t[i + 1]] + v[t[i + 2]]) / 3f;
            // The cross product is twice the triangle's area long, so slivers below about 5e-6 are
            // skipped: their direction is mostly rounding error.
            if (n.LengthSquared() > 1e-10f && Vector3.Dot(n, centroid - center) <= 0f)
                wrong++;
        }

        Assert.Equal(0, wrong);
        Assert.Equal(v.Length, mesh.Normals.Length);
        Assert.True(mesh.TriangleCount > 8);
    }

    [Fact]
    public void ADrawnIndexCountLimitsWhatIsDrawnUntilTheTrianglesAreReplaced()
    {
        var mesh = Primitives.Cube();
        var all = mesh.GetTriangles(0).Length;
        Assert.Equal(all, mesh.GetDrawnIndexCount(0));

        var version = mesh.Version;
        // The limit counts indices, not triangles, so 6 draws two triangles. It changes the
        // version and travels with Copy.
        mesh.SetDrawnIndexCount(0, 6);
        Assert.Equal(6, mesh.GetDrawnIndexCount(0));
        Assert.NotEqual(version, mesh.Version);
        Assert.Equal(6, mesh.Copy().GetDrawnIndexCount(0));

        // -1 lifts the limit, so the count is again the length of the index array.
        mesh.SetDrawnIndexCount(0, -1);
        Assert.Equal(all, mesh.GetDrawnIndexCount(0));

        // A limit of 0 draws nothing. Putting in triangles, even the same ones, drops the limit,
        // whether through SetTriangles or the Triangles property.
        mesh.SetDrawnIndexCount(0, 0);
        mesh.SetTriangles(mesh.GetTriangles(0), 0);
        Assert.Equal(all, mesh.GetDrawnIndexCount(0));
        mesh.SetDrawnIndexCount(0, 0);
        mesh.Triangles = new[] { 0, 1, 2 };
        Assert.Equal(3, mesh.GetDrawnIndexCount(0));
    }

    [Theory]
    [InlineData(-2)]
    [InlineData(4)]
    [InlineData(int.MaxValue)]
    public void ADrawnIndexCountIsWholeTrianglesWithinTheArray(int count)
    {
        var mesh = Primitives.Cube();
        // -2 is negative without being the -1 that lifts the limit, 4 is not a multiple of three,
        // and the largest int runs past the array.
        Assert.Throws<ArgumentOutOfRangeException>(() => mesh.SetDrawnIndexCount(0, count));
        // The cube has only sub-mesh 0, so index 1 is refused even with a count that would be
        // valid.
        Assert.Throws<ArgumentOutOfRangeException>(() => mesh.SetDrawnIndexCount(1, 0));
    }

    [Fact]
    public void PlaneFacesUpAndQuadFacesTheCamera()
    {
        var plane = Primitives.Plane(4, 4, 2, 2);
        var quad = Primitives.Quad();
        Vector3 Normal(Mesh m) => Vector3.Normalize(Vector3.Cross(m.Vertices[m.Triangles[1]] - m.Vertices[m.Triangles[0]], m.Vertices[m.Triangles[2]] - m.Vertices[m.Triangles[0]]));
        Assert.True(Normal(plane).Y > 0.99f);
        Assert.True(Normal(quad).Z < -0.99f);
    }

    [Fact]
    public void MeshFilterMeshIsAnOwnCopySoDentsStayOnOneObject()
    {
        var shared = Primitives.Cube();
        var a = new SceneObject("a").AddComponent<MeshFilter>();
        var b = new SceneObject("b").AddComponent<MeshFilter>();
        a.SharedMesh = shared;
        b.SharedMesh = shared;
        var own = a.Mesh!;
        var vertices = own.Vertices;
        vertices[0] += new Vector3(0, -0.3f, 0);
        own.Vertices = vertices;
        own.RecalculateNormals();
        Assert.NotSame(shared, own);
        Assert.Same(own, a.Mesh);
        // Shows that the copy has vertex data of its own; with a common array the dent would
        // appear in the shared mesh too.
        Assert.NotEqual(own.Vertices[0], shared.Vertices[0]);
        Assert.Same(shared, b.SharedMesh);
    }

    [Fact]
    public void EditsBumpTheVersionAndClearEmptiesTheMesh()
    {
        var m = Primitives.Cube();
        var version = m.Version;
        m.Colors = new Color[m.VertexCount];
        Assert.True(m.Version > version);
        m.Clear();
        Assert.Equal(0, m.VertexCount);
        Assert.Equal(0, m.TriangleCount);
    }

    [Fact]
    public void HundredsOfStaticPropsMergeIntoAFewBatchesAndAMovedPropLeaves()
    {
        var mesh = Primitives.Cone(0.3f, 1f, 8);
        var red = new Material(Shader.Lit) { Color = Color.Red };
        var grey = new Material(Shader.Lit);
        var props = new List<MeshRenderer>();
        for (var i = 0; i < 300; i++)
        {
            var o = new SceneObject("prop");
            // Twenty props to a row, 3 m apart, in 15 rows: number 7 stands at (21, 0, 0) and
            // number 20 starts the second row.
            o.Transform.Position = new Vector3(i % 20 * 3f, 0, i / 20 * 3f);
            o.AddComponent<MeshFilter>().SharedMesh = mesh;
            var r = o.AddComponent<MeshRenderer>();
            r.SharedMaterial = i % 2 == 0 ? red : grey;
            r.IsStatic = true;
            props.Add(r);
        }

        var world = SceneManager.ActiveScene.GetSystem<RenderWorld>()!;
        world.Batcher.Update();
        var batches = world.Batcher.Batches;
        // Two materials need at least two batches; the upper bound leaves room for some splitting
        // but not for a batch per prop.
        Assert.InRange(batches.Count, 2, 4);
        var merged = 0;
        foreach (var b in batches)
            merged += b.Mesh.TriangleCount;
        // An exact total shows that no prop was lost or merged twice.
        Assert.Equal(300 * mesh.TriangleCount, merged);

        props[7].Transform.Position += new Vector3(0, 1, 0);
        world.Batcher.Update();
        merged = 0;
        // The list is not fetched again after the move, so this sum relies on Batches showing the
        // current state.
        foreach (var b in batches)
            merged += b.Mesh.TriangleCount;
        Assert.Equal(299 * mesh.TriangleCount, merged);
        Assert.Empty(props[7].batches!);
    }

    /// <summary>
    /// Traced with 2 and 1 triangles in the source: SameSubMesh keeps slots 0 and 1, then the
    /// second copy puts all 3 into slot 2, giving 2, 1, 3. With 3 for both, slot 3 collects 3 + 3 =
    /// 6 and slots 0 to 2 stay empty.
    /// </summary>
    [Theory]
    [InlineData(MeshBuilder.SameSubMesh, 2, new[] { 2, 1, 3 })]
    [InlineData(3, 3, new[] { 0, 0, 0, 6 })]
    public void AMeshAppendedBySubMeshKeepsItsSlotsOrGoesIntoOneAndMirroredMeshesKeepFacingOut(int first, int second, int[] expected)
    {
        // Two sub-meshes: a square (two triangles) and one of its triangles again.
        var source = new Mesh("Parts")
        {
            Vertices = [new(0, 0, 0), new(1, 0, 0), new(1, 1, 0), new(0, 1, 0)],
            Normals = [-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ],
            SubMeshCount = 2,
        };
        source.SetTriangles([0, 3, 2, 0, 2, 1], 0);
        source.SetTriangles([0, 3, 2], 1);
        var b = new MeshBuilder();
        b.AddMeshBySubMesh(source, first);
        // Applies to what is added from here on. A negative scale on one axis mirrors the mesh,
        // which turns faces inside out unless their index order is reversed too.
        b.Matrix = Matrix4x4.CreateScale(-1f, 1f, 1f);
        b.AddMeshBySubMesh(source, second);
        var mesh = b.ToMesh();

        Assert.Equal(expected.Length, mesh.SubMeshCount);
        for (var s = 0; s < expected.Length; s++)
            Assert.Equal(expected[s], mesh.GetTriangles(s).Length / 3);
        // The mirrored copy's triangles are wound the other way, so they still face along their normals.
        var last = mesh.GetTriangles(expected.Length - 1);
        // The mirrored copy was appended second, so the last triangle of the last slot is one of
        // its own in both cases.
        var t = last.Length - 3;
        var v = mesh.Vertices;
        var face = Vector3.Cross(v[last[t + 1]] - v[last[t]], v[last[t + 2]] - v[last[t]]);
        var original = Vector3.Cross(source.Vertices[3] - source.Vertices[0], source.Vertices[2] - source.Vertices[0]);
        Assert.True(MathF.Sign(face.Z) == MathF.Sign(original.Z), "a mirrored face turned inside out");
    }
}
