using System.Numerics;
using Korvessa.Content.Procedural;
using Korvessa.Engine.Rendering;

namespace Korvessa.Content.Cars;

/// <summary>
/// The hot hatch, built in code: a short, tall car with a boxy rear, lofted through cross-sections
/// from the tail to the nose, with arches tucked round the wheels, a glass house, lamps, bumpers,
/// a cabin to look out of and a steering wheel.
/// </summary>
public static class HotHatchModel
{
    public const float WheelRadius = 0.31f;
    public const float WheelWidth = 0.21f;
    public const float TrackHalf = 0.76f;
    public const float FrontAxle = 1.22f;
    public const float RearAxle = -1.22f;

    private const float ArchHalf = 0.38f;
    private const float Tail = -1.95f;
    private const float Nose = 1.95f;

    // The body's top line (roof, glass, bonnet) as keys along the car; values between keys are linear.
    private static readonly float[] TopZ = { -1.95f, -1.86f, -1.62f, -1.30f, -0.02f, 0.62f, 1.60f, 1.86f, 1.95f };
    private static readonly float[] TopY = { 0.98f, 1.05f, 1.41f, 1.43f, 1.44f, 0.99f, 0.90f, 0.80f, 0.72f };
    private static readonly float[] TopW = { 0.58f, 0.66f, 0.60f, 0.61f, 0.62f, 0.72f, 0.74f, 0.70f, 0.60f };
    private static readonly float[] BeltY = { 0.92f, 0.97f, 0.97f, 0.97f, 0.97f, 0.96f, 0.87f, 0.80f, 0.70f };
    private static readonly float[] BeltW = { 0.74f, 0.80f, 0.81f, 0.81f, 0.81f, 0.81f, 0.80f, 0.76f, 0.68f };
    private static readonly float[] MaxW = { 0.80f, 0.86f, 0.87f, 0.87f, 0.87f, 0.87f, 0.87f, 0.85f, 0.78f };

    private const int RingHalf = 8; // R0..R7 on the right; the bottom centre joins the halves
    private const int RingSize = 2 * RingHalf;

    public static CarModel Build(int rimStyle = 0)
    {
        var wheelCenters = new[]
        {
            new Vector3(TrackHalf, WheelRadius, FrontAxle),
            new Vector3(-TrackHalf, WheelRadius, FrontAxle),
            new Vector3(TrackHalf, WheelRadius, RearAxle),
            new Vector3(-TrackHalf, WheelRadius, RearAxle),
        };

        return new CarModel
        {
            Body = BuildBody(),
            WheelRight = BuildWheel(false, rimStyle),
            WheelLeft = BuildWheel(true, rimStyle),
            SteeringWheel = BuildSteeringWheel(),
            Spoiler = BuildSpoiler(),
            WheelCenters = wheelCenters,
            WheelRadius = WheelRadius,
            WheelWidth = WheelWidth,
            CenterOfMass = new Vector3(0f, 0.3f, 0.15f),
            SteeringWheelPosition = new Vector3(-0.37f, 0.95f, 0.24f),
            DashboardCamera = new Vector3(-0.36f, 1.24f, -0.5f),
            HeadLamps = new[] { new Vector3(0.52f, 0.62f, 1.98f), new Vector3(-0.52f, 0.62f, 1.98f) },
            BrakeLamps = new[] { new Vector3(0.68f, 0.79f, -1.99f), new Vector3(-0.68f, 0.79f, -1.99f) },
            ReverseLamps = new[] { new Vector3(0.36f, 0.33f, -2.02f), new Vector3(-0.36f, 0.33f, -2.02f) },
            Exhausts = new[] { new Vector3(0.42f, 0.23f, -2.05f) },
            ColliderCenter = new Vector3(0f, 0.78f, 0f),
            ColliderSize = new Vector3(1.72f, 0.96f, 3.96f),
            CabinCenter = new Vector3(0f, 1.2f, -0.6f),
            CabinSize = new Vector3(1.3f, 0.46f, 2.0f),
        };
    }

    private static float Key(float[] values, float z)
    {
        if (z <= TopZ[0])
            return values[0];
        for (var i = 1; i < TopZ.Length; i++)
        {
            if (z <= TopZ[i])
                return values[i - 1] + (values[i] - values[i - 1]) * (z - TopZ[i - 1]) / (TopZ[i] - TopZ[i - 1]);
        }

        return values[^1];
    }

