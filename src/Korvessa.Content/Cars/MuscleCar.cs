/*
 * Describes one car both as catalogue data and as geometry. Definition carries the price, sound
 * and tuning along with a reference to BuildModel, which makes the meshes when it is called.
 * BuildModel runs Shape through a CarBodyBuilder, adds the face, tail and stripes, and then
 * gathers wheels, colliders, light points and optional parts into a CarModel. Shape, Cabin and the
 * wheel constants are shared by all those steps, so a change to one of them moves several parts at
 * once.
 */
using System.Numerics;
using Korvessa.Content.Procedural;

namespace Korvessa.Content.Cars;

/// <summary>
/// The muscle car: wide and long, a bonnet that runs forever with a scoop on it, a short fastback
/// and fat tyres under flared arches; four-wheel drive, heavy, with brutal pull.
/// </summary>
public static class MuscleCar
{
    /// <summary>
    /// Static fields are set in the order they are written, so Shape and Cabin are still null while
    /// this one is built. That is harmless because BuildModel is only referenced here, not called.
    /// Steering sensibility and brake friction are left out and take CarTuning's defaults, 9 and 4.
    /// Four gears need five ratios, as entry 0 is unused.
    /// </summary>
    public static readonly CarDefinition Definition = new()
    {
        Id = 3,
        DisplayName = "Muscle Car",
        TemplateName = "MuscleCar",
        Price = 4500,
        CustomizationNumber = 3,
        BuildModel = BuildModel,
        Sound = new CarSound(EngineHz: 92f, Seed: 45),
        DefaultPaint = Palette.CarPaints[6],
        Tuning = new CarTuning
        {
            Drive = DriveType.AllWheels,
            Mass = 1650f,
            AngularDrag = 0.7f,
            EnginePower = 1000f,
            BrakePower = 1200f,
            MaxSteer = 32f,
            MaxSpeed = 98f,
            NumberOfGears = 4,
            NextGearSpeed = 110f,
            GearShiftDelay = 0.4f,
            GearRatio = [0f, 1.5f, 1.25f, 1.1f, 1f],
            HandBrakeFriction = 1.3f,
            ForwardStiffness = 2.1f,
            SidewaysStiffness = 1.8f,
            SuspensionDistance = 0.2f,
            Spring = 50000f,
            Damper = 5000f,
            WheelMass = 22f,
        },
    };

    /// <summary>
    /// Has to fit the arches in Shape: the tyre's top is at 0.70 under an arch top of 0.78, and its
    /// 0.35 radius leaves 0.09 fore and aft within ArchHalf's 0.44.
    /// </summary>
    private const float WheelRadius = 0.35f;
    private const float WheelWidth = 0.28f;
    /// <summary>
    /// The tyre spans 0.84 ± 0.14, from 0.70 to 0.98. Its outer wall is level with the body's
    /// widest station and 0.02 beyond the 0.96 found around the front axle.
    /// </summary>
    private const float TrackHalf = 0.84f;
    private const float FrontAxle = 1.56f;
    private const float RearAxle = -1.44f;

    /// <summary>
    /// One entry per station in each array, tail to nose; keep all six the same length. The roof
    /// stays near 1.30 only from -0.72 to 0.18, then the rear glass slopes down to 0.99 at -1.78.
    /// The side glass starts at -1.2, between two stations, so it runs alongside that slope and
    /// overlaps the rear glass in Z.
    /// </summary>
    public static readonly CarShape Shape = new()
    {
        Z = new[] { -2.42f, -2.34f, -1.78f, -0.72f, 0.18f, 0.86f, 2.20f, 2.38f, 2.46f },
        TopY = new[] { 0.90f, 0.97f, 0.99f, 1.30f, 1.31f, 0.98f, 0.92f, 0.86f, 0.76f },
        TopW = new[] { 0.74f, 0.80f, 0.74f, 0.60f, 0.62f, 0.80f, 0.80f, 0.78f, 0.72f },
        BeltY = new[] { 0.88f, 0.95f, 0.97f, 0.97f, 0.97f, 0.96f, 0.91f, 0.85f, 0.75f },
        BeltW = new[] { 0.86f, 0.90f, 0.92f, 0.92f, 0.92f, 0.92f, 0.90f, 0.88f, 0.82f },
        MaxW = new[] { 0.92f, 0.96f, 0.98f, 0.96f, 0.96f, 0.96f, 0.96f, 0.94f, 0.88f },
        FrontAxle = FrontAxle,
        RearAxle = RearAxle,
        ArchHalf = 0.44f,
        ArchTuckX = 0.64f,
        ArchTopY = 0.78f,
        BottomY = 0.2f,
        SillY = 0.28f,
        LowerSideY = 0.5f,
        ShoulderDrop = 0.12f,
        EndCurl = 0.1f,
        RearGlass = new Vector2(-1.78f, -0.72f),
        Windscreen = new Vector2(0.18f, 0.86f),
        SideGlass = new Vector2(-1.2f, 0.18f),
        ExtraStations = new[] { -0.5f, 1.5f },
    };

