/*
 * Derives a body's mass properties from its colliders and passes them to the simulated body.
 * RecomputeMass walks the colliders three times: for the combined centre, for the inertia about
 * it, and for the extents. ShiftCenterOfMass runs before the last walk, because the reach is
 * measured from the centre it sets. The shapes' own masses only weigh them against each other;
 * ApplyMass scales the result to b.Mass.
 */
using System.Numerics;
using Jitter2.LinearMath;

namespace Korvessa.Engine.Physics;

/// <summary>Mass, centre of mass and material of a body, from its colliders.</summary>
public sealed partial class PhysicsWorld
{
    private void RecomputeMass(RigidBody b)
    {
        var jb = b.Body;
        if (jb == null)
            return;
        var total = 0f;
        var weighted = Vector3.Zero;
        var smallest = float.PositiveInfinity;
        var friction = 0f;
        var restitution = 0f;
        var solid = 0;
        foreach (var c in b.Colliders)
        {
            if (c.Shape == null && c.Triangles == null)
                continue;
            // A triangle mesh without a Shape counts here, so its friction and bounciness take
            // part, but it adds no mass, centre or extent.
            solid++;
            friction = MathF.Max(friction, c.Friction);
            restitution = MathF.Max(restitution, c.Bounciness);
            if (c.Shape == null)
                continue;
            c.Shape.Inner.CalculateMassInertia(out _, out var com, out var m);
            c.Shape.Inner.CalculateBoundingBox(JQuaternion.Identity, JVector.Zero, out var box);
            var half = ((Vector3)box.Max - (Vector3)box.Min) * 0.5f;
            smallest = MathF.Min(smallest, MathF.Min(half.X, MathF.Min(half.Y, half.Z)));
            if (!(m > 0f))
                continue;
            total += m;
            weighted += (c.PrimPosition + Vector3.Transform(com, c.PrimRotation)) * m;
        }

        var auto = total > 0f ? weighted / total : Vector3.Zero;
        var inertia = JSymmetricMatrix.Zero;
        foreach (var c in b.Colliders)
        {
            if (c.Shape == null)
                continue;
            c.Shape.Inner.CalculateMassInertia(out var local, out var com, out var m);
            if (!(m > 0f))
                continue;
            JVector innerCom = com;
            // Parallel axis theorem, backwards: takes off the share that comes from the shape's
            // centre lying away from its origin. With m = 2 and a centre at (0, 1, 0), that is 2
            // on X and Z and 0 on Y.
            var aboutOwnCentre = local - m * (JSymmetricMatrix.Identity * innerCom.LengthSquared() - JSymmetricMatrix.Outer(innerCom));
            var turned = JSymmetricMatrix.Transform(aboutOwnCentre, JMatrix.CreateFromQuaternion(c.PrimRotation));
            JVector d = c.PrimPosition + Vector3.Transform(com, c.PrimRotation) - auto;
            // The same theorem forwards, from the shape's centre to the combined one. The matrix
            // must be turned into body axes first, as d is in body axes.
            inertia += turned + m * (JSymmetricMatrix.Identity * d.LengthSquared() - JSymmetricMatrix.Outer(d));
        }

        var unit = total > 0f ? inertia * (1f / total) : JSymmetricMatrix.Identity * (1f / 6f);
        // Written as a negated test so that NaN also falls back to the plain diagonal, as does a
        // flat or singular inertia.
        if (!(unit.M11 > 1e-8f && unit.M22 > 1e-8f && unit.M33 > 1e-8f) || !JSymmetricMatrix.Inverse(unit, out _))
            unit = JSymmetricMatrix.Identity * (1f / 6f);
        b.UnitInertia = unit;
        b.AutoComBody = auto;
        b.SmallestHalfExtent = float.IsFinite(smallest) ? MathF.Max(smallest, 0.01f) : 0.5f;

        // A centre set by hand is in unscaled local units, while auto comes from poses that
        // already hold the scale.
        var newCom = b.CenterOfMassIsSet ? b.CenterOfMassLocal * b.Transform.LossyScale : auto;
        ShiftCenterOfMass(b, newCom);

        var largest = 0f;
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        foreach (var c in b.Colliders)
        {
            if (c.Shape == null)
                continue;
            c.Shape.CalculateBoundingBox(JQuaternion.Identity, JVector.Zero, out var around);
            min = Vector3.Min(min, around.Min);
            max = Vector3.Max(max, around.Max);
            c.Shape.Inner.CalculateBoundingBox(JQuaternion.Identity, JVector.Zero, out var box);
            var reach = (c.PrimPosition - b.ComBody).Length() + ((Vector3)box.Max - (Vector3)box.Min).Length() * 0.5f;
            largest = MathF.Max(largest, reach);
        }

        b.LargestExtent = largest > 0f ? largest : 0.5f;
        // With no shape, min stays at +infinity and max at -infinity, so the comparison fails and
        // the default is used.
        b.HalfExtents = min.X <= max.X ? Vector3.Max((max - min) * 0.5f, new Vector3(0.01f)) : new Vector3(0.5f);
        ApplyMass(b);
        jb.Friction = solid > 0 ? friction : 0.6f;
        jb.Restitution = restitution;
    }

    private void ShiftCenterOfMass(RigidBody b, Vector3 newCom)
    {
        if (b.ComBody == newCom)
            return;
        var jb = b.Body!;
        var old = b.ComBody;
        b.ComBody = newCom;
        foreach (var c in b.Colliders)
        {
            if (c.Shape != null)
                c.Shape.SetPose(c.PrimPosition - newCom, c.PrimRotation);
            if (c.Trigger != null)
                c.Trigger.BodyOffset = c.PrimPosition - newCom;
            // Triangles get no new pose here; the collider is queued to be built again around the
            // new centre.
            if (c.Triangles != null)
                MarkPending(c);
        }

        // Keep the object where it is: the simulated point moves to the new centre.
        Quaternion rotation = jb.Orientation;
        // Position is the centre of mass, not the object's origin. With no rotation, a body at (5,
        // 2, 0) whose centre goes from zero to (0, 1, 0) ends at (5, 3, 0), and its origin stays
        // at (5, 2, 0).
        var origin = (Vector3)jb.Position - Vector3.Transform(old, rotation);
        jb.Position = origin + Vector3.Transform(newCom, rotation);
    }
}
