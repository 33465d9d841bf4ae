/*
 * Builds a small test track with a single breakable prop beside the road and drives the player's
 * car into it at a fixed speed. Oval describes the track, RaceRig.Build turns it into a scene when
 * that scene loads, and the test compares the prop's pieces before and after the hit. The car is
 * then taken away and the clear delay run out, to see whether the prop is gone.
 */
using System.Numerics;
using Korvessa.Content.Tracks;
using Korvessa.Engine;
using Korvessa.Engine.Host;
using Korvessa.Engine.Physics;
using Korvessa.Engine.Rendering;
using Korvessa.Engine.Storage;

namespace Korvessa.Content.Tests.Tracks;

/// <summary>The roadside cones, drums and fences a track lists, driven into by a real car.</summary>
public sealed class BreakablePropsTests : IDisposable
{
    /// <summary>
    /// Distance along the path at which the prop is placed; the car's start and the fence's aim
    /// point are measured from it too.
    /// </summary>
    private const float Along = 60f;

    private readonly HeadlessHost host = new(1f / 60f);

    public BreakablePropsTests()
    {
        Log.PrintToConsole = false;
        Application.Reset();
        ProfileStore.Current = ProfileStore.InMemory();
    }

    public void Dispose()
    {
        Application.Reset();
        Log.PrintToConsole = true;
    }

    /// <summary>
    /// The control points lie every 30 degrees on an ellipse 240 m by 160 m, 5 m up: the first at
    /// (0, 5, 80), the fourth at (120, 5, 0). The road reaches 6 m from its centre, so props at 9 m
    /// and beyond stand off it.
    /// </summary>
    private static TrackDescription Oval(TrackBreakable spot) => new()
    {
        SceneName = "Test_Breakables",
        HalfWidth = 6f,
        ControlPoints = Enumerable.Range(0, 12)
            .Select(i => new Vector3(120f * MathF.Sin(MathF.Tau * i / 12f), 5f, 80f * MathF.Cos(MathF.Tau * i / 12f)))
            .ToArray(),
        GridSlotCount = 2,
        NitroPickups = [200f],
        Lighting = RaceTrack1.Description.Lighting,
        Scenery = new TrackScenery
        {
            Terrain = new TerrainGrid(new Vector4(-200f, -200f, 200f, 200f)),
            Land = (_, _) => 0f,
            FacetColor = (_, _) => Color.White,
            Breakables = [spot],
        },
        BuildModel = d => new TrackBuilder(d).ToModel(),
    };

    /// <summary>
    /// Public because the public test method takes it as a parameter.
    /// </summary>
    public enum Outcome
    {
        Standing,
        Scattered,
    }

    /// <summary>
    /// The cases put the cones' break speed between 6 and 40 km/h, the drums' between 20 and 40,
    /// and the fence's at 10 or below.
    /// </summary>
    [Theory]
    [InlineData(BreakableKind.Cones, 9f, 40f, Outcome.Scattered)]
    [InlineData(BreakableKind.Cones, 9f, 6f, Outcome.Standing)]
    [InlineData(BreakableKind.Barrels, 9.5f, 40f, Outcome.Scattered)]
    [InlineData(BreakableKind.Barrels, 9.5f, 20f, Outcome.Standing)]
    [InlineData(BreakableKind.Fence, 11.8f, 10f, Outcome.Scattered)]
    public void A_car_driven_into_a_roadside_prop_scatters_it_from_its_break_speed_up_and_it_is_cleared_after_the_delay(
        BreakableKind kind, float across, float kmh, Outcome outcome)
    {
        var track = Oval(new TrackBreakable(kind, Along, across, kind == BreakableKind.Fence ? 7.2f : 0f));
        RaceRigContext? rig = null;
        // The builder runs inside LoadScene, which is what fills in rig; it must be registered
        // first.
        SceneManager.Register(track.SceneName, scene => rig = RaceRig.Build(scene, track, RaceRigOptions.Default));
        SceneManager.LoadScene(track.SceneName);
        host.Run(2);
        var prop = SceneObject.Find(kind == BreakableKind.Cones ? "Cone" : kind == BreakableKind.Barrels ? "Drums" : "Fence")!;
        var pieces = Enumerable.Range(0, prop.Transform.ChildCount).Select(i => prop.Transform.GetChild(i).SceneObject).ToList();
        Assert.NotEmpty(pieces);
        var before = pieces.Select(p => p.Transform.Position).ToList();

        // Straight at the prop's middle from 14 m back along the road, held at speed for as long as it takes to reach it and 3 m more.
        var path = rig!.Model.Path;
        // The fence is 7.2 m long, so its middle lies 3.6 m past Along. The car comes at it
        // slanting outward from 6 m nearer the road, while cones and drums are met at their own
        // offset.
        var target = kind == BreakableKind.Fence ? path.PoseAt(Along + 3.6f).Offset(across) : prop.Transform.Position;
        var start = path.PoseAt(Along - 14f).Offset(kind == BreakableKind.Fence ? across - 6f : across, 0.55f);
        var heading = Vector3.Normalize(new Vector3(target.X - start.X, 0f, target.Z - start.Z));
        var body = rig.Player!.GetComponent<RigidBody>()!;
        body.Position = start;
        body.Rotation = GameMath.LookRotation(heading, Vector3.UnitY);
        // For 14 m at 40 km/h: 17 / 11.1 * 60, about 91 steps.
        var frames = (int)((Vector3.Distance(start, target) + 3f) / (kmh / 3.6f) * 60f);
        for (var i = 0; i < frames; i++)
        {
            // Set again before each step, so the impact can't slow or turn the car's travel;
            // upward speed is cut to zero while falling is kept.
            body.Velocity = heading * (kmh / 3.6f) + Vector3.UnitY * MathF.Min(0f, body.Velocity.Y);
            host.Run(1);
        }

        var moved = pieces.Where((p, i) => p.IsAlive && Vector3.Distance(p.Transform.Position, before[i]) > 0.3f).Count();
        var loose = pieces.Count(p => p.IsAlive && p.GetComponent<RigidBody>() is { IsKinematic: false });
        // Scattering frees all the pieces, though only one has to have moved over 0.3 m.
        if (outcome == Outcome.Scattered)
        {
            Assert.Equal(pieces.Count, loose);
            Assert.True(moved > 0, $"{kind}: no piece moved");
        }
        else
        {
            Assert.Equal(0, loose);
            Assert.Equal(0, moved);
        }

        // The car is set down 120 m on. The wait starts after the hit, so at least the full delay
        // has passed since the prop broke.
        body.Position = path.PoseAt(Along + 120f).Offset(0f, 0.55f);
        body.Velocity = Vector3.Zero;
        host.RunSeconds(RaceRig.BreakableClearDelay);
        Assert.Equal(outcome == Outcome.Standing, prop.IsAlive);
    }
}
