/*
 * Generates optional car parts by placing boxes, quads, beams and cylinders at positions read from
 * the car's shape. Each public method stands alone: it samples the body's heights and half widths
 * near the part, fills its own FacetBuilder and returns ToMesh, so calls share no state. Target
 * picks the material slot for the shapes added after it, so it must be set before them, and Push
 * and Pop bracket a tilt. Lengths are in metres, z grows towards the nose, and s = -1 and +1
 * mirror a shape across the car. Where a part must stay clear of the glass, RoofSpan supplies its
 * z range.
 */
using System.Numerics;
using Korvessa.Content.Procedural;
using Korvessa.Engine.Rendering;

namespace Korvessa.Content.Cars;

/// <summary>
/// The bolt-on parts a car can wear, fitted to its <see cref="CarShape"/>: wings and lips, roofs,
/// light bars, racks and bull bars. Each is its own mesh in the body's material slots, so paint
/// colours it like the body and its lamps glow with the body's lamps.
/// </summary>
public static class CarKitBuilder
{
    /// <summary>A rear wing on two stands: the blade at height y over the deck at z, with end plates.</summary>
    public static Mesh Wing(CarShape shape, float z, float height, float halfSpan, float chord, string name)
    {
        var b = new FacetBuilder(5);
        // The deck is sampled only at z, so blade, plates and stands all take their height from
        // that one point.
        var deck = shape.TopYAt(z);
        var y = deck + height;
        b.Target = CarModel.PaintSlot;
        // The rotation stands left of the translation, so the blade tilts about its own centre
        // before it is moved; swapped, it would swing around the car's origin.
        b.Push(Matrix4x4.CreateRotationX(-0.1f) * Matrix4x4.CreateTranslation(0, y, z));
        // White leaves the colour to the paint material; a tint here would show through each paint
        // the player picks.
        b.Box(Vector3.Zero, new Vector3(halfSpan * 2f, 0.035f, chord), Color.White);
        b.Pop();
        b.Target = CarModel.TrimSlot;
        b.Box(new Vector3(0, y + 0.012f, z - chord * 0.5f + 0.02f), new Vector3(halfSpan * 2f - 0.02f, 0.03f, 0.03f), Palette.Black);
        for (var s = -1; s <= 1; s += 2)
        {
            // The plate is 2 cm thick and centred 1.2 cm beyond the blade's end, so its inner face
            // clears the blade by 2 mm and the two surfaces never coincide.
            b.Box(new Vector3(s * (halfSpan + 0.012f), y - 0.02f, z), new Vector3(0.02f, 0.14f, chord + 0.06f), Palette.Black);
            var x = s * halfSpan * 0.6f;
            // Each stand starts 2 cm below the deck and ends 1 cm under the blade's centre, inside
            // its 3.5 cm thickness, so no gap shows at either end.
            b.Beam(new Vector3(x, deck - 0.02f, z + 0.04f), new Vector3(x, y - 0.01f, z - 0.02f), 0.03f, 0.1f, Vector3.UnitZ, Palette.Black);
        }

        return b.ToMesh(name);
    }

    /// <summary>A ducktail lip rising off the rear deck's edge.</summary>
    public static Mesh Ducktail(CarShape shape, float z, float halfWidth, string name)
    {
        var b = new FacetBuilder(5);
        var y = shape.TopYAt(z);
        b.Target = CarModel.PaintSlot;
        // A tilt of 0.35 radians is about 20 degrees, again turned about the blade's own centre,
        // which sits 3 cm above the deck.
        b.Push(Matrix4x4.CreateRotationX(-0.35f) * Matrix4x4.CreateTranslation(0, y + 0.03f, z));
        b.Box(Vector3.Zero, new Vector3(halfWidth * 2f, 0.03f, 0.2f), Color.White);
        b.Pop();
        b.Target = CarModel.TrimSlot;
        // This block fills the space under the tilted blade: it runs from 1 cm below the deck to 2
        // cm above it and stops 3 cm short of the blade at each side.
        b.Box(new Vector3(0, y + 0.005f, z + 0.02f), new Vector3(halfWidth * 2f - 0.06f, 0.03f, 0.16f), Palette.Black);
        return b.ToMesh(name);
    }

