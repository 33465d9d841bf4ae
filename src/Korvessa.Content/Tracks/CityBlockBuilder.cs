using System.Numerics;
using Korvessa.Content.Procedural;
using Korvessa.Engine.Rendering;

namespace Korvessa.Content.Tracks;

/// <summary>
/// City blocks along stretches of road: buildings of varied height and width behind the pavement on
/// both sides, their street fronts lit with windows, and neon signs on some. Windows and each neon
/// colour are parts of their own ("Windows_", "Neon_"), so they glow and can be flashed.
/// </summary>
public static class CityBlockBuilder
{
    /// <summary>Names of the neon parts begin so; the race scene makes them flash.</summary>
    public const string NeonPrefix = "Neon_";

    public static readonly Color[] NeonColors =
    {
        new(1f, 0.15f, 0.6f), new(0.1f, 0.85f, 1f), new(0.55f, 1f, 0.2f), new(1f, 0.55f, 0.05f),
    };

    /// <summary>The warm glow of the lit windows and shop fronts.</summary>
    public static readonly Color WindowGlow = new(0.95f, 0.78f, 0.45f);

    private static readonly Color[] Walls =
    {
        Color.FromHex(0x3A3F4A), Color.FromHex(0x4A4540), Color.FromHex(0x2F3642), Color.FromHex(0x514A52), Color.FromHex(0x3D4640),
    };

    /// <summary>Metres of street whose buildings are drawn as one piece.</summary>
    public const float PieceLength = 100f;

    /// <summary>Metres a building keeps from the spectators' walk and the service road.</summary>
    public const float OpenMargin = 6f;

    /// <summary>Builds the blocks along the streets, leaving open ground round the spectators' walk and service road, if any.</summary>
    public static void Build(TrackBuilder track, TrackSpan[] streets, SpectatorArea? spectators = null)
    {
        if (streets.Length == 0)
            return;
        var path = track.Path;
        var open = OpenLines(path, spectators);
        var setback = track.Mesher.OuterEdge + 1.5f;
        var index = 0;
        foreach (var street in streets)
        {
            // The buildings go into pieces a stretch of street long, so a camera culls and orders them piece by piece.
            var bodies = new SortedDictionary<int, (FacetBuilder Body, FacetBuilder Windows)>();
            var solids = new List<SolidShape>();
            var neons = new FacetBuilder[NeonColors.Length];
            for (var c = 0; c < neons.Length; c++)
                neons[c] = new FacetBuilder();
            for (var side = -1; side <= 1; side += 2)
            {
                var d = street.From;
                var n = 0;
                while (d < street.To)
                {
                    var width = 12f + 10f * Noise.Hash(n, side, 61);
                    var depth = 14f + 10f * Noise.Hash(n, side, 62);
                    var height = 10f + 34f * MathF.Pow(Noise.Hash(n, side, 63), 1.6f);
                    var pose = path.PoseAt(d + width * 0.5f);
                    var outward = pose.Right * side;
                    var front = pose.Offset(side * setback);
                    front.Y = pose.Position.Y - 0.4f;
                    var along = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, outward));
                    if (Clear(path, front, along, outward, width, depth, setback) && Open(open, front, along, outward, width, depth))
                    {
                        var key = (int)((d - street.From) / PieceLength);
                        if (!bodies.TryGetValue(key, out var piece))
                            bodies[key] = piece = (new FacetBuilder(), new FacetBuilder());
                        var before = piece.Body.Solids.Count;
                        var place = Placement.Basis(along, Vector3.UnitY, outward, front);
                        Building(piece.Body, piece.Windows, neons, track.Reflectors, place, width, depth, height, n * 7 + side);
                        for (var i = before; i < piece.Body.Solids.Count; i++)
                            solids.Add(piece.Body.Solids[i]);
                    }

                    d += width + 1f;
                    n++;
                }
            }

            // The first piece keeps the street's name and carries every building's collider, in the order they were built.
            var name = $"Block_{index:00}";
            var first = true;
            foreach (var (key, piece) in bodies)
            {
                var pieceName = first ? name : $"{name}_{key:00}";
                track.Visuals.Add(new TrackPart(pieceName, TrackPartKind.Props, RoadMesher.Static(piece.Body.ToMesh(pieceName)), first ? solids.ToArray() : null));
                track.Add((first ? "Windows_" + index.ToString("00") : $"Windows_{index:00}_{key:00}"), TrackPartKind.Lamps, piece.Windows, WindowGlow);
                first = false;
            }

