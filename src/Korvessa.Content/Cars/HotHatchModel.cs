/*
 * Turns a table of cross-sections and a set of hand-placed boxes into the finished CarModel for
 * one car. Build feeds Shape to a CarBodyBuilder, then AddFront, AddRear and AddSides append
 * fittings to that builder's facets before the body mesh is made. The same Shape and wheel
 * constants also go to the kit and wheel builders, so roofs, spoilers and tyres follow the body.
 * Positions are in metres with +X to the right, +Z forward and the ground at Y 0.
 */
using System.Numerics;
using Korvessa.Content.Procedural;
using Korvessa.Engine.Rendering;

namespace Korvessa.Content.Cars;

/// <summary>
/// The hot hatch, built in code: a short, tall car with a boxy rear and a big glass hatch, a roof
/// spoiler over it, lamps either side of a small grille, a cabin to look out of and a steering wheel.
/// </summary>
public static class HotHatchModel
{
    /// <summary>
    /// CarWheelBuilder.Centers uses the radius as the height of the wheel centres, which puts the
    /// bottom of the tyres at Y 0. A larger wheel therefore also raises its own axle.
    /// </summary>
    public const float WheelRadius = 0.31f;
    public const float WheelWidth = 0.21f;
    /// <summary>
    /// Measured to the middle of the tyre: 0.76 plus half the 0.21 width puts the outer wall at
    /// 0.865, just inside the body's widest half-width of 0.87.
    /// </summary>
    public const float TrackHalf = 0.76f;
    public const float FrontAxle = 1.22f;
    public const float RearAxle = -1.22f;

    /// <summary>
    /// The arrays run in parallel, one entry per station from tail to nose, so a station must be
    /// added to or removed from all six together. Widths are half-widths. The glass ranges start
    /// and end on stations: the windscreen runs from -0.02, where the roof is 1.44 high, to 0.62,
    /// where the bonnet begins at 0.99. Move a station and the matching glass edge has to move too.
    /// </summary>
    public static readonly CarShape Shape = new()
    {
        Z = new[] { -1.95f, -1.86f, -1.62f, -1.30f, -0.02f, 0.62f, 1.60f, 1.86f, 1.95f },
        TopY = new[] { 0.98f, 1.05f, 1.41f, 1.43f, 1.44f, 0.99f, 0.90f, 0.80f, 0.72f },
        TopW = new[] { 0.58f, 0.66f, 0.60f, 0.61f, 0.62f, 0.72f, 0.74f, 0.70f, 0.60f },
        BeltY = new[] { 0.92f, 0.97f, 0.97f, 0.97f, 0.97f, 0.96f, 0.87f, 0.80f, 0.70f },
        BeltW = new[] { 0.74f, 0.80f, 0.81f, 0.81f, 0.81f, 0.81f, 0.80f, 0.76f, 0.68f },
        MaxW = new[] { 0.80f, 0.86f, 0.87f, 0.87f, 0.87f, 0.87f, 0.87f, 0.85f, 0.78f },
        FrontAxle = FrontAxle,
        RearAxle = RearAxle,
        RearGlass = new Vector2(-1.86f, -1.62f),
        Windscreen = new Vector2(-0.02f, 0.62f),
        SideGlass = new Vector2(-1.30f, -0.02f),
        ExtraStations = new[] { -0.62f, 1.10f },
    };

    /// <summary>
    /// These values have to stay inside Shape: the lining at 1.40 is under the roof's 1.43 to 1.44,
    /// the inner half-width of 0.8 is within the belt's 0.81, and the dash at 0.48 is behind the
    /// windscreen's foot at 0.62.
    /// </summary>
    public static readonly CabinLayout Cabin = new()
    {
        DashZ = 0.48f,
        DashY = 0.95f,
        SeatZ = -0.42f,
        SeatY = 0.46f,
        FloorY = 0.25f,
        LiningY = 1.40f,
        InnerHalfWidth = 0.8f,
        RearBenchZ = -1.2f,
        RearWallZ = -1.6f,
    };

