using System.Numerics;
using Korvessa.Content.Procedural;
using Korvessa.Engine.Rendering;

namespace Korvessa.Content.Tracks;

/// <summary>
/// "Race_Track_1", the coastal circuit: a long straight along the cliff top, a fast sweeper
/// climbing inland, a hairpin under the hills, esses across the plateau and a slow left back
/// onto the straight; sea to the south, a lighthouse on the western headland.
/// </summary>
public static class RaceTrack1Model
{
    public const string SceneName = "Race_Track_1";
    public const float HalfWidth = 6f;
    public const float SampleSpacing = 3f;
    public const int SegmentsPerChunk = 24;
    public const float TerrainCell = 12f;
    public const int CellsPerChunk = 8;

    /// <summary>Terrain chunks whose centre is further than this from the road are built coarse.</summary>
    public const float CoarseDistance = 170f;

    /// <summary>Terrain extent (x0, z0, x1, z1) in metres.</summary>
    public static readonly Vector4 TerrainArea = new(-720f, -360f, 720f, 600f);

    /// <summary>The circuit's control points (x, height, z), in the race direction.</summary>
    public static readonly Vector3[] ControlPoints =
    {
        new(-210f, 20.2f, -155f),
        new(-100f, 20.5f, -158f),
        new(120f, 21f, -152f),
        new(260f, 22f, -140f),
        new(345f, 24f, -100f),
        new(385f, 27f, -20f),
        new(380f, 31f, 70f),
        new(345f, 34f, 140f),
        new(296f, 36f, 192f),
        new(258f, 37f, 222f),
        new(220f, 37f, 212f),
        new(208f, 36f, 178f),
        new(218f, 35f, 138f),
        new(190f, 34f, 98f),
        new(130f, 32f, 80f),
        new(40f, 30f, 110f),
        new(-50f, 31f, 95f),
        new(-140f, 33f, 130f),
        new(-230f, 32f, 110f),
        new(-320f, 30f, 60f),
        new(-400f, 27f, 10f),
        new(-440f, 24f, -50f),
        new(-425f, 21f, -118f),
        new(-380f, 20f, -146f),
        new(-310f, 20f, -151f),
    };

    /// <summary>Grid slots behind the line; slot 0 is pole.</summary>
    public const int GridSlotCount = 8;

    public static TrackPath BuildPath() => new(ControlPoints, SampleSpacing);

    public static TrackModel Build()
    {
        var path = BuildPath();
        var mesher = new RoadMesher(path, HalfWidth);
        var terrain = new CoastTerrain(path, mesher.OuterEdge - 0.5f, mesher.OuterDrop + 0.05f);
        var visuals = new List<TrackPart>();
        var colliders = new List<TrackPart>();

        var chunkIndex = 0;
        for (var first = 0; first < path.Count; first += SegmentsPerChunk)
        {
            var count = Math.Min(SegmentsPerChunk, path.Count - first);
            mesher.BuildChunk(first, count, visuals, colliders, "Track_" + chunkIndex.ToString("00"));
            chunkIndex++;
        }

        var start = path.PoseAtSample(0);
        var grid = GridSlots(path);
        visuals.Add(new TrackPart("Markings", TrackPartKind.Road, RoadMesher.Static(BuildMarkings(path, grid))));
        BuildTerrain(terrain, mesher, path, visuals, colliders);
        BuildLandmarks(path, mesher, terrain, start, visuals);
        BuildSeaAndHorizon(visuals);

        return new TrackModel
        {
            Name = SceneName,
            Path = path,
            HalfWidth = HalfWidth,
            Visuals = visuals,
            Colliders = colliders,
            GridSlots = grid,
            StartLine = start,
            SunDirection = Vector3.Normalize(new Vector3(-0.55f, 0.42f, -0.72f)),
        };
    }

    private static List<TrackPose> GridSlots(TrackPath path)
    {
        var slots = new List<TrackPose>(GridSlotCount);
        for (var i = 0; i < GridSlotCount; i++)
        {
            var pose = path.PoseAt(-(10f + 7f * i));
            var across = i % 2 == 0 ? -2.7f : 2.7f;
            slots.Add(pose with { Position = pose.Offset(across) });
        }

        return slots;
    }