            for (var c = 0; c < neons.Length; c++)
                track.Add($"{NeonPrefix}{c}_{index:00}", TrackPartKind.Lamps, neons[c], NeonColors[c]);
            index++;
        }
    }

    // Whether a footprint keeps off the road: its corners all lie beyond the setback from any part of the centre line.
    private static bool Clear(TrackPath path, Vector3 front, Vector3 along, Vector3 outward, float width, float depth, float setback)
    {
        for (var u = -1; u <= 1; u += 2)
        {
            for (var v = 0; v <= 1; v++)
            {
                var p = front + along * (u * width * 0.5f) + outward * (v * depth);
                if (path.Nearest(p, setback - 0.5f, out _, out _, out _))
                    return false;
            }
        }

        return true;
    }

    // The walk and the service road as level polylines.
    private static List<Vector2[]> OpenLines(TrackPath path, SpectatorArea? spectators)
    {
        var lines = new List<Vector2[]>();
        if (spectators == null)
            return lines;
        Vector2 At(TrackSpot s)
        {
            var p = path.PoseAt(s.Along).Offset(s.Across);
            return new Vector2(p.X, p.Z);
        }

        lines.Add(Array.ConvertAll(spectators.Walk, At));
        lines.Add([At(spectators.ServiceRoadFrom), At(spectators.ServiceRoadTo)]);
        return lines;
    }

    // Whether a footprint keeps OpenMargin from every open line: the lines walked in 1 m steps, each step tested in the footprint's frame.
    private static bool Open(List<Vector2[]> lines, Vector3 front, Vector3 along, Vector3 outward, float width, float depth)
    {
        foreach (var line in lines)
        {
            for (var i = 0; i + 1 < line.Length; i++)
            {
                var steps = Math.Max(1, (int)Vector2.Distance(line[i], line[i + 1]));
                for (var k = 0; k <= steps; k++)
                {
                    var q = Vector2.Lerp(line[i], line[i + 1], (float)k / steps);
                    var d = new Vector3(q.X - front.X, 0f, q.Y - front.Z);
                    var x = Vector3.Dot(d, along);
                    var z = Vector3.Dot(d, outward);
                    if (MathF.Abs(x) < width * 0.5f + OpenMargin && z > -OpenMargin && z < depth + OpenMargin)
                        return false;
                }
            }
        }

        return true;
    }

    /// <summary>One building: local +Z away from the street, its front face at z 0 across x ±width/2.</summary>
    private static void Building(FacetBuilder body, FacetBuilder windows, FacetBuilder[] neons, List<LightReflector> reflectors, Matrix4x4 place,
        float width, float depth, float height, int seed)
    {
        body.Push(place);
        windows.Push(place);
        var wall = Palette.Shade(Walls[(seed & 0x7fffffff) % Walls.Length], 0.9f + 0.2f * Noise.Hash(seed, 1, 64));
        body.Box(new Vector3(0, height * 0.5f, depth * 0.5f), new Vector3(width, height, depth), wall, Palette.Shade(wall, 0.7f));
        body.SolidBox(new Vector3(0, height * 0.5f, depth * 0.5f), new Vector3(width, height, depth));
        // A shop front at street level, then floors of windows, about half of them lit.
        body.Box(new Vector3(0, 1.6f, -0.15f), new Vector3(width - 1f, 3f, 0.3f), Palette.Shade(wall, 0.5f));
        // Faced toward the street (local −Z).
        windows.Quad(new Vector3(-width * 0.45f + 0.5f, 0.6f, -0.32f), new Vector3(-width * 0.45f + 0.5f, 2.8f, -0.32f),
            new Vector3(width * 0.45f - 0.5f, 2.8f, -0.32f), new Vector3(width * 0.45f - 0.5f, 0.6f, -0.32f), Color.White);
        // The shop front runs along the street, so seen down it its image is a streak, not a sheet: mirrored narrow.
        reflectors.Add(new LightReflector(Vector3.Transform(new Vector3(0f, 1.7f, -0.32f), place), new Vector2(MathF.Min(2.5f, width * 0.45f - 0.5f), 1.1f), Palette.Shade(WindowGlow, 0.55f)));
        var columns = Math.Max(2, (int)(width / 3.2f));
        var floors = Math.Max(1, (int)((height - 4.5f) / 3.4f));
        for (var f = 0; f < floors; f++)
        {
            for (var c = 0; c < columns; c++)
            {
                if (Noise.Hash(seed * 31 + f, c, 65) < 0.5f)
                    continue;
                var x = -width * 0.5f + (c + 0.5f) * width / columns;
                var y = 4.5f + f * 3.4f;
                windows.Quad(new Vector3(x - 0.8f, y, -0.05f), new Vector3(x - 0.8f, y + 1.8f, -0.05f), new Vector3(x + 0.8f, y + 1.8f, -0.05f), new Vector3(x + 0.8f, y, -0.05f), Color.White);
            }
        }

        windows.Pop();
        body.Pop();

        // A neon sign on about every other building: a tall blade by the corner or a band over the shop.
        if (Noise.Hash(seed, 2, 66) < 0.55f)
        {
            var channel = (int)(Noise.Hash(seed, 3, 67) * neons.Length) % neons.Length;
            var neon = neons[channel];
            neon.Push(place);
            Vector3 center, size;
            if (Noise.Hash(seed, 4, 68) < 0.5f)
            {
                center = new Vector3(width * 0.5f - 1.2f, 4f + 0.3f * height * 0.5f, -0.8f);
                size = new Vector3(0.4f, MathF.Min(8f, height * 0.4f), 1.4f);
            }
            else
            {
                center = new Vector3(0, 3.6f, -0.4f);
                size = new Vector3(width * 0.7f, 0.7f, 0.2f);
            }

            neon.Box(center, size, Color.White);
            neon.Pop();
            // A blade is seen edge-on from down the street, so it mirrors about as wide as it is deep.
            var across = MathF.Max(size.X, size.Z) * 0.5f;
            reflectors.Add(new LightReflector(Vector3.Transform(center, place), new Vector2(across, size.Y * 0.5f), NeonColors[channel], channel));
        }
    }
}
