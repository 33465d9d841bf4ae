using System.Numerics;
using Korvessa.Content.Tracks;
using Korvessa.Engine;
using Korvessa.Engine.Rendering;

namespace Korvessa.Content.Tests.Tracks;

public class RaceTrack1Tests
{
    private static readonly Lazy<TrackModel> Model = new(RaceTrack1Model.Build);

    private static TrackModel Track => Model.Value;

    [Fact]
    public void The_loop_is_closed_long_enough_and_has_a_straight_fast_and_slow_corners_and_climbs()
    {
        var path = Track.Path;
        Assert.InRange(path.Length, 1500f, 3000f);
        Assert.InRange(Vector3.Distance(path.Positions[^1], path.Positions[0]), path.Spacing * 0.9f, path.Spacing * 1.1f);

        var minRadius = float.MaxValue;
        var straight = 0f;
        var run = 0f;
        var fastCorner = false;
        for (var i = 0; i < 2 * path.Count; i++)
        {
            var k = MathF.Abs(path.Curvatures[i % path.Count]);
            minRadius = MathF.Min(minRadius, 1f / MathF.Max(k, 1e-6f));
            run = k < 1f / 800f ? run + path.Spacing : 0f;
            straight = MathF.Max(straight, run);
            fastCorner |= k is > 1f / 150f and < 1f / 80f;
        }

        Assert.True(straight >= 400f, $"longest straight {straight} m");
        Assert.InRange(minRadius, 20f, 45f);
        Assert.True(fastCorner);
        var heights = path.Positions.Select(p => p.Y).ToArray();
        Assert.True(heights.Max() - heights.Min() >= 10f);
        for (var i = 0; i < path.Count; i++)
        {
            var a = path.Positions[i];
            var b = path.Positions[(i + 1) % path.Count];
            Assert.InRange(MathF.Abs(b.Y - a.Y) / path.Spacing, 0f, 0.08f);
        }
    }

    [Fact]
    public void Every_part_is_well_formed_and_the_road_faces_up_at_a_constant_width()
    {
        foreach (var part in Track.Visuals.Concat(Track.Colliders))
            MeshChecks.AssertWellFormed(part.Mesh);

        var full = Track.HalfWidth + new RoadMesher(Track.Path, Track.HalfWidth).KerbWidth;
        foreach (var part in Track.Colliders.Where(p => p.Kind == TrackPartKind.Road))
        {
            var m = part.Mesh;
            Assert.All(m.Normals, n => Assert.True(n.Y > 0.99f));
            foreach (var v in m.Vertices)
            {
                Assert.True(Track.Path.Nearest(v, 30f, out _, out var across, out var height));
                Assert.Equal(full, MathF.Abs(across), 0.1f);
                Assert.Equal(height, v.Y, 0.05f);
            }
        }

        foreach (var part in Track.Visuals.Where(p => p.Kind == TrackPartKind.Road))
            Assert.All(part.Mesh.Normals, n => Assert.True(n.Y > 0.99f, $"{part.Name} has a face not facing up"));
    }

    [Fact]
    public void The_terrain_stays_under_the_road_and_meets_the_roadside()
    {
        var mesher = new RoadMesher(Track.Path, Track.HalfWidth);
        var terrain = TrackTerrain.Under(Track.Path, mesher, CoastLand.Natural);
        for (var i = 0; i < Track.Path.Count; i += 7)
        {
            var pose = Track.Path.PoseAtSample(i);
            foreach (var across in new[] { -mesher.OuterEdge + 0.5f, -Track.HalfWidth, 0f, Track.HalfWidth, mesher.OuterEdge - 0.5f })
            {
                var p = pose.Offset(across);
                var ground = terrain.Height(p.X, p.Z);
                Assert.True(ground < p.Y - mesher.OuterDrop, $"terrain pokes through at {p}");
                Assert.True(ground > p.Y - 1.5f, $"a gap under the roadside at {p}");
            }
        }
    }

    [Fact]
    public void Grid_slots_stand_on_the_road_behind_the_line_facing_the_race_direction()
    {
        Assert.Equal(RaceTrack1.Description.GridSlotCount, Track.GridSlots.Count);
        for (var i = 0; i < Track.GridSlots.Count; i++)
        {
            var slot = Track.GridSlots[i];
            Assert.True(Track.Path.Nearest(slot.Position, 20f, out _, out var across, out var height));
            Assert.InRange(MathF.Abs(across), 1.5f, Track.HalfWidth - 1.5f);
            Assert.Equal(height, slot.Position.Y, 0.05f);
            Assert.True(Vector3.Dot(slot.Forward, Track.StartLine.Forward) > 0.99f);
            Assert.True(Vector3.Dot(Track.StartLine.Position - slot.Position, Track.StartLine.Forward) > 5f);
            if (i > 0)
                Assert.True(Vector3.Distance(slot.Position, Track.GridSlots[i - 1].Position) > 6f);
        }
    }

