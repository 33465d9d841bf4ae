/*
 * Defines a raised four-wheel-drive saloon as tuning data, a body profile, a cabin layout and the
 * method that assembles them. BuildModel is reached through the delegate in Definition; it draws
 * the body with a CarBodyBuilder, adds a roll cage and skid plate to the same facets, then gathers
 * the meshes and matching physics boxes into a CarModel. The cage takes its heights from Cabin and
 * the mud flaps their spacing from TrackHalf, so those follow edits, whereas the lamp and exhaust
 * points are separate literals that have to be kept in step.
 */
using System.Numerics;
using Korvessa.Content.Procedural;

namespace Korvessa.Content.Cars;

/// <summary>
/// The rally car: a compact three-box saloon raised on long springs, with knobbly tyres, mud flaps,
/// spot lamps in the bumper, a roof scoop and a wing; four-wheel drive, grippy and quick off the line.
/// </summary>
public static class RallyCar
{
    /// <summary>
    /// CarPaints[2] is read during static initialisation, so the palette needs at least three
    /// entries or the whole type fails to load. The gear table follows the rule of a leading 0 plus
    /// one ratio per gear: five gears, six entries. SuspensionDistance is 0.26 against the coupe's
    /// 0.18 while Spring is lower, 38000 against 46000, which gives longer and softer travel.
    /// </summary>
    public static readonly CarDefinition Definition = new()
    {
        Id = 2,
        DisplayName = "Rally Car",
        TemplateName = "RallyCar",
        Price = 3000,
        CustomizationNumber = 2,
        BuildModel = BuildModel,
        Sound = new CarSound(EngineHz: 190f, Seed: 33),
        DefaultPaint = Palette.CarPaints[2],
        Tuning = new CarTuning
        {
            Drive = DriveType.AllWheels,
            Mass = 1250f,
            AngularDrag = 1.0f,
            EnginePower = 800f,
            BrakePower = 1100f,
            MaxSteer = 38f,
            MaxSpeed = 86f,
            NumberOfGears = 5,
            NextGearSpeed = 96f,
            GearShiftDelay = 0.25f,
            GearRatio = [0f, 1.45f, 1.25f, 1.14f, 1.06f, 1f],
            HandBrakeFriction = 1.6f,
            ForwardStiffness = 2.6f,
            SidewaysStiffness = 2.4f,
            SuspensionDistance = 0.26f,
            Spring = 38000f,
            Damper = 4200f,
        },
    };

    /// <summary>
    /// Close to the coupe's 0.33, so the higher stance comes from the body: BottomY is 0.31 here
    /// and 0.17 there.
    /// </summary>
    private const float WheelRadius = 0.34f;
    private const float WheelWidth = 0.22f;
    /// <summary>
    /// Also passed to MudFlaps, so the flaps move with the wheels. The tyre's outer face is at 0.78
    /// + 0.11 = 0.89, just within the body's 0.90.
    /// </summary>
    private const float TrackHalf = 0.78f;
    /// <summary>
    /// Together with RearAxle this gives a wheelbase of 1.3 + 1.26 = 2.56. Shape receives the same
    /// two constants, which keeps the arches over the wheels.
    /// </summary>
    private const float FrontAxle = 1.3f;
    private const float RearAxle = -1.26f;

    /// <summary>
    /// Index i in each profile array belongs to Z[i], ordered from tail to nose. The glass ranges
    /// end on stations so that panes meet the profile's corners: RearGlass runs from station 2 to 3
    /// and Windscreen from 4 to 5. The extra station at -0.35 matches the z given to Pillars, so
    /// change the two together. EndCurl is not set and keeps CarShape's own default.
    /// </summary>
    public static readonly CarShape Shape = new()
    {
        Z = new[] { -2.02f, -1.94f, -1.50f, -0.86f, 0.22f, 0.98f, 1.80f, 1.98f, 2.06f },
        TopY = new[] { 1.02f, 1.12f, 1.16f, 1.56f, 1.58f, 1.14f, 1.04f, 0.94f, 0.84f },
        TopW = new[] { 0.64f, 0.70f, 0.68f, 0.60f, 0.62f, 0.74f, 0.74f, 0.70f, 0.62f },
        BeltY = new[] { 0.98f, 1.08f, 1.11f, 1.11f, 1.11f, 1.10f, 1.02f, 0.93f, 0.82f },
        BeltW = new[] { 0.76f, 0.82f, 0.84f, 0.84f, 0.84f, 0.84f, 0.82f, 0.78f, 0.70f },
        MaxW = new[] { 0.82f, 0.88f, 0.90f, 0.90f, 0.90f, 0.90f, 0.90f, 0.86f, 0.78f },
        FrontAxle = FrontAxle,
        RearAxle = RearAxle,
        ArchHalf = 0.42f,
        ArchTuckX = 0.6f,
        ArchTopY = 0.88f,
        BottomY = 0.31f,
        SillY = 0.39f,
        LowerSideY = 0.66f,
        ShoulderDrop = 0.08f,
        RearGlass = new Vector2(-1.50f, -0.86f),
        Windscreen = new Vector2(0.22f, 0.98f),
        SideGlass = new Vector2(-1.32f, 0.22f),
        ExtraStations = new[] { -0.35f },
    };

