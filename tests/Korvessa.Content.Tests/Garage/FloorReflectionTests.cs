/*
 * Tests the mirrored copy of the displayed car that FloorReflection keeps under the floor. A small
 * car with one cube as its body stands in an otherwise empty scene, and the host is stepped after
 * each change so that the component can react. The test follows the copy through its whole life:
 * created, moved with the car, replaced by that of another car and removed with the last one.
 */
using System.Numerics;
using Korvessa.Content.Garage;
using Korvessa.Engine;
using Korvessa.Engine.Host;
using Korvessa.Engine.Rendering;
using Korvessa.Engine.Storage;

namespace Korvessa.Content.Tests.Garage;

public sealed class FloorReflectionTests : IDisposable
{
    private readonly HeadlessHost host;

    public FloorReflectionTests()
    {
        Log.PrintToConsole = false;
        Application.Reset();
        ProfileStore.Current = ProfileStore.InMemory();
        host = new HeadlessHost(1f / 60f);
        SceneManager.Register("Showroom", _ => { });
        SceneManager.LoadScene("Showroom");
    }

    public void Dispose()
    {
        Application.Reset();
        Log.PrintToConsole = true;
    }

    /// <summary>
    /// The car is turned about all three axes and its body is offset, so a copy that only flips the
    /// position, and not the orientation, misses the expected corners.
    /// </summary>
    private static SceneObject Car(string name, Vector3 at)
    {
        var car = new SceneObject(name) { Tag = "Player" };
        car.Transform.Position = at;
        car.Transform.Rotation = GameMath.Euler(10f, 30f, 5f);
        var body = new SceneObject("Body");
        body.SetParent(car, keepWorldPose: false);
        body.Transform.LocalPosition = new Vector3(0f, 0.5f, 1f);
        body.AddComponent<MeshFilter>().SharedMesh = Primitives.Cube();
        body.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Lit);
        return car;
    }

    /// <summary>
    /// Looks the copies up afresh on each call and gives an empty array when there is no reflection
    /// root, so a missing root and an empty one read alike.
    /// </summary>
    private static MeshRenderer[] Copies() =>
        SceneObject.Find("Floor Reflection")?.GetComponentsInChildren<MeshRenderer>() ?? Array.Empty<MeshRenderer>();

    [Fact]
    public void TheCarOnShowIsMirroredUnderTheFloorAndFollowedWhenItChanges()
    {
        var reflection = new SceneObject("Reflection").AddComponent<FloorReflection>();
        reflection.floorHeight = 0.12f;
        var car = Car("First", new Vector3(1f, 0.12f, 2f));
        host.Step();

        var copy = Assert.Single(Copies());
        var source = car.Transform.Find("Body")!;
        // Scaling Y by -1 and then adding 0.24, twice the floor height, maps y to 0.24 - y: a
        // corner at 0.62 goes to -0.38, and one at 0.12 stays where it is.
        var mirror = Matrix4x4.CreateScale(1f, -1f, 1f) * Matrix4x4.CreateTranslation(0f, 0.24f, 0f);
        // Every corner of the mirrored mesh is the source's corner reflected in the plane y = 0.12.
        foreach (var corner in new[] { new Vector3(0.5f), new Vector3(-0.5f, 0.5f, -0.5f), new Vector3(0.5f, -0.5f, 0.5f) })
        {
            var expected = Vector3.Transform(source.TransformPoint(corner), mirror);
            var actual = copy.Transform.TransformPoint(corner);
            Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"{corner}: {actual} instead of {expected}");
        }

        Assert.Equal(ShadowCastingMode.Off, copy.ShadowCasting);
        // Same compares references: the copy must share the source's material and not hold an
        // equal one.
        Assert.Same(source.SceneObject.GetComponent<MeshRenderer>()!.SharedMaterial, copy.SharedMaterial);

        // It follows the car when it moves, and a new car replaces the old one's copy.
        car.Transform.Position += new Vector3(0f, 0f, 3f);
        host.Step();
        // The mirror changes only Y, so X and Z of the copy can be compared directly with the
        // source.
        Assert.Equal(source.Position.Z, Assert.Single(Copies()).Transform.Position.Z, 4);
        SceneObject.Destroy(car);
        var second = Car("Second", new Vector3(-1f, 0.12f, 0f));
        host.Run(2);
        // Single also proves that the first car's copy is gone, since a leftover would make two.
        Assert.Equal(second.Transform.Find("Body")!.Position.X, Assert.Single(Copies()).Transform.Position.X, 4);

        SceneObject.Destroy(second);
        host.Run(2);
        Assert.Empty(Copies());
    }
}
