using System.Numerics;
using Korvessa.Content.Sounds;

namespace Korvessa.Content.Tracks;

/// <summary>
/// Everything that makes one track itself, as data: its scene name, centre line (the control
/// points' heights are its elevation), road width, grid, checkpoints, zones, intro shots, light,
/// and the builder of its land and scenery. <see cref="RaceRig"/> turns it into a race scene.
/// </summary>
public sealed class TrackDescription
{
    public required string SceneName { get; init; }

    /// <summary>The track's title, as the intro's banner names it.</summary>
    public string Title { get; init; } = "";

    /// <summary>The track's number: its award ("Award_Level_" + n) and lap record keys.</summary>
    public int LevelId { get; init; }

    /// <summary>The closed centre line's control points (x, height, z) in the race direction; the first is the start line.</summary>
    public required Vector3[] ControlPoints { get; init; }

    /// <summary>Metres between the centre line's samples.</summary>
    public float SampleSpacing { get; init; } = 3f;

    /// <summary>Road half-width in metres (centre to the edge of the asphalt).</summary>
    public required float HalfWidth { get; init; }

    /// <summary>Road samples per road chunk (one culled object each).</summary>
    public int SegmentsPerChunk { get; init; } = 24;

    public int GridSlotCount { get; init; } = 8;

    /// <summary>Metres from the start line back to pole, and between one slot and the next.</summary>
    public float GridFirst { get; init; } = 10f;

    public float GridSpacing { get; init; } = 7f;

    /// <summary>Metres either side of the centre line the slots alternate to (pole on the left).</summary>
    public float GridStagger { get; init; } = 2.7f;

    /// <summary>Checkpoints as distances along the centre line in metres, the start line (0) first; evenly spaced when not given.</summary>
    public float[] Checkpoints { get => checkpoints ??= TrackLayout.EvenCheckpoints(Path); init => checkpoints = value; }

    /// <summary>Metres past each checkpoint where a wrong-way blocker crosses the road.</summary>
    public float BlockerOffset { get; init; } = 35f;

    /// <summary>Where opponents lift off for a bend; found from the bends when not given.</summary>
    public TrackZone[] Zones { get => zones ??= TrackLayout.BendZones(Path, grip: CornerGrip); init => zones = value; }

    /// <summary>Sideways grip in g the opponents' bend speeds allow for when the zones are found from the bends.</summary>
    public float CornerGrip { get; init; } = TrackLayout.CornerGrip;

    /// <summary>Spectators who walk off at the start, and the service road they cross; none if null.</summary>
    public SpectatorArea? Spectators { get; init; }

    /// <summary>Nitro pick-up gates as distances along the centre line in metres; on the longest straights when not given.</summary>
    public float[] NitroPickups { get => nitro ??= TrackLayout.StraightPickups(Path, 3); init => nitro = value; }

    /// <summary>Name of the AI drivers' waypoint loop.</summary>
    public string PathName { get; init; } = "Path_1";

    /// <summary>Metres the racing line keeps from the edge of the asphalt (car half-width and room to err).</summary>
    public float LineMargin { get; init; } = 1.6f;

    /// <summary>Metres between the AI drivers' waypoints along the racing line.</summary>
    public float WaypointSpacing { get; init; } = 9f;

    /// <summary>
    /// How far the waypoints sit out of each bend against the drivers' corner cutting, in square
    /// metres (metres of shift per unit of curvature); they stay on the asphalt.
    /// </summary>
    public float PursuitAllowance { get; init; } = 200f;

    /// <summary>The intro's camera shots; round the lap over the land when not given.</summary>
    public IntroShot[] IntroShots { get => shots ??= Scenery == null ? [] : TrackLayout.Shots(this); init => shots = value; }

    public required TrackLighting Lighting { get; init; }

    /// <summary>The land and scenery as data, for tracks built by <see cref="SceneryBuilder"/>.</summary>
    public TrackScenery? Scenery { get; init; }

    /// <summary>The race's music loop.</summary>
    public MusicStyle Music { get; init; } = MusicStyle.Coast;

    /// <summary>The roadside's colours at a distance along the loop (bridges show their deck).</summary>
    public RoadsideColors RoadsideAt(float distance)
    {
        if (Scenery == null)
            return RoadsideColors.Grassy;
        if (TrackSpan.AnyContains(Scenery.Bridges, distance))
            return RoadsideColors.Deck;
        if (TrackSpan.AnyContains(Scenery.Streets, distance))
            return RoadsideColors.Pavement;
        return Scenery.Roadside;
    }

    /// <summary>The centre line, built once.</summary>
    public TrackPath Path => path ??= BuildPath();

    private TrackPath? path;
    private float[]? checkpoints;
    private TrackZone[]? zones;
    private float[]? nitro;
    private IntroShot[]? shots;

    /// <summary>Builds the track's model: road, land and scenery (the road and grid through <see cref="TrackBuilder"/>).</summary>
    public required Func<TrackDescription, TrackModel> BuildModel { get; init; }

    public TrackPath BuildPath() => new(ControlPoints, SampleSpacing);

    /// <summary>The grid slots behind the start line, pole first, facing the race direction.</summary>
    public List<TrackPose> GridSlots(TrackPath path)
    {
        var slots = new List<TrackPose>(GridSlotCount);
        for (var i = 0; i < GridSlotCount; i++)
        {
            var pose = path.PoseAt(-(GridFirst + GridSpacing * i));
            var across = i % 2 == 0 ? -GridStagger : GridStagger;
            slots.Add(pose with { Position = pose.Offset(across) });
        }

        return slots;
    }
}
