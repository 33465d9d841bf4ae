using System.Numerics;
using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Korvessa.Engine.Physics;

/// <summary>
/// Wheel colliders: one ray per wheel and step finds the ground plane; in every sub-step each wheel's
/// suspension and tyre forces are worked out against that plane from the body's current pose and
/// applied as velocity changes, so they act at the solver's rate.
/// </summary>
public sealed partial class PhysicsWorld
{
    // Slip is measured against at least this speed (m/s), so drift at a standstill reads as no slip.
    private const float SlipSpeedFloor = 1f;

    // Share of a bottomed-out suspension's overshoot the bump stop removes per sub-step.
    private const float BumpStopRate = 0.2f;

    // Fastest a wheel may spin, rad/s (about 95,000 rpm): a wheel driven in the air for minutes stays finite.
    private const float MaximumSpin = 10_000f;

    // A ground face steeper than this against the suspension axis (cosine) cannot carry the wheel.
    private const float MinimumAxisCosine = 0.1f;

    private const float DegreesPerRadian = 180f / MathF.PI;

    private void CastWheels()
    {
        for (var i = 0; i < bodies.Count; i++)
        {
            var body = bodies[i];
            var wheels = body.Wheels;
            if (wheels.Count == 0)
                continue;
            var jb = body.Body!;
            var dynamic = jb.MotionType == MotionType.Dynamic;
            Quaternion rotation = jb.Orientation;
            Vector3 com = jb.Position;
            var up = Vector3.Transform(Vector3.UnitY, rotation);
            var inverse = Quaternion.Conjugate(rotation);
            var reach = new JBoundingBox(new JVector(float.MaxValue), new JVector(float.MinValue));
            for (var k = 0; k < wheels.Count; k++)
            {
                var w = wheels[k];
                var mount = w.Transform.TransformPoint(w.Center);
                w.MountLocal = Vector3.Transform(mount - com, inverse);
                w.HasGround = false;
                w.GroundCollider = null;
                w.GroundBody = null;
                if (!dynamic)
                {
                    w.Grounded = false;
                    continue;
                }

                // From the top of the wheel at full compression, so a bottomed-out wheel still finds the ground.
                w.RayOrigin = mount + up * w.Radius;
                w.RayLength = w.SuspensionDistance + 2f * w.Radius;
                JBoundingBox.AddPointInPlace(ref reach, w.RayOrigin);
                JBoundingBox.AddPointInPlace(ref reach, w.RayOrigin - up * w.RayLength);
            }

            if (!dynamic)
                continue;

            // One look into the tree for the whole car: everything any of its wheel rays could meet.
            wheelCandidates.Clear();
            world.DynamicTree.Query(wheelCandidates, reach);
            for (var k = 0; k < wheels.Count; k++)
            {
                var w = wheels[k];
                var origin = w.RayOrigin;
                if (!WheelRay(w, origin, -up, w.RayLength, out var hit, out var normal, out var distance))
                    continue;
                var n = (Vector3)normal;
                var nl = n.Length();
                if (!(nl > 1e-6f))
                    continue;
                w.HasGround = true;
                w.GroundPoint = origin - up * distance;
                w.GroundNormal = n / nl;
                w.GroundCollider = hit!.Owner;
                w.GroundBody = hit.Owner.Body;
            }
        }
    }

