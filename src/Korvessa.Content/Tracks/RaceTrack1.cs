using System.Numerics;
using Korvessa.Engine.Rendering;

namespace Korvessa.Content.Tracks;

/// <summary>
/// "Race_Track_1", the coastal circuit: a long straight along the cliff top, a fast sweeper
/// climbing inland, a hairpin under the hills, esses across the plateau and a slow left back
/// onto the straight; sea to the south, a lighthouse on the western headland, a warm
/// late-afternoon sun low over the sea.
/// </summary>
public static class RaceTrack1
{
    public const string SceneName = "Race_Track_1";

    /// <summary>The land round the circuit, cut into chunks.</summary>
    public static readonly TerrainGrid Terrain = new(new Vector4(-720f, -360f, 720f, 600f), Cell: 12f, CellsPerChunk: 8, CoarseDistance: 170f);

    public static readonly TrackDescription Description = new()
    {
        SceneName = SceneName,
        Title = "Coastline Circuit",
        LevelId = 0,
        HalfWidth = 6f,
        SampleSpacing = 3f,
        ControlPoints =
        [
            new(-210f, 20.2f, -155f),
            new(-100f, 20.5f, -158f),
            new(120f, 21f, -152f),
            new(260f, 22f, -140f),
            new(345f, 24f, -100f),
            new(385f, 27f, -20f),
            new(380f, 31f, 70f),
            new(345f, 34f, 140f),
            new(296f, 36f, 192f),
            new(258f, 37f, 222f),
            new(220f, 37f, 212f),
            new(208f, 36f, 178f),
            new(218f, 35f, 138f),
            new(190f, 34f, 98f),
            new(130f, 32f, 80f),
            new(40f, 30f, 110f),
            new(-50f, 31f, 95f),
            new(-140f, 33f, 130f),
            new(-230f, 32f, 110f),
            new(-320f, 30f, 60f),
            new(-400f, 27f, 10f),
            new(-440f, 24f, -50f),
            new(-425f, 21f, -118f),
            new(-380f, 20f, -146f),
            new(-310f, 20f, -151f),
        ],
        GridSlotCount = 8,
        // Opponents lift off in a zone until they are down to its top speed: each starts a braking distance before its corner.
        Zones =
        [
            new TrackZone(480f, 590f, 70f),
            new TrackZone(860f, 1040f, 38f),
            new TrackZone(1040f, 1190f, 42f),
            new TrackZone(1210f, 1470f, 63f),
            new TrackZone(1730f, 1930f, 53f),
        ],
        // By the far end of the grandstand, inland; the walk crosses the service road behind the stand.
        Spectators = new SpectatorArea
        {
            Walk = [new(-8f, -20f), new(-6f, -30f), new(-6f, -42f), new(-2f, -52f), new(6f, -60f)],
            Count = 5,
            ServiceRoadFrom = new(-120f, -36f),
            ServiceRoadTo = new(60f, -36f),
        },
        // Halfway down the cliff-top straight, on the plateau run before the esses, and on the run to the line.
        NitroPickups = [250f, 1290f, 2030f],
        // Close enough that the straight line to the next one reads the order right through the hairpin.
        Checkpoints = [0f, 130f, 260f, 380f, 480f, 580f, 680f, 790f, 890f, 990f, 1090f, 1200f, 1310f, 1420f, 1530f, 1640f, 1750f, 1855f, 1960f],
        IntroShots =
        [
            new(new Vector3(-120f, 32f, -215f), new Vector3(-230f, 21f, -155f), 3f, Move_Direction.Side, 3f),
            new(new Vector3(280f, 58f, 250f), new Vector3(228f, 37f, 212f), 3f, Move_Direction.Forward, 2f),
            new(new Vector3(60f, 45f, 40f), new Vector3(120f, 32f, 82f), 3f, Move_Direction.Side, 2.5f, 50f),
            new(new Vector3(-470f, 40f, -90f), new Vector3(-400f, 22f, -140f), 3f, Move_Direction.Up, 1.2f),
            new(new Vector3(-245f, 23f, -170f), new Vector3(-205f, 21.5f, -155f), 3.5f, Move_Direction.Forward, 1.5f, 40f),
        ],
        Lighting = new TrackLighting
        {
            SkyTop = new Color(0.28f, 0.48f, 0.78f),
            SkyHorizon = new Color(0.96f, 0.80f, 0.62f),
            SkyGround = new Color(0.42f, 0.46f, 0.5f),
            FogDensity = 0.00038f,
            FogColor = new Color(0.86f, 0.8f, 0.72f),
            AmbientSky = new Color(0.46f, 0.54f, 0.68f),
            AmbientEquator = new Color(0.58f, 0.52f, 0.45f),
            AmbientGround = new Color(0.26f, 0.24f, 0.2f),
            AmbientIntensity = 0.9f,
            SunDirection = Vector3.Normalize(new Vector3(-0.55f, 0.42f, -0.72f)),
            SunColor = new Color(1f, 0.86f, 0.68f),
            SunIntensity = 1.25f,
            ShadowStrength = 0.75f,
            ShadowDistance = 90f,
        },
        BuildModel = RaceTrack1Model.Build,
    };
}