    /// <summary>
    /// Kept within Shape: the lining at 1.25 clears the 1.30 roof, the floor at 0.26 is above the
    /// 0.2 underside, and the dash at 0.66 is behind the windscreen's foot at 0.86.
    /// </summary>
    public static readonly CabinLayout Cabin = new()
    {
        DashZ = 0.66f,
        DashY = 0.92f,
        SeatZ = -0.12f,
        SeatY = 0.4f,
        FloorY = 0.26f,
        LiningY = 1.25f,
        InnerHalfWidth = 0.84f,
        RearBenchZ = -0.95f,
        RearWallZ = -1.4f,
    };

    public static CarModel BuildModel()
    {
        var body = new CarBodyBuilder(Shape);
        body.Shell();
        // NaN is passed in place of a pillar position. It compares unequal to everything, itself
        // included, so only float.IsNaN can detect it.
        body.Pillars(float.NaN);
        body.Bumper(front: true, 0.36f, 0.12f, 0.9f, 0.12f);
        body.Bumper(front: false, 0.38f, 0.12f, 0.92f, 0.12f);
        // Chrome bumpers and a full-width grille with the lamps set into it: the muscle car's face.
        var f = body.Facets;
        // Set before drawing directly, because the box calls use whichever slot was last chosen
        // and the builder's own methods have drawn in between.
        f.Target = CarModel.TrimSlot;
        // Reaches 2.48 + 0.03 = 2.51, which is 0.05 ahead of the nose at 2.46; the rear bar stands
        // out from the tail by the same amount.
        f.Box(new Vector3(0, 0.38f, 2.48f), new Vector3(1.84f, 0.07f, 0.06f), Palette.Chrome);
        f.Box(new Vector3(0, 0.4f, -2.44f), new Vector3(1.86f, 0.07f, 0.06f), Palette.Chrome);
        body.Grille(new Vector3(0, 0.6f, 2.45f), new Vector2(1.4f, 0.2f), 4);
        // Lamp positions here and the light points in the model below are separate literals. The
        // headlamp point shares this X and Y and lies 0.03 further forward, at 2.5, so move them
        // together.
        body.SpotLamps(new Vector3(0.6f, 0.6f, 2.47f), 0.085f);
        body.TailLamps(new Vector3(0.5f, 0.74f, -2.43f), new Vector3(0.7f, 0.1f, 0.04f));
        body.ReverseLamps(new Vector3(0.1f, 0.74f, -2.44f), new Vector3(0.12f, 0.08f, 0.012f));
        body.Plate(new Vector3(0, 0.58f, -2.43f));
        // Called once per side with X negated; the matching exhaust points below are 0.02 further
        // back, at -2.52.
        body.Exhaust(new Vector3(0.5f, 0.24f, -2.5f), 0.06f);
        body.Exhaust(new Vector3(-0.5f, 0.24f, -2.5f), 0.06f);
        body.Mirrors(0.75f, 1.0f);
        body.DoorHandles(0.9f, -0.45f);
        body.Interior(Cabin);
        // Twin stripes over the bonnet and the deck.
        for (var side = -1; side <= 1; side += 2)
        {
            // Stripe centres are at ±0.16 and each is 0.16 wide, so they cover 0.08 to 0.24 on
            // either side and leave a 0.16 gap down the middle.
            var x = side * 0.16f;
            body.TopStripe(x - 0.08f, x + 0.08f, 1.4f, 2.3f, Palette.Plate);
            // Stops at -1.8, just short of the rear glass at -1.78. The stripes use the number
            // plate's colour, so changing Palette.Plate alters both.
            body.TopStripe(x - 0.08f, x + 0.08f, -2.3f, -1.8f, Palette.Plate);
        }

        // Takes the same radius and width as the tyres below, because rim and tyre meet at
        // RimShare of the radius: 0.35 × 0.66 = 0.231.
        var rims = CarWheelBuilder.Rims(WheelRadius, WheelWidth, "MuscleCar", RimStyle.DeepDish, RimStyle.FiveSpoke, RimStyle.Turbine);
        var lip = CarKitBuilder.Ducktail(Shape, -2.3f, 0.78f, "MuscleCar_Lip");
        // The shell box is 0.7 ± 0.43 high, from 0.27 to 1.13, and its length covers the body with
        // 0.01 to spare at each end. The cabin box overlaps it from 0.97 and reaches 1.29. The
        // order of the option arrays matters: spoilers start with the lip and end with the empty
        // choice, while the items have no empty choice at all.
        return new CarModel
        {
            Body = body.ToMesh("MuscleCar_Body"),
            FarBody = body.FarMesh,
            PlainBody = body.PlainMesh,
            Dials = body.Dials,
            WheelRight = CarWheelBuilder.Tyre(WheelRadius, WheelWidth, false, false, "MuscleCar_TyreRight"),
            WheelLeft = CarWheelBuilder.Tyre(WheelRadius, WheelWidth, true, false, "MuscleCar_TyreLeft"),
            SteeringWheel = CarSteeringWheel.Build(0.2f, 4, Palette.Chrome, "MuscleCar_SteeringWheel"),
            WheelCenters = CarWheelBuilder.Centers(TrackHalf, WheelRadius, FrontAxle, RearAxle),
            WheelRadius = WheelRadius,
            WheelWidth = WheelWidth,
            CenterOfMass = new Vector3(0f, 0.32f, 0.2f),
            SteeringWheelPosition = new Vector3(Cabin.DriverX, 0.9f, 0.36f),
            DashboardCamera = new Vector3(Cabin.DriverX, 1.16f, -0.25f),
            HeadLamps = new[] { new Vector3(0.6f, 0.6f, 2.5f), new Vector3(-0.6f, 0.6f, 2.5f) },
            BrakeLamps = new[] { new Vector3(0.5f, 0.74f, -2.46f), new Vector3(-0.5f, 0.74f, -2.46f) },
            ReverseLamps = new[] { new Vector3(0.1f, 0.74f, -2.46f), new Vector3(-0.1f, 0.74f, -2.46f) },
            Exhausts = new[] { new Vector3(0.5f, 0.24f, -2.52f), new Vector3(-0.5f, 0.24f, -2.52f) },
            ColliderCenter = new Vector3(0f, 0.7f, 0.02f),
            CabinCenter = new Vector3(0f, 1.13f, -0.3f),
            CabinSize = new Vector3(1.4f, 0.32f, 2.0f),
            ColliderSize = new Vector3(1.94f, 0.86f, 4.9f),
            Rims = rims,
            Roofs = new[] { CarPart.None("Stock"), new CarPart("Vinyl top", CarKitBuilder.VinylRoof(Shape, "MuscleCar_VinylRoof")), new CarPart("Glass roof", CarKitBuilder.GlassRoof(Shape, "MuscleCar_GlassRoof")) },
            Spoilers = new[] { new CarPart("Lip", lip), new CarPart("Wing", CarKitBuilder.Wing(Shape, -2.1f, 0.3f, 0.84f, 0.26f, "MuscleCar_Wing")), CarPart.None() },
            Items = new[] { new CarPart("Bonnet scoop", CarKitBuilder.BonnetScoop(Shape, 1.7f, 0.3f, 0.1f, 0.7f, "MuscleCar_Scoop")), new CarPart("Blower", CarKitBuilder.Blower(Shape, 1.6f, "MuscleCar_Blower")), new CarPart("Side pipes", CarKitBuilder.SidePipes(Shape, "MuscleCar_SidePipes")) },
            NeonHalfSize = new Vector2(1.2f, 2.7f),
        };
    }
}