    /// <summary>
    /// Fittings and interior must be added before ToMesh is called below, because the helpers write
    /// into the builder and not into the finished mesh.
    /// </summary>
    public static CarModel Build()
    {
        var body = new CarBodyBuilder(Shape);
        body.Shell();
        // The pillar stands at -0.62, which is also an extra station in Shape; keep the two equal.
        body.Pillars(-0.62f);
        AddFront(body.Facets);
        AddRear(body.Facets);
        AddSides(body.Facets);
        body.Interior(Cabin);

        var roofSpoiler = CarKitBuilder.RoofSpoiler(Shape, 0.24f, "HotHatch_RoofSpoiler");
        // Lamp and exhaust points are written by hand and must follow the boxes in AddFront and
        // AddRear. The headlamp lens ends at 1.945 + 0.02 = 1.965, so its light at 1.98 is 0.015
        // clear of it. The shell collider spans 0.78 ± 0.48, or 0.30 to 1.26, which keeps it off
        // the ground, and the cabin box overlaps it from 0.97 up. The camera's X is a literal, so
        // it does not follow Cabin.DriverX as the steering wheel does.
        return new CarModel
        {
            Body = body.ToMesh("HotHatch_Body"),
            FarBody = body.FarMesh,
            PlainBody = body.PlainMesh,
            Dials = body.Dials,
            WheelRight = CarWheelBuilder.Tyre(WheelRadius, WheelWidth, false, false, "HotHatch_TyreRight"),
            WheelLeft = CarWheelBuilder.Tyre(WheelRadius, WheelWidth, true, false, "HotHatch_TyreLeft"),
            SteeringWheel = CarSteeringWheel.Build(0.18f, 3, Palette.Accent, "HotHatch_SteeringWheel"),
            WheelCenters = CarWheelBuilder.Centers(TrackHalf, WheelRadius, FrontAxle, RearAxle),
            WheelRadius = WheelRadius,
            WheelWidth = WheelWidth,
            CenterOfMass = new Vector3(0f, 0.3f, 0.15f),
            SteeringWheelPosition = new Vector3(Cabin.DriverX, 0.95f, 0.24f),
            DashboardCamera = new Vector3(-0.36f, 1.24f, -0.5f),
            HeadLamps = new[] { new Vector3(0.52f, 0.62f, 1.98f), new Vector3(-0.52f, 0.62f, 1.98f) },
            BrakeLamps = new[] { new Vector3(0.68f, 0.79f, -1.99f), new Vector3(-0.68f, 0.79f, -1.99f) },
            ReverseLamps = new[] { new Vector3(0.36f, 0.33f, -2.02f), new Vector3(-0.36f, 0.33f, -2.02f) },
            Exhausts = new[] { new Vector3(0.42f, 0.23f, -2.05f) },
            ColliderCenter = new Vector3(0f, 0.78f, 0f),
            ColliderSize = new Vector3(1.72f, 0.96f, 3.96f),
            CabinCenter = new Vector3(0f, 1.2f, -0.6f),
            CabinSize = new Vector3(1.3f, 0.46f, 2.0f),
            Rims = CarWheelBuilder.Rims(WheelRadius, WheelWidth, "HotHatch", RimStyle.FiveSpoke, RimStyle.MultiSpoke, RimStyle.Steel),
            Roofs = new[] { CarPart.None("Stock"), new CarPart("Glass roof", CarKitBuilder.GlassRoof(Shape, "HotHatch_GlassRoof")), new CarPart("Roof scoop", CarKitBuilder.RoofVent(Shape, "HotHatch_RoofScoop")) },
            Spoilers = new[] { new CarPart("Roof spoiler", roofSpoiler), new CarPart("Wing", CarKitBuilder.Wing(Shape, -1.78f, 0.2f, 0.72f, 0.24f, "HotHatch_Wing")), CarPart.None() },
            Items = new[] { CarPart.None(), new CarPart("Roof rack", CarKitBuilder.RoofRack(Shape, "HotHatch_RoofRack")), new CarPart("Light bar", CarKitBuilder.LightBar(Shape, "HotHatch_LightBar")) },
            NeonHalfSize = new Vector2(1.05f, 2.2f),
        };
    }

    private static void AddFront(FacetBuilder b)
    {
        // Bumper in paint with a black lip, intake and grille; lamps either side of the grille.
        b.Target = CarModel.PaintSlot;
        // Target stays as last set and decides the slot of the boxes that follow. Painted boxes
        // are passed as white because the paint is chosen later, when the template is created.
        b.Box(new Vector3(0, 0.34f, 1.935f), new Vector3(1.66f, 0.22f, 0.14f), Color.White);
        b.Target = CarModel.TrimSlot;
        b.Box(new Vector3(0, 0.205f, 1.925f), new Vector3(1.56f, 0.09f, 0.13f), Palette.Black);
        // Thin details straddle the surface behind them so the faces don't share a plane: the
        // bumper ends at 2.005, while this box runs from 2.002 to 2.014.
        b.Box(new Vector3(0, 0.33f, 2.008f), new Vector3(1.0f, 0.1f, 0.012f), Palette.Black);
        b.Box(new Vector3(0, 0.545f, 1.955f), new Vector3(0.62f, 0.13f, 0.03f), Palette.Black);
        b.Box(new Vector3(0, 0.545f, 1.972f), new Vector3(0.5f, 0.02f, 0.01f), Palette.Chrome);
        b.Box(new Vector3(0, 0.43f, 2.012f), new Vector3(0.46f, 0.1f, 0.01f), Palette.Plate);
        for (var s = -1; s <= 1; s += 2)
        {
            // Set again on each pass, since the previous one ended in the trim slot.
            b.Target = CarModel.LampSlot;
            b.Box(new Vector3(s * 0.52f, 0.615f, 1.945f), new Vector3(0.3f, 0.1f, 0.04f), Palette.HeadLamp);
            b.Box(new Vector3(s * 0.62f, 0.30f, 2.006f), new Vector3(0.1f, 0.05f, 0.01f), Palette.HeadLamp);
            b.Target = CarModel.TrimSlot;
            // Larger than the lens and 0.02 further back, so it shows as a chrome rim 0.02 wide at
            // the sides and 0.015 above and below.
            b.Box(new Vector3(s * 0.52f, 0.615f, 1.925f), new Vector3(0.34f, 0.13f, 0.04f), Palette.Chrome);
            b.Box(new Vector3(s * 0.78f, 0.63f, 1.88f), new Vector3(0.06f, 0.04f, 0.05f), Palette.Indicator);
        }
    }

