/*
 * Describes the alpine circuit as data plus two functions of position, Land for the height of the
 * ground and FacetColor for its colour. Both are handed to the scenery as delegates, alongside
 * SceneryBuilder.Build as the model builder. The river ties the parts together: RiverZ gives its
 * course, Land carves the valley around it, and the mist banks are centred on it. The bridges are
 * worked out from Points and Land, so a change to the road or the valley can move them.
 */
using System.Numerics;
using Korvessa.Content.Procedural;
using Korvessa.Content.Sounds;
using Korvessa.Engine.Rendering;

namespace Korvessa.Content.Tracks;

/// <summary>
/// "Race_Track_4", the alpine forest at dawn: a narrow road winding along both sides of a river
/// valley, crossing it twice on bridges, through dense firs, past a waterfall, with mist lying on
/// the water and the low sun coming up the valley.
/// </summary>
public static class RaceTrack4
{
    public const string SceneName = "Race_Track_4";

    private const float RiverBed = 12f;
    /// <summary>
    /// Four above the river bed. The shingle's edge, the mist and the lower limits of the firs and
    /// bushes are offsets from this level and move with it; the road's heights in Points are fixed
    /// numbers and do not.
    /// </summary>
    public const float WaterLevel = 16f;

    /// <summary>
    /// The third Roadside colour in Description repeats this hex value as a literal, so change both
    /// to keep them alike.
    /// </summary>
    private static readonly Color Meadow = Color.FromHex(0x4E7A36);
    private static readonly Color MeadowDark = Color.FromHex(0x3B6230);
    private static readonly Color Scree = Color.FromHex(0x7D7A78);
    private static readonly Color Shingle = Color.FromHex(0x9A958C);

    /// <summary>Where the river runs: its z at x.</summary>
    public static float RiverZ(float x) => 18f * MathF.Sin(x / 140f) + 6f * MathF.Sin(x / 47f + 1f);

    /// <summary>The valley: a shingle bed by the river, wooded slopes rising either side to the peaks.</summary>
    public static float Land(float x, float z)
    {
        // Distance to the river measured along z only, not the shortest distance to its winding
        // course.
        var d = MathF.Abs(z - RiverZ(x));
        // Flat for the first 9 from the river, then a smooth rise of 30 by 75, then a steady 0.2
        // per unit. At d = 175 that makes 30 + 20 = 50 above the bed.
        var slope = 30f * Noise.SmoothStep(9f, 75f, d) + 0.2f * MathF.Max(d - 75f, 0f);
        // Zero up to 260 from the river and full from 420, so the peaks stay clear of the valley
        // floor. At full weight a noise value of 0 adds 84 and a value of 1 adds 154.
        var peaks = Noise.SmoothStep(260f, 420f, d) * 140f * (0.6f + 0.5f * Noise.Value(x / 170f, z / 170f, 51));
        // The ripple fades out within 6 of the river, so the bed there is exactly RiverBed and
        // bumps cannot rise through the water. Leaving the ripple aside, the ground climbs past
        // WaterLevel about 24 from the river.
        return RiverBed + slope + peaks + 5f * Noise.Fractal(x / 120f, z / 120f, 3, 52) * Noise.SmoothStep(6f, 30f, d);
    }

    /// <summary>
    /// Picks a facet's colour by the first rule that fits: shingle near the water, bare rock where
    /// it is steep or high, meadow elsewhere. The result depends only on the arguments, so a facet
    /// gets the same colour on each build.
    /// </summary>
    public static Color FacetColor(Vector3 center, Vector3 normal)
    {
        var n = Noise.Value(center.X / 21f, center.Z / 21f, 53);
        // Tested before steepness, so a steep bank below 17.5 is still shingle.
        if (center.Y < WaterLevel + 1.5f)
            return Palette.Shade(Shingle, 0.92f + 0.12f * n);
        // For a unit normal, Y under 0.7 means a slope steeper than about 46 degrees. The same n
        // picks the rock and shades it, so scree is also the lighter-shaded of the two.
        if (normal.Y < 0.7f || center.Y > 120f)
            return Palette.Shade(n > 0.5f ? Scree : Palette.RockDark, 0.95f + 0.1f * n);
        var c = Color.Lerp(Meadow, MeadowDark, Noise.SmoothStep(0.3f, 0.7f, n));
        // Hashed from the centre's whole-number coordinates, so neighbouring facets differ
        // slightly in shade instead of blending smoothly.
        return Palette.Shade(c, 0.95f + 0.1f * Noise.Hash((int)center.X, (int)center.Z, 54));
    }

    /// <summary>
    /// In driving order, without repeating the first point at the end. The road drops to its
    /// lowest, 30, near the two river crossings, around x = 345 and x = -287, which leaves it some
    /// 14 above the water.
    /// </summary>
    private static readonly Vector3[] Points =
    [
        new(-100f, 40f, 184f),
        new(24f, 42f, 196f),
        new(132f, 45f, 168f),
        new(216f, 44f, 204f),
        new(312f, 40f, 156f),
        new(350f, 34f, 80f),
        new(340f, 30f, 6f),
        new(312f, 31f, -78f),
        new(240f, 36f, -150f),
        new(144f, 41f, -176f),
        new(60f, 43f, -140f),
        new(-30f, 45f, -186f),
        new(-150f, 42f, -168f),
        new(-250f, 38f, -110f),
        new(-292f, 33f, -30f),
        new(-282f, 30f, 44f),
        new(-240f, 34f, 120f),
        new(-190f, 38f, 175f),
    ];

