using System.Numerics;
using Korvessa.Content.Procedural;
using Korvessa.Content.Sounds;
using Korvessa.Engine.Rendering;

namespace Korvessa.Content.Tracks;

/// <summary>
/// "Race_Track_2", the city at night in the rain: a street circuit round the blocks of the harbour
/// quarter, long avenues and square corners between buildings with lit windows and neon signs,
/// street lights over a wet road that mirrors them, and a thunderstorm overhead.
/// </summary>
public static class RaceTrack2
{
    public const string SceneName = "Race_Track_2";

    private const float Ground = 1.2f;

    /// <summary>The street corners in driving order, the start line mid-avenue first.</summary>
    private static readonly Vector2[] Corners =
    [
        new(-150f, -150f), new(300f, -150f), new(300f, 60f), new(90f, 60f), new(90f, 210f), new(-300f, 210f), new(-300f, -150f),
    ];

    /// <summary>The streets rise and dip a little over the quarter.</summary>
    private static float StreetHeight(float x, float z) => 2.4f + 2f * MathF.Sin(x / 170f) * MathF.Cos(z / 210f);

    private static readonly Vector3[] Points = TrackLayout.RoundedPolygon(Corners, 30f, StreetHeight);

    private static readonly TrackPath Lap = new(Points, 3f);

    private static readonly float LapLength = Lap.Length;

    /// <summary>
    /// The intro's shots, all over the streets or the square, never inside a block: down the avenue
    /// to a video screen, low by the kerb at a neon corner, high over a junction, and the crowd on
    /// the square watching the grid.
    /// </summary>
    private static IntroShot[] Shots()
    {
        IntroShot Shot(float along, float across, float up, float lookAlong, float lookAcross, float seconds, Move_Direction move, float drift, float fov)
        {
            var eye = Lap.PoseAt(along).Offset(across, up);
            var at = Lap.PoseAt(lookAlong).Offset(lookAcross, 1.5f);
            return new IntroShot(eye, at, seconds, move, drift, fov);
        }

        return
        [
            Shot(170f, 0f, 12f, 250f, 6f, 3f, Move_Direction.Side, 2.5f, 50f),
            Shot(640f, -9.5f, 1.4f, 690f, 2f, 3f, Move_Direction.Forward, 2f, 45f),
            Shot(1000f, 6f, 34f, 1070f, 0f, 3f, Move_Direction.Up, 1.2f, 50f),
            Shot(-48f, -40f, 3f, -6f, -12f, 3.5f, Move_Direction.Forward, 1.2f, 45f),
        ];
    }

    /// <summary>
    /// The opponents' corner zones: the short avenues arrive slower than open road, so braking starts
    /// later, and a square corner on a wide street is taken on a line much rounder than the kerb's.
    /// </summary>
    private static TrackZone[] CornerZones() =>
        Array.ConvertAll(TrackLayout.BendZones(Lap, arrival: 36f), z => z with { MaxSpeed = MathF.Round(z.MaxSpeed * CornerLine) });

    /// <summary>How much faster the racing line takes a corner than its centre line would allow.</summary>
    private const float CornerLine = 1.34f;

    public static float Land(float x, float z) => Ground;

    /// <summary>Paved squares and yards between the blocks, dark and a little varied.</summary>
    public static Color FacetColor(Vector3 center, Vector3 normal) =>
        Palette.Shade(Color.FromHex(0x2E3036), 0.9f + 0.2f * Noise.Value(center.X / 31f, center.Z / 31f, 71));

    public static readonly TrackDescription Description = new()
    {
        SceneName = SceneName,
        Title = "Neon Harbour",
        LevelId = 1,
        HalfWidth = 6.5f,
        ControlPoints = Points,
        Lighting = new TrackLighting
        {
            // A dark blue rainy night: the city's glow on the low clouds is a cold blue, never a warm murk.
            SkyTop = new Color(0.015f, 0.025f, 0.065f),
            SkyHorizon = new Color(0.07f, 0.095f, 0.18f),
            SkyGround = new Color(0.03f, 0.04f, 0.07f),
            SunSize = 0.02f,
            FogDensity = 0.0045f,
            FogColor = new Color(0.05f, 0.07f, 0.12f),
            AmbientSky = new Color(0.16f, 0.18f, 0.3f),
            AmbientEquator = new Color(0.1f, 0.12f, 0.22f),
            AmbientGround = new Color(0.05f, 0.06f, 0.08f),
            AmbientIntensity = 0.9f,
            // The moon, high behind the clouds.
            SunDirection = Vector3.Normalize(new Vector3(-0.3f, 0.8f, 0.5f)),
            SunColor = new Color(0.55f, 0.62f, 0.9f),
            SunIntensity = 0.35f,
            // Behind storm clouds the moon casts no shadows; the streets are lit by their lamps and signs.
            ShadowStrength = 0f,
            WetRoad = true,
            Thunderstorm = true,
        },
        // A crowd on the square by the grid walks off at the start, across the lane a marshal's cart patrols.
        Spectators = new SpectatorArea
        {
            Walk = [new(-8f, -20f), new(-10f, -30f), new(-14f, -42f), new(-22f, -54f)],
            Count = 6,
            ServiceRoadFrom = new(-75f, -36f),
            ServiceRoadTo = new(25f, -36f),
        },
        IntroShots = Shots(),
        Zones = CornerZones(),
        Music = MusicStyle.Night,
        Scenery = new TrackScenery
        {
            Terrain = new TerrainGrid(new Vector4(-420f, -280f, 420f, 340f)),
            Land = Land,
            FacetColor = FacetColor,
            BlendWidth = 25f,
            Roadside = RoadsideColors.Pavement,
            Streets = [new TrackSpan(0f, LapLength)],
            Grandstand = null,
            StreetLightSpacing = 32f,
            Billboards = [120f, 380f, 700f, 980f, 1300f, 1650f],
            // Mid-avenue, where the cars come at them straight.
            Screens = [250f, 560f, 1220f, 1580f],
            // The harbour's crane stands over the square by the grid, its boom along the street.
            Landmarks = [new Landmark("Harbour_Crane", -30f, -75f, CityProps.HarbourCrane, Glow: new Color(1f, 0.12f, 0.08f))],
            BillboardFaces = [CityBlockBuilder.NeonColors[0], CityBlockBuilder.NeonColors[1], Palette.LineYellow, CityBlockBuilder.NeonColors[2]],
            Horizon =
            [
                // The far city and the hills behind the harbour, dark against the glow.
                new HorizonRing(800f, 260f, -MathF.PI, MathF.PI, 96, 60f, 140f, Color.FromHex(0x15171E), Color.FromHex(0x1C1E26), 11),
            ],
        },
        BuildModel = SceneryBuilder.Build,
    };
}
