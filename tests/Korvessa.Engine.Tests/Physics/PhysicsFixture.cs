using System.Numerics;
using Korvessa.Engine.Host;
using Korvessa.Engine.Physics;
using Korvessa.Engine.Rendering;

namespace Korvessa.Engine.Tests.Physics;

/// <summary>A fresh engine whose host runs exactly one fixed (physics) step per frame, plus scene builders.</summary>
public abstract class PhysicsFixture : EngineFixture
{
    protected PhysicsFixture() => Steps = new HeadlessHost(0.02f);

    /// <summary>One frame = one 0.02 s fixed step.</summary>
    protected HeadlessHost Steps { get; }

    protected static PhysicsWorld World => PhysicsWorld.Of(SceneManager.ActiveScene);

    protected static void Near(Vector3 expected, Vector3 actual, float tolerance, string? what = null) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"{what ?? "value"}: expected {expected} ± {tolerance}, got {actual}");

    protected static SceneObject Box(string name, Vector3 position, Vector3 size, bool body = false, float mass = 1f)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        o.AddComponent<BoxCollider>().Size = size;
        if (body)
            o.AddComponent<RigidBody>().Mass = mass;
        return o;
    }

    protected static SceneObject Ball(string name, Vector3 position, float radius, float mass = 1f)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        o.AddComponent<SphereCollider>().Radius = radius;
        o.AddComponent<RigidBody>().Mass = mass;
        return o;
    }

    /// <summary>A thin static box whose top face is at y = 0.</summary>
    protected static SceneObject GroundBox(float size = 100f) => Box("Ground", new Vector3(0, -0.5f, 0), new Vector3(size, 1f, size));

    /// <summary>A zero-thickness triangle-mesh ground, height(x, z) on a square grid centred at the origin.</summary>
    protected static SceneObject GroundMesh(float size, float cell, Func<float, float, float>? height = null) =>
        GroundMesh(size, size, cell, height);

    /// <summary>A zero-thickness triangle-mesh ground of width (x) by length (z), centred at the origin.</summary>
    protected static SceneObject GroundMesh(float width, float length, float cell, Func<float, float, float>? height = null)
    {
        var mesh = TrackMeshes.Grid(width, length, cell, height ?? ((_, _) => 0f));
        var o = new SceneObject("Track") { Tag = "Road" };
        o.AddComponent<MeshCollider>().Mesh = mesh;
        return o;
    }
}

/// <summary>Grid meshes for grounds and tracks, front faces up.</summary>
public static class TrackMeshes
{
    public static Mesh Grid(float width, float length, float cell, Func<float, float, float> height) =>
        Primitives.HeightField(width, length, Math.Max(1, (int)MathF.Round(width / cell)), Math.Max(1, (int)MathF.Round(length / cell)), height);

    /// <summary>Gentle bumps of about amplitude metres, the same for a given seed.</summary>
    public static Func<float, float, float> Bumps(float amplitude, int seed)
    {
        var random = new Random(seed);
        var phases = new float[6];
        for (var i = 0; i < phases.Length; i++)
            phases[i] = (float)(random.NextDouble() * MathF.Tau);
        return (x, z) => amplitude * (
            0.5f * MathF.Sin(0.31f * x + phases[0]) * MathF.Cos(0.27f * z + phases[1]) +
            0.3f * MathF.Sin(0.83f * x + 0.4f * z + phases[2]) +
            0.2f * MathF.Cos(1.7f * z - 0.6f * x + phases[3]));
    }
}
