using System.Numerics;
using Korvessa.Content.Procedural;
using Korvessa.Engine;
using Korvessa.Engine.Rendering;

namespace Korvessa.Content.Tracks;

/// <summary>
/// The meshes the rain shaders animate: quads whose positions are only seeds (0 to 1) and whose
/// UVs are corners; the shaders place them round the camera each frame, so the meshes never change
/// and are never culled.
/// </summary>
public static class RainMeshes
{
    /// <summary>Bounds wide enough that the camera always finds the rain in view.</summary>
    private static readonly Bounds Everywhere = new(Vector3.Zero, new Vector3(1e5f, 1e5f, 1e5f));

    /// <summary>Falling streaks: one quad a drop, its UV across (−1 to 1) and along (0 head, 1 tail).</summary>
    public static Mesh Streaks(int count, int seed)
    {
        var positions = new Vector3[count * 4];
        var uv = new Vector2[count * 4];
        var colors = new Color[count * 4];
        var triangles = new int[count * 6];
        for (var i = 0; i < count; i++)
        {
            var p = new Vector3(Noise.Hash(i, 1, seed), Noise.Hash(i, 2, seed), Noise.Hash(i, 3, seed));
            var shade = new Color(1f, 1f, 1f, 0.45f + 0.55f * Noise.Hash(i, 4, seed));
            Quad(positions, uv, colors, triangles, i, p, shade);
        }

        return Build("Rain Streaks", positions, uv, colors, triangles);
    }

    /// <summary>Puddle splashes: two quads a splash, a flat ring (alpha 0) and an upright crown (alpha 1).</summary>
    public static Mesh Splashes(int count, int seed)
    {
        var positions = new Vector3[count * 8];
        var uv = new Vector2[count * 8];
        var colors = new Color[count * 8];
        var triangles = new int[count * 12];
        for (var i = 0; i < count; i++)
        {
            var p = new Vector3(Noise.Hash(i, 1, seed), Noise.Hash(i, 2, seed), Noise.Hash(i, 3, seed));
            Quad(positions, uv, colors, triangles, i * 2, p, new Color(1f, 1f, 1f, 0f), centered: true);
            Quad(positions, uv, colors, triangles, i * 2 + 1, p, Color.White, centered: true);
        }

        return Build("Puddle Splashes", positions, uv, colors, triangles);
    }

    private static void Quad(Vector3[] positions, Vector2[] uv, Color[] colors, int[] triangles, int quad, Vector3 seed, Color color, bool centered = false)
    {
        var v = quad * 4;
        var low = centered ? -1f : 0f;
        uv[v] = new Vector2(-1f, low);
        uv[v + 1] = new Vector2(1f, low);
        uv[v + 2] = new Vector2(1f, 1f);
        uv[v + 3] = new Vector2(-1f, 1f);
        for (var k = 0; k < 4; k++)
        {
            positions[v + k] = seed;
            colors[v + k] = color;
        }

        var t = quad * 6;
        triangles[t] = v;
        triangles[t + 1] = v + 1;
        triangles[t + 2] = v + 2;
        triangles[t + 3] = v;
        triangles[t + 4] = v + 2;
        triangles[t + 5] = v + 3;
    }

    private static Mesh Build(string name, Vector3[] positions, Vector2[] uv, Color[] colors, int[] triangles)
    {
        var mesh = new Mesh(name) { Vertices = positions, UV = uv, Colors = colors, Triangles = triangles };
        mesh.Bounds = Everywhere;
        return mesh;
    }
}