    private static bool InArch(float z) =>
        MathF.Abs(z - FrontAxle) < ArchHalf - 1e-4f || MathF.Abs(z - RearAxle) < ArchHalf - 1e-4f;

    /// <summary>The right half of the cross-section at z, from the roof centre down to the bottom.</summary>
    private static Vector3[] HalfRing(float z)
    {
        var yTop = Key(TopY, z);
        var wTop = Key(TopW, z);
        var yBelt = Key(BeltY, z);
        var wBelt = Key(BeltW, z);
        var wMax = Key(MaxW, z);
        var tucked = InArch(z);
        var end = MathF.Max(0f, (MathF.Abs(z) - 1.80f) / 0.15f); // bumpers curl under at the ends
        var yBottom = 0.19f + 0.05f * end;
        var ySill = 0.27f + 0.04f * end;
        var side = tucked ? 0.60f : wMax - 0.01f;
        return new[]
        {
            new Vector3(0f, yTop, z),
            new Vector3(wTop * 0.55f, yTop - 0.012f, z),
            new Vector3(wTop, MathF.Max(yTop - 0.04f, yBelt + 0.01f), z),
            new Vector3(wBelt, yBelt, z),
            new Vector3(wMax, yBelt - 0.1f, z),
            new Vector3(side, tucked ? 0.72f : 0.52f, z),
            new Vector3(side, ySill, z),
            new Vector3(side - 0.05f, yBottom, z),
        };
    }

    /// <summary>The full ring, clockwise looking forward: roof centre, right side, bottom, left side.</summary>
    private static Vector3[] Ring(float z)
    {
        var half = HalfRing(z);
        var ring = new Vector3[RingSize];
        for (var i = 0; i < RingHalf; i++)
            ring[i] = half[i];
        ring[RingHalf] = new Vector3(0f, half[RingHalf - 1].Y, z);
        for (var i = 1; i < RingHalf; i++)
            ring[RingHalf + i] = new Vector3(-half[RingHalf - i].X, half[RingHalf - i].Y, z);
        return ring;
    }

    private enum Zone { Body, Hatch, CPillar, Cabin, Windscreen }

    private static Zone ZoneAt(float z) => z switch
    {
        < -1.86f => Zone.Body,
        < -1.62f => Zone.Hatch,
        < -1.30f => Zone.CPillar,
        < -0.02f => Zone.Cabin,
        < 0.62f => Zone.Windscreen,
        _ => Zone.Body,
    };

    private static Mesh BuildBody()
    {
        var b = new FacetBuilder(5);
        var stations = new SortedSet<float>(TopZ)
        {
            RearAxle - ArchHalf - 0.06f, RearAxle - ArchHalf, RearAxle + ArchHalf, RearAxle + ArchHalf + 0.06f,
            FrontAxle - ArchHalf - 0.06f, FrontAxle - ArchHalf, FrontAxle + ArchHalf, FrontAxle + ArchHalf + 0.06f,
            -0.62f, 1.10f,
        };
        var zs = stations.ToArray();
        var rings = new List<Vector3[]>(zs.Length);
        foreach (var z in zs)
            rings.Add(Ring(z));

        var paint = Color.White;
        b.Loft(rings, true, (segment, edge) =>
        {
            var zone = ZoneAt(0.5f * (zs[segment] + zs[segment + 1]));
            var top = edge is 0 or 1 or 14 or 15;
            var window = edge is 2 or 13;
            var sill = edge is 6 or 9;
            var under = edge is 7 or 8;
            if (under)
                return (CarModel.TrimSlot, Palette.Plastic);
            if (sill)
                return (CarModel.TrimSlot, Palette.Black);
            if ((top && zone is Zone.Hatch or Zone.Windscreen) || (window && zone is Zone.Cabin or Zone.Windscreen))
                return (CarModel.GlassSlot, Palette.Glass);
            return (CarModel.PaintSlot, paint);
        });

        // End caps: the tail faces back, the nose forward.
        b.Target = CarModel.PaintSlot;
        Cap(b, rings[0], backward: true, paint);
        Cap(b, rings[^1], backward: false, paint);

        AddPillars(b);
        AddFront(b);
        AddRear(b);
        AddSides(b);
        AddInterior(b);
        return b.ToMesh("HotHatch_Body");
    }