    /// <summary>The chequered start line and a painted bracket in front of every grid slot.</summary>
    private static Mesh BuildMarkings(TrackPath path, List<TrackPose> grid)
    {
        var b = new FacetBuilder();
        // High enough over the asphalt to stay on top of it seen from the far end of the straight.
        const float lift = 0.035f;
        var start = path.PoseAtSample(0);
        b.Push(start.Matrix);
        const int squares = 16;
        for (var i = 0; i < squares; i++)
        {
            for (var row = 0; row < 2; row++)
            {
                var x0 = -HalfWidth + 2 * HalfWidth * i / squares;
                var x1 = -HalfWidth + 2 * HalfWidth * (i + 1) / squares;
                var z0 = -0.75f + row * 0.75f;
                var color = (i + row) % 2 == 0 ? Palette.LineWhite : Palette.Black;
                b.Quad(new Vector3(x0, lift, z0), new Vector3(x0, lift, z0 + 0.75f), new Vector3(x1, lift, z0 + 0.75f), new Vector3(x1, lift, z0), color);
            }
        }

        b.Pop();
        foreach (var slot in grid)
        {
            b.Push(slot.Matrix);
            // A bracket open toward the back, 2.2 m in front of the car's centre.
            Paint(b, new Vector3(0, lift, 2.3f), new Vector2(2.4f, 0.18f));
            Paint(b, new Vector3(-1.15f, lift, 1.7f), new Vector2(0.16f, 1.1f));
            Paint(b, new Vector3(1.15f, lift, 1.7f), new Vector2(0.16f, 1.1f));
            b.Pop();
        }

        return b.ToMesh("Markings");
    }

    private static void Paint(FacetBuilder b, Vector3 center, Vector2 size)
    {
        var hx = size.X * 0.5f;
        var hz = size.Y * 0.5f;
        b.Quad(center + new Vector3(-hx, 0, -hz), center + new Vector3(-hx, 0, hz), center + new Vector3(hx, 0, hz), center + new Vector3(hx, 0, -hz), Palette.LineWhite);
    }

    private static void BuildTerrain(CoastTerrain terrain, RoadMesher mesher, TrackPath path, List<TrackPart> visuals, List<TrackPart> colliders)
    {
        var area = TerrainArea;
        var nx = (int)MathF.Ceiling((area.Z - area.X) / TerrainCell);
        var nz = (int)MathF.Ceiling((area.W - area.Y) / TerrainCell);
        var heights = new float[nx + 1, nz + 1];
        var hidden = new bool[nx + 1, nz + 1];
        var coverReach = mesher.OuterEdge - 1.5f;
        for (var i = 0; i <= nx; i++)
        {
            for (var k = 0; k <= nz; k++)
            {
                var x = area.X + i * TerrainCell;
                var z = area.Y + k * TerrainCell;
                heights[i, k] = terrain.Height(x, z);
                hidden[i, k] = terrain.RoadDistance(x, z, coverReach) <= coverReach;
            }
        }

        // Chunks far from the road are seen only from afar: half the resolution. A fine chunk's
        // edge vertices next to a coarse chunk follow the coarse edge, so no cracks open.
        var chunksX = (nx + CellsPerChunk - 1) / CellsPerChunk;
        var chunksZ = (nz + CellsPerChunk - 1) / CellsPerChunk;
        var coarse = new bool[chunksX, chunksZ];
        var chunkSize = TerrainCell * CellsPerChunk;
        for (var ci = 0; ci < chunksX; ci++)
        {
            for (var ck = 0; ck < chunksZ; ck++)
            {
                var cx = area.X + (ci + 0.5f) * chunkSize;
                var cz = area.Y + (ck + 0.5f) * chunkSize;
                coarse[ci, ck] = float.IsPositiveInfinity(terrain.RoadDistance(cx, cz, CoarseDistance));
            }
        }

        bool IsCoarse(int ci, int ck) => ci >= 0 && ck >= 0 && ci < chunksX && ck < chunksZ && coarse[ci, ck];

        for (var ci = 0; ci < chunksX; ci++)
        {
            for (var ck = 0; ck < chunksZ; ck++)
            {
                var step = coarse[ci, ck] ? 2 : 1;
                var i0 = ci * CellsPerChunk;
                var k0 = ck * CellsPerChunk;
                var i1 = Math.Min(nx, i0 + CellsPerChunk);
                var k1 = Math.Min(nz, k0 + CellsPerChunk);

                float H(int i, int k)
                {
                    if (step == 1)
                    {
                        if ((k & 1) == 1 && ((i == i0 && IsCoarse(ci - 1, ck)) || (i == i1 && IsCoarse(ci + 1, ck))))
                            return 0.5f * (heights[i, k - 1] + heights[i, Math.Min(k + 1, nz)]);
                        if ((i & 1) == 1 && ((k == k0 && IsCoarse(ci, ck - 1)) || (k == k1 && IsCoarse(ci, ck + 1))))
                            return 0.5f * (heights[i - 1, k] + heights[Math.Min(i + 1, nx), k]);
                    }

                    return heights[i, k];
                }

                var b = new FacetBuilder();
                for (var i = i0; i < i1; i += step)
                {
                    for (var k = k0; k < k1; k += step)
                    {
                        var ie = Math.Min(i + step, nx);
                        var ke = Math.Min(k + step, nz);
                        // Cells under the roadside or deep under the sea are never seen.
                        if (hidden[i, k] && hidden[ie, k] && hidden[i, ke] && hidden[ie, ke])
                            continue;
                        var p00 = new Vector3(area.X + i * TerrainCell, H(i, k), area.Y + k * TerrainCell);
                        var p10 = new Vector3(area.X + ie * TerrainCell, H(ie, k), p00.Z);
                        var p01 = new Vector3(p00.X, H(i, ke), area.Y + ke * TerrainCell);
                        var p11 = new Vector3(p10.X, H(ie, ke), p01.Z);
                        if (MathF.Max(MathF.Max(p00.Y, p10.Y), MathF.Max(p01.Y, p11.Y)) < CoastTerrain.SeaLevel - 1.5f)
                            continue;
                        // Alternate the diagonal so the facets do not all lean one way.
                        if (((i / step + k / step) & 1) == 0)
                        {
                            Facet(b, p00, p01, p11);
                            Facet(b, p00, p11, p10);
                        }
                        else
                        {
                            Facet(b, p00, p01, p10);
                            Facet(b, p10, p01, p11);
                        }
                    }
                }

                if (b.TriangleCount == 0)
                    continue;
                var name = $"Terrain_{ci:00}_{ck:00}";
                var mesh = RoadMesher.Static(b.ToMesh(name));
                visuals.Add(new TrackPart(name, TrackPartKind.Ground, mesh));
                colliders.Add(new TrackPart(name + "_Collider", TrackPartKind.Ground, mesh));
            }
        }

        var props = new Dictionary<(int, int), FacetBuilder>();
        ScatterVegetation(terrain, mesher, path, props);
        ScatterCliffTop(terrain, mesher, props);
        foreach (var ((ci, ck), b) in props)
        {
            if (b.TriangleCount == 0)
                continue;
            var name = $"Trees_{ci:00}_{ck:00}";
            visuals.Add(new TrackPart(name, TrackPartKind.Props, RoadMesher.Static(b.ToMesh(name))));
        }
    }

