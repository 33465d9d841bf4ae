/*
 * Turns a track's scenery description into a finished model by filling one TrackBuilder step by
 * step and calling its ToModel at the end. The road mesher held by that builder comes first,
 * because the ground is shaped from it, and the ground then decides where scattered props and
 * landmarks stand. Each later step appends to the shared builder: mesh parts, light reflectors and
 * spinners. Geometry is gathered in facet builders and handed over as named parts whose kind
 * separates props, lamps, water and mist. Placement uses hashed noise with fixed seeds instead of
 * a random generator, so the same description gives the same layout.
 */
using System.Numerics;
using Korvessa.Content.Procedural;
using Korvessa.Engine.Rendering;

namespace Korvessa.Content.Tracks;

/// <summary>
/// Builds a track's model from its <see cref="TrackScenery"/>: the shared road, the ground, the
/// scattered props, the gantry, stand and hoardings, street lights, tunnels, bridges, city blocks,
/// landmarks, water and the far hills. A track described this way needs no builder of its own.
/// </summary>
public static class SceneryBuilder
{
    public static TrackModel Build(TrackDescription description)
    {
        // Scenery is checked here once; the steps below take it as present.
        var s = description.Scenery ?? throw new ArgumentException($"{description.SceneName} has no scenery to build.", nameof(description));
        var track = new TrackBuilder(description);
        var terrain = Terrain(description, track.Mesher);
        track.AddTerrain(terrain, s.Terrain, s.FacetColor, s.HideBelow);
        // Both collections are shared by the whole scatter list and added to the track only after
        // the loop, so props of different scatters can end up in the same chunk.
        var props = new PropChunks(s.Terrain);
        var cards = new ImpostorChunks(s.Terrain);
        for (var i = 0; i < s.Scatter.Length; i++)
            Scatter(s, s.Scatter[i], terrain, track, props, cards);
        props.AddTo(track.Visuals, "Trees");
        cards.AddTo(track.Visuals, "Far_Trees");
        Trackside(track, s, terrain);
        foreach (var tunnel in s.Tunnels)
            TunnelBuilder.Build(track, tunnel);
        foreach (var bridge in s.Bridges)
            BridgeBuilder.Build(track, terrain, bridge);
        CityBlockBuilder.Build(track, s.Streets, description.Spectators);
        Landmarks(track, s, terrain);
        Water(track, s);
        Mist(track, s);
        if (s.Horizon.Length > 0)
        {
            var far = new FacetBuilder();
            var area = s.Terrain.Area;
            // Area holds the least x and z in X and Y and the greatest in Z and W. An area of
            // (-500, -400, 500, 600) therefore centres the hills on (0, 0, 100).
            var center = new Vector3(0.5f * (area.X + area.Z), 0, 0.5f * (area.Y + area.W));
            foreach (var h in s.Horizon)
                TrackProps.DistantHills(far, center, h.Radius, h.Depth, h.FromAngle, h.ToAngle, h.Columns, h.CliffHeight, h.CrestHeight, h.Land, h.Cliff, area, h.Seed);
            track.Add("Horizon", TrackPartKind.Distant, far);
        }

        return track.ToModel();
    }

    /// <summary>The ground of a track described by its scenery, as its model is built on.</summary>
    public static TrackTerrain Terrain(TrackDescription description, RoadMesher mesher)
    {
        // Needs a description with scenery; unlike Build, it does not check for null.
        var s = description.Scenery!;
        return TrackTerrain.Under(description.Path, mesher, s.Land, s.BlendWidth, s.Bridges);
    }