    /// <summary>
    /// Has to stay below Points: static fields are initialised in the order they are written, and
    /// both ControlPoints and the path for Bridges read that array here. The positions of
    /// billboards, the waterfall and the cable car are plain numbers, so check them by hand after
    /// moving the road.
    /// </summary>
    public static readonly TrackDescription Description = new()
    {
        SceneName = SceneName,
        Title = "Alpine Pass",
        LevelId = 3,
        HalfWidth = 5f,
        ControlPoints = Points,
        Lighting = new TrackLighting
        {
            SkyTop = new Color(0.32f, 0.42f, 0.66f),
            SkyHorizon = new Color(1f, 0.72f, 0.52f),
            SkyGround = new Color(0.4f, 0.42f, 0.46f),
            SunSize = 0.06f,
            FogDensity = 0.0016f,
            FogColor = new Color(0.82f, 0.78f, 0.78f),
            AmbientSky = new Color(0.5f, 0.55f, 0.7f),
            AmbientEquator = new Color(0.66f, 0.56f, 0.52f),
            AmbientGround = new Color(0.22f, 0.24f, 0.2f),
            AmbientIntensity = 0.95f,
            // Low in the east, up the valley.
            SunDirection = Vector3.Normalize(new Vector3(0.85f, 0.22f, 0.1f)),
            SunColor = new Color(1f, 0.74f, 0.52f),
            SunIntensity = 1.15f,
            ShadowStrength = 0.7f,
        },
        Music = MusicStyle.Dawn,
        Scenery = new TrackScenery
        {
            Terrain = new TerrainGrid(new Vector4(-560f, -420f, 600f, 440f)),
            Land = Land,
            FacetColor = FacetColor,
            BlendWidth = 35f,
            HideBelow = RiverBed + 1f,
            Roadside = new RoadsideColors(Color.FromHex(0x6E9A48), Color.FromHex(0x7A5E42), Color.FromHex(0x4E7A36)),
            Bridges = TrackLayout.SpansBelow(new TrackPath(Points, 3f), Land, 3f, 12f),
            Scatter =
            [
                new PropScatter(TrackProps.Fir, 10f, 1f, 45f, 0.55f, 410, 0.8f, 1.3f, 4f, WaterLevel + 2f, 50f),
                new PropScatter(TrackProps.FarFir, 15f, 45f, 260f, 0.6f, 420, 0.8f, 1.4f, 8f, WaterLevel + 2f, 80f, Palette.PineDark),
                new PropScatter(TrackProps.Rock, 23f, 2f, 90f, 0.3f, 430, 0.8f, 2.2f, 6f),
                new PropScatter(TrackProps.Bush, 11f, 0f, 30f, 0.4f, 440, 0.7f, 1.2f, 4f, WaterLevel + 1f),
            ],
            Billboards = [150f, 420f, 760f, 1100f, 1500f],
            BillboardFaces = [Palette.BarrierBlue, Palette.Accent, Palette.LineYellow],
            Landmarks = [new Landmark("Waterfall", 560f, 46f, TrackProps.Waterfall, new Color(0.1f, 0.13f, 0.16f), FallSpeed: 0.9f)],
            // Across the valley high over the river, between the two roads.
            Movers = [new TrackMover("Cable_Car", new Vector2(60f, -108f), new Vector2(84f, 146f), 95f, 5f, MoverShapes.CableCar, Cable: true)],
            WaterLevel = WaterLevel,
            WaterColor = Color.FromHex(0x4E93A0),
            WaterFlow = new Vector2(0.05f, 0.012f),
            // The far firs' cards warmed a touch by the low sun.
            ImpostorColor = new Color(1f, 0.93f, 0.88f),
            Mist =
            [
                new MistBank(-280f, RiverZ(-280f), 70f, WaterLevel + 2f, WaterLevel + 10f, 4),
                new MistBank(-60f, RiverZ(-60f), 90f, WaterLevel + 2f, WaterLevel + 12f, 4),
                new MistBank(160f, RiverZ(160f), 80f, WaterLevel + 2f, WaterLevel + 11f, 4),
                new MistBank(345f, RiverZ(345f), 70f, WaterLevel + 2f, WaterLevel + 10f, 4),
                new MistBank(520f, RiverZ(520f), 90f, WaterLevel + 3f, WaterLevel + 13f, 4),
            ],
            Horizon =
            [
                new HorizonRing(950f, 380f, -MathF.PI, MathF.PI, 96, 160f, 420f, Color.FromHex(0x556B78), Color.FromHex(0x6E7480), 9),
            ],
        },
        BuildModel = SceneryBuilder.Build,
    };
}
