using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Korvessa.Engine.Rendering;

namespace Korvessa.Engine.Physics;

/// <summary>
/// A collider made from a mesh: its triangles as they are (roads, terrain, walls; static objects or
/// kinematic bodies only), or with <see cref="Convex"/> set, the convex hull of its vertices (any body).
/// Editing the mesh rebuilds the collider before the next step.
/// </summary>
public sealed class MeshCollider : Collider
{
    private Mesh? mesh;
    private bool convex;
    [NonCloned] internal int BuiltMeshVersion = -1;

    public Mesh? Mesh
    {
        get => mesh;
        set
        {
            mesh = value;
            GeometryChanged();
        }
    }

    /// <summary>Collide as the convex hull of the vertices (needed on a moving, non-kinematic body).</summary>
    public bool Convex
    {
        get => convex;
        set
        {
            if (convex == value)
                return;
            convex = value;
            GeometryChanged();
        }
    }

    // A trigger cannot be hollow: a triangle-mesh trigger overlaps as its hull.
    internal override bool IsTriangleMesh => !convex && !IsTrigger;

    internal override Bounds LocalBounds() => mesh?.Bounds ?? default;

    internal override RigidBodyShape? BuildConvex(Vector3 scale, out Vector3 center, out Quaternion rotation)
    {
        center = Vector3.Zero;
        rotation = Quaternion.Identity;
        if (mesh == null || mesh.VertexCount == 0)
            return null;
        BuiltMeshVersion = mesh.Version;
        var source = mesh.Vertices;
        var points = new JVector[source.Length];
        for (var i = 0; i < source.Length; i++)
            points[i] = source[i] * scale;
        var bounds = mesh.Bounds;
        if (Vector3.Abs(bounds.Size * scale) is var s && (s.X < PhysicsConvert.MinimumExtent || s.Y < PhysicsConvert.MinimumExtent || s.Z < PhysicsConvert.MinimumExtent))
        {
            // A flat hull has no volume; give it a thin box instead so it still collides.
            var thin = Vector3.Max(s, new Vector3(PhysicsConvert.MinimumExtent));
            center = bounds.Center * scale;
            return new BoxShape(thin.X, thin.Y, thin.Z);
        }

        try
        {
            return new PointCloudShape(points);
        }
        catch (InvalidOperationException e)
        {
            Log.Error($"MeshCollider on '{Name}': mesh '{mesh.Name}' has no volume for a convex hull ({e.Message}).");
            return null;
        }
    }

    /// <summary>The triangles with each vertex taken through toBody (scale and pose within its body).</summary>
    internal TriangleMesh? BuildTriangles(Matrix4x4 toBody)
    {
        if (mesh == null || mesh.VertexCount == 0)
            return null;
        BuiltMeshVersion = mesh.Version;
        var source = mesh.Vertices;
        var vertices = new Vector3[source.Length];
        for (var i = 0; i < source.Length; i++)
            vertices[i] = Vector3.Transform(source[i], toBody);
        var triangles = mesh.Triangles;
        if (triangles.Length < 3)
            return null;
        if (triangles.Length % 3 != 0)
            Array.Resize(ref triangles, triangles.Length - triangles.Length % 3);
        try
        {
            return TriangleMesh.Create(vertices, triangles, ignoreDegenerated: true);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or IndexOutOfRangeException)
        {
            Log.Error($"MeshCollider on '{Name}': mesh '{mesh.Name}' cannot be used for collision ({e.Message}).");
            return null;
        }
    }
}
