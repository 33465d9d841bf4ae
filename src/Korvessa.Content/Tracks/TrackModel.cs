namespace Korvessa.Content.Tracks;

/// <summary>
/// Everything a track scene is built from: the centre line, the meshes to draw (in chunks, so
/// culling works), the collision meshes, the grid slots and where the start/finish gantry stands.
/// </summary>
public sealed class TrackModel
{
    public required string Name { get; init; }

    /// <summary>The data the model was built from.</summary>
    public required TrackDescription Description { get; init; }

    public required TrackPath Path { get; init; }

    /// <summary>Height of the land at (x, z) off the road, where the track has terrain; null where it has none.</summary>
    public Func<float, float, float>? GroundHeight { get; init; }

    /// <summary>Road half-width in metres (centre to the edge of the asphalt).</summary>
    public required float HalfWidth { get; init; }

    public required List<TrackPart> Visuals { get; init; }

    /// <summary>Simplified meshes for the physics: Road, Ground and Barrier kinds only.</summary>
    public required List<TrackPart> Colliders { get; init; }

    /// <summary>Grid slots, pole first, facing the race direction.</summary>
    public required List<TrackPose> GridSlots { get; init; }

    /// <summary>The start/finish line (distance 0 of the path).</summary>
    public required TrackPose StartLine { get; init; }

    /// <summary>Where the sun-shafts effect takes the sun from, far along the light.</summary>
    public required System.Numerics.Vector3 SunDirection { get; init; }

    /// <summary>Scenery that turns in place (a wind pump's wheel), each its own object.</summary>
    public List<TrackSpinner> Spinners { get; init; } = new();

    /// <summary>The lamps and signs a wet road mirrors.</summary>
    public List<LightReflector> Reflectors { get; init; } = new();

    public int TriangleCount(TrackPartKind kind)
    {
        var n = 0;
        foreach (var p in Visuals)
        {
            if (p.Kind == kind)
                n += p.Mesh.TriangleCount;
        }

        return n;
    }

    public int TotalTriangles
    {
        get
        {
            var n = 0;
            foreach (var p in Visuals)
                n += p.Mesh.TriangleCount;
            return n;
        }
    }
}
