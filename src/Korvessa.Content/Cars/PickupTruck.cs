/*
 * Describes one car as static data plus a method that turns it into meshes. Definition carries
 * price, sound and handling and holds BuildModel as a delegate, so the car can be listed without
 * building geometry. When BuildModel runs, it gives Shape to a CarBodyBuilder, adds the truck's
 * own boxes through that builder's Facets, and packs the result into a CarModel with wheels,
 * optional parts, light points and collision boxes. Shape, Cabin and the wheel constants feed
 * several of these at once, while lamp and box positions are literals that must be edited together
 * by hand.
 */
using System.Numerics;
using Korvessa.Content.Procedural;

namespace Korvessa.Content.Cars;

/// <summary>
/// The pickup truck: a tall cab on big knobbly tyres, a long open bed behind it with a tailgate,
/// a wide chrome grille and upright lamps; four-wheel drive, heavy and stable. Its paints are the
/// truck colours.
/// </summary>
public static class PickupTruck
{
    /// <summary>
    /// Static fields initialise in written order, so Shape and Cabin are still null while this
    /// runs; that is harmless because BuildModel is only stored here, not called. GearRatio has
    /// NumberOfGears + 1 entries: a leading 0, then five ratios falling from 1.45 to 1.
    /// TruckColors, DefaultPaint and the model's Paints must agree, since all three refer to the
    /// truck palette.
    /// </summary>
    public static readonly CarDefinition Definition = new()
    {
        Id = 4,
        DisplayName = "Pickup Truck",
        TemplateName = "PickupTruck",
        Price = 6500,
        CustomizationNumber = 4,
        BuildModel = BuildModel,
        Sound = new CarSound(EngineHz: 108f, Seed: 57),
        DefaultPaint = Palette.TruckPaints[0],
        TruckColors = true,
        Tuning = new CarTuning
        {
            Drive = DriveType.AllWheels,
            Mass = 2100f,
            AngularDrag = 1.2f,
            EnginePower = 1450f,
            BrakePower = 1600f,
            MaxSteer = 34f,
            MaxSpeed = 108f,
            NumberOfGears = 5,
            NextGearSpeed = 122f,
            GearShiftDelay = 0.4f,
            GearRatio = [0f, 1.45f, 1.25f, 1.12f, 1.05f, 1f],
            HandBrakeFriction = 1.2f,
            ForwardStiffness = 2.4f,
            SidewaysStiffness = 2.3f,
            SuspensionDistance = 0.28f,
            Spring = 70000f,
            Damper = 7000f,
            WheelMass = 28f,
        },
    };

    /// <summary>
    /// The arch must clear this radius: ArchHalf 0.5 leaves 0.09 before and behind the tyre.
    /// </summary>
    private const float WheelRadius = 0.41f;
    private const float WheelWidth = 0.27f;
    /// <summary>
    /// Half the distance between left and right wheel centres. With half the tyre width taken off,
    /// the inner face is at 0.86 - 0.135 = 0.725, outside the arch's ArchTuckX of 0.66.
    /// </summary>
    private const float TrackHalf = 0.86f;
    private const float FrontAxle = 1.58f;
    private const float RearAxle = -1.62f;

    /// <summary>
    /// The six profile arrays are parallel: index i describes the cross-section at Z[i], running
    /// from tail to nose, so a station must be added to or removed from all of them. Widths are
    /// measured from the centre line, so 0.95 means a body 1.9 wide. Stations 2 and 3 lie 0.06
    /// apart while TopY jumps from 0.88 to 1.88, which makes the cab's steep back wall. Bed runs
    /// exactly between stations 1 and 2, where the belt at 1.22 stands 0.34 above the floor.
    /// </summary>
    public static readonly CarShape Shape = new()
    {
        Z = new[] { -2.50f, -2.44f, -0.78f, -0.72f, 0.55f, 1.25f, 2.30f, 2.46f, 2.54f },
        TopY = new[] { 1.22f, 0.88f, 0.88f, 1.88f, 1.90f, 1.32f, 1.24f, 1.14f, 1.02f },
        TopW = new[] { 0.80f, 0.76f, 0.76f, 0.70f, 0.72f, 0.82f, 0.84f, 0.82f, 0.76f },
        BeltY = new[] { 1.20f, 1.22f, 1.22f, 1.24f, 1.24f, 1.24f, 1.20f, 1.12f, 1.00f },
        BeltW = new[] { 0.90f, 0.92f, 0.92f, 0.90f, 0.90f, 0.90f, 0.90f, 0.88f, 0.82f },
        MaxW = new[] { 0.94f, 0.97f, 0.97f, 0.95f, 0.95f, 0.95f, 0.95f, 0.93f, 0.88f },
        FrontAxle = FrontAxle,
        RearAxle = RearAxle,
        ArchHalf = 0.5f,
        ArchTuckX = 0.66f,
        ArchTopY = 1.02f,
        BottomY = 0.44f,
        SillY = 0.52f,
        LowerSideY = 0.8f,
        ShoulderDrop = 0.06f,
        EndCurl = 0.08f,
        RearGlass = new Vector2(-0.72f, -0.70f),
        Windscreen = new Vector2(0.55f, 1.25f),
        SideGlass = new Vector2(-0.62f, 0.55f),
        Bed = new Vector2(-2.44f, -0.78f),
        ExtraStations = new[] { -0.1f, 1.8f },
    };

