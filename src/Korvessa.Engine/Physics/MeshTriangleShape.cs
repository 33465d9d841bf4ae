using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Korvessa.Engine.Physics;

/// <summary>
/// One triangle of a mesh collider. Rays hit its front face, edges included, so a ray down a shared
/// edge of two triangles never slips through between them.
/// </summary>
internal sealed class MeshTriangleShape : TriangleShape, IColliderProxy
{
    private const float EdgeTolerance = 1e-5f;

    public MeshTriangleShape(Collider owner, TriangleMesh mesh, int index)
        : base(mesh, index) => Owner = owner;

    public Collider Owner { get; }

    public override bool LocalRayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        ref readonly var t = ref Mesh.Indices[Index];
        var a = Mesh.Vertices[t.IndexA];
        var b = Mesh.Vertices[t.IndexB];
        var c = Mesh.Vertices[t.IndexC];
        var ab = b - a;
        var ac = c - a;

        // Moeller-Trumbore; det > 0 only when the ray meets the front face (normal ab x ac).
        var p = JVector.Cross(direction, ac);
        var det = JVector.Dot(ab, p);
        if (!(det > 1e-12f))
            return Miss(out normal, out lambda);
        var inv = 1f / det;
        var tv = origin - a;
        var u = JVector.Dot(tv, p) * inv;
        var q = JVector.Cross(tv, ab);
        var v = JVector.Dot(direction, q) * inv;

        // A small tolerance so both triangles of a shared edge accept a ray along it.
        if (u < -EdgeTolerance || v < -EdgeTolerance || u + v > 1f + EdgeTolerance)
            return Miss(out normal, out lambda);
        var distance = JVector.Dot(ac, q) * inv;
        if (distance < 0f)
            return Miss(out normal, out lambda);
        lambda = distance;
        normal = JVector.Normalize(JVector.Cross(ab, ac));
        return true;
    }

    private static bool Miss(out JVector normal, out float lambda)
    {
        normal = JVector.Zero;
        lambda = float.MaxValue;
        return false;
    }
}
