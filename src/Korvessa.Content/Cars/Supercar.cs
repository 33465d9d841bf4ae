/*
 * Sets out a wedge-shaped car with a forward cabin and builds its meshes when the delegate in
 * Definition is called. BuildModel draws the shell, lamps and interior from Shape and Cabin, then
 * loops to add louvres, side intakes and diffuser fins to the same facets before the mesh is made.
 * Louvre heights and intake positions are computed from Shape and RearAxle, so they follow changes
 * to the body, while the collision boxes and light points are fixed numbers to be checked after
 * such a change.
 */
using System.Numerics;
using Korvessa.Content.Procedural;

namespace Korvessa.Content.Cars;

/// <summary>
/// The supercar: a very low wedge with the cabin pushed forward, a long engine deck with louvres,
/// side intakes ahead of the rear wheels and a big wing; four-wheel drive, the fastest car.
/// </summary>
public static class Supercar
{
    /// <summary>
    /// DefaultPaint takes CarPaints[5], so the palette must hold at least six colours; a shorter
    /// one would throw during type initialisation and make the class unusable. The seven ratios are
    /// a leading 0 and one for each of the six gears, falling to 1 in the last.
    /// </summary>
    public static readonly CarDefinition Definition = new()
    {
        Id = 5,
        DisplayName = "Supercar",
        TemplateName = "Supercar",
        Price = 9000,
        CustomizationNumber = 5,
        BuildModel = BuildModel,
        Sound = new CarSound(EngineHz: 215f, Seed: 69),
        DefaultPaint = Palette.CarPaints[5],
        Tuning = new CarTuning
        {
            Drive = DriveType.AllWheels,
            Mass = 1350f,
            AngularDrag = 0.8f,
            EnginePower = 950f,
            BrakePower = 1400f,
            MaxSteer = 32f,
            MaxSpeed = 120f,
            NumberOfGears = 6,
            NextGearSpeed = 130f,
            GearShiftDelay = 0.22f,
            GearRatio = [0f, 1.45f, 1.25f, 1.14f, 1.07f, 1.03f, 1f],
            HandBrakeFriction = 1.2f,
            ForwardStiffness = 2.6f,
            SidewaysStiffness = 2.4f,
            SuspensionDistance = 0.16f,
            Spring = 52000f,
            Damper = 5200f,
        },
    };

    /// <summary>
    /// Leaves 0.06 of arch room on either side, since ArchHalf is 0.4.
    /// </summary>
    private const float WheelRadius = 0.34f;
    private const float WheelWidth = 0.27f;
    /// <summary>
    /// The inner tyre face is at 0.86 - 0.135 = 0.725, only 0.025 outside ArchTuckX 0.7, so a wider
    /// tyre or narrower track soon reaches the arch.
    /// </summary>
    private const float TrackHalf = 0.86f;
    private const float FrontAxle = 1.42f;
    /// <summary>
    /// Also positions the side intakes, which are measured forward from this axle.
    /// </summary>
    private const float RearAxle = -1.30f;

    /// <summary>
    /// Every profile array needs one value per Z station, tail first. The deck stays between 1.00
    /// and 1.02 from z -2.16 to -1.20, then the roof rises to 1.14 and falls to 0.40 at the nose.
    /// RearGlass is short, -0.78 to -0.45, which leaves the deck behind it free for the louvres.
    /// TopYAt and MaxWAt are queried on this object, so edits here shift the trim too.
    /// </summary>
    public static readonly CarShape Shape = new()
    {
        Z = new[] { -2.25f, -2.16f, -1.20f, -0.45f, 0.20f, 1.20f, 2.05f, 2.20f, 2.28f },
        TopY = new[] { 0.92f, 1.00f, 1.02f, 1.13f, 1.14f, 0.74f, 0.56f, 0.48f, 0.40f },
        TopW = new[] { 0.78f, 0.84f, 0.72f, 0.56f, 0.56f, 0.80f, 0.80f, 0.74f, 0.64f },
        BeltY = new[] { 0.88f, 0.96f, 0.98f, 0.94f, 0.92f, 0.72f, 0.55f, 0.47f, 0.39f },
        BeltW = new[] { 0.88f, 0.92f, 0.94f, 0.90f, 0.90f, 0.88f, 0.86f, 0.80f, 0.70f },
        MaxW = new[] { 0.94f, 0.98f, 1.00f, 0.96f, 0.96f, 0.96f, 0.94f, 0.88f, 0.78f },
        FrontAxle = FrontAxle,
        RearAxle = RearAxle,
        ArchHalf = 0.4f,
        ArchTuckX = 0.7f,
        ArchTopY = 0.72f,
        BottomY = 0.12f,
        SillY = 0.2f,
        LowerSideY = 0.42f,
        ShoulderDrop = 0.14f,
        EndCurl = 0.1f,
        RearGlass = new Vector2(-0.78f, -0.45f),
        Windscreen = new Vector2(0.20f, 1.20f),
        SideGlass = new Vector2(-0.62f, 0.20f),
        ExtraStations = new[] { -0.62f, 0.7f, 1.7f },
    };

