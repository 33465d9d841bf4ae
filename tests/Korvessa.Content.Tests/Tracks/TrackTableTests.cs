/*
 * Holds each catalogue track to the same rules at three depths: its description and path, its
 * built meshes, and a race run without a display. The theories take scene names from Tracks and
 * reach the description or the model through TrackModels, which builds a model once per scene and
 * shares it, so tests only read it. Where the ground or the roadside is needed, a RoadMesher is
 * made again from the path and half width. Positions are given as metres along the lap plus a
 * signed sideways offset from the centre line. Tests that touch engine-wide state reset
 * Application when they are done.
 */
using System.Numerics;
using Korvessa.Content.Tracks;
using Korvessa.Engine;
using Korvessa.Engine.Host;
using Korvessa.Engine.Physics;
using Korvessa.Engine.Rendering;
using Korvessa.Engine.Storage;

namespace Korvessa.Content.Tests.Tracks;

/// <summary>What every track must be to race on, checked on each track of the catalogue alike.</summary>
public sealed class TrackTableTests
{
    /// <summary>
    /// MemberData looks the name up on this class, so the shared list of scenes is exposed here
    /// again.
    /// </summary>
    public static TheoryData<string> Tracks => TrackModels.Scenes;

    private static TrackDescription Description(string scene) => TrackModels.Description(scene);

    /// <summary>
    /// The first call for a scene builds its model and later calls return the same object, so a
    /// test that changed it would affect the others.
    /// </summary>
    private static TrackModel Model(string scene) => TrackModels.For(scene);

    /// <summary>The ground the track's model was built on.</summary>
    internal static TrackTerrain Ground(TrackDescription d, RoadMesher mesher) =>
        d.Scenery != null ? SceneryBuilder.Terrain(d, mesher) : TrackTerrain.Under(d.Path, mesher, CoastLand.Natural);

    /// <summary>
    /// A track without scenery or without a bridge list gives an empty array, so its terrain must
    /// then meet the roadside all the way round.
    /// </summary>
    private static TrackSpan[] Bridges(TrackDescription d) => d.Scenery?.Bridges ?? [];