    /// <summary>
    /// A rear bench is placed at -0.92, so the rear wall is pushed back to -1.30 to leave room
    /// behind it. FloorY and LiningY also fix the ends of the roll cage, so changing either one
    /// resizes the cage.
    /// </summary>
    public static readonly CabinLayout Cabin = new()
    {
        DashZ = 0.80f,
        DashY = 1.04f,
        SeatZ = -0.05f,
        SeatY = 0.52f,
        FloorY = 0.36f,
        LiningY = 1.50f,
        InnerHalfWidth = 0.76f,
        RearBenchZ = -0.92f,
        RearWallZ = -1.30f,
    };

    public static CarModel BuildModel()
    {
        // Its kit fills the budget already: only the longest panel edges are halved.
        var body = new CarBodyBuilder(Shape) { DentDetail = 20 };
        // DentDetail is already set by this point, because the object initialiser finishes before
        // the first panel is drawn.
        body.Shell();
        // A real z here, where the other cars pass NaN: the pillar falls within the side glass,
        // which spans -1.32 to 0.22.
        body.Pillars(-0.35f);
        body.Bumper(front: true, 0.48f, 0.22f, 0.78f, 0.16f);
        body.Bumper(front: false, 0.5f, 0.2f, 0.8f);
        body.Grille(new Vector3(0, 0.72f, 2.07f), new Vector2(0.62f, 0.14f), 3);
        body.HeadLamps(new Vector3(0.52f, 0.76f, 2.02f), new Vector3(0.3f, 0.12f, 0.1f));
        body.SpotLamps(new Vector3(0.5f, 0.47f, 2.16f), 0.075f);
        body.TailLamps(new Vector3(0.58f, 0.98f, -2.00f), new Vector3(0.34f, 0.14f, 0.05f));
        body.ReverseLamps(new Vector3(0.3f, 0.52f, -2.12f), new Vector3(0.1f, 0.06f, 0.012f));
        body.Plate(new Vector3(0, 0.8f, -2.03f));
        // One call makes one pipe, here on the negative x side; the model's Exhausts entry repeats
        // this x and y and sits 0.02 further back.
        body.Exhaust(new Vector3(-0.45f, 0.36f, -2.14f), 0.06f);
        body.Mirrors(0.9f, 1.16f);
        body.DoorHandles(1.04f, -0.5f, 0.1f);
        body.MudFlaps(TrackHalf, Palette.Plastic);
        body.Interior(Cabin);

        // A roll cage seen through the glass, and a skid plate under the nose: the stage car's own details.
        var f = body.Facets;
        // Selects the trim slot for the cage and plate, whatever target the builder calls above
        // left behind.
        f.Target = CarModel.TrimSlot;
        // Each upright rises from the floor at y 0.36 to 1.50 - 0.03 = 1.47, leaning 0.04 inward
        // and 0.1 forward. It runs almost along Y, so UnitZ is given as the reference direction;
        // UnitY would be nearly parallel to the beam.
        for (var s = -1; s <= 1; s += 2)
            f.Beam(new Vector3(s * 0.62f, Cabin.FloorY, -0.5f), new Vector3(s * 0.58f, Cabin.LiningY - 0.03f, -0.4f), 0.04f, 0.04f, Vector3.UnitZ, Palette.Shade(Palette.Steel, 0.8f));
        // Joins the tops of the uprights, so its end points must equal theirs: x of 0.58 either
        // side, y 1.47, z -0.4. It runs along X, which leaves UnitY free as the reference.
        f.Beam(new Vector3(-0.58f, Cabin.LiningY - 0.03f, -0.4f), new Vector3(0.58f, Cabin.LiningY - 0.03f, -0.4f), 0.04f, 0.04f, Vector3.UnitY, Palette.Shade(Palette.Steel, 0.8f));
        // Reaches z 1.6 to 2.1, slightly past the nose at 2.06. Its half width of 0.5 stays inside
        // ArchTuckX 0.6, which keeps it clear of the front wheels.
        f.Box(new Vector3(0, 0.3f, 1.85f), new Vector3(1.0f, 0.03f, 0.5f), Palette.Shade(Palette.Steel, 0.6f));

        var rims = CarWheelBuilder.Rims(WheelRadius, WheelWidth, "RallyCar", RimStyle.TwinSpoke, RimStyle.Steel, RimStyle.FiveSpoke);
        // Stands at -1.78 on the boot lid, behind the rear glass that ends at -1.50.
        var wing = CarKitBuilder.Wing(Shape, -1.78f, 0.2f, 0.74f, 0.26f, "RallyCar_Wing");
        // ToMesh is called first, once the cage and plate are in the facets. The third Tyre
        // argument differs between right and left, and the fourth is true here as on the pickup
        // but false on the two road cars. The collider reaches z -2.05 to 2.09, 0.03 beyond the
        // body at each end. Its top is at 1.25, and the cabin box covers 1.12 to 1.54, just under
        // the roof.
        return new CarModel
        {
            Body = body.ToMesh("RallyCar_Body"),
            FarBody = body.FarMesh,
            PlainBody = body.PlainMesh,
            Dials = body.Dials,
            WheelRight = CarWheelBuilder.Tyre(WheelRadius, WheelWidth, false, true, "RallyCar_TyreRight"),
            WheelLeft = CarWheelBuilder.Tyre(WheelRadius, WheelWidth, true, true, "RallyCar_TyreLeft"),
            SteeringWheel = CarSteeringWheel.Build(0.18f, 3, Palette.LineYellow, "RallyCar_SteeringWheel"),
            WheelCenters = CarWheelBuilder.Centers(TrackHalf, WheelRadius, FrontAxle, RearAxle),
            WheelRadius = WheelRadius,
            WheelWidth = WheelWidth,
            CenterOfMass = new Vector3(0f, 0.36f, 0.05f),
            SteeringWheelPosition = new Vector3(Cabin.DriverX, 1.02f, 0.5f),
            DashboardCamera = new Vector3(Cabin.DriverX, 1.36f, -0.2f),
            HeadLamps = new[] { new Vector3(0.52f, 0.76f, 2.08f), new Vector3(-0.52f, 0.76f, 2.08f) },
            BrakeLamps = new[] { new Vector3(0.58f, 0.98f, -2.04f), new Vector3(-0.58f, 0.98f, -2.04f) },
            ReverseLamps = new[] { new Vector3(0.3f, 0.52f, -2.14f), new Vector3(-0.3f, 0.52f, -2.14f) },
            Exhausts = new[] { new Vector3(-0.45f, 0.36f, -2.16f) },
            ColliderCenter = new Vector3(0f, 0.8f, 0.02f),
            CabinCenter = new Vector3(0f, 1.33f, -0.3f),
            CabinSize = new Vector3(1.3f, 0.42f, 1.9f),
            ColliderSize = new Vector3(1.78f, 0.9f, 4.14f),
            Rims = rims,
            Roofs = new[] { new CarPart("Roof scoop", CarKitBuilder.RoofVent(Shape, "RallyCar_RoofVent")), CarPart.None("Plain"), new CarPart("Carbon roof", CarKitBuilder.CarbonRoof(Shape, "RallyCar_CarbonRoof")) },
            Spoilers = new[] { new CarPart("Wing", wing), new CarPart("Ducktail", CarKitBuilder.Ducktail(Shape, -1.92f, 0.64f, "RallyCar_Ducktail")), CarPart.None() },
            Items = new[] { CarPart.None(), new CarPart("Light bar", CarKitBuilder.LightBar(Shape, "RallyCar_LightBar")), new CarPart("Roof rack", CarKitBuilder.RoofRack(Shape, "RallyCar_RoofRack")) },
            RideHeightRange = new Vector2(-0.04f, 0.16f),
            NeonHalfSize = new Vector2(1.1f, 2.4f),
        };
    }
}