    private static void Cap(FacetBuilder b, Vector3[] ring, bool backward, Color color)
    {
        var c = Vector3.Zero;
        foreach (var p in ring)
            c += p;
        c /= ring.Length;
        for (var i = 0; i < ring.Length; i++)
        {
            var j = (i + 1) % ring.Length;
            if (backward)
                b.Triangle(c, ring[i], ring[j], color);
            else
                b.Triangle(c, ring[j], ring[i], color);
        }
    }

    private static void AddPillars(FacetBuilder b)
    {
        b.Target = CarModel.TrimSlot;
        var up = Vector3.UnitY;
        for (var s = -1; s <= 1; s += 2)
        {
            var m = new Vector3(s, 1, 1);
            // A-pillar along the windscreen's edge, B-pillar mid-glass, a black frame along the roof edge.
            var aBase = HalfRing(0.62f)[2] * m;
            var aTop = HalfRing(-0.02f)[2] * m;
            // Slim, so from the driver's seat it frames the view rather than blocking it.
            b.Beam(aBase + new Vector3(-s * 0.015f, 0.01f, 0), aTop + new Vector3(-s * 0.008f, 0.005f, 0), 0.03f, 0.026f, up, Palette.Black);
            var bLow = HalfRing(-0.62f)[3] * m;
            var bHigh = HalfRing(-0.62f)[2] * m;
            var outward = new Vector3(s * 0.012f, 0, 0);
            b.Beam(bLow + outward, bHigh + outward, 0.02f, 0.09f, new Vector3(0, 0, 1), Palette.Black);
            var roofFront = HalfRing(-0.02f)[2] * m;
            var roofRear = HalfRing(-1.30f)[2] * m;
            b.Beam(roofRear + new Vector3(s * 0.004f, 0.008f, 0), roofFront + new Vector3(s * 0.004f, 0.008f, 0), 0.03f, 0.02f, up, Palette.Black);
            var beltFront = HalfRing(0.62f)[3] * m;
            var beltRear = HalfRing(-1.30f)[3] * m;
            b.Beam(beltRear + new Vector3(s * 0.006f, 0.006f, 0), beltFront + new Vector3(s * 0.006f, 0.006f, 0), 0.025f, 0.025f, up, Palette.Black);
        }
    }

