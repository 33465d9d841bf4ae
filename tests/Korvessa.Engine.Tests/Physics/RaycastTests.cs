/*
 * Checks which collider a ray finds, at what distance and with which normal, and what the hit says
 * about objects and bodies. Tests place boxes at round coordinates, so a 1 m box centred at x = 10
 * is expected at 9.5. Most cast straight after building the scene, with no physics step in
 * between, so new colliders must be visible to queries at once. Layers, triggers, one-sided meshes
 * and compound bodies are covered in turn.
 */
using System.Numerics;
using Korvessa.Engine.Physics;
using PhysicsApi = Korvessa.Engine.Physics.Physics;

namespace Korvessa.Engine.Tests.Physics;

public sealed class RaycastTests : PhysicsFixture
{
    /// <summary>
    /// The distances 9 and 9.6 lie either side of the face at 9.5. Layer 2 is missed with the
    /// default mask but found with the full one. For layer 5 the mask must hold bit 5: 1 &lt;&lt; 4
    /// and 0 both miss.
    /// </summary>
    [Theory]
    [InlineData(0, PhysicsApi.DefaultRaycastLayers, 100f, true)]
    [InlineData(0, PhysicsApi.DefaultRaycastLayers, 9f, false)]
    [InlineData(0, PhysicsApi.DefaultRaycastLayers, 9.6f, true)]
    [InlineData(2, PhysicsApi.DefaultRaycastLayers, 100f, false)]
    [InlineData(2, PhysicsApi.AllLayers, 100f, true)]
    [InlineData(5, 1 << 5, 100f, true)]
    [InlineData(5, 1 << 4, 100f, false)]
    [InlineData(5, 0, 100f, false)]
    public void ARayHonoursItsLayerMaskAndMaximumDistance(int layer, int mask, float maxDistance, bool expected)
    {
        // A 1 m box whose near face is 9.5 m along the ray.
        var target = Box("Target", new Vector3(10f, 0, 0), Vector3.One);
        target.Layer = layer;

        // The direction has length 2 while distances stay in metres: if it scaled the reach, the 9
        // m row would hit.
        var hit = PhysicsApi.Raycast(Vector3.Zero, new Vector3(2f, 0, 0), out var info, maxDistance, mask);

        Assert.Equal(expected, hit);
        if (expected)
        {
            Assert.Equal(9.5f, info.Distance, 0.001f);
            Near(new Vector3(9.5f, 0, 0), info.Point, 0.001f, "point");
            Near(-Vector3.UnitX, info.Normal, 0.001f, "normal");
            Assert.Same(target, info.SceneObject);
            Assert.Same(target.GetComponent<Collider>(), info.Collider);
        }
    }

    [Fact]
    public void RaysHitTriggersAndTheNearestWins()
    {
        var wall = Box("Wall", new Vector3(10f, 0, 0), Vector3.One);
        var zone = Box("Zone", new Vector3(5f, 0, 0), Vector3.One);
        // The trigger lies nearer than the wall, so it must win under the default settings.
        zone.GetComponent<Collider>()!.IsTrigger = true;

        Assert.True(PhysicsApi.Raycast(Vector3.Zero, Vector3.UnitX, out var hit));
        Assert.Same(zone, hit.SceneObject);
        Assert.True(hit.Collider.IsTrigger);

        // On the ignore-rays layer the trigger lets default rays through to the wall.
        zone.Layer = PhysicsApi.IgnoreRaycastLayer;
        Assert.True(PhysicsApi.Raycast(Vector3.Zero, Vector3.UnitX, out hit));
        Assert.Same(wall, hit.SceneObject);
    }

    [Fact]
    public void ARayMaskedToBodiesOnlyFindsTheNearestBodyAndSeesStaticCollidersThatJoinItsLayers()
    {
        const int cars = 11;
        GroundMesh(60f, 2f);
        var near = Box("Near car", new Vector3(6f, 0.5f, 0f), Vector3.One, body: true);
        var far = Box("Far car", new Vector3(12f, 0.5f, 0f), Vector3.One, body: true);
        var behind = Box("Car behind", new Vector3(-6f, 0.5f, 0f), Vector3.One, body: true);
        var wall = Box("Wall", new Vector3(3f, 0.5f, 0f), new Vector3(0.2f, 3f, 3f));
        // The ground and the wall keep their own layer, so they are outside the mask used below.
        near.Layer = far.Layer = behind.Layer = cars;

        // The wall at x = 3 is nearer but masked out, and the car behind lies the other way, so
        // the hit is at 6 - 0.5 = 5.5.
        Assert.True(PhysicsApi.Raycast(new Vector3(0f, 0.5f, 0f), Vector3.UnitX, out var hit, 20f, 1 << cars));
        Assert.Same(near, hit.SceneObject);
        Assert.Equal(5.5f, hit.Distance, 0.001f);
        Near(-Vector3.UnitX, hit.Normal, 0.001f, "normal");
        // A reach of 5 ends half a metre before the near car.
        Assert.False(PhysicsApi.Raycast(new Vector3(0f, 0.5f, 0f), Vector3.UnitX, out _, 5f, 1 << cars));

        // The near car moves out of the way: the ray finds the far one where it now stands.
        near.GetComponent<RigidBody>()!.Position = new Vector3(6f, 0.5f, 8f);
        Steps.Step();
        Assert.True(PhysicsApi.Raycast(new Vector3(0f, 0.5f, 0f), Vector3.UnitX, out hit, 20f, 1 << cars));
        Assert.Same(far, hit.SceneObject);

        // A wall put on the cars' layer between steps is in the way at once.
        wall.Layer = cars;
        Assert.True(PhysicsApi.Raycast(new Vector3(0f, 0.5f, 0f), Vector3.UnitX, out hit, 20f, 1 << cars));
        Assert.Same(wall, hit.SceneObject);
    }