    /// <summary>A spoiler along the roof's rear edge, overhanging the rear glass (hatchbacks and estates).</summary>
    public static Mesh RoofSpoiler(CarShape shape, float length, string name)
    {
        var b = new FacetBuilder(5);
        var z = shape.RoofRear;
        var y = shape.TopYAt(z) + 0.01f;
        var w = shape.TopWAt(z);
        b.Target = CarModel.PaintSlot;
        // The centre lies 0.4 of the length behind the roof edge, so about a tenth of the blade
        // rests on the roof and the rest overhangs. With length 0.3, that is 3 cm on the roof and
        // 27 cm behind it.
        b.Push(Matrix4x4.CreateRotationX(-0.12f) * Matrix4x4.CreateTranslation(0, y, z - length * 0.4f));
        b.Box(Vector3.Zero, new Vector3(w * 2f - 0.04f, 0.04f, length), Color.White);
        b.Pop();
        b.Target = CarModel.TrimSlot;
        // The brackets reach from the roof edge back over 0.7 of the length. Their outer faces lie
        // at w - 0.02, level with the blade's ends.
        for (var s = -1; s <= 1; s += 2)
            b.Box(new Vector3(s * (w - 0.04f), y - 0.02f, z - length * 0.35f), new Vector3(0.04f, 0.05f, length * 0.7f), Palette.Black);
        return b.ToMesh(name);
    }

    /// <summary>A tinted glass panel over most of the roof in a black frame.</summary>
    public static Mesh GlassRoof(CarShape shape, string name)
    {
        var b = new FacetBuilder(5);
        var (z0, z1) = RoofSpan(shape, 0.12f);
        var y0 = shape.TopYAt(z0);
        var y1 = shape.TopYAt(z1);
        // The narrower end decides the width, so the straight-sided panel stays within a roof that
        // tapers either way.
        var w = MathF.Min(shape.TopWAt(z0), shape.TopWAt(z1)) * 0.82f;
        b.Target = CarModel.TrimSlot;
        // The frame is a full sheet rather than a ring: 3 cm of it shows around the pane and the
        // rest is the black behind the tinted glass. Corners run rear, front, front, rear from -x
        // to +x; reversing them would flip the face's winding.
        b.Quad(new Vector3(-w - 0.03f, y0 + 0.006f, z0 - 0.03f), new Vector3(-w - 0.03f, y1 + 0.006f, z1 + 0.03f), new Vector3(w + 0.03f, y1 + 0.006f, z1 + 0.03f), new Vector3(w + 0.03f, y0 + 0.006f, z0 - 0.03f), Palette.Black);
        b.Target = CarModel.GlassSlot;
        // The pane lies 8 mm above the frame sheet, because surfaces at the same height would
        // flicker against each other.
        b.Quad(new Vector3(-w, y0 + 0.014f, z0), new Vector3(-w, y1 + 0.014f, z1), new Vector3(w, y1 + 0.014f, z1), new Vector3(w, y0 + 0.014f, z0), Palette.Shade(Palette.Glass, 0.6f));
        b.Target = CarModel.TrimSlot;
        // The cross bar sits at the mean of the two end heights, which is where the flat pane
        // passes halfway. It spans 1 to 2.2 cm above that mean, so it cuts through the pane at 1.4
        // cm.
        b.Box(new Vector3(0, (y0 + y1) * 0.5f + 0.016f, (z0 + z1) * 0.5f), new Vector3(w * 2f, 0.012f, 0.04f), Palette.Black);
        return b.ToMesh(name);
    }