    /// <summary>
    /// Walks a grid over the area and keeps the points that pass the noise, road distance, slope
    /// and height tests. Seeds p.Seed to p.Seed + 4 drive the x shift, z shift, clustering, scale
    /// and shape in turn, so scatters with the same step need seeds at least 5 apart to avoid
    /// sharing patterns.
    /// </summary>
    private static void Scatter(TrackScenery s, PropScatter p, TrackTerrain terrain, TrackBuilder track, PropChunks props, ImpostorChunks far)
    {
        var area = s.Terrain.Area;
        var edge = track.Mesher.OuterEdge;
        // Without water the level is minus infinity, so the shoreline test below rejects nothing.
        var water = s.WaterLevel ?? float.NegativeInfinity;
        var ix = 0;
        // The grid stays one step inside the area, and a shift is at most 0.45 of a step, so no
        // prop leaves it. The indices advance in the loop headers, so a rejected point does not
        // change the hashes of later ones.
        for (var x = area.X + p.Step; x < area.Z - p.Step; x += p.Step, ix++)
        {
            var iz = 0;
            for (var z = area.Y + p.Step; z < area.W - p.Step; z += p.Step, iz++)
            {
                var jx = x + (Noise.Hash(ix, iz, p.Seed) - 0.5f) * p.Step * 0.9f;
                var jz = z + (Noise.Hash(ix, iz, p.Seed + 1) - 0.5f) * p.Step * 0.9f;
                // Density sets the noise threshold: 0.3 keeps only points where the noise reaches
                // 0.7. A larger Cluster stretches the noise, giving broader clumps and gaps.
                if (Noise.Value(jx / p.Cluster, jz / p.Cluster, p.Seed + 2) < 1f - p.Density)
                    continue;
                // The limit passed is 1 m beyond the furthest distance kept, so a result at that
                // limit still fails the next test.
                var road = terrain.RoadDistance(jx, jz, edge + p.Far + 1f);
                if (road < edge + p.Near || road > edge + p.Far)
                    continue;
                var y = terrain.Height(jx, jz);
                // Sums the height change over 4 m along x and along z, so MaxSlope is neither a
                // gradient nor an angle: ground rising 0.25 m per metre along x alone measures 1.
                var slope = MathF.Abs(terrain.Height(jx + 2f, jz) - terrain.Height(jx - 2f, jz)) + MathF.Abs(terrain.Height(jx, jz + 2f) - terrain.Height(jx, jz - 2f));
                if (slope > p.MaxSlope || y < p.MinHeight || y < water + 0.3f)
                    continue;
                var foot = new Vector3(jx, y, jz);
                var scale = p.MinScale + (p.MaxScale - p.MinScale) * Noise.Hash(ix, iz, p.Seed + 3);
                var seed = Noise.Hash(ix, iz, p.Seed + 4) * 10f;
                // A tint selects the far cards instead of real geometry. The fraction of seed *
                // 0.91 varies the shade from 0.8 to 1.05: seed 5 gives 4.55, fraction 0.55, shade
                // about 0.94.
                if (p.ImpostorTint is { } tint)
                    far.Add(foot, scale, Palette.Shade(tint, 0.8f + 0.25f * (seed * 0.91f - MathF.Floor(seed * 0.91f))));
                else
                    p.Shape(props.At(foot), foot, scale, seed);
            }
        }
    }

    /// <summary>The gantry and its countdown lamps, the grandstand, hoardings and street lights.</summary>
    private static void Trackside(TrackBuilder track, TrackScenery s, TrackTerrain terrain)
    {
        var path = track.Path;
        var mesher = track.Mesher;
        var b = new FacetBuilder();
        var startLamps = new FacetBuilder();
        TrackProps.Gantry(b, startLamps, track.Start, mesher.BarrierOffset + 0.9f, 7f);
        track.Add(RaceRig.StartLampsName, TrackPartKind.Lamps, startLamps);

        if (s.Grandstand is { } standAt)
        {
            var stand = path.PoseAt(standAt);
            // The negative offset puts the stand left of the road, beyond the roadside's outer
            // edge, with its local Z pointing away from the road.
            var standPlace = Placement.Basis(stand.Forward, Vector3.UnitY, -stand.Right, stand.Offset(-(mesher.OuterEdge + 3f), -0.45f));
            TrackProps.Grandstand(b, standPlace, 60f, 7);
        }

        for (var i = 0; i < s.Billboards.Length; i++)
        {
            var pose = path.PoseAt(s.Billboards[i]);
            // Hoardings alternate right and left in list order and cycle through the faces, so
            // BillboardFaces must not be empty when there are billboards.
            var sign = i % 2 == 0 ? 1f : -1f;
            var z = pose.Right * sign;
            var place = Placement.Basis(Vector3.Cross(Vector3.UnitY, z), Vector3.UnitY, z, pose.Offset(sign * (mesher.BarrierOffset + 2.5f), -0.4f));
            TrackProps.Billboard(b, place, s.BillboardFaces[i % s.BillboardFaces.Length], Palette.KerbWhite);
        }

        track.Add("Trackside", TrackPartKind.Props, b);

        if (s.StreetLightSpacing <= 0f)
            return;
        // One part per stretch of lights, so the far ones are culled.
        var poles = new FacetBuilder();
        var heads = new FacetBuilder();
        var part = 0;
        var partFrom = 0f;
        // Starting half a spacing in makes d / spacing 0.5, 1.5, 2.5 and so on, clear of the whole
        // numbers where rounding could flip the side chosen below. As the side comes from
        // distance, lights skipped in tunnels do not upset the alternation.
        for (var d = s.StreetLightSpacing * 0.5f; d < path.Length; d += s.StreetLightSpacing)
        {
            if (TrackSpan.AnyContains(s.Tunnels, d))
                continue;
            var pose = path.PoseAt(d);
            var side = (int)(d / s.StreetLightSpacing) % 2 == 0 ? 1f : -1f;
            var head = TrackProps.StreetLight(poles, heads, pose, side, mesher.BarrierOffset + 0.8f);
            track.Reflectors.Add(new LightReflector(head, new Vector2(0.45f, 0.3f), s.StreetLightGlow));
            // Tested after the light is added, so the light that crosses the limit closes its
            // part. With 40 m spacing and no tunnels, the first part holds the lights from 20 m to
            // 260 m and the next is measured from 260 m.
            if (d - partFrom > 250f)
            {
                track.Add($"Street_Lights_{part:00}", TrackPartKind.Props, poles);
                track.Add($"Street_Lamps_{part:00}", TrackPartKind.Lamps, heads, s.StreetLightGlow);
                poles = new FacetBuilder();
                heads = new FacetBuilder();
                partFrom = d;
                part++;
            }
        }

        // Hands over the lights gathered since the last split, which the loop leaves behind.
        track.Add($"Street_Lights_{part:00}", TrackPartKind.Props, poles);
        track.Add($"Street_Lamps_{part:00}", TrackPartKind.Lamps, heads, s.StreetLightGlow);
    }