    private static void Facet(FacetBuilder b, Vector3 a, Vector3 c1, Vector3 c2)
    {
        var n = Vector3.Normalize(Vector3.Cross(c1 - a, c2 - a));
        b.Triangle(a, c1, c2, CoastTerrain.FacetColor((a + c1 + c2) / 3f, n));
    }

    private static FacetBuilder PropsChunk(Dictionary<(int, int), FacetBuilder> props, Vector3 p)
    {
        var size = TerrainCell * CellsPerChunk;
        var key = ((int)MathF.Floor((p.X - TerrainArea.X) / size), (int)MathF.Floor((p.Z - TerrainArea.Y) / size));
        if (!props.TryGetValue(key, out var b))
            props[key] = b = new FacetBuilder();
        return b;
    }

    private static void ScatterVegetation(CoastTerrain terrain, RoadMesher mesher, TrackPath path, Dictionary<(int, int), FacetBuilder> props)
    {
        var start = path.Positions[0];
        const float step = 15f;
        var area = TerrainArea;
        var ix = 0;
        for (var x = area.X + step; x < area.Z - step; x += step, ix++)
        {
            var iz = 0;
            for (var z = area.Y + step; z < area.W - step; z += step, iz++)
            {
                var jx = x + (Noise.Hash(ix, iz, 1) - 0.5f) * step * 0.9f;
                var jz = z + (Noise.Hash(ix, iz, 2) - 0.5f) * step * 0.9f;
                var inland = CoastTerrain.Inland(jx, jz);
                if (inland < 18f)
                    continue;
                var roadDistance = terrain.RoadDistance(jx, jz, 60f);
                if (roadDistance < mesher.OuterEdge + 5f)
                    continue;
                var nearStart = Vector2.Distance(new Vector2(jx, jz), new Vector2(start.X, start.Z)) < 110f;
                var cluster = Noise.Value(jx / 70f, jz / 70f, 9);
                var near = roadDistance < 60f;
                var density = near ? 0.5f : 0.66f;
                if (cluster < density || nearStart)
                {
                    // Bushes are scattered thinly along the roadside where no trees stand.
                    if (near && !nearStart && Noise.Hash(ix, iz, 6) > 0.7f)
                        TrackProps.Bush(PropsChunk(props, new Vector3(jx, 0, jz)), new Vector3(jx, terrain.Height(jx, jz), jz), 0.8f + 0.7f * Noise.Hash(ix, iz, 7), Noise.Hash(ix, iz, 8) * 10f);
                    continue;
                }

                var y = terrain.Height(jx, jz);
                var slope = MathF.Abs(terrain.Height(jx + 2f, jz) - terrain.Height(jx - 2f, jz)) + MathF.Abs(terrain.Height(jx, jz + 2f) - terrain.Height(jx, jz - 2f));
                if (slope > 3f || y < 3f)
                    continue;
                var foot = new Vector3(jx, y, jz);
                var scale = 0.8f + 0.5f * Noise.Hash(ix, iz, 3);
                var seed = Noise.Hash(ix, iz, 4) * 10f;
                var b = PropsChunk(props, foot);
                if (inland < 140f || Noise.Hash(ix, iz, 5) < 0.55f)
                    TrackProps.UmbrellaPine(b, foot, scale, seed);
                else
                    TrackProps.Cypress(b, foot, scale, seed);
            }
        }
    }