    /// <summary>A carbon roof skin with the twin ridges of a race car's roof.</summary>
    public static Mesh CarbonRoof(CarShape shape, string name)
    {
        var b = new FacetBuilder(5);
        var (z0, z1) = RoofSpan(shape, 0.04f);
        var y0 = shape.TopYAt(z0);
        var y1 = shape.TopYAt(z1);
        var w = MathF.Min(shape.TopWAt(z0), shape.TopWAt(z1)) * 0.95f;
        var carbon = Palette.Shade(Palette.Plastic, 1.3f);
        b.Target = CarModel.TrimSlot;
        // One flat quad covers the roof from the two end heights alone; the 8 mm lift keeps it off
        // the paint beneath.
        b.Quad(new Vector3(-w, y0 + 0.008f, z0), new Vector3(-w, y1 + 0.008f, z1), new Vector3(w, y1 + 0.008f, z1), new Vector3(w, y0 + 0.008f, z0), carbon);
        // The ridges run parallel at 42 % of the half width and stop 5 cm short of the skin at
        // both ends, each end taking its height from the roof there.
        for (var s = -1; s <= 1; s += 2)
            b.Beam(new Vector3(s * w * 0.42f, y0 + 0.02f, z0 + 0.05f), new Vector3(s * w * 0.42f, y1 + 0.02f, z1 - 0.05f), 0.16f, 0.04f, Vector3.UnitY, carbon);
        b.Box(new Vector3(0, y1 + 0.02f, z1 - 0.06f), new Vector3(0.3f, 0.035f, 0.06f), Palette.Black);
        return b.ToMesh(name);
    }

    /// <summary>A black vinyl top over the whole roof, wrapping down to the glass edges.</summary>
    public static Mesh VinylRoof(CarShape shape, string name)
    {
        var b = new FacetBuilder(5);
        var (z0, z1) = RoofSpan(shape, 0.01f);
        var vinyl = Palette.Shade(Palette.Plastic, 1.15f);
        b.Target = CarModel.TrimSlot;
        var steps = 3;
        // The roof is cut into three slices along z so that the top follows its curve and taper. A
        // slice ends at the same z the next one starts from, which leaves no gap between them.
        for (var i = 0; i < steps; i++)
        {
            // Multiplying by i before dividing keeps this in floating point; i / steps on its own
            // would be integer division and give 0 for each slice.
            var za = z0 + (z1 - z0) * i / steps;
            var zb = z0 + (z1 - z0) * (i + 1) / steps;
            var ya = shape.TopYAt(za) + 0.008f;
            var yb = shape.TopYAt(zb) + 0.008f;
            var wa = shape.TopWAt(za) + 0.008f;
            var wb = shape.TopWAt(zb) + 0.008f;
            // Follows the roof's section (centre, mid, edge) just proud of the paint.
            Span(-1f, -0.55f, -0.04f, -0.012f);
            // The first two arguments are fractions of the half width, the last two are drops in
            // metres. With wa = 0.6 this quad runs from x = -0.33, 1.2 cm below the centre height,
            // to the centre line. Neighbouring spans must repeat the same fraction and drop where
            // they meet, or the skin splits.
            Span(-0.55f, 0f, -0.012f, 0f);
            Span(0f, 0.55f, 0f, -0.012f);
            Span(0.55f, 1f, -0.012f, -0.04f);

            void Span(float x0, float x1, float d0, float d1) => b.Quad(
                new Vector3(x0 * wa, ya + d0, za), new Vector3(x0 * wb, yb + d0, zb), new Vector3(x1 * wb, yb + d1, zb), new Vector3(x1 * wa, ya + d1, za), vinyl);
        }

        return b.ToMesh(name);
    }

