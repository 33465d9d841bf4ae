/*
 * Checks that physics follows objects as they are cloned, parented, given or stripped of
 * components, switched off or destroyed. Each test changes the scene, runs fixed steps of 0.02 s
 * and then compares transforms, raycast results or the number of bodies in the world. Raycasts
 * show whether a collider still takes part, and World.BodyCount whether a body does.
 */
using System.Numerics;
using Korvessa.Engine.Physics;
using PhysicsApi = Korvessa.Engine.Physics.Physics;

namespace Korvessa.Engine.Tests.Physics;

/// <summary>Bodies and colliders coming and going the way the game does it: templates, pieces, pick-ups.</summary>
public sealed class PhysicsLifecycleTests : PhysicsFixture
{
    /// <summary>
    /// Counts on the surviving side of a contact, so it can tell what the ground hears when its
    /// partner vanishes.
    /// </summary>
    private sealed class ContactCounter : Behaviour
    {
        public int Enters, Exits;

        protected internal override void OnCollisionEnter(Collision collision) => Enters++;

        protected internal override void OnCollisionExit(Collision collision) => Exits++;
    }

    [Fact]
    public void CarsMadeFromATemplateDriveOnTheirOwn()
    {
        GroundMesh(200f, 10f);
        var template = new TestCar(new Vector3(0, 0.8f, 0)).Root.MakeTemplate();
        var a = SceneObject.Instantiate(template, new Vector3(-10f, 0.8f, 0), Quaternion.Identity);
        var b = SceneObject.Instantiate(template, new Vector3(10f, 0.8f, 0), Quaternion.Identity);
        // One second lets both copies settle on their wheels before torque is applied.
        Steps.Run(50);
        // Torque goes to the wheels behind the centre (local z below 0) of one copy; if the copies
        // shared wheel state, the parked one would leave its place.
        foreach (var wheel in a.GetComponentsInChildren<WheelCollider>())
            wheel.MotorTorque = wheel.Transform.LocalPosition.Z < 0 ? 800f : 0f;
        Steps.Run(150);

        Assert.True(a.Transform.Position.Z > 5f, $"driven copy at {a.Transform.Position}");
        Near(new Vector3(10f, TestCar.RideHeight(), 0), b.Transform.Position, 0.01f, "parked copy");
        Near(new Vector3(0, 0.8f, 0), template.Transform.Position, 1e-6f, "the template never runs");
        Assert.Same(a.GetComponent<RigidBody>(), a.GetComponentInChildren<WheelCollider>()!.AttachedRigidBody);
        // Two copies and no third: the template's own body is not counted.
        Assert.Equal(2, World.BodyCount);
    }

    [Fact]
    public void APieceGivenABodyFallsAndLosingItsColliderAndBodyStaysPut()
    {
        GroundBox();
        var prop = new SceneObject("Prop");
        var piece = Box("Piece", new Vector3(0, 3f, 0), Vector3.One);
        piece.SetParent(prop);
        Steps.Run(10);
        Assert.Null(piece.GetComponent<Collider>()!.AttachedRigidBody);
        Assert.True(PhysicsApi.Raycast(new Vector3(0, 10f, 0), -Vector3.UnitY, out var hit));
        Assert.Same(piece, hit.SceneObject);

        // The collider was there first and static, so adding the body must take it over. The fall
        // from 2.5 m lasts about 36 of the 100 steps.
        var body = piece.AddComponent<RigidBody>();
        Steps.Run(100);
        Assert.InRange(piece.Transform.Position.Y, 0.45f, 0.55f);
        Assert.Same(body, piece.GetComponent<Collider>()!.AttachedRigidBody);

        // The break sequence removes the collider and then the body; the piece is left lying there.
        SceneObject.Destroy(piece.GetComponent<Collider>());
        // For this step the body has no collider to hold it up. One step of free fall is about 4
        // mm, within the range checked below.
        Steps.Run(1);
        SceneObject.Destroy(body);
        Steps.Run(20);
        Assert.InRange(piece.Transform.Position.Y, 0.45f, 0.55f);
        // The same ray hit the piece earlier; with its collider gone it must go on to the ground.
        Assert.True(PhysicsApi.Raycast(new Vector3(0, 10f, 0), -Vector3.UnitY, out hit));
        Assert.Equal("Ground", hit.SceneObject.Name);
        Assert.Equal(0, World.BodyCount);
    }

