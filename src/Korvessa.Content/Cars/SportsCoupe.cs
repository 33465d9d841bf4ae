/*
 * Holds the figures for a low coupe and builds its model on request. Definition gives callers the
 * tuning and a BuildModel delegate; the call feeds Shape and Cabin through a CarBodyBuilder, adds
 * bonnet vents and a diffuser, and returns the meshes in a CarModel with option parts and
 * collision boxes. The vents ask Shape for the bonnet height, so they follow profile edits, but
 * the lamps, plate and pipes sit at literal positions near the tail and nose and must be moved by
 * hand if Z changes.
 */
using System.Numerics;
using Korvessa.Content.Procedural;

namespace Korvessa.Content.Cars;

/// <summary>
/// The sports coupe: a long bonnet, a low cabin set well back and a fastback sweeping down to a
/// short tail; balanced, with slim lamps and twin exhausts. All four wheels drive: a rear-driven car
/// spun under a computer driver's full throttle out of corners.
/// </summary>
public static class SportsCoupe
{
    /// <summary>
    /// Six gears need seven GearRatio entries, the leading 0 included, so NumberOfGears and the
    /// array change together. BuildModel is stored as a method reference, which is why it may be
    /// named here before Shape and Cabin have been initialised. CarPaints[1] requires a palette of
    /// at least two colours.
    /// </summary>
    public static readonly CarDefinition Definition = new()
    {
        Id = 1,
        DisplayName = "Sports Coupe",
        TemplateName = "SportsCoupe",
        Price = 1500,
        CustomizationNumber = 1,
        BuildModel = BuildModel,
        Sound = new CarSound(EngineHz: 150f, Seed: 21),
        DefaultPaint = Palette.CarPaints[1],
        Tuning = new CarTuning
        {
            Drive = DriveType.AllWheels,
            Mass = 1320f,
            AngularDrag = 0.8f,
            EnginePower = 640f,
            BrakePower = 1000f,
            MaxSteer = 34f,
            MaxSpeed = 84f,
            NumberOfGears = 6,
            NextGearSpeed = 96f,
            GearShiftDelay = 0.3f,
            GearRatio = [0f, 1.4f, 1.22f, 1.12f, 1.06f, 1.02f, 1f],
            HandBrakeFriction = 1.2f,
            ForwardStiffness = 2.3f,
            SidewaysStiffness = 2.1f,
            SuspensionDistance = 0.18f,
            Spring = 46000f,
            Damper = 4600f,
        },
    };

    /// <summary>
    /// ArchHalf 0.40 leaves 0.07 of room before and behind the tyre, so a larger wheel needs a
    /// larger arch as well.
    /// </summary>
    private const float WheelRadius = 0.33f;
    private const float WheelWidth = 0.23f;
    /// <summary>
    /// The inner tyre face lies at 0.79 - 0.115 = 0.675, which has to remain beyond ArchTuckX 0.62.
    /// </summary>
    private const float TrackHalf = 0.79f;
    private const float FrontAxle = 1.36f;
    private const float RearAxle = -1.26f;

    /// <summary>
    /// All profile arrays share one index, with Z rising from the tail at -2.20 to the nose at
    /// 2.26. The fastback comes from stations 2 and 3: the top climbs from 0.99 to 1.27 over 1.2 of
    /// length, and RearGlass covers that same stretch. ExtraStations includes 1.5, the z at which
    /// the bonnet vents are placed. ShoulderDrop and EndCurl are left at CarShape's defaults.
    /// </summary>
    public static readonly CarShape Shape = new()
    {
        Z = new[] { -2.20f, -2.10f, -1.60f, -0.40f, 0.12f, 0.95f, 1.85f, 2.16f, 2.26f },
        TopY = new[] { 0.86f, 0.95f, 0.99f, 1.27f, 1.28f, 0.88f, 0.77f, 0.66f, 0.58f },
        TopW = new[] { 0.62f, 0.70f, 0.66f, 0.56f, 0.58f, 0.76f, 0.76f, 0.70f, 0.58f },
        BeltY = new[] { 0.82f, 0.90f, 0.95f, 0.95f, 0.94f, 0.86f, 0.76f, 0.65f, 0.57f },
        BeltW = new[] { 0.78f, 0.84f, 0.86f, 0.84f, 0.84f, 0.84f, 0.82f, 0.76f, 0.64f },
        MaxW = new[] { 0.84f, 0.90f, 0.92f, 0.90f, 0.90f, 0.90f, 0.89f, 0.84f, 0.72f },
        FrontAxle = FrontAxle,
        RearAxle = RearAxle,
        ArchHalf = 0.40f,
        ArchTuckX = 0.62f,
        ArchTopY = 0.74f,
        BottomY = 0.17f,
        SillY = 0.25f,
        LowerSideY = 0.48f,
        RearGlass = new Vector2(-1.60f, -0.40f),
        Windscreen = new Vector2(0.12f, 0.95f),
        SideGlass = new Vector2(-1.25f, 0.12f),
        ExtraStations = new[] { -0.9f, 0.5f, 1.5f },
    };

