using System.Numerics;
using Korvessa.Content.Procedural;
using Korvessa.Engine.Rendering;

namespace Korvessa.Content.Tracks;

/// <summary>
/// The shared first steps of every track's model: the centre line, the road, roadside and barriers
/// in chunks, the grid slots and the start line and grid markings. A track's own builder then adds
/// its ground and scenery and calls <see cref="ToModel"/>.
/// </summary>
public sealed class TrackBuilder
{
    private Func<float, float, float>? groundHeight;

    public TrackBuilder(TrackDescription description)
    {
        Description = description;
        Path = description.BuildPath();
        Mesher = new RoadMesher(Path, description.HalfWidth) { Roadside = description.RoadsideAt };
        var chunkIndex = 0;
        for (var first = 0; first < Path.Count; first += description.SegmentsPerChunk)
        {
            var count = Math.Min(description.SegmentsPerChunk, Path.Count - first);
            Mesher.BuildChunk(first, count, Visuals, Colliders, "Track_" + chunkIndex.ToString("00"));
            chunkIndex++;
        }

        Start = Path.PoseAtSample(0);
        Grid = description.GridSlots(Path);
        Visuals.Add(new TrackPart("Markings", TrackPartKind.Road, RoadMesher.Static(TrackMarkings.Build(Path, description.HalfWidth, Grid))));
    }

    public TrackDescription Description { get; }

    public TrackPath Path { get; }

    public RoadMesher Mesher { get; }

    public List<TrackPart> Visuals { get; } = new();

    public List<TrackPart> Colliders { get; } = new();

    public List<TrackSpinner> Spinners { get; } = new();

    /// <summary>The lamps and signs a wet road mirrors.</summary>
    public List<LightReflector> Reflectors { get; } = new();

    public List<TrackPose> Grid { get; }

    public TrackPose Start { get; }

    /// <summary>Adds the ground as drawn and collided chunks.</summary>
    public void AddTerrain(TrackTerrain terrain, TerrainGrid grid, Func<Vector3, Vector3, Color> facetColor, float hideBelow = float.NegativeInfinity)
    {
        groundHeight = terrain.Height;
        TerrainMesher.Build(terrain, grid, Mesher, facetColor, hideBelow, Visuals, Colliders);
    }

    /// <summary>Adds a drawn part (scenery, lamps, the sea) made in b, with the colliders its props recorded.</summary>
    public void Add(string name, TrackPartKind kind, FacetBuilder b, Color? glow = null)
    {
        if (b.TriangleCount > 0 || b.Solids.Count > 0)
            Visuals.Add(new TrackPart(name, kind, RoadMesher.Static(b.ToMesh(name)), SolidsOf(b), glow));
    }

    /// <summary>A copy of the colliders recorded in b, or null when it has none.</summary>
    public static SolidShape[]? SolidsOf(FacetBuilder b) => b.Solids.Count == 0 ? null : b.Solids.ToArray();

    public TrackModel ToModel() => new()
    {
        GroundHeight = groundHeight,
        Name = Description.SceneName,
        Description = Description,
        Path = Path,
        HalfWidth = Description.HalfWidth,
        Visuals = Visuals,
        Colliders = Colliders,
        GridSlots = Grid,
        StartLine = Start,
        SunDirection = Description.Lighting.SunDirection,
        Spinners = Spinners,
        Reflectors = Reflectors,
    };
}