    /// <summary>A scoop on the roof feeding the cabin, with two vents behind it.</summary>
    public static Mesh RoofVent(CarShape shape, string name)
    {
        var b = new FacetBuilder(5);
        var (z0, z1) = RoofSpan(shape, 0.1f);
        // The scoop's front reference lies 25 cm behind the roof's front edge: 10 cm of margin and
        // 15 cm more.
        var zf = z1 - 0.15f;
        var y = shape.TopYAt(zf);
        b.Target = CarModel.PaintSlot;
        b.Box(new Vector3(0, y + 0.05f, zf - 0.12f), new Vector3(0.36f, 0.1f, 0.3f), Color.White);
        b.Target = CarModel.TrimSlot;
        // The mouth is a thin plate centred on the scoop's front face, which lies at zf - 0.12 +
        // 0.15 = zf + 0.03, so half its thickness stands proud. It leaves 3 cm of paint at each
        // side.
        b.Box(new Vector3(0, y + 0.05f, zf + 0.03f), new Vector3(0.3f, 0.07f, 0.01f), Palette.Black);
        var yr = shape.TopYAt(z0 + 0.2f);
        // The vents' places are fixed, not scaled to the roof. They end 41 cm ahead of its rear
        // edge and the scoop starts 52 cm behind its front edge, so they lie fully behind the
        // scoop only on a roof of at least 93 cm; on a shorter one they overlap it in z, 1 cm
        // clear of its sides.
        for (var s = -1; s <= 1; s += 2)
            b.Box(new Vector3(s * 0.28f, yr + 0.02f, z0 + 0.2f), new Vector3(0.18f, 0.03f, 0.22f), Palette.Black);
        return b.ToMesh(name);
    }

    /// <summary>A bar of four spot lamps across the front of the roof.</summary>
    public static Mesh LightBar(CarShape shape, string name)
    {
        var b = new FacetBuilder(5);
        var (_, z1) = RoofSpan(shape, 0.05f);
        var z = z1 - 0.1f;
        // The bar floats 12 cm above the roof; the legs below take the same 12 cm off again to
        // land on the roof's surface.
        var y = shape.TopYAt(z) + 0.12f;
        var w = shape.TopWAt(z) * 0.85f;
        b.Target = CarModel.TrimSlot;
        b.Box(new Vector3(0, y, z), new Vector3(w * 2f, 0.05f, 0.06f), Palette.Black);
        for (var s = -1; s <= 1; s += 2)
            b.Beam(new Vector3(s * w * 0.9f, y - 0.12f, z - 0.06f), new Vector3(s * w * 0.9f, y, z), 0.03f, 0.03f, Vector3.UnitZ, Palette.Black);
        for (var i = 0; i < 4; i++)
        {
            // Spaces the lamps evenly about the centre: i = 0 to 3 gives -0.75, -0.25, 0.25 and
            // 0.75 of w. Dividing by 3f keeps the fraction.
            var x = -w * 0.75f + w * 1.5f * i / 3f;
            b.Target = CarModel.TrimSlot;
            b.Cylinder(new Vector3(x, y + 0.07f, z - 0.02f), new Vector3(0, 0, 0.09f), 0.075f, 0.085f, 8, Palette.Plastic, true, false);
            b.Target = CarModel.LampSlot;
            // The lens starts at z + 0.07, where the housing ends (-0.02 + 0.09). It goes in the
            // lamp slot, so Target has to switch twice for each lamp.
            b.Cylinder(new Vector3(x, y + 0.07f, z + 0.07f), new Vector3(0, 0, 0.008f), 0.07f, 0.07f, 8, Palette.HeadLamp, false, true);
        }

        return b.ToMesh(name);
    }

    /// <summary>A roof rack: two rails and three cross bars on short feet.</summary>
    public static Mesh RoofRack(CarShape shape, string name)
    {
        var b = new FacetBuilder(5);
        var (z0, z1) = RoofSpan(shape, 0.08f);
        var w = MathF.Min(shape.TopWAt(z0), shape.TopWAt(z1)) * 0.88f;
        b.Target = CarModel.TrimSlot;
        var up = Vector3.UnitY;
        for (var s = -1; s <= 1; s += 2)
        {
            var rear = new Vector3(s * w, shape.TopYAt(z0) + 0.07f, z0);
            var front = new Vector3(s * w, shape.TopYAt(z1) + 0.07f, z1);
            b.Beam(rear, front, 0.035f, 0.035f, up, Palette.Shade(Palette.Steel, 0.6f));
            // Both feet are shifted 3 cm inwards, half their length, so their outer faces end
            // flush with the rail. They are 7 cm high and centred 3.5 cm below it, which fills the
            // space from roof to rail.
            b.Box(rear - new Vector3(0, 0.035f, -0.03f), new Vector3(0.05f, 0.07f, 0.06f), Palette.Black);
            b.Box(front - new Vector3(0, 0.035f, 0.03f), new Vector3(0.05f, 0.07f, 0.06f), Palette.Black);
        }

        for (var i = 0; i < 3; i++)
        {
            // The bars fall at 15, 50 and 85 % of the rack's length. Each takes the roof height at
            // its own z, 2 cm above the height used for the rails.
            var z = z0 + (z1 - z0) * (0.15f + 0.35f * i);
            var y = shape.TopYAt(z) + 0.09f;
            b.Beam(new Vector3(-w - 0.03f, y, z), new Vector3(w + 0.03f, y, z), 0.04f, 0.025f, up, Palette.Black);
        }

        return b.ToMesh(name);
    }