    /// <summary>
    /// The lining at 1.22 sits 0.05 below the lower roof station and the floor 0.07 above BottomY.
    /// RearWallZ equals the rear end of SideGlass, -1.25, so the cabin closes where the side
    /// windows stop.
    /// </summary>
    public static readonly CabinLayout Cabin = new()
    {
        DashZ = 0.70f,
        DashY = 0.90f,
        SeatZ = -0.22f,
        SeatY = 0.38f,
        FloorY = 0.24f,
        LiningY = 1.22f,
        InnerHalfWidth = 0.78f,
        RearWallZ = -1.25f,
    };

    /// <summary>
    /// Each call creates a new builder and a new CarModel, and nothing is cached here, so callers
    /// that need the model repeatedly should keep the result.
    /// </summary>
    public static CarModel BuildModel()
    {
        var body = new CarBodyBuilder(Shape);
        body.Shell();
        // NaN is passed in place of a pillar position; a number would be taken as a z along the
        // body.
        body.Pillars(float.NaN);
        body.Bumper(front: true, 0.33f, 0.2f, 0.74f);
        body.Bumper(front: false, 0.36f, 0.22f, 0.80f);
        body.Grille(new Vector3(0, 0.31f, 2.30f), new Vector2(0.9f, 0.1f), 2);
        body.HeadLamps(new Vector3(0.54f, 0.54f, 2.17f), new Vector3(0.34f, 0.07f, 0.1f));
        body.TailLamps(new Vector3(0.52f, 0.83f, -2.20f), new Vector3(0.5f, 0.07f, 0.04f));
        body.ReverseLamps(new Vector3(0.3f, 0.36f, -2.255f), new Vector3(0.12f, 0.05f, 0.012f));
        body.Plate(new Vector3(0, 0.5f, -2.212f));
        // Exhaust does not mirror its pipe, so the pair takes two calls with opposite x. The lamp
        // calls take one position, although the model lists a light point on each side.
        body.Exhaust(new Vector3(0.34f, 0.22f, -2.28f), 0.05f);
        body.Exhaust(new Vector3(-0.34f, 0.22f, -2.28f), 0.05f);
        body.Mirrors(0.85f, 0.98f);
        body.DoorHandles(0.86f, -0.35f);
        body.Interior(Cabin);

        // Bonnet vents and a black rear diffuser: the coupe's own details.
        var f = body.Facets;
        // Target applies to the facets added after it, so it must come before both the vents and
        // the diffuser.
        f.Target = CarModel.TrimSlot;
        // The vent's centre is 0.005 above the bonnet and its half thickness is 0.006, so at its
        // centre the underside sinks 0.001 into the panel and the top stands 0.011 proud. Sampling
        // the height at 1.5, the box's own z, is what ties the two together; change both values at
        // once.
        for (var s = -1; s <= 1; s += 2)
            f.Box(new Vector3(s * 0.32f, Shape.TopYAt(1.5f) + 0.005f, 1.5f), new Vector3(0.22f, 0.012f, 0.3f), Palette.Black);
        // Its underside is at 0.2 - 0.03 = 0.17, level with BottomY, and it extends to z -2.28,
        // which is 0.08 past the tail.
        f.Box(new Vector3(0, 0.2f, -2.18f), new Vector3(1.2f, 0.06f, 0.2f), Palette.Black);

        // Placed at -2.08, close to the last edge of the boot, while the optional wing stands
        // further forward at -1.95.
        var ducktail = CarKitBuilder.Ducktail(Shape, -2.08f, 0.66f, "SportsCoupe_Ducktail");
        // The collider matches the profile's length exactly: 0.03 - 2.23 = -2.20 and 0.03 + 2.23 =
        // 2.26, so update it when the end stations move. The cabin box covers y 0.90 to 1.26,
        // overlapping the main box, whose top is at 1.11. RideHeightRange and Paints are not
        // assigned, so CarModel's defaults apply. Exhausts needs one point for each Exhaust call
        // above.
        return new CarModel
        {
            Body = body.ToMesh("SportsCoupe_Body"),
            FarBody = body.FarMesh,
            PlainBody = body.PlainMesh,
            Dials = body.Dials,
            WheelRight = CarWheelBuilder.Tyre(WheelRadius, WheelWidth, false, false, "SportsCoupe_TyreRight"),
            WheelLeft = CarWheelBuilder.Tyre(WheelRadius, WheelWidth, true, false, "SportsCoupe_TyreLeft"),
            SteeringWheel = CarSteeringWheel.Build(0.17f, 2, Palette.Accent, "SportsCoupe_SteeringWheel"),
            WheelCenters = CarWheelBuilder.Centers(TrackHalf, WheelRadius, FrontAxle, RearAxle),
            WheelRadius = WheelRadius,
            WheelWidth = WheelWidth,
            CenterOfMass = new Vector3(0f, 0.3f, 0.05f),
            SteeringWheelPosition = new Vector3(Cabin.DriverX, 0.87f, 0.40f),
            DashboardCamera = new Vector3(Cabin.DriverX, 1.13f, -0.3f),
            HeadLamps = new[] { new Vector3(0.54f, 0.54f, 2.24f), new Vector3(-0.54f, 0.54f, 2.24f) },
            BrakeLamps = new[] { new Vector3(0.52f, 0.83f, -2.23f), new Vector3(-0.52f, 0.83f, -2.23f) },
            ReverseLamps = new[] { new Vector3(0.3f, 0.36f, -2.27f), new Vector3(-0.3f, 0.36f, -2.27f) },
            Exhausts = new[] { new Vector3(0.34f, 0.22f, -2.3f), new Vector3(-0.34f, 0.22f, -2.3f) },
            ColliderCenter = new Vector3(0f, 0.68f, 0.03f),
            CabinCenter = new Vector3(0f, 1.08f, -0.4f),
            CabinSize = new Vector3(1.3f, 0.36f, 1.8f),
            ColliderSize = new Vector3(1.8f, 0.86f, 4.46f),
            Rims = CarWheelBuilder.Rims(WheelRadius, WheelWidth, "SportsCoupe", RimStyle.FiveSpoke, RimStyle.MultiSpoke, RimStyle.TwinSpoke),
            Roofs = new[] { CarPart.None("Stock"), new CarPart("Glass roof", CarKitBuilder.GlassRoof(Shape, "SportsCoupe_GlassRoof")), new CarPart("Carbon roof", CarKitBuilder.CarbonRoof(Shape, "SportsCoupe_CarbonRoof")) },
            Spoilers = new[] { new CarPart("Ducktail", ducktail), new CarPart("Wing", CarKitBuilder.Wing(Shape, -1.95f, 0.22f, 0.78f, 0.28f, "SportsCoupe_Wing")), CarPart.None() },
            Items = new[] { CarPart.None(), new CarPart("Splitter", CarKitBuilder.Splitter(Shape, 0.8f, "SportsCoupe_Splitter")), new CarPart("Roof rack", CarKitBuilder.RoofRack(Shape, "SportsCoupe_RoofRack")) },
            NeonHalfSize = new Vector2(1.1f, 2.5f),
        };
    }
}