    [Fact]
    public void Checkpoints_and_zones_lie_on_the_lap_and_every_intro_shot_sees_its_target_over_the_land()
    {
        var d = RaceTrack1.Description;
        var length = Track.Path.Length;
        Assert.Equal(0f, d.Checkpoints[0]);
        for (var i = 1; i < d.Checkpoints.Length; i++)
            Assert.InRange(d.Checkpoints[i], d.Checkpoints[i - 1] + 100f, length - 100f);

        // The slow zone covers the tightest corner.
        var tightest = 0;
        for (var i = 0; i < Track.Path.Count; i++)
        {
            if (MathF.Abs(Track.Path.Curvatures[i]) > MathF.Abs(Track.Path.Curvatures[tightest]))
                tightest = i;
        }

        Assert.All(d.Zones, z => Assert.InRange(z.From, 0f, MathF.Min(z.To, length)));
        Assert.Contains(d.Zones, z => z.From <= Track.Path.Distances[tightest] && Track.Path.Distances[tightest] <= z.To);

        var terrain = TrackTerrain.Under(Track.Path, new RoadMesher(Track.Path, Track.HalfWidth), CoastLand.Natural);
        Assert.NotEmpty(d.IntroShots);
        foreach (var shot in d.IntroShots)
        {
            Assert.True(shot.Seconds > 0f);
            Assert.True(shot.Position.Y > CoastLand.SeaLevel + 2f, $"shot at {shot.Position} is in the sea");
            Assert.True(Track.Path.Nearest(shot.LookAt, 40f, out _, out _, out _), $"shot at {shot.Position} looks away from the road");
            for (var t = 0f; t < 0.97f; t += 0.01f)
            {
                var p = Vector3.Lerp(shot.Position, shot.LookAt, t);
                Assert.True(terrain.Height(p.X, p.Z) < p.Y - 0.5f, $"the land hides {shot.LookAt} from the shot at {shot.Position}");
            }
        }
    }

    [Fact]
    public void The_far_coast_stands_beyond_the_land_facing_the_circuit_and_rises_well_above_the_sea()
    {
        var horizon = Track.Visuals.Single(p => p.Name == "Horizon").Mesh;
        var t = horizon.GetTriangles(0);
        var v = horizon.Vertices;
        var area = RaceTrack1.Terrain.Area;
        var middle = new Vector3(0.5f * (area.X + area.Z), 0, 0.5f * (area.Y + area.W));
        var hills = 0;
        var top = 0f;
        for (var i = 0; i < t.Length; i += 3)
        {
            var c = (v[t[i]] + v[t[i + 1]] + v[t[i + 2]]) / 3f;
            var flat = new Vector2(c.X - middle.X, c.Z - middle.Z);
            if (c.Z < area.Y)
                continue; // the boats out in the bay
            hills++;
            top = MathF.Max(top, MathF.Max(v[t[i]].Y, MathF.Max(v[t[i + 1]].Y, v[t[i + 2]].Y)));
            Assert.False(MathF.Abs(c.X) < area.Z && c.Z > area.Y && c.Z < area.W, $"far coast inside the terrain at {c}");
            var toCircuit = Vector3.Normalize(new Vector3(-flat.X, 0, -flat.Y));
            Assert.True(Vector3.Dot(MeshChecks.FaceNormal(horizon, t, i), toCircuit) > -0.05f, $"far coast facet at {c} turns its back on the circuit");
        }

        Assert.True(hills > 200, $"{hills} far-coast facets");
        Assert.InRange(top, 150f, 450f);
    }

    [Fact]
    public void What_a_chase_camera_sees_round_the_lap_stays_within_the_triangle_budget()
    {
        Application.Reset();
        var cameraObject = new SceneObject("Camera");
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 55f;
        camera.FarClip = RaceRig.FarClip;
        var worst = 0;
        for (var d = 0f; d < Track.Path.Length; d += 20f)
        {
            var pose = Track.Path.PoseAt(d);
            var eye = pose.Position - pose.Forward * 7f + Vector3.UnitY * 2.5f;
            cameraObject.Transform.Position = eye;
            cameraObject.Transform.Rotation = GameMath.LookRotation(pose.Forward - Vector3.UnitY * 0.08f, Vector3.UnitY);
            var planes = Planes(camera.ViewProjectionMatrix);
            var seen = 0;
            foreach (var part in Track.Visuals)
            {
                var reach = RaceRig.CullDistance(part.Kind);
                var b = part.Mesh.Bounds;
                var near = Vector3.Distance(Vector3.Clamp(eye, b.Min, b.Max), eye);
                if (near <= reach && InView(planes, b))
                    seen += part.Mesh.TriangleCount;
            }

            worst = Math.Max(worst, seen);
        }

        // Leaves room for the cars (about 3k each) inside the 40-50k a frame affords.
        Assert.InRange(worst, 1, 36_000);
    }

    // Clip planes of a view-projection matrix (row vectors): a box is out when wholly behind one.
    private static Vector4[] Planes(Matrix4x4 m)
    {
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        return new[] { c4 + c1, c4 - c1, c4 + c2, c4 - c2, c4 + c3, c4 - c3 };
    }

    private static bool InView(Vector4[] planes, Bounds b)
    {
        foreach (var p in planes)
        {
            var s = p.X * b.Center.X + p.Y * b.Center.Y + p.Z * b.Center.Z + p.W;
            var r = MathF.Abs(p.X) * b.Extents.X + MathF.Abs(p.Y) * b.Extents.Y + MathF.Abs(p.Z) * b.Extents.Z;
            if (s + r < 0f)
                return false;
        }

        return true;
    }
}