    /// <summary>A tubular bull bar over the front bumper, with two spot lamps.</summary>
    public static Mesh BullBar(CarShape shape, float y, float halfWidth, string name)
    {
        var b = new FacetBuilder(5);
        var z = shape.Nose + 0.12f;
        var tube = Palette.Shade(Palette.Steel, 0.55f);
        b.Target = CarModel.TrimSlot;
        // The uprights run along y, so they need another axis to fix how their section is turned;
        // UnitY would be parallel to them. The tubes running along x or z use UnitY.
        var up = Vector3.UnitZ;
        for (var s = -1; s <= 1; s += 2)
        {
            var x = s * halfWidth * 0.55f;
            b.Beam(new Vector3(x, y - 0.3f, z), new Vector3(x, y + 0.22f, z), 0.06f, 0.06f, up, tube);
            // The bracket ties the bar to the car: it reaches back to z - 0.14, which is 2 cm
            // inside the nose.
            b.Beam(new Vector3(x, y - 0.25f, z - 0.14f), new Vector3(x, y - 0.25f, z + 0.02f), 0.05f, 0.05f, Vector3.UnitY, tube);
            b.Target = CarModel.LampSlot;
            b.Cylinder(new Vector3(s * halfWidth * 0.8f, y + 0.02f, z + 0.03f), new Vector3(0, 0, 0.01f), 0.06f, 0.06f, 8, Palette.HeadLamp, false, true);
            // Switching back to trim matters beyond this lamp: the next upright and the cross
            // tubes after the loop are added without setting Target again.
            b.Target = CarModel.TrimSlot;
            b.Cylinder(new Vector3(s * halfWidth * 0.8f, y + 0.02f, z - 0.05f), new Vector3(0, 0, 0.08f), 0.065f, 0.07f, 8, Palette.Plastic, true, false);
        }

        b.Beam(new Vector3(-halfWidth, y - 0.05f, z), new Vector3(halfWidth, y - 0.05f, z), 0.06f, 0.06f, Vector3.UnitY, tube);
        // The upper tube spans only the two uprights, while the lower one runs the full width and
        // passes beneath the lamps at 80 % of the half width.
        b.Beam(new Vector3(-halfWidth * 0.55f, y + 0.2f, z), new Vector3(halfWidth * 0.55f, y + 0.2f, z), 0.06f, 0.06f, Vector3.UnitY, tube);
        return b.ToMesh(name);
    }

    /// <summary>A lip splitter under the front bumper and side skirts: the low, track-day look.</summary>
    public static Mesh Splitter(CarShape shape, float halfWidth, string name)
    {
        var b = new FacetBuilder(5);
        b.Target = CarModel.TrimSlot;
        var y = shape.BottomY + 0.02f;
        // Centred 2 cm behind the nose and 22 cm deep, the lip sticks out 9 cm ahead of the car.
        b.Box(new Vector3(0, y, shape.Nose - 0.02f), new Vector3(halfWidth * 2f, 0.025f, 0.22f), Palette.Black);
        // The skirts fill the space between the wheel arches with 5 cm to spare at each. With
        // axles at 1.3 and -1.3 and ArchHalf 0.35 they run from 0.9 to -0.9. The arches must leave
        // that space, since the difference is used as the box's length.
        var zFront = shape.FrontAxle - shape.ArchHalf - 0.05f;
        var zRear = shape.RearAxle + shape.ArchHalf + 0.05f;
        for (var s = -1; s <= 1; s += 2)
        {
            // The width is read once, midway between the arches; the 5 cm thick skirt then stands
            // 5 mm outside the body there.
            var x = s * (shape.MaxWAt(0.5f * (zFront + zRear)) - 0.02f);
            b.Box(new Vector3(x, shape.SillY - 0.02f, 0.5f * (zFront + zRear)), new Vector3(0.05f, 0.08f, zFront - zRear), Palette.Black);
        }

        return b.ToMesh(name);
    }

