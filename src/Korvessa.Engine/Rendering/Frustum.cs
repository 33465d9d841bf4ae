/*
 * Culls boxes against a view volume. The planes come straight from the matrix, and a box is then
 * tested in the space that matrix transforms from, stopping at the first plane that rejects it.
 */
using System.Numerics;

namespace Korvessa.Engine.Rendering;

/// <summary>Six inward-facing planes of a view-projection matrix (row-vector convention), for box tests.</summary>
internal struct Frustum
{
    public Vector4 P0, P1, P2, P3, P4, P5;

    public static Frustum FromViewProjection(in Matrix4x4 m)
    {
        // With row vectors each clip coordinate is the point dotted with a column, so c4 + c1 >= 0
        // means x >= -w.
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        return new Frustum
        {
            P0 = Normalize(c4 + c1),
            P1 = Normalize(c4 - c1),
            P2 = Normalize(c4 + c2),
            P3 = Normalize(c4 - c2),
            P4 = Normalize(c4 + c3),
            P5 = Normalize(c4 - c3),
        };
    }

    private static Vector4 Normalize(Vector4 p)
    {
        // W is divided too, which keeps the plane in place; a zero normal skips the division.
        var len = new Vector3(p.X, p.Y, p.Z).Length();
        return len > 0 ? p / len : p;
    }

    /// <summary>False only when the box is wholly outside one plane (conservative).</summary>
    public readonly bool Intersects(in Bounds b) =>
        Inside(P0, b) && Inside(P1, b) && Inside(P2, b) && Inside(P3, b) && Inside(P4, b) && Inside(P5, b);

    private static bool Inside(Vector4 p, in Bounds b)
    {
        var s = p.X * b.Center.X + p.Y * b.Center.Y + p.Z * b.Center.Z + p.W;
        // The box's reach along the normal: extents (1, 2, 3) and normal (0, 1, 0) give 2, so s =
        // -1.5 passes and s = -2.5 fails.
        var r = MathF.Abs(p.X) * b.Extents.X + MathF.Abs(p.Y) * b.Extents.Y + MathF.Abs(p.Z) * b.Extents.Z;
        return s + r >= 0f;
    }
}
