using System.Numerics;
using Korvessa.Content.Procedural;
using Korvessa.Engine.Rendering;

namespace Korvessa.Content.Tracks;

/// <summary>
/// The coastal circuit's own land and scenery over the shared road: the coast landform, pines,
/// cypresses and scrub, the gantry, grandstand, hoardings, braking markers and lighthouse, rocks
/// in the surf, the sea and the far coast round the bay.
/// </summary>
public static class RaceTrack1Model
{
    public static TrackModel Build() => Build(RaceTrack1.Description);

    public static TrackModel Build(TrackDescription description)
    {
        var track = new TrackBuilder(description);
        var terrain = TrackTerrain.Under(track.Path, track.Mesher, CoastLand.Natural);
        // Cells deep under the sea are never seen.
        track.AddTerrain(terrain, RaceTrack1.Terrain, CoastLand.FacetColor, CoastLand.SeaLevel - 1.5f);
        var props = new PropChunks(RaceTrack1.Terrain);
        ScatterVegetation(terrain, track.Mesher, track.Path, props);
        ScatterCliffTop(terrain, track.Mesher, props);
        props.AddTo(track.Visuals, "Trees");
        BuildLandmarks(track, terrain);
        BuildSeaAndHorizon(track);
        return track.ToModel();
    }

    private static void ScatterVegetation(TrackTerrain terrain, RoadMesher mesher, TrackPath path, PropChunks props)
    {
        var start = path.Positions[0];
        const float step = 15f;
        var area = RaceTrack1.Terrain.Area;
        var ix = 0;
        for (var x = area.X + step; x < area.Z - step; x += step, ix++)
        {
            var iz = 0;
            for (var z = area.Y + step; z < area.W - step; z += step, iz++)
            {
                var jx = x + (Noise.Hash(ix, iz, 1) - 0.5f) * step * 0.9f;
                var jz = z + (Noise.Hash(ix, iz, 2) - 0.5f) * step * 0.9f;
                var inland = CoastLand.Inland(jx, jz);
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
                        TrackProps.Bush(props.At(new Vector3(jx, 0, jz)), new Vector3(jx, terrain.Height(jx, jz), jz), 0.8f + 0.7f * Noise.Hash(ix, iz, 7), Noise.Hash(ix, iz, 8) * 10f);
                    continue;
                }

                var y = terrain.Height(jx, jz);
                var slope = MathF.Abs(terrain.Height(jx + 2f, jz) - terrain.Height(jx - 2f, jz)) + MathF.Abs(terrain.Height(jx, jz + 2f) - terrain.Height(jx, jz - 2f));
                if (slope > 3f || y < 3f)
                    continue;
                var foot = new Vector3(jx, y, jz);
                var scale = 0.8f + 0.5f * Noise.Hash(ix, iz, 3);
                var seed = Noise.Hash(ix, iz, 4) * 10f;
                var b = props.At(foot);
                if (inland < 140f || Noise.Hash(ix, iz, 5) < 0.55f)
                    TrackProps.UmbrellaPine(b, foot, scale, seed);
                else
                    TrackProps.Cypress(b, foot, scale, seed);
            }
        }
    }

    /// <summary>Wind-cut scrub and the odd boulder along the cliff top, where no tree would stand.</summary>
    private static void ScatterCliffTop(TrackTerrain terrain, RoadMesher mesher, PropChunks props)
    {
        var area = RaceTrack1.Terrain.Area;
        var i = 0;
        for (var x = area.X + 10f; x < area.Z - 10f; x += 6f, i++)
        {
            var h = Noise.Hash(i, 0, 10);
            if (h < 0.3f)
                continue;
            var jx = x + (Noise.Hash(i, 1, 10) - 0.5f) * 4f;
            var jz = CoastLand.CoastZ(jx) + 7f + 10f * Noise.Hash(i, 2, 10);
            var top = new Vector3(jx, terrain.Height(jx, jz), jz);
            if (top.Y < 3f || terrain.RoadDistance(jx, jz, 30f) < mesher.OuterEdge + 3f)
                continue;
            var b = props.At(top);
            if (h < 0.85f)
                TrackProps.Bush(b, top, 0.9f + 0.9f * Noise.Hash(i, 3, 10), Noise.Hash(i, 4, 10) * 10f);
            else
                TrackProps.Rock(b, top - Vector3.UnitY * 0.5f, 0.8f + 0.9f * Noise.Hash(i, 3, 10), Noise.Hash(i, 4, 10) * 10f);
        }
    }

    private static void BuildLandmarks(TrackBuilder track, TrackTerrain terrain)
    {
        var path = track.Path;
        var mesher = track.Mesher;
        var start = track.Start;
        var b = new FacetBuilder();
        var lamps = new FacetBuilder();
        // The countdown lamps are their own part, so the start sequence can light them alone.
        var startLamps = new FacetBuilder();
        TrackProps.Gantry(b, startLamps, start, mesher.BarrierOffset + 0.9f, 7f);
        track.Add(RaceRig.StartLampsName, TrackPartKind.Lamps, startLamps);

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
                var s = CoastLand.Inland(x, z);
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

        track.Add("Landmarks", TrackPartKind.Props, b);
        track.Add("Landmark_Lamps", TrackPartKind.Lamps, lamps);

        // Rocks below the cliffs, in the surf.
        var rocks = new FacetBuilder();
        for (var i = 0; i < 40; i++)
        {
            var x = -650f + 1300f * Noise.Hash(i, 1, 77);
            var z = CoastLand.CoastZ(x) - 18f - 45f * Noise.Hash(i, 2, 77);
            var size = 1.5f + 4f * Noise.Hash(i, 3, 77);
            TrackProps.Rock(rocks, new Vector3(x, -1.2f, z), size, Noise.Hash(i, 4, 77) * 10f);
        }

        track.Add("Rocks", TrackPartKind.Props, rocks);
    }

    private static void BuildSeaAndHorizon(TrackBuilder track)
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

        track.Add("Sea", TrackPartKind.Sea, sea);

        var far = new FacetBuilder();
        var center = new Vector3(0, 0, 200f);
        // Far coast round the bay: greener headlands nearer, bluer mountains behind, both dark
        // enough to keep their colour through the haze.
        TrackProps.DistantHills(far, center, 1350f, 420f, -1.75f, 1.8f, 64, 80f, 320f, Color.FromHex(0x2C4A5A), Color.FromHex(0x3E4A5C), RaceTrack1.Terrain.Area, 5);
        TrackProps.DistantHills(far, center, 820f, 260f, -2.0f, 1.95f, 80, 55f, 150f, Color.FromHex(0x1F4A1C), Color.FromHex(0x6A4630), RaceTrack1.Terrain.Area, 3);
        TrackProps.Boat(far, new Vector3(120f, 0, -520f), 0.4f, 1.3f);
        TrackProps.Boat(far, new Vector3(-330f, 0, -760f), -1.1f, 1.5f);
        TrackProps.Boat(far, new Vector3(520f, 0, -430f), 2.2f, 1.2f);
        track.Add("Horizon", TrackPartKind.Distant, far);
    }

    /// <summary>A placement whose local X, Y, Z axes are the given directions, at a position.</summary>
    private static Matrix4x4 Basis(Vector3 x, Vector3 y, Vector3 z, Vector3 at) =>
        new(x.X, x.Y, x.Z, 0, y.X, y.Y, y.Z, 0, z.X, z.Y, z.Z, 0, at.X, at.Y, at.Z, 1);
}