    /// <summary>
    /// There is little height to share: from the floor at 0.16 to the lining at 1.08 is 0.92, and
    /// the lining is 0.05 under the lower roof station. The rear wall at -0.6 stays just ahead of
    /// the side glass's end at -0.62.
    /// </summary>
    public static readonly CabinLayout Cabin = new()
    {
        DashZ = 0.86f,
        DashY = 0.74f,
        SeatZ = 0.0f,
        SeatY = 0.27f,
        FloorY = 0.16f,
        LiningY = 1.08f,
        InnerHalfWidth = 0.8f,
        RearWallZ = -0.6f,
    };

    public static CarModel BuildModel()
    {
        var body = new CarBodyBuilder(Shape);
        body.Shell();
        body.Pillars(float.NaN);
        body.Bumper(front: true, 0.24f, 0.12f, 0.8f, 0.12f);
        body.Bumper(front: false, 0.32f, 0.16f, 0.9f);
        body.Grille(new Vector3(0, 0.24f, 2.33f), new Vector2(1.1f, 0.08f), 2);
        body.HeadLamps(new Vector3(0.6f, 0.5f, 2.1f), new Vector3(0.34f, 0.05f, 0.2f));
        body.TailLamps(new Vector3(0.56f, 0.84f, -2.25f), new Vector3(0.56f, 0.06f, 0.04f));
        body.ReverseLamps(new Vector3(0.2f, 0.45f, -2.27f), new Vector3(0.12f, 0.05f, 0.012f));
        body.Plate(new Vector3(0, 0.6f, -2.262f));
        // The pipes are centred at x 0.12 and -0.12, between the middle diffuser fin at 0 and its
        // neighbours at 0.3 and -0.3.
        body.Exhaust(new Vector3(0.12f, 0.3f, -2.32f), 0.055f);
        body.Exhaust(new Vector3(-0.12f, 0.3f, -2.32f), 0.055f);
        body.Mirrors(0.9f, 0.84f);
        body.DoorHandles(0.8f, -0.2f);
        body.Interior(Cabin);

        // Louvres over the engine, side intakes ahead of the rear wheels and a black diffuser.
        var f = body.Facets;
        // Set once for the three loops below, which add nothing but trim.
        f.Target = CarModel.TrimSlot;
        // Gives z = -1.0, -1.18, -1.36, -1.54 and -1.72. Each louvre is 0.08 deep, so gaps of 0.10
        // remain, and the last one stops ahead of the wing at -1.92.
        for (var i = 0; i < 5; i++)
        {
            var z = -1.0f - i * 0.18f;
            // Raising the centre by 0.01, half the thickness, rests the underside on the deck
            // height at that z.
            f.Box(new Vector3(0, Shape.TopYAt(z) + 0.01f, z), new Vector3(0.9f, 0.02f, 0.08f), Palette.Black);
        }

        for (var s = -1; s <= 1; s += 2)
        {
            // Works out as -1.30 + 0.4 + 0.3 = -0.60. The intake is 0.5 long, so its rear edge is
            // at -0.85, leaving 0.05 before the arch opening starts at -0.90.
            var z = RearAxle + Shape.ArchHalf + 0.3f;
            // The 0.02 is taken off before multiplying by s, so both sides move inward equally.
            // With a half thickness of 0.03, the outer face stands 0.01 proud of the body's widest
            // line and the rest is sunk in.
            f.Box(new Vector3(s * (Shape.MaxWAt(z) - 0.02f), 0.55f, z), new Vector3(0.06f, 0.2f, 0.5f), Palette.Black);
        }

        // Five fins at x -0.6, -0.3, 0, 0.3 and 0.6, centred by counting from -2 to 2. They end at
        // z -2.34, 0.09 behind the tail.
        for (var i = -2; i <= 2; i++)
            f.Box(new Vector3(i * 0.3f, 0.2f, -2.2f), new Vector3(0.02f, 0.12f, 0.28f), Palette.Black);

        var rims = CarWheelBuilder.Rims(WheelRadius, WheelWidth, "Supercar", RimStyle.Turbine, RimStyle.MultiSpoke, RimStyle.TwinSpoke);
        var wing = CarKitBuilder.Wing(Shape, -1.92f, 0.34f, 0.92f, 0.34f, "Supercar_Wing");
        // The body mesh is made here, after the loops, so trim has to be added above this point.
        // The centre of mass is low at 0.26 and slightly behind the middle at z -0.1. The cabin
        // box spans y 0.91 to 1.13, starting just under the main collider's top at 0.94 and ending
        // just below the roof at 1.14.
        return new CarModel
        {
            Body = body.ToMesh("Supercar_Body"),
            FarBody = body.FarMesh,
            PlainBody = body.PlainMesh,
            Dials = body.Dials,
            WheelRight = CarWheelBuilder.Tyre(WheelRadius, WheelWidth, false, false, "Supercar_TyreRight"),
            WheelLeft = CarWheelBuilder.Tyre(WheelRadius, WheelWidth, true, false, "Supercar_TyreLeft"),
            SteeringWheel = CarSteeringWheel.Build(0.15f, 2, Palette.KerbRed, "Supercar_SteeringWheel"),
            WheelCenters = CarWheelBuilder.Centers(TrackHalf, WheelRadius, FrontAxle, RearAxle),
            WheelRadius = WheelRadius,
            WheelWidth = WheelWidth,
            CenterOfMass = new Vector3(0f, 0.26f, -0.1f),
            SteeringWheelPosition = new Vector3(Cabin.DriverX, 0.72f, 0.56f),
            DashboardCamera = new Vector3(Cabin.DriverX, 0.98f, -0.1f),
            HeadLamps = new[] { new Vector3(0.6f, 0.5f, 2.2f), new Vector3(-0.6f, 0.5f, 2.2f) },
            BrakeLamps = new[] { new Vector3(0.56f, 0.84f, -2.28f), new Vector3(-0.56f, 0.84f, -2.28f) },
            ReverseLamps = new[] { new Vector3(0.2f, 0.45f, -2.29f), new Vector3(-0.2f, 0.45f, -2.29f) },
            Exhausts = new[] { new Vector3(0.12f, 0.3f, -2.34f), new Vector3(-0.12f, 0.3f, -2.34f) },
            ColliderCenter = new Vector3(0f, 0.56f, 0.01f),
            CabinCenter = new Vector3(0f, 1.02f, -0.1f),
            CabinSize = new Vector3(1.2f, 0.22f, 1.3f),
            ColliderSize = new Vector3(1.96f, 0.76f, 4.52f),
            Rims = rims,
            Roofs = new[] { CarPart.None("Stock"), new CarPart("Carbon roof", CarKitBuilder.CarbonRoof(Shape, "Supercar_CarbonRoof")), new CarPart("Roof scoop", CarKitBuilder.RoofVent(Shape, "Supercar_RoofScoop")) },
            Spoilers = new[] { new CarPart("Wing", wing), new CarPart("Ducktail", CarKitBuilder.Ducktail(Shape, -2.12f, 0.8f, "Supercar_Ducktail")), CarPart.None() },
            Items = new[] { CarPart.None(), new CarPart("Splitter", CarKitBuilder.Splitter(Shape, 0.86f, "Supercar_Splitter")), new CarPart("Canards", CarKitBuilder.Canards(Shape, 0.3f, "Supercar_Canards")) },
            RideHeightRange = new Vector2(-0.03f, 0.08f),
            NeonHalfSize = new Vector2(1.25f, 2.55f),
        };
    }
}
