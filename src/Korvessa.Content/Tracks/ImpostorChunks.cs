using System.Numerics;
using Korvessa.Content.Procedural;
using Korvessa.Engine;
using Korvessa.Engine.Rendering;

namespace Korvessa.Content.Tracks;

/// <summary>
/// Far trees as cards for the impostor shader, gathered into one mesh per terrain chunk: each a
/// quad standing on its foot whose corners carry what the shader turns it to the camera by.
/// </summary>
public sealed class ImpostorChunks
{
    /// <summary>A card's width and height at scale 1, as the shader's card size (metres).</summary>
    public static readonly Vector2 CardSize = new(4.8f, 11.5f);

    private static readonly Vector2[] Corners = [new(0f, 0f), new(1f, 0f), new(1f, 1f), new(0f, 1f)];

    private readonly TerrainGrid grid;
    private readonly Dictionary<(int X, int Z), Chunk> chunks = new();

    public ImpostorChunks(TerrainGrid grid) => this.grid = grid;

    /// <summary>A tree at foot, scale times the card size (up to 2), in a tint.</summary>
    public void Add(Vector3 foot, float scale, Color tint)
    {
        var key = grid.ChunkOf(foot);
        if (!chunks.TryGetValue(key, out var c))
            chunks[key] = c = new Chunk();
        var first = c.Positions.Count;
        var size = CardSize * scale;
        foreach (var corner in Corners)
        {
            c.Positions.Add(foot + new Vector3((corner.X - 0.5f) * size.X, corner.Y * size.Y, 0f));
            c.Colors.Add(tint with { A = Math.Clamp(scale * 0.5f, 0f, 1f) });
            c.Uvs.Add(corner);
            c.Normals.Add(Vector3.UnitZ);
        }

        c.Triangles.AddRange([first, first + 2, first + 1, first, first + 3, first + 2]);
        c.Reach = MathF.Max(c.Reach, size.X * 0.5f);
    }

    /// <summary>Adds every chunk as an impostor part named prefix_x_z; its bounds take in the cards turned any way.</summary>
    public void AddTo(List<TrackPart> visuals, string prefix)
    {
        foreach (var ((ci, ck), c) in chunks)
        {
            var name = $"{prefix}_{ci:00}_{ck:00}";
            var mesh = new Mesh(name)
            {
                Vertices = c.Positions.ToArray(),
                Normals = c.Normals.ToArray(),
                Colors = c.Colors.ToArray(),
                UV = c.Uvs.ToArray(),
            };
            mesh.SetTriangles(c.Triangles.ToArray(), 0);
            mesh.RecalculateBounds();
            var b = mesh.Bounds;
            mesh.Bounds = Bounds.FromMinMax(b.Min - new Vector3(c.Reach, 0f, c.Reach), b.Max + new Vector3(c.Reach, 0f, c.Reach));
            visuals.Add(new TrackPart(name, TrackPartKind.Impostor, RoadMesher.Static(mesh)));
        }
    }

    private sealed class Chunk
    {
        public readonly List<Vector3> Positions = new();
        public readonly List<Color> Colors = new();
        public readonly List<Vector2> Uvs = new();
        public readonly List<Vector3> Normals = new();
        public readonly List<int> Triangles = new();
        public float Reach;
    }
}