    private static void AddRear(FacetBuilder b)
    {
        b.Target = CarModel.PaintSlot;
        b.Box(new Vector3(0, 0.34f, -1.93f), new Vector3(1.66f, 0.22f, 0.14f), Color.White);
        b.Target = CarModel.TrimSlot;
        b.Box(new Vector3(0, 0.20f, -1.93f), new Vector3(1.5f, 0.09f, 0.12f), Palette.Black);
        b.Box(new Vector3(0, 0.61f, -1.956f), new Vector3(0.52f, 0.12f, 0.012f), Palette.Plate);
        // Fills the space between the brake lamps: it reaches 0.51 either side, and their inner
        // edges are at 0.53.
        b.Box(new Vector3(0, 0.75f, -1.958f), new Vector3(1.02f, 0.05f, 0.016f), Palette.Black);
        b.Cylinder(new Vector3(0.42f, 0.23f, -1.95f), new Vector3(0, 0, -0.1f), 0.045f, 0.045f, 8, Palette.Chrome, false, false);
        // Starts 0.004 inside the pipe's tip at -2.05 and runs forward, closed at its start, so
        // the open chrome tube looks hollow and dark.
        b.Cylinder(new Vector3(0.42f, 0.23f, -2.046f), new Vector3(0, 0, 0.05f), 0.038f, 0.038f, 8, Palette.Black, true, false);
        for (var s = -1; s <= 1; s += 2)
        {
            b.Target = CarModel.BrakeLampSlot;
            // Brake lenses have a slot apart from the headlamps, while the reverse lens below
            // shares the trim slot.
            b.Box(new Vector3(s * 0.66f, 0.79f, -1.955f), new Vector3(0.26f, 0.17f, 0.04f), Palette.BrakeLamp);
            b.Target = CarModel.TrimSlot;
            b.Box(new Vector3(s * 0.36f, 0.33f, -2.005f), new Vector3(0.12f, 0.05f, 0.012f), Palette.ReverseLamp);
            // Lies over the lower part of the brake lens and stands out by 0.002: its back is at
            // -1.977, the lens's at -1.975.
            b.Box(new Vector3(s * 0.66f, 0.73f, -1.972f), new Vector3(0.24f, 0.035f, 0.01f), Palette.Indicator);
        }
    }

    private static void AddSides(FacetBuilder b)
    {
        // Steps from -1 to 1, so s is only a sign: it mirrors the centre's X while box sizes stay
        // positive.
        for (var s = -1; s <= 1; s += 2)
        {
            b.Target = CarModel.PaintSlot;
            b.Box(new Vector3(s * 0.93f, 1.03f, 0.50f), new Vector3(0.13f, 0.1f, 0.09f), Color.White);
            b.Target = CarModel.TrimSlot;
            // Joins the mirror to the car: it spans 0.83 to 0.89, across the body's widest 0.87
            // and into the housing, which starts at 0.865.
            b.Box(new Vector3(s * 0.86f, 1.0f, 0.52f), new Vector3(0.06f, 0.03f, 0.05f), Palette.Black);
            b.Box(new Vector3(s * 0.993f, 1.03f, 0.515f), new Vector3(0.004f, 0.07f, 0.06f), Palette.Chrome);
            // The mirror glass faces back, toward the driver.
            b.Box(new Vector3(s * 0.935f, 1.03f, 0.452f), new Vector3(0.1f, 0.07f, 0.006f), Palette.Shade(Palette.Chrome, 0.85f));
            // Two handles a side, ahead of and behind the pillar at -0.62. Centred at 0.874 and
            // 0.012 thick, each stands 0.01 out from the body's 0.87.
            b.Box(new Vector3(s * 0.874f, 0.85f, -0.18f), new Vector3(0.012f, 0.025f, 0.12f), Palette.Black);
            b.Box(new Vector3(s * 0.874f, 0.85f, -1.02f), new Vector3(0.012f, 0.025f, 0.12f), Palette.Black);
        }
    }
}