    [Fact]
    public void ARayStartingInsideAColliderPassesOutOfIt()
    {
        // The shell spans -1 to 1 around the ray's origin, and its far side must not count as a
        // hit.
        var shell = Box("Shell", Vector3.Zero, new Vector3(2f, 2f, 2f));
        var wall = Box("Wall", new Vector3(10f, 0, 0), Vector3.One);
        Assert.True(PhysicsApi.Raycast(Vector3.Zero, Vector3.UnitX, out var hit));
        Assert.Same(wall, hit.SceneObject);
        Assert.NotSame(shell, hit.SceneObject);
    }

    [Fact]
    public void RaycastAllListsEveryColliderNearestFirst()
    {
        Box("Far", new Vector3(9f, 0, 0), Vector3.One);
        Box("Near", new Vector3(3f, 0, 0), Vector3.One);
        var middle = Box("Middle", new Vector3(6f, 0, 0), Vector3.One);
        middle.GetComponent<Collider>()!.IsTrigger = true;
        // A floor at y = -1 runs parallel to the ray and must not show up in the list.
        GroundMesh(20f, 1f, (x, _) => -1f);
        var results = new List<RaycastHit>();

        // With a reach of 8 the near faces at 2.5 and 5.5 are found, the second being a trigger,
        // while the one at 8.5 is out of range.
        var count = PhysicsApi.RaycastAll(new Vector3(0, 0, 0.1f), Vector3.UnitX, results, 8f);

        Assert.Equal(2, count);
        Assert.Equal(new[] { "Near", "Middle" }, results.Select(r => r.SceneObject.Name));

        // Down through a mesh: one hit for the mesh, not one per triangle.
        count = PhysicsApi.RaycastAll(new Vector3(0.5f, 5f, 0.5f), -Vector3.UnitY, results);
        // The list is reused: the mesh is at index 0, so hits from the previous call must be gone.
        Assert.Equal(1, count);
        Assert.Equal("Track", results[0].SceneObject.Name);
    }

    /// <summary>
    /// With 1 m cells, whole coordinates are vertices, (0.5, 0.5) is the middle of a cell and lies
    /// on its diagonal either way, and (0.25, 0.75) lies on one of the two possible diagonals. A
    /// ray there must not slip between triangles.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(1f, 1f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.25f, 0.75f)]
    public void RaysDownATrackMeshHitItsFrontOnEdgesAndVertices(float x, float z)
    {
        GroundMesh(10f, 1f);
        Assert.True(PhysicsApi.Raycast(new Vector3(x, 3f, z), -Vector3.UnitY, out var hit));
        Assert.Equal(3f, hit.Distance, 0.001f);
        Near(Vector3.UnitY, hit.Normal, 0.001f, "normal");
        Assert.Null(hit.RigidBody);
        // Without a body the hit's transform is the collider's own; with one it is the body's, as
        // the compound case below shows.
        Assert.Same(hit.Collider.Transform, hit.Transform);

        // Meshes are one-sided: from below the ray passes.
        Assert.False(PhysicsApi.Raycast(new Vector3(x, -3f, z), Vector3.UnitY, 10f));
    }

    /// <summary>
    /// The car has no collider of its own, so the door 5 m out is what the ray meets. The hit then
    /// names two objects: SceneObject is the door that was struck, while RigidBody and Transform
    /// belong to the car.
    /// </summary>
    [Fact]
    public void ARayReportsTheBodyOfACompoundCollider()
    {
        var car = new SceneObject("Car");
        var body = car.AddComponent<RigidBody>();
        body.UseGravity = false;
        var door = Box("Door", Vector3.Zero, Vector3.One);
        door.SetParent(car, keepWorldPose: false);
        door.Transform.LocalPosition = new Vector3(5f, 0, 0);

        Assert.True(PhysicsApi.Raycast(Vector3.Zero, Vector3.UnitX, out var hit));
        Assert.Same(door, hit.SceneObject);
        Assert.Same(body, hit.RigidBody);
        Assert.Same(car.Transform, hit.Transform);
    }
}
