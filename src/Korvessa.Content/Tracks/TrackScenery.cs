using System.Numerics;
using Korvessa.Content.Procedural;
using Korvessa.Engine.Rendering;

namespace Korvessa.Content.Tracks;

/// <summary>
/// A track's land and scenery as data, for <see cref="SceneryBuilder"/>: the ground's shape and
/// colours, what is scattered over it, the stretches of road that run through a tunnel, over a
/// bridge or between city blocks, the landmarks, water and the far land round it.
/// </summary>
public sealed class TrackScenery
{
    public required TerrainGrid Terrain { get; init; }

    /// <summary>Height of the land at (x, z) without the road.</summary>
    public required Func<float, float, float> Land { get; init; }

    /// <summary>The colour of a ground facet from its centre and normal.</summary>
    public required Func<Vector3, Vector3, Color> FacetColor { get; init; }

    /// <summary>Metres over which the ground eases from the roadside back into the land.</summary>
    public float BlendWidth { get; init; } = 45f;

    /// <summary>Ground cells wholly below this height are left out (under water, never seen).</summary>
    public float HideBelow { get; init; } = float.NegativeInfinity;

    public RoadsideColors Roadside { get; init; } = RoadsideColors.Grassy;

    public PropScatter[] Scatter { get; init; } = [];

    public TrackSpan[] Tunnels { get; init; } = [];

    public TrackSpan[] Bridges { get; init; } = [];

    /// <summary>Stretches lined with city blocks; their roadside is pavement.</summary>
    public TrackSpan[] Streets { get; init; } = [];

    /// <summary>Metres between street lights, alternating sides; 0 for none.</summary>
    public float StreetLightSpacing { get; init; }

    public Color StreetLightGlow { get; init; } = new(1f, 0.78f, 0.45f);

    /// <summary>Hoardings just outside the barriers, as distances along the loop (sides alternate).</summary>
    public float[] Billboards { get; init; } = [];

    public Color[] BillboardFaces { get; init; } = [Palette.BarrierBlue, Palette.Accent, Palette.BarrierRed, Palette.LineYellow];

    /// <summary>Video screens on posts behind the barrier, as distances along the loop (sides alternate, the first on the right).</summary>
    public float[] Screens { get; init; } = [];

    /// <summary>Where the grandstand faces the grid, metres back from the line; null for none.</summary>
    public float? Grandstand { get; init; } = -45f;

    public Landmark[] Landmarks { get; init; } = [];

    /// <summary>A water sheet at this height over the whole land (lakes and rivers where the land dips below it).</summary>
    public float? WaterLevel { get; init; }

    public Color WaterColor { get; init; } = Palette.Sea;

    /// <summary>How the water's ripples run, in texture tiles a second along x and z; null for still water.</summary>
    public Vector2? WaterFlow { get; init; }

    public HorizonRing[] Horizon { get; init; } = [];

    /// <summary>Balloons, cable cars and the like travelling to and fro over the land.</summary>
    public TrackMover[] Movers { get; init; } = [];

    /// <summary>Cones, drums and fences by the road that break when a car drives into them.</summary>
    public TrackBreakable[] Breakables { get; init; } = [];

    /// <summary>The colour of the dust the cars' wheels raise off the ground; null for none.</summary>
    public Color? Dust { get; init; }

    /// <summary>Dust off the road itself, as a share of that off the ground (sand blown onto the asphalt).</summary>
    public float RoadDust { get; init; }

    /// <summary>The brightness and tint every far tree card takes, as the impostor shader globals.</summary>
    public float ImpostorExposure { get; init; } = 1f;

    public Color ImpostorColor { get; init; } = Color.White;

    /// <summary>Banks of low mist, each a few thin layers over a disc (centre x, z, radius) at a height above the water or land.</summary>
    public MistBank[] Mist { get; init; } = [];
}

/// <summary>A bank of mist: a disc of Radius metres round (X, Z), Layers thin sheets from Bottom to Top metres high.</summary>
public sealed record MistBank(float X, float Z, float Radius, float Bottom, float Top, int Layers = 3);

/// <summary>A stretch of the loop in metres from the start line.</summary>
public readonly record struct TrackSpan(float From, float To)
{
    public bool Contains(float distance) => distance >= From && distance <= To;

    /// <summary>0 outside, 1 inside, easing over ramp metres at either end.</summary>
    public float Weight(float distance, float ramp) =>
        MathF.Min(Noise.SmoothStep(From - ramp, From, distance), 1f - Noise.SmoothStep(To, To + ramp, distance));

    public static bool AnyContains(TrackSpan[] spans, float distance)
    {
        foreach (var s in spans)
        {
            if (s.Contains(distance))
                return true;
        }

        return false;
    }
}

/// <summary>A prop drawn at a foot point, at a scale, varied by a seed.</summary>
public delegate void PropShape(FacetBuilder b, Vector3 foot, float scale, float seed);

/// <summary>A landmark drawn round a foot point, its +Z toward the road: its body and its glowing parts.</summary>
public delegate void LandmarkShape(FacetBuilder b, FacetBuilder lamps, Vector3 foot);

/// <summary>
/// One kind of prop scattered over the land on a jittered grid: Step metres apart, between Near and
/// Far metres beyond the roadside's outer edge, where a noise field exceeds 1 − Density, on ground
/// no steeper than MaxSlope and above MinHeight. With an ImpostorTint the props are far trees drawn as
/// turning cards of that colour instead of by Shape.
/// </summary>
public sealed record PropScatter(PropShape Shape, float Step, float Near, float Far, float Density, int Seed,
    float MinScale = 0.8f, float MaxScale = 1.3f, float MaxSlope = 3f, float MinHeight = float.NegativeInfinity, float Cluster = 70f,
    Color? ImpostorTint = null);

/// <summary>
/// A landmark Across metres to the right of the centre line at Along metres round the loop, standing on the ground;
/// with a FallSpeed its glowing parts are falling water, its ripples running down at that many tiles a second.
/// </summary>
public sealed record Landmark(string Name, float Along, float Across, LandmarkShape Shape, Color? Glow = null, LandmarkSpinner? Spinner = null,
    float FallSpeed = 0f);

/// <summary>A landmark's turning part: drawn by Shape round its own origin, which sits at Pivot in the landmark's frame, turning about Axis.</summary>
public sealed record LandmarkSpinner(Vector3 Pivot, Vector3 Axis, float Speed, PropShape Shape);

/// <summary>A ring of far hills round the land, as <see cref="TrackProps.DistantHills"/> draws it.</summary>
public sealed record HorizonRing(float Radius, float Depth, float FromAngle, float ToAngle, int Columns, float CliffHeight, float CrestHeight,
    Color Land, Color Cliff, int Seed);