    /// <summary>Wind-cut scrub and the odd boulder along the cliff top, where no tree would stand.</summary>
    private static void ScatterCliffTop(CoastTerrain terrain, RoadMesher mesher, Dictionary<(int, int), FacetBuilder> props)
    {
        var area = TerrainArea;
        var i = 0;
        for (var x = area.X + 10f; x < area.Z - 10f; x += 6f, i++)
        {
            var h = Noise.Hash(i, 0, 10);
            if (h < 0.3f)
                continue;
            var jx = x + (Noise.Hash(i, 1, 10) - 0.5f) * 4f;
            var jz = CoastTerrain.CoastZ(jx) + 7f + 10f * Noise.Hash(i, 2, 10);
            var top = new Vector3(jx, terrain.Height(jx, jz), jz);
            if (top.Y < 3f || terrain.RoadDistance(jx, jz, 30f) < mesher.OuterEdge + 3f)
                continue;
            var b = PropsChunk(props, top);
            if (h < 0.85f)
                TrackProps.Bush(b, top, 0.9f + 0.9f * Noise.Hash(i, 3, 10), Noise.Hash(i, 4, 10) * 10f);
            else
                TrackProps.Rock(b, top - Vector3.UnitY * 0.5f, 0.8f + 0.9f * Noise.Hash(i, 3, 10), Noise.Hash(i, 4, 10) * 10f);
        }
    }

