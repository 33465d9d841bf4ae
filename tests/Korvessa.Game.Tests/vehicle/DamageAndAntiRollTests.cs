/*
 * Covers mesh dents and their repair, the force an impact yields, the anti-roll bar and the filter
 * that lets wheels ignore tagged objects. Tests of exact dent figures build a bare car with
 * DentableCar and call ImpactForce or OnMeshForce directly, while the rest run a TestCar under
 * simulated physics. BarredCar prepares the bar tests, with wheel 0 as the right wheel and wheel 1
 * as the left.
 */
using System.Numerics;
using Korvessa.Engine;
using Korvessa.Engine.Input;
using Korvessa.Engine.Physics;
using Korvessa.Engine.Rendering;

namespace Korvessa.Game.Tests.Vehicle;

public sealed class DamageAndAntiRollTests : GameFixture
{
    private readonly VirtualInput keys = new();

    /// <summary>
    /// The input source is static, and xUnit creates the class anew for each test, so each test
    /// installs its own keys with none held down.
    /// </summary>
    public DamageAndAntiRollTests() => InputManager.Source = keys;

    /// <summary>A car object at the origin whose body mesh is a row of vertices along +X from x = 1.</summary>
    private static (CarDamage Damage, MeshFilter Body) DentableCar(float[] xs, Mesh? shared = null)
    {
        var car = new SceneObject("Car");
        // Kept inactive while it is put together, so that CarDamage does not start before MeshList
        // is filled in.
        car.SetActive(false);
        var body = new SceneObject("Body");
        body.SetParent(car, keepWorldPose: false);
        var filter = body.AddComponent<MeshFilter>();
        // With a mesh passed in, xs is ignored and the car uses that very object, which lets two
        // cars begin with one mesh.
        if (shared == null)
        {
            shared = new Mesh("Panel");
            var verts = new Vector3[xs.Length + 2];
            for (var i = 0; i < xs.Length; i++)
                verts[i] = new Vector3(xs[i], 0f, 0f);
            // Two far vertices close a triangle list; they never dent.
            verts[^2] = new Vector3(-5f, 0f, 0f);
            verts[^1] = new Vector3(-5f, 1f, 0f);
            shared.Vertices = verts;
            shared.Normals = Enumerable.Repeat(Vector3.UnitX, verts.Length).ToArray();
            var tris = new List<int>();
            // Each panel vertex gets one triangle of its own, joined to the two far vertices.
            for (var i = 0; i < xs.Length; i++)
                tris.AddRange(new[] { i, verts.Length - 2, verts.Length - 1 });
            shared.Triangles = tris.ToArray();
        }

        filter.SharedMesh = shared;
        var damage = car.AddComponent<CarDamage>();
        damage.MeshList = new[] { filter };
        car.SetActive(true);
        return (damage, filter);
    }

    [Fact]
    public void AFullForceHitDentsByTheFalloffWithDistanceAndNoFurtherThanItsReach()
    {
        // Impact at x = 1 from outside (the car's centre is at the origin); vertices 0 to 0.6 further out.
        var offsets = new[] { 0.0001f, 0.25f, 0.4f, 0.5f, 0.6f };
        var (damage, body) = DentableCar(offsets.Select(o => 1f + o).ToArray());
        Host.Step();
        // Copied, so the undented positions survive even if the dent is written into the same
        // array.
        var before = body.SharedMesh!.Vertices.ToArray();
        var point = new Vector3(1f, 0f, 0f);

        // Closing at 50 along a normal that points at the car's centre: full force.
        var force = damage.ImpactForce(new Vector3(-50f, 0f, 0f), point, -Vector3.UnitX);
        Assert.Equal(1f, force, 5);
        damage.OnMeshForce(point, force);

        // The falloff is 1 - (d / 0.5) squared, times the force. At 0.25 that is 1 - 0.0625 / 0.25
        // = 0.75, at 0.4 it is 0.36, and from 0.5 outward nothing moves.
        var moved = body.SharedMesh.Vertices.Select((v, i) => Vector3.Distance(v, before[i])).ToArray();
        Assert.Equal(1f, moved[0], 3);
        Assert.Equal(0.75f, moved[1], 3);
        Assert.Equal(1f - 0.16f / 0.25f, moved[2], 3);
        Assert.Equal(0f, moved[3]);
        Assert.Equal(0f, moved[4]);
        Assert.Equal(0f, moved[^1]);
    }