    [Theory]
    [MemberData(nameof(Tracks))]
    public void The_loop_closes_within_length_its_grades_and_bends_are_drivable_and_it_never_runs_into_itself(string scene)
    {
        var path = Model(scene).Path;
        var d = Description(scene);
        Assert.InRange(path.Length, 1500f, 3000f);
        // The last sample is not a repeat of the first: closing the loop must take about one more
        // spacing. The modulo in the loop below relies on this to treat the step over the start
        // line like the others.
        Assert.InRange(Vector3.Distance(path.Positions[^1], path.Positions[0]), path.Spacing * 0.9f, path.Spacing * 1.1f);
        var mesher = new RoadMesher(path, d.HalfWidth);
        for (var i = 0; i < path.Count; i++)
        {
            var a = path.Positions[i];
            var b = path.Positions[(i + 1) % path.Count];
            // The grade is the height change over one spacing, uphill or down. With samples 2 m
            // apart, 0.09 allows 0.18 m per step.
            Assert.True(MathF.Abs(b.Y - a.Y) / path.Spacing <= 0.09f, $"{scene}: grade {(b.Y - a.Y) / path.Spacing:0.000} at {path.Distances[i]:0} m");
            // Curvature is one over the radius, signed by side, so an absolute value under 1/18
            // means a radius above 18 m.
            Assert.True(MathF.Abs(path.Curvatures[i]) < 1f / 18f, $"{scene}: a bend tighter than 18 m at {path.Distances[i]:0} m");
            // Another stretch of the lap never comes within the roadside of this one.
            for (var k = 0; k < path.Count; k += 2)
            {
                // Subtraction alone overstates the gap across the start line. On a 2000 m lap,
                // samples at 10 m and 1990 m differ by 1980 m, but the shorter way round is 20 m,
                // which the next line picks.
                var along = MathF.Abs(path.Distances[k] - path.Distances[i]);
                along = MathF.Min(along, path.Length - along);
                // Samples close together along the lap are naturally close on the ground, so they
                // are left out. The rest are compared from above, without height, and must be
                // further apart than two roadsides laid edge to edge.
                if (along > 4f * mesher.OuterEdge)
                    Assert.True(Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(path.Positions[k].X, path.Positions[k].Z)) > 2f * mesher.OuterEdge,
                        $"{scene}: the road at {path.Distances[i]:0} m runs into itself at {path.Distances[k]:0} m");
            }
        }
    }

    [Theory]
    [MemberData(nameof(Tracks))]
    public void Every_part_is_well_formed_and_the_road_faces_up_at_a_constant_width(string scene)
    {
        var track = Model(scene);
        foreach (var part in track.Visuals.Concat(track.Colliders))
            MeshChecks.AssertWellFormed(part.Mesh);
        // Distinct drops repeated names, so the counts agree only when no two visuals share one.
        Assert.Equal(track.Visuals.Count, track.Visuals.Select(p => p.Name).Distinct().Count());

        // The road collider is expected to reach past the half width to the far side of the kerb,
        // so its edges are measured against this sum.
        var full = track.HalfWidth + new RoadMesher(track.Path, track.HalfWidth).KerbWidth;
        foreach (var part in track.Colliders.Where(p => p.Kind == TrackPartKind.Road))
        {
            var m = part.Mesh;
            // For a unit normal, 0.99 allows a tilt of about 8 degrees from straight up.
            Assert.All(m.Normals, n => Assert.True(n.Y > 0.99f));
            foreach (var v in m.Vertices)
            {
                // Nearest projects the vertex onto the path and gives its sideways offset and the
                // road's height there, so the checks work the same in bends and on slopes.
                Assert.True(track.Path.Nearest(v, 30f, out _, out var across, out var height));
                // Each vertex must lie on one of the two outer edges. A collider with a row of
                // vertices down the middle would fail here.
                Assert.Equal(full, MathF.Abs(across), 0.1f);
                Assert.Equal(height, v.Y, 0.05f);
            }
        }

        foreach (var part in track.Visuals.Where(p => p.Kind == TrackPartKind.Road))
            Assert.All(part.Mesh.Normals, n => Assert.True(n.Y > 0.99f, $"{part.Name} has a face not facing up"));
    }

    [Theory]
    [MemberData(nameof(Tracks))]
    public void The_terrain_stays_under_the_road_and_meets_the_roadside_except_under_bridges(string scene)
    {
        var d = Description(scene);
        var path = d.Path;
        var mesher = new RoadMesher(path, d.HalfWidth);
        var terrain = Ground(d, mesher);
        for (var i = 0; i < path.Count; i += 5)
        {
            // Bridges are stored as spans of lap distance, so the sample's distance decides
            // whether the gap check below applies.
            var pose = path.PoseAtSample(i);
            var bridge = TrackSpan.AnyContains(Bridges(d), pose.Distance);
            // The outermost points are taken half a metre inside the roadside's edge, and the
            // others at the road's edges and centre.
            foreach (var across in new[] { -mesher.OuterEdge + 0.5f, -d.HalfWidth, 0f, d.HalfWidth, mesher.OuterEdge - 0.5f })
            {
                var p = pose.Offset(across);
                var ground = terrain.Height(p.X, p.Z);
                // The land must stay more than OuterDrop below road level across the whole width,
                // not just at the edge.
                Assert.True(ground < p.Y - mesher.OuterDrop, $"{scene}: terrain pokes through at {p}");
                // Together with the check above, this keeps the land in a band between OuterDrop
                // and 1.5 m below the road. Under a bridge only the upper limit holds, as the land
                // may fall away.
                if (!bridge)
                    Assert.True(ground > p.Y - 1.5f, $"{scene}: a gap under the roadside at {p}");
            }
        }
    }

    [Theory]
    [MemberData(nameof(Tracks))]
    public void Eight_grid_slots_stand_on_the_road_behind_the_line_facing_the_race_direction(string scene)
    {
        var track = Model(scene);
        Assert.Equal(8, track.GridSlots.Count);
        for (var i = 0; i < track.GridSlots.Count; i++)
        {
            var slot = track.GridSlots[i];
            Assert.True(track.Path.Nearest(slot.Position, 20f, out _, out var across, out var height));
            // Keeps a car at least 1.5 m clear of both the centre line and the road's edge.
            Assert.InRange(MathF.Abs(across), 1.5f, track.HalfWidth - 1.5f);
            Assert.Equal(height, slot.Position.Y, 0.05f);
            Assert.True(Vector3.Dot(slot.Forward, track.StartLine.Forward) > 0.99f, $"{scene}: slot {i} is not in line with the start");
            // The dot product measures how far the slot lies behind the line along the race
            // direction. It turns negative for a slot past the line, so that fails too.
            Assert.True(Vector3.Dot(track.StartLine.Position - slot.Position, track.StartLine.Forward) > 5f);
            if (i > 0)
                Assert.True(Vector3.Distance(slot.Position, track.GridSlots[i - 1].Position) > 6f);
        }
    }

    [Theory]
    [MemberData(nameof(Tracks))]
    public void Checkpoints_zones_and_pickups_lie_on_the_lap_and_every_intro_shot_sees_its_target_over_the_land(string scene)
    {
        var d = Description(scene);
        var path = d.Path;
        var length = path.Length;
        Assert.Equal(0f, d.Checkpoints[0]);
        // Each checkpoint comes at least 100 m after the one before and 100 m before the lap ends.
        // This also proves the rising order that the ranking test's search depends on.
        for (var i = 1; i < d.Checkpoints.Length; i++)
            Assert.InRange(d.Checkpoints[i], d.Checkpoints[i - 1] + 100f, length - 100f);
        Assert.True(d.Checkpoints.Length >= 6);

        // The tightest bend lies in a zone, every zone within the lap and slower than any car's top speed.
        var tightest = 0;
        for (var i = 0; i < path.Count; i++)
        {
            // The strict comparison keeps the first of equally tight samples.
            if (MathF.Abs(path.Curvatures[i]) > MathF.Abs(path.Curvatures[tightest]))
                tightest = i;
        }

        // From must not come after To or after the end of the lap, while To itself may exceed the
        // lap length.
        Assert.All(d.Zones, z => Assert.InRange(z.From, 0f, MathF.Min(z.To, length)));
        Assert.All(d.Zones, z => Assert.InRange(z.MaxSpeed, 25f, 120f));
        // Plain lap distances are compared, so the tightest sample has to fall between From and To
        // without any wrap at the line.
        Assert.Contains(d.Zones, z => z.From <= path.Distances[tightest] && path.Distances[tightest] <= z.To);
        Assert.NotEmpty(d.NitroPickups);
        Assert.All(d.NitroPickups, n => Assert.InRange(n, 0f, length));

        var terrain = Ground(d, new RoadMesher(path, d.HalfWidth));
        // Without scenery there is no water level to read, so the coast's sea level is the floor.
        var floor = d.Scenery?.WaterLevel ?? CoastLand.SeaLevel;
        Assert.NotEmpty(d.IntroShots);
        foreach (var shot in d.IntroShots)
        {
            Assert.True(shot.Seconds > 0f);
            Assert.True(shot.Position.Y > floor + 2f, $"{scene}: shot at {shot.Position} is under water");
            Assert.True(path.Nearest(shot.LookAt, 40f, out _, out _, out _), $"{scene}: shot at {shot.Position} looks away from the road");
            // A target near the road can still be behind a hill, so the line from camera to target
            // is tested against the terrain as well.
            Assert.True(TrackLayout.Clear(terrain, shot.Position, shot.LookAt), $"{scene}: the land hides {shot.LookAt} from the shot at {shot.Position}");
        }
    }

    [Theory]
    [MemberData(nameof(Tracks))]
    public void A_car_ten_metres_further_round_the_lap_always_ranks_ahead(string scene)
    {
        var d = Description(scene);
        var path = d.Path;
        var checkpoints = d.Checkpoints;

        // What the progress key ranks by within a lap: the checkpoint last passed, then nearness to the next one.
        (int Checkpoint, float Nearness) Progress(float distance, float across)
        {
            // Finds the last checkpoint at or before the distance. With checkpoints at 0, 300 and
            // 700 m, a car at 450 m gets 1. This needs them in rising order, starting at 0.
            var k = 0;
            while (k + 1 < checkpoints.Length && checkpoints[k + 1] <= distance)
                k++;
            // Past the last checkpoint, the modulo makes the start line the next target.
            var next = path.PoseAt(checkpoints[(k + 1) % checkpoints.Length]).Position;
            var car = path.PoseAt(distance).Offset(across);
            // The distance is negated so that both parts of the key grow as the car advances.
            return (k, -Vector3.Distance(car, next));
        }

        // Cars on opposite sides of the road are tried as well, because the sideways offset
        // changes the straight-line distance to the next checkpoint and could outweigh the 10 m
        // lead.
        foreach (var (behindAcross, aheadAcross) in new[] { (0f, 0f), (-4f, 4f), (4f, -4f) })
        {
            // Stops while the leading car is still on the same lap, since the key here holds no
            // lap count.
            for (var at = 0.5f; at + 10f < path.Length; at += 2f)
            {
                var behind = Progress(at, behindAcross);
                var ahead = Progress(at + 10f, aheadAcross);
                // The checkpoint outranks nearness. With one at 300 m, a car at 305 m leads one at
                // 295 m although its next target is further away.
                var right = ahead.Checkpoint > behind.Checkpoint || (ahead.Checkpoint == behind.Checkpoint && ahead.Nearness > behind.Nearness);
                Assert.True(right, $"{scene}: at {at:0} m the car at {at + 10f:0} m ranks behind ({behind} against {ahead})");
            }
        }
    }

    [Theory]
    [MemberData(nameof(Tracks))]
    public void What_a_chase_camera_sees_round_the_lap_stays_within_the_triangle_budget(string scene)
    {
        var track = Model(scene);
        Application.Reset();
        var cameraObject = new SceneObject("Camera");
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 55f;
        camera.FarClip = RaceRig.FarClip;
        // If this is still zero at the end, nothing was ever counted as in view, and the final
        // check fails for that too.
        var worst = 0;
        var worstAt = 0f;
        for (var d = 0f; d < track.Path.Length; d += 20f)
        {
            var pose = track.Path.PoseAt(d);
            // The eye sits 7 m straight back along the road's direction and 2.5 m up, so in a bend
            // it swings off the centre line.
            var eye = pose.Position - pose.Forward * 7f + Vector3.UnitY * 2.5f;
            cameraObject.Transform.Position = eye;
            // Lowering the forward vector by 0.08 tips the view down by about 4.6 degrees on a
            // level road.
            cameraObject.Transform.Rotation = GameMath.LookRotation(pose.Forward - Vector3.UnitY * 0.08f, Vector3.UnitY);
            var planes = Planes(camera.ViewProjectionMatrix);
            var seen = 0;
            foreach (var part in track.Visuals)
            {
                var reach = RaceRig.CullDistance(part.Kind);
                var b = part.Mesh.Bounds;
                // Clamping the eye to the box gives the box's closest point, so the distance is to
                // its surface, and zero when the eye is inside.
                var near = Vector3.Distance(Vector3.Clamp(eye, b.Min, b.Max), eye);
                // A part that passes both tests counts with its whole mesh, even if only a corner
                // shows, so the total errs on the high side.
                if (near <= reach && InView(planes, b))
                    seen += part.Mesh.TriangleCount;
            }

            if (seen > worst)
            {
                worst = seen;
                worstAt = d;
            }
        }

        // Comes before the assertion, so a track over its budget still leaves the engine reset.
        Application.Reset();
        // Leaves room for the cars (about 3k each) inside the 40-50k a frame affords.
        Assert.True(worst is > 0 and <= 36_000, $"{scene}: {worst} triangles in view at {worstAt:0} m");
    }

    [Theory]
    [MemberData(nameof(Tracks))]
    public void In_the_race_scene_the_waypoints_follow_the_road_and_every_checkpoint_and_blocker_spans_it(string scene)
    {
        Log.PrintToConsole = false;
        Application.Reset();
        // The profile is swapped for one held in memory before the scene loads, so the race does
        // not depend on a stored one.
        ProfileStore.Current = ProfileStore.InMemory();
        try
        {
            // Scenes must be registered before one can be loaded by name, and the host then runs
            // briefly before the test looks for objects.
            GameScenes.RegisterAll(new LaunchOptions { Race = true });
            SceneManager.LoadScene(scene);
            new HeadlessHost().Run(1);
            var d = Description(scene);
            var path = d.Path;
            var waypoints = SceneObject.Find(d.PathName)?.GetComponent<Waypoint_System>();
            Assert.NotNull(waypoints);
            // Allows a tenth fewer waypoints than the spacing implies: a 2400 m lap at 12 m needs
            // more than 180.
            Assert.True(waypoints.waypoints.Count > path.Length / d.WaypointSpacing * 0.9f);
            for (var i = 0; i < waypoints.waypoints.Count; i++)
            {
                var p = waypoints.waypoints[i].Transform.Position;
                Assert.True(path.Nearest(p, 20f, out _, out var across, out var height), $"{scene}: waypoint {i} is off the road");
                Assert.InRange(MathF.Abs(across), 0f, d.HalfWidth);
                Assert.InRange(p.Y - height, -0.1f, 0.1f);
                var gap = Vector3.Distance(p, waypoints.waypoints[(i + 1) % waypoints.waypoints.Count].Transform.Position);
                // The lower bound follows the track's own spacing, while the upper one is fixed at
                // 13.2 m. At a spacing of 12 m, gaps from 7.2 to 13.2 m pass, including the one
                // from the last waypoint back to the first.
                Assert.InRange(gap, d.WaypointSpacing * 0.6f, 22f * 0.6f);
            }

            // Each trigger reaches from barrier to barrier across the road where it stands, from under the road to above a car.
            var edge = d.HalfWidth + new RoadMesher(path, d.HalfWidth).KerbWidth;
            foreach (var root in new[] { "Checkpoints", "WrongWay Blockers" })
            {
                // Inactive objects are included, so triggers that are switched off at this moment
                // are still counted and measured.
                var triggers = SceneManager.ActiveScene.FindByName(root, includeInactive: true)!.GetComponentsInChildren<BoxCollider>(includeInactive: true);
                Assert.Equal(d.Checkpoints.Length, triggers.Count(t => t.IsTrigger));
                foreach (var box in triggers.Where(t => t.IsTrigger))
                {
                    var t = box.Transform;
                    Assert.True(path.Nearest(t.Position, 5f, out var sample, out _, out var height), $"{scene}: {t.SceneObject.Name} is off the road");
                    // The pose is that of the nearest path sample, which may lie slightly before
                    // or after the trigger. The depth check below adds one spacing to allow for
                    // this.
                    var pose = path.PoseAtSample(sample);
                    foreach (var across in new[] { -edge, 0f, edge })
                    {
                        foreach (var up in new[] { 0.2f, 2f })
                        {
                            // Moves the road point into the trigger's own axes and measures it
                            // from the box centre, so one half-size comparison per axis works
                            // however the trigger is turned.
                            var local = t.InverseTransformPoint(pose.Offset(across, up)) - box.Center;
                            var half = box.Size * 0.5f;
                            Assert.True(MathF.Abs(local.X) <= half.X && MathF.Abs(local.Y) <= half.Y && MathF.Abs(local.Z) <= half.Z + path.Spacing,
                                $"{scene}: {t.SceneObject.Name} leaves {across} m across, {up} m up uncovered");
                        }
                    }
                }
            }
        }
        finally
        {
            // In the finally block, so a failed check does not leave this race's scene or the
            // muted log to the next test.
            Application.Reset();
            Log.PrintToConsole = true;
        }
    }

    [Theory]
    [MemberData(nameof(Tracks))]
    public void Eight_computer_drivers_finish_three_laps_close_together_with_at_most_one_rescue_each(string scene)
    {
        Log.PrintToConsole = false;
        try
        {
            var race = new AIRace(scene, 3, 1).Run();
            // Checked first, so a race that stalls reports the standings instead of failing on a
            // lap count.
            Assert.False(race.TimedOut, $"{scene}: {string.Join(" | ", race.Lines())}");
            Assert.Equal(8, race.Entries.Count);
            Assert.All(race.Entries, e => Assert.Equal(3, e.Laps));
            Assert.All(race.Entries, e => Assert.True(e.Respawns <= 1, $"{scene}: {e.Name} was put back {e.Respawns} times ({string.Join(" | ", race.Lines())})"));
            var fastest = race.Entries.Min(e => e.TotalSeconds);
            var slowest = race.Entries.Max(e => e.TotalSeconds);
            // With a fastest time of 200 s, the slowest driver may take up to 250 s.
            Assert.True(slowest <= 1.25f * fastest, $"{scene}: slowest {slowest:0.0} s against fastest {fastest:0.0} s");
        }
        finally
        {
            Application.Reset();
            Log.PrintToConsole = true;
        }
    }

    // Clip planes of a view-projection matrix (row vectors): a box is out when wholly behind one.
    private static Vector4[] Planes(Matrix4x4 m)
    {
        // With row vectors, each clip coordinate is the point's dot product with a matrix column,
        // so these four columns yield x, y, z and w.
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        // Each plane is w plus or minus one clip coordinate and is positive on the inner side. The
        // planes are not normalised, which is enough for InView because it only uses the sign.
        return new[] { c4 + c1, c4 - c1, c4 + c2, c4 - c2, c4 + c3, c4 - c3 };
    }

    private static bool InView(Vector4[] planes, Bounds b)
    {
        foreach (var p in planes)
        {
            // The plane's value at the box centre, positive on the inner side.
            var s = p.X * b.Center.X + p.Y * b.Center.Y + p.Z * b.Center.Z + p.W;
            // The most any corner can add to that value. With plane (1, 0, 0, 0), a centre at X =
            // -5 and an extent of 3, the best corner gives -2, so the box is out; an extent of 6
            // gives 1 and it stays.
            var r = MathF.Abs(p.X) * b.Extents.X + MathF.Abs(p.Y) * b.Extents.Y + MathF.Abs(p.Z) * b.Extents.Z;
            if (s + r < 0f)
                return false;
        }

        // A box can be outside the view without being wholly behind a single plane, so true means
        // it may be visible.
        return true;
    }
}
