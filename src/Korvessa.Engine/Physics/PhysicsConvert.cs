using System.Numerics;
using Jitter2.LinearMath;

namespace Korvessa.Engine.Physics;

/// <summary>Small conversions and limits shared by the physics code.</summary>
internal static class PhysicsConvert
{
    /// <summary>Thinnest extent a shape is given, so flat boxes and hulls keep a volume.</summary>
    public const float MinimumExtent = 0.001f;

    public static Bounds ToBounds(in JBoundingBox box) => Bounds.FromMinMax(box.Min, box.Max);

    public static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>Inverse-inertia times a vector, for a world-space symmetric matrix.</summary>
    public static Vector3 Mul(in JSymmetricMatrix m, Vector3 v) => new(
        m.M11 * v.X + m.M12 * v.Y + m.M13 * v.Z,
        m.M12 * v.X + m.M22 * v.Y + m.M23 * v.Z,
        m.M13 * v.X + m.M23 * v.Y + m.M33 * v.Z);

    /// <summary>1 / (the mass a unit impulse along direction at offset r from the centre of mass meets).</summary>
    public static float InverseEffectiveMass(float inverseMass, in JSymmetricMatrix inverseInertia, Vector3 r, Vector3 direction)
    {
        var rn = Vector3.Cross(r, direction);
        return inverseMass + Vector3.Dot(rn, Mul(inverseInertia, rn));
    }

    public static ulong PairKey(int a, int b) => a < b ? ((ulong)(uint)a << 32) | (uint)b : ((ulong)(uint)b << 32) | (uint)a;
}