    private static void BuildLandmarks(TrackPath path, RoadMesher mesher, CoastTerrain terrain, TrackPose start, List<TrackPart> visuals)
    {
        var b = new FacetBuilder();
        var lamps = new FacetBuilder();
        TrackProps.Gantry(b, lamps, start, mesher.BarrierOffset + 0.9f, 7f);

        // Grandstand on the inland side of the straight, facing the grid.
        var stand = path.PoseAt(-45f);
        var left = -stand.Right;
        var standPlace = Basis(stand.Forward, Vector3.UnitY, left, stand.Offset(-(mesher.OuterEdge + 3f), -0.45f));
        TrackProps.Grandstand(b, standPlace, 60f, 7);

        // Hoardings just outside the barriers where the cameras look: the end of the straight and the hairpin.
        float[] boards = { 120f, 420f, 520f, 900f, 1100f, 1500f, 1800f };
        var faces = new[] { Palette.BarrierBlue, Palette.Accent, Palette.BarrierRed, Palette.LineYellow };
        for (var i = 0; i < boards.Length; i++)
        {
            var pose = path.PoseAt(boards[i]);
            var sign = i % 2 == 0 ? 1f : -1f;
            var at = pose.Offset(sign * (mesher.BarrierOffset + 2.5f), -0.4f);
            var z = pose.Right * sign;
            var place = Basis(Vector3.Cross(Vector3.UnitY, z), Vector3.UnitY, z, at);
            TrackProps.Billboard(b, place, faces[i % faces.Length], Palette.KerbWhite);
        }

        // Braking markers on the sea side before the first corner: three bars, two, one.
        var cornerAt = 0f;
        for (var i = 1; i < path.Count; i++)
        {
            if (mesher.IsCorner(i))
            {
                cornerAt = path.Distances[i];
                break;
            }
        }

        for (var bars = 3; bars >= 1; bars--)
        {
            var pose = path.PoseAt(cornerAt - 10f - 50f * bars);
            var place = Basis(Vector3.Cross(Vector3.UnitY, pose.Forward), Vector3.UnitY, pose.Forward, pose.Offset(mesher.BarrierOffset + 1.3f, -0.3f));
            TrackProps.BrakeBoard(b, place, bars);
        }

        // Lighthouse on the western headland, a little in from the cliff edge.
        var best = new Vector3(-560f, 0, -60f);
        var bestScore = float.MaxValue;
        for (var x = -640f; x <= -480f; x += 4f)
        {
            for (var z = -200f; z <= 40f; z += 4f)
            {
                var s = CoastTerrain.Inland(x, z);
                var score = MathF.Abs(s - 14f) + 0.05f * Vector2.Distance(new Vector2(x, z), new Vector2(-560f, -60f));
                if (score < bestScore && terrain.RoadDistance(x, z, 40f) > 39f)
                {
                    bestScore = score;
                    best = new Vector3(x, 0, z);
                }
            }
        }

        best.Y = terrain.Height(best.X, best.Z);
        TrackProps.Lighthouse(b, lamps, best);

        visuals.Add(new TrackPart("Landmarks", TrackPartKind.Props, RoadMesher.Static(b.ToMesh("Landmarks"))));
        visuals.Add(new TrackPart("Landmark_Lamps", TrackPartKind.Lamps, RoadMesher.Static(lamps.ToMesh("Landmark_Lamps"))));

        // Rocks below the cliffs, in the surf.
        var rocks = new FacetBuilder();
        for (var i = 0; i < 40; i++)
        {
            var x = -650f + 1300f * Noise.Hash(i, 1, 77);
            var z = CoastTerrain.CoastZ(x) - 18f - 45f * Noise.Hash(i, 2, 77);
            var size = 1.5f + 4f * Noise.Hash(i, 3, 77);
            TrackProps.Rock(rocks, new Vector3(x, -1.2f, z), size, Noise.Hash(i, 4, 77) * 10f);
        }

        visuals.Add(new TrackPart("Rocks", TrackPartKind.Props, RoadMesher.Static(rocks.ToMesh("Rocks"))));
    }

    private static void BuildSeaAndHorizon(List<TrackPart> visuals)
    {
        var sea = new FacetBuilder();
        const float extent = 5000f;
        const int n = 10;
        for (var i = 0; i < n; i++)
        {
            for (var k = 0; k < n; k++)
            {
                var x0 = -extent + 2 * extent * i / n;
                var x1 = -extent + 2 * extent * (i + 1) / n;
                var z0 = -extent + 2 * extent * k / n;
                var z1 = -extent + 2 * extent * (k + 1) / n;
                var color = Palette.Shade(Palette.Sea, 0.97f + 0.06f * Noise.Hash(i, k, 3));
                sea.Quad(new Vector3(x0, 0, z0), new Vector3(x0, 0, z1), new Vector3(x1, 0, z1), new Vector3(x1, 0, z0), color);
            }
        }

        visuals.Add(new TrackPart("Sea", TrackPartKind.Sea, RoadMesher.Static(sea.ToMesh("Sea"))));

        var far = new FacetBuilder();
        var center = new Vector3(0, 0, 200f);
        // Far coast round the bay: greener headlands nearer, bluer mountains behind, both dark
        // enough to keep their colour through the haze.
        TrackProps.DistantHills(far, center, 1350f, 420f, -1.75f, 1.8f, 64, 80f, 320f, Color.FromHex(0x2C4A5A), Color.FromHex(0x3E4A5C), TerrainArea, 5);
        TrackProps.DistantHills(far, center, 820f, 260f, -2.0f, 1.95f, 80, 55f, 150f, Color.FromHex(0x1F4A1C), Color.FromHex(0x6A4630), TerrainArea, 3);
        TrackProps.Boat(far, new Vector3(120f, 0, -520f), 0.4f, 1.3f);
        TrackProps.Boat(far, new Vector3(-330f, 0, -760f), -1.1f, 1.5f);
        TrackProps.Boat(far, new Vector3(520f, 0, -430f), 2.2f, 1.2f);
        visuals.Add(new TrackPart("Horizon", TrackPartKind.Distant, RoadMesher.Static(far.ToMesh("Horizon"))));
    }

    /// <summary>A placement whose local X, Y, Z axes are the given directions, at a position.</summary>
    private static Matrix4x4 Basis(Vector3 x, Vector3 y, Vector3 z, Vector3 at) =>
        new(x.X, x.Y, x.Z, 0, y.X, y.Y, y.Z, 0, z.X, z.Y, z.Z, 0, at.X, at.Y, at.Z, 1);
}