    /// <summary>
    /// These values have to stay inside Shape: the lining at 1.84 is 0.04 under the lower roof
    /// station, the floor at 0.55 is above BottomY, and the rear wall at -0.66 is just ahead of the
    /// cab back at -0.72.
    /// </summary>
    public static readonly CabinLayout Cabin = new()
    {
        DashZ = 1.02f,
        DashY = 1.22f,
        SeatZ = 0.08f,
        SeatY = 0.72f,
        FloorY = 0.55f,
        LiningY = 1.84f,
        InnerHalfWidth = 0.84f,
        RearWallZ = -0.66f,
    };

    public static CarModel BuildModel()
    {
        var body = new CarBodyBuilder(Shape);
        body.Shell();
        // NaN stands where RallyCar passes a real z for its pillar. Zero would not do as a marker,
        // because z = 0 lies inside the cab.
        body.Pillars(float.NaN);
        var f = body.Facets;
        // Steel bumpers, a tall chrome grille and a glass panel in the cab's back wall.
        f.Target = CarModel.TrimSlot;
        // Spans z 2.50 to 2.66, so its back is sunk 0.04 into the nose at 2.54 and no gap shows.
        f.Box(new Vector3(0, 0.64f, 2.58f), new Vector3(1.9f, 0.22f, 0.16f), Palette.Shade(Palette.Steel, 0.7f));
        f.Box(new Vector3(0, 0.66f, -2.54f), new Vector3(1.9f, 0.2f, 0.14f), Palette.Shade(Palette.Steel, 0.7f));
        f.Box(new Vector3(0, 0.78f, -2.61f), new Vector3(0.3f, 0.08f, 0.06f), Palette.Black);
        // Target stays in force for the facets that follow, so it is switched just before the pane
        // is added.
        f.Target = CarModel.GlassSlot;
        // The pane's centre is 0.01 behind the station at -0.78 where the cab wall begins to rise,
        // which keeps it clear of the steel. It covers y 1.32 to 1.68, between the belt and the
        // roof.
        f.Box(new Vector3(0, 1.5f, -0.79f), new Vector3(1.1f, 0.36f, 0.012f), Palette.Glass);
        body.Grille(new Vector3(0, 0.96f, 2.55f), new Vector2(1.0f, 0.32f), 5);
        body.HeadLamps(new Vector3(0.66f, 1.0f, 2.52f), new Vector3(0.28f, 0.16f, 0.1f));
        body.TailLamps(new Vector3(0.86f, 1.0f, -2.51f), new Vector3(0.12f, 0.3f, 0.04f));
        body.ReverseLamps(new Vector3(0.86f, 0.8f, -2.525f), new Vector3(0.12f, 0.08f, 0.012f));
        body.Plate(new Vector3(0, 0.88f, -2.515f));
        body.Exhaust(new Vector3(0.6f, 0.46f, -2.42f), 0.055f);
        body.Mirrors(1.0f, 1.4f);
        body.DoorHandles(1.16f, -0.35f);
        body.Interior(Cabin);
        // Bed rails and a step under the doors.
        f.Target = CarModel.TrimSlot;
        // Stepping by 2 from -1 visits just -1 and 1, so s mirrors each box across the centre
        // line.
        for (var s = -1; s <= 1; s += 2)
        {
            // Covers z -2.41 to -0.79, just within Bed's -2.44 to -0.78; move both together.
            f.Box(new Vector3(s * 0.85f, 1.245f, -1.6f), new Vector3(0.1f, 0.03f, 1.62f), Palette.Black);
            // The top of the step is at 0.5 + 0.02 = 0.52, level with SillY.
            f.Box(new Vector3(s * 0.98f, 0.5f, -0.05f), new Vector3(0.14f, 0.04f, 1.2f), Palette.Black);
        }

        var rims = CarWheelBuilder.Rims(WheelRadius, WheelWidth, "PickupTruck", RimStyle.Steel, RimStyle.DeepDish, RimStyle.FiveSpoke);
        var cabSpoiler = CarKitBuilder.RoofSpoiler(Shape, 0.3f, "PickupTruck_CabSpoiler");
        // Initialisers run in written order, so ToMesh runs after the last box is added and before
        // FarMesh and PlainMesh are read. Light points repeat the lamp positions a little further
        // out, for example 2.58 against 2.52, and list both sides explicitly. The main collider
        // spans y 0.44 to 1.28, starting at BottomY, and the cabin box continues from 1.26 to
        // 1.86, so the two overlap by 0.02.
        return new CarModel
        {
            Body = body.ToMesh("PickupTruck_Body"),
            FarBody = body.FarMesh,
            PlainBody = body.PlainMesh,
            Dials = body.Dials,
            WheelRight = CarWheelBuilder.Tyre(WheelRadius, WheelWidth, false, true, "PickupTruck_TyreRight"),
            WheelLeft = CarWheelBuilder.Tyre(WheelRadius, WheelWidth, true, true, "PickupTruck_TyreLeft"),
            SteeringWheel = CarSteeringWheel.Build(0.21f, 4, Palette.Plastic, "PickupTruck_SteeringWheel"),
            WheelCenters = CarWheelBuilder.Centers(TrackHalf, WheelRadius, FrontAxle, RearAxle),
            WheelRadius = WheelRadius,
            WheelWidth = WheelWidth,
            CenterOfMass = new Vector3(0f, 0.5f, 0.3f),
            SteeringWheelPosition = new Vector3(Cabin.DriverX, 1.3f, 0.68f),
            DashboardCamera = new Vector3(Cabin.DriverX, 1.58f, 0.05f),
            HeadLamps = new[] { new Vector3(0.66f, 1.0f, 2.58f), new Vector3(-0.66f, 1.0f, 2.58f) },
            BrakeLamps = new[] { new Vector3(0.86f, 1.0f, -2.55f), new Vector3(-0.86f, 1.0f, -2.55f) },
            ReverseLamps = new[] { new Vector3(0.86f, 0.8f, -2.55f), new Vector3(-0.86f, 0.8f, -2.55f) },
            Exhausts = new[] { new Vector3(0.6f, 0.46f, -2.44f) },
            ColliderCenter = new Vector3(0f, 0.86f, 0.02f),
            CabinCenter = new Vector3(0f, 1.56f, -0.05f),
            CabinSize = new Vector3(1.6f, 0.6f, 1.3f),
            ColliderSize = new Vector3(1.9f, 0.84f, 5.1f),
            Rims = rims,
            Roofs = new[] { CarPart.None("Open bed"), new CarPart("Canopy", CarKitBuilder.Canopy(Shape, "PickupTruck_Canopy")), new CarPart("Sun visor", CarKitBuilder.Visor(Shape, "PickupTruck_Visor")) },
            Spoilers = new[] { new CarPart("Cab spoiler", cabSpoiler), new CarPart("Bed wing", CarKitBuilder.Wing(Shape, -2.22f, 0.56f, 0.86f, 0.26f, "PickupTruck_BedWing")), CarPart.None() },
            Items = new[] { CarPart.None(), new CarPart("Bull bar", CarKitBuilder.BullBar(Shape, 0.9f, 0.8f, "PickupTruck_BullBar")), new CarPart("Light bar", CarKitBuilder.LightBar(Shape, "PickupTruck_LightBar")) },
            Paints = Palette.TruckPaints,
            RideHeightRange = new Vector2(-0.08f, 0.22f),
            NeonHalfSize = new Vector2(1.25f, 2.8f),
        };
    }
}