    /// <summary>A raised scoop on the bonnet with a black mouth facing forward.</summary>
    public static Mesh BonnetScoop(CarShape shape, float z, float halfWidth, float height, float length, string name)
    {
        var b = new FacetBuilder(5);
        var y0 = shape.TopYAt(z - length * 0.5f);
        var y1 = shape.TopYAt(z + length * 0.5f);
        // The higher end of the sloping bonnet sets the base, so the scoop keeps its full height
        // there.
        var y = MathF.Max(y0, y1);
        b.Target = CarModel.PaintSlot;
        // The box is 4 cm taller than asked and sunk by that much, which hides its underside where
        // the bonnet falls away. For height 0.1 it spans from y - 0.04 to y + 0.1.
        b.Box(new Vector3(0, y + height * 0.5f - 0.02f, z), new Vector3(halfWidth * 2f, height + 0.04f, length), Color.White);
        b.Target = CarModel.TrimSlot;
        b.Box(new Vector3(0, y + height * 0.55f, z + length * 0.5f + 0.004f), new Vector3(halfWidth * 2f - 0.08f, height * 0.6f, 0.01f), Palette.Black);
        return b.ToMesh(name);
    }

    /// <summary>Chrome side exhausts along both sills, from behind the front wheels to ahead of the rear ones.</summary>
    public static Mesh SidePipes(CarShape shape, string name)
    {
        var b = new FacetBuilder(5);
        b.Target = CarModel.TrimSlot;
        var z0 = shape.RearAxle + shape.ArchHalf + 0.1f;
        var z1 = shape.FrontAxle - shape.ArchHalf - 0.05f;
        for (var s = -1; s <= 1; s += 2)
        {
            // A pipe of 5 cm radius is centred 4 cm outside the body's half width, so it sinks 1
            // cm into the side instead of floating beside it.
            var x = s * (shape.MaxWAt(0.5f * (z0 + z1)) + 0.04f);
            var y = shape.SillY + 0.02f;
            b.Cylinder(new Vector3(x, y, z0), new Vector3(0, 0, z1 - z0), 0.05f, 0.05f, 8, Palette.Chrome, true, true);
            // The backing beam stops 10 cm short of the pipe at both ends, leaving the tips bare,
            // so the run between the arches must be longer than 20 cm.
            b.Beam(new Vector3(x - s * 0.01f, y + 0.01f, z0 + 0.1f), new Vector3(x - s * 0.01f, y + 0.01f, z1 - 0.1f), 0.07f, 0.08f, Vector3.UnitX * s, Palette.Shade(Palette.Steel, 0.5f));
        }

        return b.ToMesh(name);
    }

    /// <summary>Small winglets on both front corners.</summary>
    public static Mesh Canards(CarShape shape, float y, string name)
    {
        var b = new FacetBuilder(5);
        b.Target = CarModel.TrimSlot;
        var z = shape.Nose - 0.22f;
        var x = shape.MaxWAt(z) + 0.01f;
        for (var s = -1; s <= 1; s += 2)
        {
            for (var i = 0; i < 2; i++)
            {
                // The sign of s mirrors the tilt, so the outer tips dip on both sides. The second
                // winglet (i = 1) sits 10 cm higher, 8 cm further back and 2 cm further in; Pop
                // after each keeps the transforms from adding up.
                b.Push(Matrix4x4.CreateRotationZ(-s * 0.18f) * Matrix4x4.CreateTranslation(s * (x - 0.02f * i), y + 0.1f * i, z - 0.08f * i));
                b.Box(Vector3.Zero, new Vector3(0.16f, 0.016f, 0.2f), Palette.Black);
                b.Pop();
            }
        }

        return b.ToMesh(name);
    }