    [Fact]
    public void DestroyingABodyInContactEndsItQuietly()
    {
        GroundBox();
        var crate = Box("Crate", new Vector3(0, 0.5f, 0), Vector3.One, body: true);
        var ground = SceneObject.Find("Ground")!.AddComponent<ContactCounter>();
        Steps.Run(20);
        Assert.Equal(1, ground.Enters);

        // Capture starts just before the destroy, so an entry can come only from the removal or
        // the steps after it.
        using var log = Log.Capture();
        SceneObject.Destroy(crate);
        Steps.Run(20);
        // Losing the partner by destruction must not raise an exit on the ground.
        Assert.Equal(0, ground.Exits);
        Assert.Empty(log.Entries);
        Assert.Equal(0, World.BodyCount);
    }

    [Fact]
    public void AWheelDrivesThroughCollidersItIgnores()
    {
        GroundMesh(60f, 3f);
        var ramp = Box("Kerb", new Vector3(0, 0.15f, 0), new Vector3(4f, 0.3f, 6f));
        var car = new TestCar(new Vector3(0, 1.2f, 0));
        Steps.Run(100);
        // The kerb is 0.3 m high with its top at y = 0.3, so the wheels carry the car that much
        // higher.
        Assert.Equal(TestCar.RideHeight() + 0.3f, car.Position.Y, 0.01f);

        foreach (var wheel in car.Wheels)
            wheel.IgnoreCollider(ramp.GetComponent<Collider>()!);
        // With the wheels ignoring the kerb the car must sink to the height it has on the plain
        // mesh.
        Steps.Run(100);
        Assert.Equal(TestCar.RideHeight(), car.Position.Y, 0.01f);
    }

    [Fact]
    public void ColliderBoundsAndClosestPointFollowTheShape()
    {
        var box = Box("Box", new Vector3(5f, 0, 0), new Vector3(2f, 2f, 2f));
        // Scaling the 2 m width by 2 gives 4 m, so the box spans x from 3 to 7 and its nearest
        // point to x = 10 is at 7.
        box.Transform.LocalScale = new Vector3(2f, 1f, 1f);
        var collider = box.GetComponent<Collider>()!;

        var bounds = collider.Bounds;
        Near(new Vector3(5f, 0, 0), bounds.Center, 1e-3f, "centre");
        Near(new Vector3(4f, 2f, 2f), bounds.Size, 1e-3f, "size");
        Near(new Vector3(7f, 0, 0), collider.ClosestPoint(new Vector3(10f, 0, 0)), 1e-2f, "closest point");
        // A point inside the box is its own closest point and is not pushed out to the surface.
        Near(new Vector3(5.5f, 0.2f, 0), collider.ClosestPoint(new Vector3(5.5f, 0.2f, 0)), 1e-5f, "inside");
    }

    [Fact]
    public void AnInactiveObjectTakesNoPartAndComesBackWhenActivated()
    {
        var wall = Box("Wall", new Vector3(5f, 0, 0), Vector3.One);
        wall.SetActive(false);
        Assert.False(PhysicsApi.Raycast(Vector3.Zero, Vector3.UnitX, 10f));
        wall.SetActive(true);
        Assert.True(PhysicsApi.Raycast(Vector3.Zero, Vector3.UnitX, 10f));
        wall.Transform.Position = new Vector3(0, 0, 5f);
        Steps.Run(1);
        Assert.True(PhysicsApi.Raycast(Vector3.Zero, Vector3.UnitZ, 10f), "a static collider moved by code moves");
        // The old place must be empty too, so the move leaves no copy behind.
        Assert.False(PhysicsApi.Raycast(Vector3.Zero, Vector3.UnitX, 10f));
    }
}