    /// <summary>
    /// The rows fit the length of the velocity over 50, capped at 1, times how squarely the normal
    /// points at the centre, with negative values cut to 0. The velocity's own direction does not
    /// enter: in the vertical row it is at right angles to the normal, yet 50 damped to 5 still
    /// gives 5 / 50 = 0.1.
    /// </summary>
    [Theory]
    [InlineData(-50f, 0f, -1f, 0f, 1f)] // straight at the centre at the full-force speed
    [InlineData(-100f, 0f, -1f, 0f, 1f)] // harder is capped
    [InlineData(-25f, 0f, -1f, 0f, 0.5f)]
    [InlineData(0f, -50f, -1f, 0f, 0.1f)] // a vertical impact counts a tenth of its speed
    [InlineData(-50f, 0f, 1f, 0f, 0f)] // a normal pointing away from the centre dents nothing
    [InlineData(-50f, 0f, 0f, 1f, 0f)] // a glancing contact across the centre line
    public void TheImpactForceComesFromTheClosingSpeedAlongTheNormalTowardTheCentre(float vx, float vy, float nx, float ny, float expected)
    {
        var (damage, _) = DentableCar(new[] { 1f });
        Host.Step();
        // ImpactForce does not damp the vertical part itself; the caller multiplies it by
        // YforceDamp first, as done here.
        Assert.Equal(expected, damage.ImpactForce(new Vector3(vx, vy * damage.YforceDamp, 0f), new Vector3(1f, 0f, 0f), new Vector3(nx, ny, 0f)), 4);
    }

    [Fact]
    public void AHitThatTheContactReportsSlowlyCountsTheCarsSpeedJustBefore()
    {
        var car = new TestCar(kinematic: false);
        var damage = car.Root.AddComponent<CarDamage>();
        Host.RunSeconds(0.5f);
        car.Body.Velocity = new Vector3(20f, 0f, 0f);
        // CarDamage needs frames at this speed, since it can only fall back on a velocity it has
        // already seen.
        Host.Run(3);
        // The physics slowed the car before the contact formed: it reports 1 m/s, the car came in at about 20.
        var closing = damage.ClosingVelocity(new Vector3(1f, 0f, 0f), otherIsStatic: true);
        Assert.InRange(closing.Length(), 19f, 20.5f);
        // Against another car the contact's own figure stands.
        Assert.Equal(new Vector3(4f, 0f, 0f), damage.ClosingVelocity(new Vector3(4f, 0f, 0f), otherIsStatic: false));
    }

    [Fact]
    public void TheRepairKeyRestoresEveryVertexAndNormalExactly()
    {
        var (damage, body) = DentableCar(new[] { 1.05f, 1.2f, 1.3f });
        // The normals start along +X while the triangles lie in the XY plane, so recalculating
        // changes them and the last assertion has something to prove.
        damage.recalculateNormalsOnImpact = true;
        Host.Step();
        var verts = body.SharedMesh!.Vertices.ToArray();
        var normals = body.SharedMesh.Normals.ToArray();
        damage.OnMeshForce(new Vector3(1f, 0f, 0f), 0.8f);
        // A second dent overlaps the first, so the repair has to return to the starting shape and
        // not just undo the latest hit.
        damage.OnMeshForce(new Vector4(1.1f, 0.1f, 0f, 1f));
        Assert.NotEqual(verts, body.SharedMesh.Vertices);

        keys.Press(KeyCode.R);
        // The key must be down during a frame for the press to be noticed, so it is released only
        // after the step.
        Host.Step();
        keys.Release(KeyCode.R);
        Assert.Equal(verts, body.SharedMesh.Vertices);
        Assert.Equal(normals, body.SharedMesh.Normals);
    }