    private static void Landmarks(TrackBuilder track, TrackScenery s, TrackTerrain terrain)
    {
        foreach (var l in s.Landmarks)
        {
            var b = new FacetBuilder();
            var lamps = new FacetBuilder();
            var pose = track.Path.PoseAt(l.Along);
            var at = pose.Offset(l.Across);
            // The ground's height replaces the road's, so the landmark stands on the terrain
            // beside it.
            at.Y = terrain.Height(at.X, at.Z);
            // Each landmark's own +Z faces the road.
            var toRoad = pose.Right * -MathF.Sign(l.Across == 0f ? 1f : l.Across);
            // An Across of 0 counts as positive above; a sign of 0 would make toRoad zero and
            // collapse the X and Z axes here.
            var place = Placement.Basis(Vector3.Cross(Vector3.UnitY, toRoad), Vector3.UnitY, toRoad, at);
            b.Push(place);
            lamps.Push(place);
            l.Shape(b, lamps, Vector3.Zero);
            lamps.Pop();
            b.Pop();
            if (l.Spinner is { } spin)
            {
                // The moving part is built in its own space, without the landmark's placement, so
                // it can turn about its axis. Its pivot is given in the landmark's space and is
                // carried into the world by the same placement.
                var parts = new FacetBuilder();
                spin.Shape(parts, Vector3.Zero, 1f, 0f);
                var mesh = parts.ToMesh(l.Name + "_Spinner");
                mesh.IsStatic = true;
                Matrix4x4.Decompose(place, out _, out var rotation, out _);
                track.Spinners.Add(new TrackSpinner(l.Name + "_Spinner", mesh, Vector3.Transform(spin.Pivot, place), rotation, spin.Axis, spin.Speed));
            }

            track.Add(l.Name, TrackPartKind.Props, b);
            track.Add(l.Name + "_Lamps", TrackPartKind.Lamps, lamps, l.Glow);
        }
    }