    private void ApplyWheels(RigidBody body, float h)
    {
        var jb = body.Body!;
        ref var data = ref jb.Data;
        Quaternion rotation = data.Orientation;
        Vector3 com = data.Position;
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        var inverseMass = 1f / body.Mass;
        var wheels = body.Wheels;

        // First where each wheel meets its ground plane, to share the no-overshoot limits between them.
        var grounded = 0;
        for (var k = 0; k < wheels.Count; k++)
        {
            var w = wheels[k];
            w.Touching = false;
            if (!w.HasGround)
                continue;
            var dot = Vector3.Dot(up, w.GroundNormal);
            if (dot < MinimumAxisCosine)
                continue;
            var mount = com + Vector3.Transform(w.MountLocal, rotation);
            var along = Vector3.Dot(mount - w.GroundPoint, w.GroundNormal) / dot;
            if (along - w.Radius > w.SuspensionDistance)
                continue;
            w.Touching = true;
            w.AxisDistance = along;
            w.AxisDot = dot;
            grounded++;
        }

        // Every wheel works from the same state of the body, and their forces are applied together:
        // one wheel's push must not show up as slip at the next one within the same sub-step.
        Vector3 velocity = data.Velocity;
        Vector3 angular = data.AngularVelocity;
        var inverseInertia = data.InverseInertiaWorld;
        var totalForce = Vector3.Zero;
        var totalTorque = Vector3.Zero;
        for (var k = 0; k < wheels.Count; k++)
        {
            var w = wheels[k];
            var r = w.Radius;
            var wheelInertia = 0.5f * w.Mass * r * r;
            var spin = Math.Clamp(w.Spin + w.MotorTorque / wheelInertia * h, -MaximumSpin, MaximumSpin);
            spin /= 1f + w.WheelDampingRate / wheelInertia * h;
            if (!w.Touching)
            {
                w.Spin = Brake(spin, MathF.Abs(w.BrakeTorque) / wheelInertia * h);
                w.SpinAngle = Wrap(w.SpinAngle + w.Spin * h * DegreesPerRadian);
                w.Grounded = false;
                w.Extension = w.SuspensionDistance;
                continue;
            }

            var n = w.GroundNormal;
            var mount = com + Vector3.Transform(w.MountLocal, rotation);
            var contact = mount - up * w.AxisDistance;
            var extension = w.AxisDistance - r;
            var travel = w.SuspensionDistance;

            var relative = velocity + Vector3.Cross(angular, contact - com);
            var groundBody = w.GroundBody?.Body;
            if (groundBody != null && groundBody.MotionType != MotionType.Static)
            {
                ref var g = ref groundBody.Data;
                relative -= (Vector3)g.Velocity + Vector3.Cross(g.AngularVelocity, contact - (Vector3)g.Position);
            }

            // Suspension: a spring about the rest point of the travel and a damper on its speed.
            var extensionRate = Vector3.Dot(relative, n) / w.AxisDot;
            var spring = w.SuspensionSpring;
            var held = Math.Clamp(extension, 0f, travel);
            var load = spring.Spring * (spring.TargetPosition * travel - held) - spring.Damper * extensionRate;
            if (load < 0f)
                load = 0f;
            var apply = contact + up * w.ForceAppPointDistance;
            var arm = apply - com;
            if (extension < 0f)
            {
                // Bottomed out: a stop that cancels the closing speed and takes back part of the overshoot.
                var upMass = 1f / (PhysicsConvert.InverseEffectiveMass(inverseMass, inverseInertia, arm, up) * grounded);
                load += upMass * (MathF.Max(0f, -extensionRate) + BumpStopRate * -extension / h) / h;
            }

            // The tyre's frame on the ground, steer included.
            var steer = w.SteerAngle / DegreesPerRadian;
            var heading = Vector3.Transform(new Vector3(MathF.Sin(steer), 0f, MathF.Cos(steer)), rotation);
            var forward = heading - n * Vector3.Dot(heading, n);
            var fl = forward.Length();
            forward = fl > 1e-6f ? forward / fl : Vector3.Transform(Vector3.UnitZ, rotation);
            var sideways = Vector3.Cross(n, forward);
            var longSpeed = Vector3.Dot(relative, forward);
            var latSpeed = Vector3.Dot(relative, sideways);

            var ff = w.ForwardFriction;
            var sf = w.SidewaysFriction;
            var ax = MathF.Max(0f, ff.ExtremumValue * ff.Stiffness * load);
            var ay = MathF.Max(0f, sf.ExtremumValue * sf.Stiffness * load);

            // The slip angle, and the sideways force the tyre would give at it on its own.
            var sideSlip = MathF.Atan2(latSpeed, MathF.Max(MathF.Abs(longSpeed), SlipSpeedFloor));
            var pureSide = sf.Evaluate(sideSlip) * sf.Stiffness * load;

            // Along: the brake acts first, holding as much of the spin as it can; then the tyre force
            // that would make the tread match the ground this sub-step. If the tyre can give that much
            // (its peak, less what the sideways force takes from the friction ellipse) it grips;
            // otherwise it slides and gives what the curve allows at its slip.
            var brakeSpin = MathF.Abs(w.BrakeTorque) / wheelInertia * h;
            var braked = Brake(spin, brakeSpin);
            var brakeLeft = brakeSpin - MathF.Abs(spin - braked);
            spin = braked;
            var slipSpeed = spin * r - longSpeed;
            var forwardInverseMass = PhysicsConvert.InverseEffectiveMass(inverseMass, inverseInertia, arm, forward) * grounded;
            var matching = slipSpeed / ((r * r / wheelInertia + forwardInverseMass) * h);
            var sideShare = ay > 0f ? MathF.Min(pureSide / ay, 1f) : 0f;
            var limit = ax * MathF.Sqrt(MathF.Max(0f, 1f - sideShare * sideShare));
            float fx, forwardSlip;
            var sliding = false;
            if (spin == 0f && brakeLeft > 0f)
            {
                // A stopped wheel with brake to spare: the tyre holds like a foot on the ground if it
                // can, else the locked tyre skids at the curve's sliding grip, as far as the brake holds.
                var holding = slipSpeed / (forwardInverseMass * h);
                var brakeForce = brakeLeft * wheelInertia / (r * h);
                if (MathF.Abs(holding) <= MathF.Min(limit, brakeForce))
                {
                    fx = holding;
                    forwardSlip = Sign(fx) * RisingSlip(ff, ax > 0f ? MathF.Abs(fx) / ax : 0f);
                }
                else
                {
                    forwardSlip = Sign(slipSpeed);
                    sliding = true;
                    fx = Sign(holding) * MathF.Min(brakeForce, MathF.Abs(holding));
                }
            }
            else if (MathF.Abs(matching) <= limit)
            {
                fx = matching;
                forwardSlip = Sign(fx) * RisingSlip(ff, ax > 0f ? MathF.Abs(fx) / ax : 0f);
            }
            else
            {
                forwardSlip = slipSpeed / MathF.Max(MathF.Max(MathF.Abs(longSpeed), MathF.Abs(spin * r)), SlipSpeedFloor);
                sliding = true;
                fx = matching;
            }

            // Combined slip: both curves are read at the total slip (each axis in units of its own
            // extremum) and share the grip in proportion, so a locked or spinning tyre loses its
            // sideways grip and a sliding one its traction.
            var sxn = ff.ExtremumSlip > 0f ? forwardSlip / ff.ExtremumSlip : 0f;
            var syn = sf.ExtremumSlip > 0f ? sideSlip / sf.ExtremumSlip : 0f;
            var total = MathF.Sqrt(sxn * sxn + syn * syn);
            float fy;
            if (total > 1e-6f)
            {
                fy = -Sign(latSpeed) * sf.Evaluate(total * sf.ExtremumSlip) * sf.Stiffness * load * (MathF.Abs(syn) / total);
                if (sliding)
                {
                    var slide = ff.Evaluate(total * ff.ExtremumSlip) * ff.Stiffness * load * (MathF.Abs(sxn) / total);
                    if (MathF.Abs(fx) > slide)
                        fx = Sign(fx) * slide;
                }
            }
            else
            {
                fy = 0f;
            }

            // Never more sideways than it takes to stop the slide within this sub-step (no chatter).
            var sideMass = 1f / (PhysicsConvert.InverseEffectiveMass(inverseMass, inverseInertia, arm, sideways) * grounded);
            var maxSide = sideMass * MathF.Abs(latSpeed) / h;
            fy = Math.Clamp(fy, -maxSide, maxSide);

            // Friction ellipse: together the two forces stay within what the tyre can hold.
            if (ax > 0f && ay > 0f)
            {
                var used = fx * fx / (ax * ax) + fy * fy / (ay * ay);
                if (used > 1f)
                {
                    var scale = 1f / MathF.Sqrt(used);
                    fx *= scale;
                    fy *= scale;
                }
            }

            spin -= fx * r / wheelInertia * h;
            spin = Brake(spin, brakeLeft);
            w.Spin = spin;
            w.SpinAngle = Wrap(w.SpinAngle + spin * h * DegreesPerRadian);

            var force = up * load + forward * fx + sideways * fy;
            totalForce += force;
            totalTorque += Vector3.Cross(arm, force);
            if (groundBody != null && groundBody.MotionType == MotionType.Dynamic && groundBody.IsActive && w.GroundBody != null)
            {
                ref var g = ref groundBody.Data;
                g.Velocity -= force * (h / w.GroundBody.Mass);
                g.AngularVelocity -= PhysicsConvert.Mul(g.InverseInertiaWorld, Vector3.Cross(contact - (Vector3)g.Position, force)) * h;
            }

            w.Grounded = true;
            w.Extension = held;
            w.LastHit = new WheelHit
            {
                Point = contact,
                Normal = n,
                Force = load,
                ForwardDir = forward,
                SidewaysDir = sideways,
                ForwardSlip = forwardSlip,
                SidewaysSlip = sideSlip,
                Collider = w.GroundCollider!,
            };
        }

        data.Velocity += totalForce * (inverseMass * h);
        data.AngularVelocity += PhysicsConvert.Mul(inverseInertia, totalTorque) * h;
    }

    /// <summary>
    /// The slip at which the rising part of a curve gives share of its extremum (0..1): the slip a
    /// gripping tyre shows for the force it passes on.
    /// </summary>
    private static float RisingSlip(in WheelFrictionCurve curve, float share)
    {
        if (!(curve.ExtremumValue > 0f))
            return 0f;
        var x = 1f - MathF.Sqrt(MathF.Max(0f, 1f - MathF.Min(share, 1f)));
        return x * curve.ExtremumSlip;
    }

    /// <summary>Slows a spin by up to amount without reversing it.</summary>
    private static float Brake(float spin, float amount)
    {
        if (!(amount > 0f))
            return spin;
        return MathF.Abs(spin) <= amount ? 0f : spin - (spin > 0f ? amount : -amount);
    }

    private static float Sign(float x) => x > 0f ? 1f : x < 0f ? -1f : 0f;

    private static float Wrap(float degrees)
    {
        degrees %= 360f;
        return degrees < 0f ? degrees + 360f : degrees;
    }
}
