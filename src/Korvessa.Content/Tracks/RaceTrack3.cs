using System.Numerics;
using Korvessa.Content.Procedural;
using Korvessa.Content.Sounds;
using Korvessa.Engine.Rendering;

namespace Korvessa.Content.Tracks;

/// <summary>
/// "Race_Track_3", the desert canyon at midday: a fast run along the canyon floor, a long climb to
/// a hairpin under the rim, a dive through a tunnel in the ridge and a winding descent back past
/// the wind pump; red rock walls banded by their strata, palms by the road, scrub and cacti.
/// </summary>
public static class RaceTrack3
{
    public const string SceneName = "Race_Track_3";

    private static readonly Color SandstoneLight = Color.FromHex(0xD08A55);
    private static readonly Color Sandstone = Color.FromHex(0xB5643A);
    private static readonly Color SandstoneDark = Color.FromHex(0x8E4A2E);
    private static readonly Color DesertSand = Color.FromHex(0xD9B47C);

    /// <summary>The land of the mesa the canyon is cut into: a rim high above the road, rising in buttes.</summary>
    public static float Land(float x, float z)
    {
        var rim = 92f + 14f * Noise.Fractal(x / 190f, z / 190f, 3, 31);
        var buttes = Noise.SmoothStep(0.62f, 0.72f, Noise.Value(x / 95f, z / 95f, 32)) * 26f;
        return rim + buttes;
    }

    /// <summary>Sand on the flats, the canyon's walls banded in their strata, darker lower down.</summary>
    public static Color FacetColor(Vector3 center, Vector3 normal)
    {
        var n = Noise.Value(center.X / 19f, center.Z / 19f, 33);
        if (normal.Y > 0.86f)
            return Palette.Shade(DesertSand, 0.92f + 0.12f * n);
        var band = (int)MathF.Floor((center.Y + 3f * n) / 6f);
        var color = (band % 3) switch { 0 => SandstoneLight, 1 => Sandstone, _ => SandstoneDark };
        return Palette.Shade(color, 0.9f + 0.15f * Noise.Hash((int)center.X, (int)center.Z, 34));
    }

    public static readonly TrackDescription Description = new()
    {
        SceneName = SceneName,
        Title = "Canyon Run",
        LevelId = 2,
        HalfWidth = 6.5f,
        // Crests and sand run-offs: a little more margin than the cars' grip.
        CornerGrip = 1.2f,
        ControlPoints =
        [
            new(-150f, 40.5f, -207f),
            new(-30f, 41.5f, -207f),
            new(100f, 44f, -200f),
            new(240f, 50f, -160f),
            new(330f, 58f, -80f),
            new(360f, 66f, 20f),
            new(340f, 72f, 120f),
            new(270f, 76f, 170f),
            new(190f, 75f, 150f),
            new(150f, 71f, 90f),
            new(80f, 65f, 60f),
            new(0f, 59f, 90f),
            new(-70f, 54f, 150f),
            new(-160f, 56f, 170f),
            new(-250f, 58f, 130f),
            new(-310f, 54f, 60f),
            new(-330f, 48f, -20f),
            new(-322f, 43f, -110f),
            new(-305f, 41f, -172f),
            new(-262f, 40f, -202f),
        ],
        Lighting = new TrackLighting
        {
            SkyTop = new Color(0.18f, 0.42f, 0.82f),
            SkyHorizon = new Color(0.93f, 0.86f, 0.72f),
            SkyGround = new Color(0.62f, 0.48f, 0.34f),
            SunSize = 0.04f,
            FogDensity = 0.0005f,
            FogColor = new Color(0.9f, 0.8f, 0.66f),
            AmbientSky = new Color(0.5f, 0.6f, 0.78f),
            AmbientEquator = new Color(0.72f, 0.56f, 0.42f),
            AmbientGround = new Color(0.42f, 0.28f, 0.18f),
            AmbientIntensity = 0.85f,
            SunDirection = Vector3.Normalize(new Vector3(0.25f, 0.9f, -0.3f)),
            SunColor = new Color(1f, 0.95f, 0.84f),
            SunIntensity = 1.35f,
            ShadowStrength = 0.8f,
        },
        Music = MusicStyle.Desert,
        Scenery = new TrackScenery
        {
            Terrain = new TerrainGrid(new Vector4(-520f, -420f, 580f, 400f)),
            Land = Land,
            FacetColor = FacetColor,
            BlendWidth = 38f,
            Roadside = new RoadsideColors(Color.FromHex(0xC99A66), Color.FromHex(0xA8703F), DesertSand),
            Tunnels = [new TrackSpan(985f, 1105f)],
            Dust = Color.FromHex(0xD2A874),
            RoadDust = 0.1f,
            Scatter =
            [
                new PropScatter(TrackProps.Palm, 14f, 2f, 22f, 0.45f, 310, 0.85f, 1.25f),
                new PropScatter(TrackProps.Scrub, 10f, 0f, 60f, 0.5f, 320, 0.7f, 1.4f, 4f),
                new PropScatter(TrackProps.Cactus, 18f, 4f, 70f, 0.45f, 330, 0.7f, 1.2f),
                new PropScatter(TrackProps.Rock, 16f, 3f, 80f, 0.35f, 340, 0.8f, 2.4f, 6f),
            ],
            Billboards = [140f, 360f, 620f, 900f, 1300f, 1600f],
            BillboardFaces = [Palette.Accent, Palette.BarrierRed, Palette.LineYellow, Palette.BarrierBlue],
            Movers = [new TrackMover("Balloon", new Vector2(-140f, -60f), new Vector2(230f, 90f), 175f, 3f, MoverShapes.Balloon)],
            // Ranch fence along the straights and the outsides of the tight bends, drums where a car runs wide, cones at the tunnel.
            Breakables =
            [
                new TrackBreakable(BreakableKind.Fence, 58f, 11.8f, 14.4f),
                new TrackBreakable(BreakableKind.Cones, 700f, 8.8f, 24f),
                new TrackBreakable(BreakableKind.Fence, 792f, 11.8f, 19.2f),
                new TrackBreakable(BreakableKind.Cones, 880f, 8.8f, 27f),
                new TrackBreakable(BreakableKind.Barrels, 918f, 11.4f),
                new TrackBreakable(BreakableKind.Cones, 954f, -8.8f, 15f),
                new TrackBreakable(BreakableKind.Cones, 1120f, 8.8f, 12f),
                new TrackBreakable(BreakableKind.Fence, 1222f, 11.8f, 19.2f),
                new TrackBreakable(BreakableKind.Barrels, 1330f, 11.4f),
                new TrackBreakable(BreakableKind.Fence, 1500f, -11.8f, 14.4f),
                new TrackBreakable(BreakableKind.Barrels, 1752f, 11.4f),
                new TrackBreakable(BreakableKind.Fence, 1772f, 11.8f, 19.2f),
            ],
            Landmarks = [new Landmark("Wind_Pump", 430f, -27f, TrackProps.WindPump, Spinner: new LandmarkSpinner(TrackProps.WindPumpHub, Vector3.UnitX, 90f, TrackProps.WindPumpWheel))],
            Horizon =
            [
                new HorizonRing(900f, 300f, -MathF.PI, MathF.PI, 96, 110f, 190f, Color.FromHex(0xB86E44), Color.FromHex(0x8E4A2E), 7),
            ],
        },
        BuildModel = SceneryBuilder.Build,
    };
}