    // Each bank a few stacked discs, faced both ways so it reads from above and below, thickest at its
    // heart and fading to nothing at its ragged rim, so no edge cuts across the slopes it lies against.
    private static void Mist(TrackBuilder track, TrackScenery s)
    {
        if (s.Mist.Length == 0)
            return;
        const int sides = 12;
        var vertices = new List<Vector3>();
        var colors = new List<Color>();
        var normals = new List<Vector3>();
        var triangles = new List<int>();
        for (var m = 0; m < s.Mist.Length; m++)
        {
            var bank = s.Mist[m];
            for (var layer = 0; layer < bank.Layers; layer++)
            {
                // Layers spread evenly from Bottom to Top; the Max keeps a single layer from
                // dividing by zero and leaves it at Bottom.
                var y = bank.Bottom + (bank.Top - bank.Bottom) * layer / Math.Max(1, bank.Layers - 1);
                // Upper discs shrink: four layers get 1, 0.95, 0.9 and 0.85 of the radius.
                var r = bank.Radius * (1f - 0.2f * layer / Math.Max(1, bank.Layers));
                var c = new Vector3(bank.X, y, bank.Z);
                foreach (var up in new[] { Vector3.UnitY, -Vector3.UnitY })
                {
                    var first = vertices.Count;
                    void Add(Vector3 p, float alpha)
                    {
                        vertices.Add(p);
                        normals.Add(up);
                        colors.Add(new Color(1f, 1f, 1f, alpha));
                    }

                    Add(c, 1f);
                    for (var i = 0; i < sides; i++)
                    {
                        var a = MathF.Tau * i / sides + m;
                        // The factor 13 exceeds the 12 sides, so layers never share a hash input.
                        // The facing is not an input, so both faces of a disc have the same
                        // outline.
                        var rim = r * (0.7f + 0.3f * Noise.Hash(m, i + layer * 13, 91));
                        var dir = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
                        Add(c + dir * rim * 0.55f, 0.85f);
                        Add(c + dir * rim, 0f);
                    }

                    for (var i = 0; i < sides; i++)
                    {
                        var k = (i + 1) % sides;
                        // Vertices run centre, then an inner and outer pair per side. With first =
                        // 0, side 0 uses 1 and 2 and joins 3 and 4; side 11 wraps back to 1 and 2.
                        int inner0 = first + 1 + 2 * i, outer0 = inner0 + 1, inner1 = first + 1 + 2 * k, outer1 = inner1 + 1;
                        // Clockwise seen from the side the sheet faces.
                        int[] quad = up.Y > 0f
                            ? [first, inner1, inner0, inner0, inner1, outer1, inner0, outer1, outer0]
                            : [first, inner0, inner1, inner0, outer1, inner1, inner0, outer0, outer1];
                        triangles.AddRange(quad);
                    }
                }
            }
        }

        var mesh = new Mesh("Mist")
        {
            Vertices = vertices.ToArray(),
            Normals = normals.ToArray(),
            Colors = colors.ToArray(),
            UV = new Vector2[vertices.Count],
        };
        mesh.SetTriangles(triangles.ToArray(), 0);
        mesh.RecalculateBounds();
        track.Visuals.Add(new TrackPart("Mist", TrackPartKind.Mist, RoadMesher.Static(mesh)));
    }

    /// <summary>
    /// Lays one level sheet over the whole area without cutting it to a shoreline; higher ground
    /// simply rises through it.
    /// </summary>
    private static void Water(TrackBuilder track, TrackScenery s)
    {
        if (s.WaterLevel is not { } level)
            return;
        var water = new FacetBuilder();
        var area = s.Terrain.Area;
        const int n = 8;
        for (var i = 0; i < n; i++)
        {
            for (var k = 0; k < n; k++)
            {
                // Edges come from the cell index, not a running sum, so neighbouring cells meet on
                // identical coordinates without cracks.
                var x0 = area.X + (area.Z - area.X) * i / n;
                var x1 = area.X + (area.Z - area.X) * (i + 1) / n;
                var z0 = area.Y + (area.W - area.Y) * k / n;
                var z1 = area.Y + (area.W - area.Y) * (k + 1) / n;
                var color = Palette.Shade(s.WaterColor, 0.97f + 0.06f * Noise.Hash(i, k, 3));
                water.Quad(new Vector3(x0, level, z0), new Vector3(x0, level, z1), new Vector3(x1, level, z1), new Vector3(x1, level, z0), color);
            }
        }

        // Named for the scrolling water texture the river takes.
        track.Add("River", TrackPartKind.Sea, water);
    }
}

/// <summary>Placements built from axes.</summary>
public static class Placement
{
    /// <summary>A placement whose local X, Y, Z axes are the given directions, at a position.</summary>
    public static Matrix4x4 Basis(Vector3 x, Vector3 y, Vector3 z, Vector3 at) =>
        new(x.X, x.Y, x.Z, 0, y.X, y.Y, y.Z, 0, z.X, z.Y, z.Z, 0, at.X, at.Y, at.Z, 1);
}
