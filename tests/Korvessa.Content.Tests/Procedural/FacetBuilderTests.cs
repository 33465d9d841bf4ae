/*
 * Checks the geometry builder by building small shapes and inspecting the resulting mesh or the
 * recorded colliders. Winding decides which way a face looks, so most tests recompute normals from
 * the corners and compare them with a direction known from the shape. The rest cover dropped
 * slivers, the placement stack, collider placement and the sway stored in vertex alpha. MeshChecks
 * supplies the general mesh assertions, which run before the facing checks where both are used.
 */
using System.Numerics;
using Korvessa.Content.Procedural;
using Korvessa.Engine.Rendering;

namespace Korvessa.Content.Tests.Procedural;

public class FacetBuilderTests
{
    /// <summary>
    /// The point given must lie inside each of the shapes in the mesh, since a face counts as
    /// outward when its centre lies on the side its normal points to, seen from that point.
    /// </summary>
    private static void AssertAllFacesPointAwayFrom(Mesh mesh, Vector3 inside)
    {
        var t = mesh.Triangles;
        for (var i = 0; i < t.Length; i += 3)
        {
            var n = MeshChecks.FaceNormal(mesh, t, i);
            // Exact equality works because the stored normal is expected to be the flat face
            // normal, not one blended with neighbouring faces.
            Assert.Equal(n, mesh.Normals[t[i]]);
            var centre = (mesh.Vertices[t[i]] + mesh.Vertices[t[i + 1]] + mesh.Vertices[t[i + 2]]) / 3f;
            Assert.True(Vector3.Dot(n, centre - inside) > 0f, $"face at {centre} points inward");
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Closed_shapes_face_outward_even_when_placed_mirrored(bool mirrored)
    {
        var b = new FacetBuilder();
        var centre = new Vector3(1f, 2f, 3f);
        if (mirrored)
            b.Push(Matrix4x4.CreateScale(-1f, 1f, 1f));
        // Both shapes surround the same centre: the box is centred on (1, 2, 3) and the cylinder
        // runs from y = 1 to y = 3 through it, so one inside point serves for both. Mirroring only
        // moves that point to x = -1, but it would turn the winding inside out if the builder did
        // not compensate.
        b.Box(new Vector3(1f, 2f, 3f), new Vector3(2f, 1f, 4f), Color.White);
        b.Cylinder(new Vector3(1f, 1f, 3f), new Vector3(0f, 2f, 0f), 0.5f, 0.3f, 7, Color.White);
        var mesh = b.ToMesh("shapes");

        // Twelve triangles for the box and four for each of the cylinder's seven sides (two on the
        // wall, one in each cap) make 40.
        Assert.Equal(12 + 7 * 4, mesh.TriangleCount);
        MeshChecks.AssertWellFormed(mesh);
        AssertAllFacesPointAwayFrom(mesh, mirrored ? centre with { X = -centre.X } : centre);
    }

    [Fact]
    public void A_loft_of_clockwise_rings_faces_outward_and_can_leave_faces_out()
    {
        var rings = new List<Vector3[]>();
        for (var z = 0; z < 3; z++)
            rings.Add(new[] { new Vector3(0, 1, z), new Vector3(1, 0, z), new Vector3(0, -1, z), new Vector3(-1, 0, z) });
        var b = new FacetBuilder(2);
        // Edge 3 joins the last point of a ring to the first, and sub-mesh -1 leaves it out. The
        // other edges go to the sub-mesh numbered after their segment.
        b.Loft(rings, true, (segment, edge) => edge == 3 ? (-1, Color.White) : (segment, Color.White));
        var mesh = b.ToMesh("tube");

        MeshChecks.AssertWellFormed(mesh);
        // Three rings give two segments, each with three kept edges of two triangles: 12 in all, 6
        // of them in sub-mesh 1.
        Assert.Equal(2 * 3 * 2, mesh.TriangleCount);
        Assert.Equal(6, mesh.GetTriangles(1).Length / 3);
        var t = mesh.Triangles;
        for (var i = 0; i < t.Length; i += 3)
        {
            var c = (mesh.Vertices[t[i]] + mesh.Vertices[t[i + 1]] + mesh.Vertices[t[i + 2]]) / 3f;
            // With Z set to zero, the centre becomes the direction away from the tube's axis.
            Assert.True(Vector3.Dot(MeshChecks.FaceNormal(mesh, t, i), c with { Z = 0 }) > 0f);
        }
    }

    [Fact]
    public void Slivers_are_dropped_and_pop_without_push_is_a_programming_error()
    {
        var b = new FacetBuilder();
        // The three points lie on one line, so the area is zero; the triangle is refused with
        // false and is not counted.
        Assert.False(b.Triangle(Vector3.Zero, Vector3.UnitX, Vector3.UnitX * 2f, Color.White));
        Assert.True(b.Triangle(Vector3.Zero, Vector3.UnitZ, Vector3.UnitX, Color.White));
        Assert.Equal(1, b.TriangleCount);
        Assert.Throws<InvalidOperationException>(() => b.Pop());
    }

    [Fact]
    public void Clockwise_seen_from_above_faces_up()
    {
        var b = new FacetBuilder();
        // The first two edges from the corner are (0, 0, 1) and (1, 0, 1), whose cross product is
        // (0, 1, 0), straight up.
        b.Quad(Vector3.Zero, Vector3.UnitZ, new Vector3(1, 0, 1), Vector3.UnitX, Color.White);
        var mesh = b.ToMesh("quad");
        Assert.All(mesh.Normals, n => Assert.Equal(Vector3.UnitY, n));
    }

    [Fact]
    public void Recorded_colliders_follow_the_placement_the_facets_get()
    {
        var b = new FacetBuilder();
        // System.Numerics applies these from left to right: scale, then turn, then move. The box
        // centre (1, 0.5, 0) becomes (2, 1, 0), then (0, 1, -2), then (10, 1, 3).
        var place = Matrix4x4.CreateScale(2f) * Matrix4x4.CreateRotationY(MathF.PI / 2f) * Matrix4x4.CreateTranslation(10f, 0f, 5f);
        b.Push(place);
        b.SolidBox(new Vector3(1f, 0.5f, 0f), new Vector3(1f, 1f, 3f));
        b.SolidCapsule(Vector3.Zero, new Vector3(0f, 0f, 4f), 0.25f);
        b.Pop();
        b.SolidCapsule(new Vector3(0f, 0f, 0f), new Vector3(0f, 0f, 0f), 0.5f);

        var box = b.Solids[0];
        Assert.Equal(SolidKind.Box, box.Kind);
        AssertNear(Vector3.Transform(new Vector3(1f, 0.5f, 0f), place), box.Center);
        AssertNear(new Vector3(2f, 2f, 6f), box.Size);
        // The placed Z axis is two long because of the scale, so it is halved before being
        // compared with the rotation's unit axis.
        AssertNear(Vector3.TransformNormal(Vector3.UnitZ, place) / 2f, Vector3.Transform(Vector3.UnitZ, box.Rotation));

        // A capsule lying along the placed local Z: centre midway, axis along it, length end to end plus both caps.
        var capsule = b.Solids[1];
        Assert.Equal(SolidKind.Capsule, capsule.Kind);
        AssertNear(Vector3.Transform(new Vector3(0f, 0f, 2f), place), capsule.Center);
        Assert.Equal(0.5f, capsule.Radius, 4);
        // The axis of 4 doubles to 8, and two caps of the doubled radius 0.5 add 1.
        Assert.Equal(8f + 1f, capsule.Size.Y, 4);
        AssertNear(Vector3.UnitX, Vector3.Transform(Vector3.UnitY, capsule.Rotation));

        // A degenerate axis still gives a valid upright ball.
        Assert.Equal(Quaternion.Identity, b.Solids[2].Rotation);
        b.Clear();
        Assert.Empty(b.Solids);
    }

    // The lit shader sways a vertex by (1 - alpha) x 10 m of height, so rigid parts must keep alpha 1.
    [Fact]
    public void Swaying_vertices_carry_their_height_above_the_foot_and_the_rest_stay_rigid()
    {
        var b = new FacetBuilder();
        b.Box(new Vector3(0f, 1f, 0f), Vector3.One, Color.White);
        var first = b.VertexCount;
        // Sets the foot at 2 m, so the corners below stand 0, 5 and 12 m above it. Their alphas
        // are 1, 0.5 and, as 1 - 1.2 would be negative, 0.
        b.SwayFrom(2f);
        b.Triangle(new Vector3(0f, 2f, 0f), new Vector3(0f, 7f, 1f), new Vector3(1f, 14f, 0f), Color.White);
        // NaN switches the sway off again, so the next box must come out rigid although it follows
        // swaying vertices.
        b.SwayFrom(float.NaN);
        b.Box(new Vector3(5f, 1f, 0f), Vector3.One, Color.White);
        var colors = b.ToMesh("Tree").Colors;
        Assert.All(colors.Take(first).Concat(colors.Skip(first + 3)), c => Assert.Equal(1f, c.A));
        Assert.Equal(new[] { 1f, 0.5f, 0f }, colors.Skip(first).Take(3).Select(c => MathF.Round(c.A, 4)));
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
