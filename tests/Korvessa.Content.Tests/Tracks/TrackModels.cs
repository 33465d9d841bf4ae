using System.Collections.Concurrent;
using System.Numerics;
using Korvessa.Content.Tracks;
using Korvessa.Engine.Rendering;

namespace Korvessa.Content.Tests.Tracks;

/// <summary>Every track's model, built once for all the test classes that read it.</summary>
internal static class TrackModels
{
    public static TheoryData<string> Scenes => new(GameScenes.Tracks.Select(t => t.SceneName));

    private static readonly ConcurrentDictionary<string, Lazy<TrackModel>> Models = new();

    public static TrackDescription Description(string scene) => GameScenes.Tracks.Single(t => t.SceneName == scene);

    public static TrackModel For(string scene) =>
        Models.GetOrAdd(scene, s => new Lazy<TrackModel>(() => Description(s).BuildModel(Description(s)))).Value;

    /// <summary>The area the mesh covers seen from above, in square metres.</summary>
    public static double GroundArea(Mesh mesh)
    {
        var v = mesh.Vertices;
        var t = mesh.GetTriangles(0);
        double area = 0;
        for (var i = 0; i < t.Length; i += 3)
        {
            Vector3 a = v[t[i]], b = v[t[i + 1]], c = v[t[i + 2]];
            area += Math.Abs((b.X - a.X) * (double)(c.Z - a.Z) - (c.X - a.X) * (double)(b.Z - a.Z)) * 0.5;
        }

        return area;
    }
}