    /// <summary>A painted shell over a load bed, level with the cab roof, with side windows.</summary>
    public static Mesh Canopy(CarShape shape, string name)
    {
        var b = new FacetBuilder(5);
        // Bed holds the load bed's rear z in X and its front z in Y; the shell is inset 2 cm at
        // both ends, so it needs a shape with a bed longer than that.
        var z0 = shape.Bed.X + 0.02f;
        var z1 = shape.Bed.Y - 0.02f;
        var roof = shape.TopYAt(shape.RoofFront) - 0.03f;
        var belt = shape.BeltYAt(0.5f * (z0 + z1));
        var w = shape.BeltWAt(0.5f * (z0 + z1)) - 0.01f;
        // The shell's height is what remains between the belt line at the bed's middle and 3 cm
        // below the cab roof, so the roof has to lie higher than the belt by more than that.
        var h = roof - belt;
        b.Target = CarModel.PaintSlot;
        b.Box(new Vector3(0, belt + h * 0.5f, 0.5f * (z0 + z1)), new Vector3(w * 2f, h, z1 - z0), Color.White);
        b.Target = CarModel.GlassSlot;
        for (var s = -1; s <= 1; s += 2)
            b.Box(new Vector3(s * (w + 0.004f), belt + h * 0.55f, 0.5f * (z0 + z1)), new Vector3(0.01f, h * 0.55f, (z1 - z0) * 0.8f), Palette.Glass);
        // The rear window is added after the side ones and still goes to the glass slot. Like
        // them, it is pushed out by 4 mm so that the pane shows in front of the painted wall.
        b.Box(new Vector3(0, belt + h * 0.55f, z0 - 0.004f), new Vector3(w * 1.7f, h * 0.6f, 0.01f), Palette.Glass);
        return b.ToMesh(name);
    }

    /// <summary>A sun visor over the top of the windscreen.</summary>
    public static Mesh Visor(CarShape shape, string name)
    {
        var b = new FacetBuilder(5);
        var z = shape.RoofFront;
        var y = shape.TopYAt(z);
        var w = shape.TopWAt(z);
        b.Target = CarModel.PaintSlot;
        // The positive angle lowers the front edge, by about 3.7 cm over the half length of 15 cm.
        // The centre lies 12 cm ahead of the roof edge, so the rear end still overlaps the roof by
        // about 3 cm.
        b.Push(Matrix4x4.CreateRotationX(0.25f) * Matrix4x4.CreateTranslation(0, y + 0.01f, z + 0.12f));
        b.Box(Vector3.Zero, new Vector3(w * 2f - 0.04f, 0.025f, 0.3f), Color.White);
        b.Pop();
        return b.ToMesh(name);
    }

    /// <summary>A blower poking through the bonnet: a chrome case with a black intake on top.</summary>
    public static Mesh Blower(CarShape shape, float z, string name)
    {
        var b = new FacetBuilder(5);
        var y = shape.TopYAt(z);
        b.Target = CarModel.TrimSlot;
        // The three layers stack without gaps: the case runs from 1 cm inside the bonnet to y +
        // 0.15, the intake to y + 0.25 and the two caps to y + 0.29. Changing one height means
        // moving the layers above it.
        b.Box(new Vector3(0, y + 0.07f, z), new Vector3(0.34f, 0.16f, 0.42f), Palette.Chrome);
        b.Box(new Vector3(0, y + 0.2f, z + 0.04f), new Vector3(0.28f, 0.1f, 0.2f), Palette.Black);
        for (var s = -1; s <= 1; s += 2)
            b.Box(new Vector3(s * 0.07f, y + 0.27f, z + 0.04f), new Vector3(0.1f, 0.04f, 0.16f), Palette.Shade(Palette.Steel, 0.6f));
        return b.ToMesh(name);
    }

    /// <summary>The part of the roof clear of the glass edges, inset by margin at both ends.</summary>
    private static (float From, float To) RoofSpan(CarShape shape, float margin) =>
        (shape.RoofRear + margin, shape.RoofFront - margin);
}