    [Fact]
    public void DentingOneCarLeavesAnotherOfTheSameKindWhole()
    {
        var (first, firstBody) = DentableCar(new[] { 1.05f });
        // Both filters now refer to one mesh object. After the first step each car must hold its
        // own, or a dent in one would show on the other.
        var (_, secondBody) = DentableCar(Array.Empty<float>(), firstBody.SharedMesh);
        Host.Step();
        Assert.NotSame(firstBody.SharedMesh, secondBody.SharedMesh);
        var whole = secondBody.SharedMesh!.Vertices.ToArray();
        first.OnMeshForce(new Vector3(1f, 0f, 0f), 1f);
        Assert.Equal(whole, secondBody.SharedMesh.Vertices);
        Assert.NotEqual(whole, firstBody.SharedMesh!.Vertices);
    }

    [Fact]
    public void ABarrierHitDentsTheSideThatStruckIt()
    {
        var car = new TestCar(kinematic: false);
        var body = new SceneObject("Body mesh");
        body.SetParent(car.Root, keepWorldPose: false);
        var filter = body.AddComponent<MeshFilter>();
        // Points over both flanks of the shell; a dent needs no triangles.
        var points = new List<Vector3>();
        for (var z = -2f; z <= 2f; z += 0.25f)
        for (var y = 0.1f; y <= 0.6f; y += 0.1f)
        {
            points.Add(new Vector3(0.9f, y, z));
            points.Add(new Vector3(-0.9f, y, z));
        }

        filter.SharedMesh = new Mesh("Flanks") { Vertices = points.ToArray() };
        var damage = car.Root.AddComponent<CarDamage>();
        damage.MeshList = new[] { filter };
        damage.maxCollisionStrength = 10f;
        var wall = new SceneObject("Wall");
        // The wall's near face is at x 2.5, 1.6 from the right flank's points, which at 12 units a
        // second is reached in about 0.13 s.
        wall.Transform.Position = new Vector3(3f, 0.6f, 0f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(1f, 2f, 20f);
        Host.RunSeconds(0.5f);
        // Read only after the car has started, because the filter may hold a different mesh object
        // from then on.
        var before = filter.SharedMesh!.Vertices.ToArray();

        car.Body.Velocity = new Vector3(12f, 0f, 0f);
        Host.RunSeconds(0.5f);
        var verts = filter.SharedMesh.Vertices;
        // Points are sorted into sides by where they were before the hit, since a dent moves them.
        var rightMoved = Enumerable.Range(0, verts.Length).Where(i => before[i].X > 0.8f).Max(i => Vector3.Distance(verts[i], before[i]));
        var leftMoved = Enumerable.Range(0, verts.Length).Where(i => before[i].X < -0.8f).Max(i => Vector3.Distance(verts[i], before[i]));
        Assert.True(rightMoved > 0.05f, $"right side moved {rightMoved}");
        Assert.Equal(0f, leftMoved);
    }

    /// <summary>The test car with a bar on its front axle, over a ground that may end under its left wheels.</summary>
    private (TestCar Car, AntiRoll Bar) BarredCar(bool leftOverTheEdge)
    {
        // When the left side is to hang free, the car's usual ground is left out and replaced by
        // the one below.
        var car = new TestCar(kinematic: false, withGround: !leftOverTheEdge);
        if (leftOverTheEdge)
        {
            var ground = new SceneObject("Ground") { Tag = "Road" };
            // A width of 200 centred on x 100 runs from 0 to 200, so the edge lies under the car's
            // centre line and only the wheels at positive x have ground.
            ground.Transform.Position = new Vector3(100f, -0.5f, 0f);
            ground.AddComponent<BoxCollider>().Size = new Vector3(200f, 1f, 400f);
        }

        car.Root.Transform.Position = new Vector3(0f, 0.4f, 0f);
        var bar = car.Root.AddComponent<AntiRoll>();
        bar.WheelRight = car.Wheels[0];
        bar.WheelLeft = car.Wheels[1];
        return (car, bar);
    }

    [Fact]
    public void WithTheLeftWheelInTheAirOnlyTheCompressedRightSideIsPushedUp()
    {
        var (car, bar) = BarredCar(leftOverTheEdge: true);
        Host.Run(3);
        Assert.False(car.Wheels[1].IsGrounded);
        Assert.True(car.Wheels[0].GetGroundHit(out var hit));
        // Travel falls as the spring compresses, and a wheel in the air counts as 1. The bar's
        // force is the left travel minus the right, times AntiRollValue, so a right travel of 0.6
        // would give 0.4 of it.
        var travelRight = AntiRoll.Travel(car.Wheels[0], true, hit.Point);
        Assert.InRange(travelRight, 0f, 0.99f);

        // The bar read the contact a step before this one: the same to within a few per cent.
        Assert.InRange(bar.LastForce / ((1f - travelRight) * bar.AntiRollValue), 0.95f, 1.05f);
        Assert.Equal(Vector3.Zero, bar.LastLeftForce);
        // The force acts along the car's own up axis and not the world's, so projected on that
        // axis it equals the full figure.
        Assert.InRange(Vector3.Dot(bar.LastRightForce, car.Root.Transform.Up) / bar.LastForce, 0.99f, 1.01f);
        Assert.True(bar.LastRightForce.Y > 0f);
    }

    [Fact]
    public void ALevelCarGetsNoBarForceAndARolledOnePushesItsLowSideUpAndItsHighSideDown()
    {
        var (car, bar) = BarredCar(leftOverTheEdge: false);
        Host.RunSeconds(2f);
        // Compared at zero decimals, since a settled car still leaves a tiny difference between
        // its two springs.
        Assert.Equal(0f, bar.LastForce, 0);

        // Rolled toward the right: the right wheel compresses, the left one extends.
        car.Body.Rotation = GameMath.AngleAxis(-3f, Vector3.UnitZ);
        car.Body.AngularVelocity = Vector3.Zero;
        Host.Run(2);
        // Both wheels must still touch, because a wheel in the air gets no force and the left
        // side's downward push could not be seen.
        Assert.True(car.Wheels[0].IsGrounded && car.Wheels[1].IsGrounded);
        Assert.True(bar.LastForce > 0f, $"force {bar.LastForce}");
        Assert.True(Vector3.Dot(bar.LastRightForce, car.Root.Transform.Up) > 0f);
        Assert.True(Vector3.Dot(bar.LastLeftForce, car.Root.Transform.Up) < 0f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AWheelIgnoresTheCollidersOfTaggedObjects(bool ignoring)
    {
        var car = new TestCar(kinematic: false);
        // The tag sits on the parent while the collider belongs to its child, so the filter has to
        // cover the colliders below a tagged object too.
        var bump = new SceneObject("Kerb") { Tag = ignoring ? "IgnoreWheelCollision" : "Untagged" };
        // The block reaches from y 0 to 0.1, above the ground, so a wheel that does not ignore it
        // reports it as the contact.
        bump.Transform.Position = new Vector3(0.8f, 0.05f, 1.3f);
        var part = new SceneObject("Kerb block");
        part.SetParent(bump, keepWorldPose: false);
        var kerb = part.AddComponent<BoxCollider>();
        kerb.Size = new Vector3(0.6f, 0.1f, 0.6f);
        car.Wheels[0].SceneObject.AddComponent<IgnoreCollision_Wheels>();
        var shell = car.Root.Transform.Find("Shell")!.SceneObject;
        // The same component is tried on a wheel, judged by its ground hit, and on a box collider,
        // judged by the ignored pair.
        shell.AddComponent<IgnoreCollision_Wheels>();
        Host.Run(3);

        Assert.True(car.Wheels[0].GetGroundHit(out var hit));
        Assert.Same(ignoring ? car.Ground!.GetComponent<BoxCollider>() : kerb, hit.Collider);
        Assert.Equal(ignoring, Physics.GetIgnoreCollision(shell.GetComponent<BoxCollider>()!, kerb));
    }
}