    private static void AddFront(FacetBuilder b)
    {
        // Bumper in paint with a black lip, intake and grille; lamps either side of the grille.
        b.Target = CarModel.PaintSlot;
        b.Box(new Vector3(0, 0.34f, 1.935f), new Vector3(1.66f, 0.22f, 0.14f), Color.White);
        b.Target = CarModel.TrimSlot;
        b.Box(new Vector3(0, 0.205f, 1.925f), new Vector3(1.56f, 0.09f, 0.13f), Palette.Black);
        b.Box(new Vector3(0, 0.33f, 2.008f), new Vector3(1.0f, 0.1f, 0.012f), Palette.Black);
        b.Box(new Vector3(0, 0.545f, 1.955f), new Vector3(0.62f, 0.13f, 0.03f), Palette.Black);
        b.Box(new Vector3(0, 0.545f, 1.972f), new Vector3(0.5f, 0.02f, 0.01f), Palette.Chrome);
        b.Box(new Vector3(0, 0.43f, 2.012f), new Vector3(0.46f, 0.1f, 0.01f), Palette.Plate);
        for (var s = -1; s <= 1; s += 2)
        {
            b.Target = CarModel.LampSlot;
            b.Box(new Vector3(s * 0.52f, 0.615f, 1.945f), new Vector3(0.3f, 0.1f, 0.04f), Palette.HeadLamp);
            b.Box(new Vector3(s * 0.62f, 0.30f, 2.006f), new Vector3(0.1f, 0.05f, 0.01f), Palette.HeadLamp);
            b.Target = CarModel.TrimSlot;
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
        b.Box(new Vector3(0, 0.75f, -1.958f), new Vector3(1.02f, 0.05f, 0.016f), Palette.Black);
        b.Cylinder(new Vector3(0.42f, 0.23f, -1.95f), new Vector3(0, 0, -0.1f), 0.045f, 0.045f, 8, Palette.Chrome, false, false);
        b.Cylinder(new Vector3(0.42f, 0.23f, -2.046f), new Vector3(0, 0, 0.05f), 0.038f, 0.038f, 8, Palette.Black, true, false);
        for (var s = -1; s <= 1; s += 2)
        {
            b.Target = CarModel.BrakeLampSlot;
            b.Box(new Vector3(s * 0.66f, 0.79f, -1.955f), new Vector3(0.26f, 0.17f, 0.04f), Palette.BrakeLamp);
            b.Target = CarModel.TrimSlot;
            b.Box(new Vector3(s * 0.36f, 0.33f, -2.005f), new Vector3(0.12f, 0.05f, 0.012f), Palette.ReverseLamp);
            b.Box(new Vector3(s * 0.66f, 0.73f, -1.972f), new Vector3(0.24f, 0.035f, 0.01f), Palette.Indicator);
        }
    }

    private static void AddSides(FacetBuilder b)
    {
        for (var s = -1; s <= 1; s += 2)
        {
            b.Target = CarModel.PaintSlot;
            b.Box(new Vector3(s * 0.93f, 1.03f, 0.50f), new Vector3(0.13f, 0.1f, 0.09f), Color.White);
            b.Target = CarModel.TrimSlot;
            b.Box(new Vector3(s * 0.86f, 1.0f, 0.52f), new Vector3(0.06f, 0.03f, 0.05f), Palette.Black);
            b.Box(new Vector3(s * 0.993f, 1.03f, 0.515f), new Vector3(0.004f, 0.07f, 0.06f), Palette.Chrome);
            // The mirror glass faces back, toward the driver.
            b.Box(new Vector3(s * 0.935f, 1.03f, 0.452f), new Vector3(0.1f, 0.07f, 0.006f), Palette.Shade(Palette.Chrome, 0.85f));
            b.Box(new Vector3(s * 0.874f, 0.85f, -0.18f), new Vector3(0.012f, 0.025f, 0.12f), Palette.Black);
            b.Box(new Vector3(s * 0.874f, 0.85f, -1.02f), new Vector3(0.012f, 0.025f, 0.12f), Palette.Black);
        }
    }

    private static void AddInterior(FacetBuilder b)
    {
        b.Target = CarModel.TrimSlot;
        b.Box(new Vector3(0, 0.88f, 0.58f), new Vector3(1.5f, 0.16f, 0.34f), Palette.Interior);
        b.Box(new Vector3(-0.37f, 0.975f, 0.44f), new Vector3(0.34f, 0.05f, 0.08f), Palette.Black);

        // Two lit dials in a hood behind the steering wheel, and a strip of switches mid-dash.
        b.Box(new Vector3(-0.37f, 1.0f, 0.47f), new Vector3(0.38f, 0.12f, 0.1f), Palette.Plastic);
        b.Target = CarModel.LampSlot;
        for (var s = -1; s <= 1; s += 2)
            b.Box(new Vector3(-0.37f + s * 0.085f, 0.985f, 0.415f), new Vector3(0.13f, 0.08f, 0.01f), Palette.Shade(Palette.HeadLamp, 0.55f));
        b.Target = CarModel.TrimSlot;
        for (var s = -1; s <= 1; s += 2)
            b.Box(new Vector3(-0.37f + s * 0.085f, 0.985f, 0.409f), new Vector3(0.012f, 0.05f, 0.004f), Palette.KerbRed);
        b.Box(new Vector3(0.02f, 0.93f, 0.41f), new Vector3(0.26f, 0.05f, 0.01f), Palette.Black);
        b.Box(new Vector3(0, 0.75f, 0.30f), new Vector3(0.22f, 0.3f, 0.5f), Palette.Interior);
        for (var s = -1; s <= 1; s += 2)
        {
            b.Box(new Vector3(s * 0.37f, 0.46f, -0.42f), new Vector3(0.48f, 0.12f, 0.5f), Palette.Seat);
            b.Box(new Vector3(s * 0.37f, 0.8f, -0.72f), new Vector3(0.48f, 0.62f, 0.12f), Palette.Seat);
            b.Box(new Vector3(s * 0.37f, 1.18f, -0.74f), new Vector3(0.26f, 0.16f, 0.1f), Palette.Seat);
        }

        b.Box(new Vector3(0, 0.46f, -1.2f), new Vector3(1.4f, 0.14f, 0.45f), Palette.Seat);
        b.Box(new Vector3(0, 0.75f, -1.45f), new Vector3(1.4f, 0.5f, 0.1f), Palette.Seat);

        // Faces seen only from the cabin: door cards, roof lining, floor.
        var lining = Palette.Shade(Palette.Interior, 1.6f);
        b.Quad(new Vector3(-0.6f, 1.40f, -1.55f), new Vector3(0.6f, 1.40f, -1.55f), new Vector3(0.6f, 1.40f, -0.05f), new Vector3(-0.6f, 1.40f, -0.05f), lining);
        b.Quad(new Vector3(-0.8f, 0.25f, -1.6f), new Vector3(-0.8f, 0.25f, 0.7f), new Vector3(0.8f, 0.25f, 0.7f), new Vector3(0.8f, 0.25f, -1.6f), Palette.Interior);
        for (var s = -1; s <= 1; s += 2)
        {
            var x = s * 0.8f;
            var lo = new Vector3(x, 0.3f, -1.6f);
            var hi = new Vector3(x, 0.95f, -1.6f);
            var lo2 = new Vector3(x, 0.3f, 0.7f);
            var hi2 = new Vector3(x, 0.95f, 0.7f);
            if (s > 0)
                b.Quad(lo, lo2, hi2, hi, Palette.Seat);
            else
                b.Quad(lo, hi, hi2, lo2, Palette.Seat);
        }
    }

    private static Mesh BuildSpoiler()
    {
        var b = new FacetBuilder(2);
        b.Target = CarModel.PaintSlot;
        var basis = Matrix4x4.CreateRotationX(-0.12f) * Matrix4x4.CreateTranslation(0, 1.445f, -1.70f);
        b.Push(basis);
        b.Box(Vector3.Zero, new Vector3(1.18f, 0.04f, 0.24f), Color.White);
        b.Pop();
        b.Target = CarModel.TrimSlot;
        for (var s = -1; s <= 1; s += 2)
            b.Box(new Vector3(s * 0.57f, 1.43f, -1.66f), new Vector3(0.04f, 0.05f, 0.16f), Palette.Black);
        return b.ToMesh("HotHatch_Spoiler");
    }

    /// <summary>A wheel centred on its axle (X): tread, shoulders, sidewalls and a spoked rim on the outer face.</summary>
    public static Mesh BuildWheel(bool left, int rimStyle)
    {
        var b = new FacetBuilder(2);
        if (left)
            b.Push(Matrix4x4.CreateScale(-1f, 1f, 1f));

        const int segments = 14;
        const float r = WheelRadius;
        const float shoulder = 0.028f;
        const float rimR = 0.205f;
        const float hw = WheelWidth * 0.5f;
        var axis = Vector3.UnitX;
        b.Target = CarModel.TyreSlot;
        b.Cylinder(new Vector3(-hw + shoulder, 0, 0), axis * (WheelWidth - 2 * shoulder), r, r, segments, Palette.Tyre, false, false);
        b.Cylinder(new Vector3(hw - shoulder, 0, 0), axis * shoulder, r, r - shoulder, segments, Palette.TyreWall, false, false);
        b.Cylinder(new Vector3(-hw, 0, 0), axis * shoulder, r - shoulder, r, segments, Palette.TyreWall, false, false);
        for (var i = 0; i < segments; i++)
        {
            var a0 = MathF.Tau * i / segments;
            var a1 = MathF.Tau * (i + 1) / segments;
            var c0 = new Vector3(0, MathF.Cos(a0), MathF.Sin(a0));
            var c1 = new Vector3(0, MathF.Cos(a1), MathF.Sin(a1));
            var ox = new Vector3(hw, 0, 0);
            // Outer sidewall faces +X, inner sidewall −X.
            b.Quad(ox + c0 * (r - shoulder), ox + c1 * (r - shoulder), ox + c1 * rimR, ox + c0 * rimR, Palette.TyreWall);
            b.Quad(-ox + c0 * (r - shoulder), -ox + c0 * rimR, -ox + c1 * rimR, -ox + c1 * (r - shoulder), Palette.TyreWall);
        }

        b.Target = CarModel.RimSlot;
        var face = hw - 0.006f;
        var dish = hw - 0.07f;
        for (var i = 0; i < segments; i++)
        {
            var a0 = MathF.Tau * i / segments;
            var a1 = MathF.Tau * (i + 1) / segments;
            var c0 = new Vector3(0, MathF.Cos(a0), MathF.Sin(a0));
            var c1 = new Vector3(0, MathF.Cos(a1), MathF.Sin(a1));
            var f = new Vector3(face, 0, 0);
            var d = new Vector3(dish, 0, 0);
            b.Quad(f + c0 * rimR, f + c1 * rimR, f + c1 * (rimR - 0.018f), f + c0 * (rimR - 0.018f), Palette.RimSilver);
            // Barrel wall from the lip down to the dark dish, seen from outside looking in.
            b.Quad(f + c0 * (rimR - 0.018f), f + c1 * (rimR - 0.018f), d + c1 * (rimR - 0.018f), d + c0 * (rimR - 0.018f), Palette.Shade(Palette.RimSilver, 0.7f));
            b.Triangle(d, d + c0 * (rimR - 0.018f), d + c1 * (rimR - 0.018f), Palette.RimDark);
        }

        var spokes = rimStyle switch { 1 => 8, 2 => 10, _ => 5 };
        var spokeWidth = rimStyle switch { 1 => 0.028f, 2 => 0.02f, _ => 0.05f };
        for (var i = 0; i < spokes; i++)
        {
            var a = MathF.Tau * i / spokes;
            var dir = new Vector3(0, MathF.Cos(a), MathF.Sin(a));
            var x = hw - 0.03f;
            b.Beam(new Vector3(x, 0, 0) + dir * 0.05f, new Vector3(x - 0.02f, 0, 0) + dir * (rimR - 0.012f), spokeWidth, 0.03f, Vector3.UnitX, Palette.RimSilver);
        }

        b.Cylinder(new Vector3(dish, 0, 0), axis * (face - dish + 0.004f), 0.062f, 0.05f, 8, Palette.RimSilver, false, true);
        b.Cylinder(new Vector3(face, 0, 0), axis * 0.006f, 0.026f, 0.022f, 6, Palette.RimDark, false, true);
        return b.ToMesh(left ? "HotHatch_WheelLeft" : "HotHatch_WheelRight");
    }

    private static Mesh BuildSteeringWheel()
    {
        var b = new FacetBuilder(1);
        const int segments = 14;
        const float radius = 0.18f;
        const float tube = 0.018f;
        for (var i = 0; i < segments; i++)
        {
            var a0 = MathF.Tau * i / segments;
            var a1 = MathF.Tau * (i + 1) / segments;
            var p0 = new Vector3(MathF.Cos(a0), MathF.Sin(a0), 0) * radius;
            var p1 = new Vector3(MathF.Cos(a1), MathF.Sin(a1), 0) * radius;
            b.Beam(p0, p1 + Vector3.Normalize(p1 - p0) * 0.01f, tube * 2f, tube * 2f, Vector3.UnitZ, Palette.Plastic);
        }

        // Three spokes (left, right, down) and the hub with its badge.
        b.Beam(new Vector3(-0.04f, 0, 0.01f), new Vector3(-radius, 0, 0), 0.05f, 0.02f, Vector3.UnitZ, Palette.Black);
        b.Beam(new Vector3(0.04f, 0, 0.01f), new Vector3(radius, 0, 0), 0.05f, 0.02f, Vector3.UnitZ, Palette.Black);
        b.Beam(new Vector3(0, -0.04f, 0.01f), new Vector3(0, -radius, 0), 0.05f, 0.02f, Vector3.UnitZ, Palette.Black);
        b.Box(new Vector3(0, 0, 0.015f), new Vector3(0.1f, 0.09f, 0.05f), Palette.Plastic);
        b.Box(new Vector3(0, 0.0f, -0.012f), new Vector3(0.04f, 0.03f, 0.005f), Palette.Accent);
        b.Box(new Vector3(0, radius, -0.004f), new Vector3(0.02f, 0.025f, 0.03f), Palette.Accent);
        b.Cylinder(new Vector3(0, 0, 0.04f), new Vector3(0, 0, 0.22f), 0.03f, 0.035f, 6, Palette.Black, false, false);
        return b.ToMesh("HotHatch_SteeringWheel");
    }
}
