using System.Numerics;

namespace Korvessa.Engine;

/// <summary>Scalar and vector helpers with the exact semantics gameplay code relies on.</summary>
public static class GameMath
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    public static float Clamp01(float value) => value < 0f ? 0f : value > 1f ? 1f : value;

    public static float Clamp(float value, float min, float max) => value < min ? min : value > max ? max : value;

    public static int Clamp(int value, int min, int max) => value < min ? min : value > max ? max : value;

    /// <summary>Linear interpolation with t limited to 0..1.</summary>
    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);

    /// <summary>Linear interpolation that extrapolates outside 0..1.</summary>
    public static float LerpUnclamped(float a, float b, float t) => a + (b - a) * t;

    /// <summary>Where value lies between a and b, as 0..1.</summary>
    public static float InverseLerp(float a, float b, float value) => a == b ? 0f : Clamp01((value - a) / (b - a));

    /// <summary>Moves current towards target by at most maxDelta.</summary>
    public static float MoveTowards(float current, float target, float maxDelta)
    {
        if (MathF.Abs(target - current) <= maxDelta)
            return target;
        return current + MathF.Sign(target - current) * maxDelta;
    }

    /// <summary>Wraps t into 0..length (length &gt; 0).</summary>
    public static float Repeat(float t, float length) => Clamp(t - MathF.Floor(t / length) * length, 0f, length);

    /// <summary>Rises from 0 to length and falls back to 0, with period 2 × length.</summary>
    public static float PingPong(float t, float length)
    {
        t = Repeat(t, length * 2f);
        return length - MathF.Abs(t - length);
    }

    /// <summary>
    /// One frame of the smoothing step: value moves toward target by clamp01(rate × dt) of the gap.
    /// </summary>
    public static float SmoothStep(float value, float target, float rate, float dt) =>
        value + (target - value) * Clamp01(rate * dt);

    /// <summary>One frame of the smoothing step for vectors.</summary>
    public static Vector3 SmoothStep(Vector3 value, Vector3 target, float rate, float dt) =>
        value + (target - value) * Clamp01(rate * dt);

    /// <summary>
    /// Signed shortest turn in degrees from current to wanted, in -180..180:
    /// the difference reduced into 0..360, then 360 subtracted when it exceeds 180.
    /// </summary>
    public static float DeltaAngle(float current, float wanted)
    {
        var d = Repeat(wanted - current, 360f);
        if (d > 180f)
            d -= 360f;
        return d;
    }

    /// <summary>
    /// Critically damped smoothing toward goal with smoothing time smoothTime, no speed limit.
    /// The velocity is kept by the caller between frames. A result past the goal is snapped to it.
    /// </summary>
    public static float SmoothDamp(float current, float goal, ref float velocity, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        var omega = 2f / smoothTime;
        var x = omega * dt;
        var e = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - goal;
        var k = (velocity + omega * change) * dt;
        velocity = (velocity - omega * k) * e;
        var result = goal + (change + k) * e;
        if ((goal - current > 0f) == (result > goal))
        {
            result = goal;
            velocity = 0f;
        }

        return result;
    }

    /// <summary>Smooth-damp of an angle in degrees: turns the shortest way round.</summary>
    public static float SmoothDampAngle(float current, float goal, ref float velocity, float smoothTime, float dt) =>
        SmoothDamp(current, current + DeltaAngle(current, goal), ref velocity, smoothTime, dt);

    /// <summary>Rounds to the nearest integer, halves to the even neighbour (2.5 → 2, 3.5 → 4).</summary>
    public static int RoundToInt(float value) => (int)MathF.Round(value, MidpointRounding.ToEven);

    /// <summary>Rounds to the nearest whole number, halves to even.</summary>
    public static float Round(float value) => MathF.Round(value, MidpointRounding.ToEven);

    /// <summary>
    /// Spherical interpolation of two vectors: the direction turns along the great arc and the
    /// length is interpolated linearly. t is limited to 0..1.
    /// </summary>
    public static Vector3 Slerp(Vector3 from, Vector3 to, float t)
    {
        t = Clamp01(t);
        var lengthFrom = from.Length();
        var lengthTo = to.Length();
        if (lengthFrom < 1e-6f || lengthTo < 1e-6f)
            return Vector3.Lerp(from, to, t);

        var a = from / lengthFrom;
        var b = to / lengthTo;
        var dot = Clamp(Vector3.Dot(a, b), -1f, 1f);
        var length = lengthFrom + (lengthTo - lengthFrom) * t;
        if (dot > 0.9995f)
            return Vector3.Normalize(Vector3.Lerp(a, b, t)) * length;

        Vector3 axisDirection;
        if (dot < -0.9995f)
        {
            // Opposite vectors: any perpendicular is a valid arc; pick one that is stable.
            var perpendicular = MathF.Abs(a.X) < 0.9f ? Vector3.UnitX : Vector3.UnitY;
            axisDirection = Vector3.Normalize(Vector3.Cross(a, perpendicular));
            axisDirection = Vector3.Normalize(Vector3.Cross(axisDirection, a));
        }
        else
        {
            axisDirection = Vector3.Normalize(b - a * dot);
        }

        var theta = MathF.Acos(dot) * t;
        return (a * MathF.Cos(theta) + axisDirection * MathF.Sin(theta)) * length;
    }

    /// <summary>Unit vector, or zero when the vector is too short to have a direction.</summary>
    public static Vector3 NormalizeOrZero(Vector3 v)
    {
        var length = v.Length();
        return length > 1e-5f ? v / length : Vector3.Zero;
    }

    /// <summary>Angle in degrees between two vectors, 0..180.</summary>
    public static float Angle(Vector3 from, Vector3 to)
    {
        var denominator = MathF.Sqrt(from.LengthSquared() * to.LengthSquared());
        if (denominator < 1e-15f)
            return 0f;
        return MathF.Acos(Clamp(Vector3.Dot(from, to) / denominator, -1f, 1f)) * Rad2Deg;
    }

    /// <summary>Signed angle in degrees from one vector to another about an axis.</summary>
    public static float SignedAngle(Vector3 from, Vector3 to, Vector3 axis)
    {
        var angle = Angle(from, to);
        return Vector3.Dot(axis, Vector3.Cross(from, to)) < 0f ? -angle : angle;
    }

    /// <summary>The vector with its component along the plane normal removed.</summary>
    public static Vector3 ProjectOnPlane(Vector3 v, Vector3 normal)
    {
        var lengthSquared = normal.LengthSquared();
        return lengthSquared < 1e-12f ? v : v - normal * (Vector3.Dot(v, normal) / lengthSquared);
    }

    /// <summary>Rotation from Euler angles in degrees, applied roll (Z), then pitch (X), then yaw (Y).</summary>
    public static Quaternion Euler(float pitchX, float yawY, float rollZ) =>
        Quaternion.CreateFromYawPitchRoll(yawY * Deg2Rad, pitchX * Deg2Rad, rollZ * Deg2Rad);

    public static Quaternion Euler(Vector3 degrees) => Euler(degrees.X, degrees.Y, degrees.Z);

    /// <summary>Euler angles in degrees (x = pitch, y = yaw, z = roll), each in 0..360.</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        float x = q.X, y = q.Y, z = q.Z, w = q.W;
        var r12 = 2f * (y * z - w * x);
        var pitch = MathF.Asin(Clamp(-r12, -1f, 1f));
        float yaw, roll;
        if (MathF.Abs(r12) < 0.99999f)
        {
            yaw = MathF.Atan2(2f * (x * z + w * y), 1f - 2f * (x * x + y * y));
            roll = MathF.Atan2(2f * (x * y + w * z), 1f - 2f * (x * x + z * z));
        }
        else
        {
            // Looking straight up or down: roll and yaw share one axis; put it all in yaw.
            yaw = MathF.Atan2(-2f * (x * z - w * y), 1f - 2f * (y * y + z * z));
            roll = 0f;
        }

        return new Vector3(Wrap360(pitch * Rad2Deg), Wrap360(yaw * Rad2Deg), Wrap360(roll * Rad2Deg));
    }

    /// <summary>An angle in degrees brought into 0..360 (360 itself reads 0).</summary>
    public static float Wrap360(float degrees)
    {
        var wrapped = degrees - MathF.Floor(degrees / 360f) * 360f;
        return wrapped >= 360f ? 0f : wrapped;
    }

    /// <summary>Rotation whose forward (+Z) looks along direction, with up as close to the given up as possible.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        var f = NormalizeOrZero(forward);
        if (f == Vector3.Zero)
            return Quaternion.Identity;
        var r = Vector3.Cross(up, f);
        if (r.LengthSquared() < 1e-10f)
        {
            // Up parallel to forward: pick any right that is perpendicular.
            r = Vector3.Cross(MathF.Abs(f.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitX, f);
        }

        r = Vector3.Normalize(r);
        var u = Vector3.Cross(f, r);
        var m = new Matrix4x4(
            r.X, r.Y, r.Z, 0f,
            u.X, u.Y, u.Z, 0f,
            f.X, f.Y, f.Z, 0f,
            0f, 0f, 0f, 1f);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    /// <summary>Rotation of angleDegrees about axis (positive turns by the right-hand rule of our axes).</summary>
    public static Quaternion AngleAxis(float angleDegrees, Vector3 axis) =>
        Quaternion.CreateFromAxisAngle(NormalizeOrZero(axis) is var a && a == Vector3.Zero ? Vector3.UnitY : a, angleDegrees * Deg2Rad);

    /// <summary>Rotates a vector by a quaternion.</summary>
    public static Vector3 Rotate(Quaternion q, Vector3 v) => Vector3.Transform(v, q);
}
