using System.Numerics;
using Korvessa.Content.Procedural;
using Korvessa.Engine.Rendering;

namespace Korvessa.Content.Cars;

/// <summary>
/// Tyres and rims as separate meshes centred on the axle (X), so a car can swap rims without
/// touching its tyres. The right-hand wheel faces +X; the left one is its mirror image.
/// </summary>
public static class CarWheelBuilder
{
    private const int Segments = 12;

    /// <summary>Share of the wheel's radius that is rim.</summary>
    public const float RimShare = 0.66f;

    /// <summary>Tread, shoulders and sidewalls down to the rim; knobbly tyres get raised blocks on the tread.</summary>
    public static Mesh Tyre(float radius, float width, bool left, bool knobbly, string name)
    {
        var b = new FacetBuilder(1);
        if (left)
            b.Push(Matrix4x4.CreateScale(-1f, 1f, 1f));
        var shoulder = radius * 0.09f;
        var rimR = radius * RimShare;
        var hw = width * 0.5f;
        var axis = Vector3.UnitX;
        var tread = knobbly ? radius - 0.018f : radius;
        b.Cylinder(new Vector3(-hw + shoulder, 0, 0), axis * (width - 2 * shoulder), tread, tread, Segments, Palette.Tyre, false, false);
        b.Cylinder(new Vector3(hw - shoulder, 0, 0), axis * shoulder, tread, tread - shoulder, Segments, Palette.TyreWall, false, false);
        b.Cylinder(new Vector3(-hw, 0, 0), axis * shoulder, tread - shoulder, tread, Segments, Palette.TyreWall, false, false);
        for (var i = 0; i < Segments; i++)
        {
            var c0 = Around(i);
            var c1 = Around(i + 1);
            var ox = new Vector3(hw, 0, 0);
            b.Quad(ox + c0 * (tread - shoulder), ox + c1 * (tread - shoulder), ox + c1 * rimR, ox + c0 * rimR, Palette.TyreWall);
            b.Quad(-ox + c0 * (tread - shoulder), -ox + c0 * rimR, -ox + c1 * rimR, -ox + c1 * (tread - shoulder), Palette.TyreWall);
        }

        if (knobbly)
        {
            // Staggered blocks on every other facet, so the tread reads as off-road from any side.
            for (var i = 0; i < Segments; i += 2)
            {
                var a = MathF.Tau * (i + 0.5f) / Segments;
                var x = (i % 4 == 0 ? 0.2f : -0.2f) * width;
                var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitX, a);
                b.Push(new Vector3(x, 0, 0) + Around(i + 0.5f) * (radius - 0.012f), rot);
                b.Box(Vector3.Zero, new Vector3(width * 0.55f, 0.024f, radius * 0.3f), Palette.Tyre);
                b.Pop();
            }
        }

        return b.ToMesh(name);
    }

    /// <summary>Sides of the plain tyre and rim drawn for a wheel seen from afar.</summary>
    public const int FarSegments = 8;

    /// <summary>The tyre seen from afar: an eight-sided tread, the outer wall down to the rim and a closed inner face.</summary>
    public static Mesh FarTyre(float radius, float width, bool left, string name)
    {
        var b = new FacetBuilder(1);
        if (left)
            b.Push(Matrix4x4.CreateScale(-1f, 1f, 1f));
        var hw = width * 0.5f;
        var rimR = radius * RimShare;
        var ox = new Vector3(hw, 0, 0);
        b.Cylinder(-ox, Vector3.UnitX * width, radius, radius, FarSegments, Palette.Tyre, false, false);
        for (var i = 0; i < FarSegments; i++)
        {
            var c0 = FarAround(i);
            var c1 = FarAround(i + 1);
            b.Quad(ox + c0 * radius, ox + c1 * radius, ox + c1 * rimR, ox + c0 * rimR, Palette.TyreWall);
            b.Triangle(-ox + c0 * radius, -ox, -ox + c1 * radius, Palette.TyreWall);
        }

        return b.ToMesh(name);
    }

    /// <summary>A rim seen from afar: one disc on the wheel's outer face in the mean colour of its spokes and dish.</summary>
    public static Mesh FarRim(RimStyle style, float radius, float width, bool left, string name)
    {
        var b = new FacetBuilder(1);
        if (left)
            b.Push(Matrix4x4.CreateScale(-1f, 1f, 1f));
        var f = new Vector3(width * 0.5f - 0.02f, 0, 0);
        var rimR = radius * RimShare;
        var metal = MetalOf(style);
        // Nearer the metal than the dish: a rim from afar reads by its lit spokes and lip.
        var color = style == RimStyle.Steel ? metal : Color.Lerp(metal, Palette.RimDark, 0.1f);
        // A shallow cone, so its facets catch the light as the spokes do.
        var hub = f + new Vector3(0.03f, 0, 0);
        for (var i = 0; i < FarSegments; i++)
            b.Triangle(f + FarAround(i) * rimR, f + FarAround(i + 1) * rimR, hub, color);
        return b.ToMesh(name);
    }

    private static Color MetalOf(RimStyle style) => style switch
    {
        RimStyle.Steel => Palette.Shade(Palette.Steel, 0.75f),
        RimStyle.Turbine => Palette.Shade(Palette.RimSilver, 0.55f),
        RimStyle.TwinSpoke => Palette.Accent,
        _ => Palette.RimSilver,
    };

    private static Vector3 FarAround(float i) => Dir(MathF.Tau * i / FarSegments);

    /// <summary>A rim of the given style on the wheel's outer face: lip, barrel, dark dish, spokes and hub.</summary>
    public static Mesh Rim(RimStyle style, float radius, float width, bool left, string name)
    {
        var b = new FacetBuilder(1);
        if (left)
            b.Push(Matrix4x4.CreateScale(-1f, 1f, 1f));
        var hw = width * 0.5f;
        var rimR = radius * RimShare;
        var face = hw - 0.006f;
        var depth = style == RimStyle.DeepDish ? 0.11f : 0.07f;
        var dish = hw - depth;
        var metal = MetalOf(style);
        var lip = style == RimStyle.DeepDish ? Palette.Chrome : metal;
        var lipWidth = style == RimStyle.DeepDish ? 0.035f : 0.018f;
        for (var i = 0; i < Segments; i++)
        {
            var c0 = Around(i);
            var c1 = Around(i + 1);
            var f = new Vector3(face, 0, 0);
            var d = new Vector3(dish, 0, 0);
            var inner = rimR - lipWidth;
            b.Quad(f + c0 * rimR, f + c1 * rimR, f + c1 * inner, f + c0 * inner, lip);
            b.Quad(f + c0 * inner, f + c1 * inner, d + c1 * inner, d + c0 * inner, Palette.Shade(metal, 0.7f));
            b.Triangle(d, d + c0 * inner, d + c1 * inner, style == RimStyle.Steel ? metal : Palette.RimDark);
        }

        var x = hw - 0.03f;
        var reach = rimR - lipWidth + 0.006f;
        switch (style)
        {
            case RimStyle.FiveSpoke:
                Spokes(b, 5, x, reach, 0.05f, 0.03f, 0f, metal);
                break;
            case RimStyle.MultiSpoke:
                Spokes(b, 10, x, reach, 0.018f, 0.026f, 0f, metal);
                break;
            case RimStyle.DeepDish:
                Spokes(b, 8, dish + 0.03f, reach, 0.03f, 0.03f, 0f, metal);
                for (var i = 0; i < 5; i++)
                {
                    var a = MathF.Tau * (i + 0.5f) / 5;
                    var p = new Vector3(face - 0.004f, 0, 0) + new Vector3(0, MathF.Cos(a), MathF.Sin(a)) * (rimR - lipWidth * 0.5f);
                    b.Box(p, new Vector3(0.01f, 0.014f, 0.014f), Palette.RimDark);
                }

                break;
            case RimStyle.Turbine:
                // Blades swept round like a fan, each leaning a quarter-spoke ahead.
                for (var i = 0; i < 9; i++)
                {
                    var a = MathF.Tau * i / 9;
                    var inner = new Vector3(x, 0, 0) + Dir(a) * 0.05f;
                    var outer = new Vector3(x - 0.02f, 0, 0) + Dir(a + 0.45f) * reach;
                    b.Beam(inner, outer, 0.035f, 0.02f, Vector3.UnitX, Palette.Chrome);
                }

                break;
            case RimStyle.Steel:
                b.Cylinder(new Vector3(face - 0.02f, 0, 0), Vector3.UnitX * 0.016f, reach, reach * 0.85f, Segments, metal, false, true);
                for (var i = 0; i < 6; i++)
                {
                    var p = new Vector3(face - 0.002f, 0, 0) + Dir(MathF.Tau * i / 6) * reach * 0.6f;
                    b.Box(p, new Vector3(0.006f, 0.04f, 0.04f), Palette.RimDark);
                }

                break;
            case RimStyle.TwinSpoke:
                Spokes(b, 6, x, reach, 0.016f, 0.03f, 0.09f, metal);
                Spokes(b, 6, x, reach, 0.016f, 0.03f, -0.09f, metal);
                break;
        }

        b.Cylinder(new Vector3(dish, 0, 0), Vector3.UnitX * (face - dish + 0.004f), radius * 0.2f, radius * 0.16f, 8, metal, false, true);
        b.Cylinder(new Vector3(face, 0, 0), Vector3.UnitX * 0.006f, radius * 0.085f, radius * 0.07f, 6, Palette.RimDark, false, true);
        return b.ToMesh(name);
    }

    /// <summary>One rim option per style, in option order, each with its right-hand and left-hand mesh.</summary>
    public static CarRim[] Rims(float radius, float width, string name, params RimStyle[] styles)
    {
        var rims = new CarRim[styles.Length];
        for (var i = 0; i < styles.Length; i++)
        {
            rims[i] = new CarRim(StyleName(styles[i]),
                Rim(styles[i], radius, width, false, name + "_Rim" + i + "Right"),
                Rim(styles[i], radius, width, true, name + "_Rim" + i + "Left"))
            {
                FarRight = FarRim(styles[i], radius, width, false, name + "_Rim" + i + "FarRight"),
                FarLeft = FarRim(styles[i], radius, width, true, name + "_Rim" + i + "FarLeft"),
            };
        }

        return rims;
    }

    public static string StyleName(RimStyle style) => style switch
    {
        RimStyle.FiveSpoke => "Five spoke",
        RimStyle.MultiSpoke => "Multi spoke",
        RimStyle.DeepDish => "Deep dish",
        RimStyle.Turbine => "Turbine",
        RimStyle.Steel => "Steel",
        _ => "Twin spoke",
    };

    /// <summary>Wheel centres at rest in the controller's order (front right, front left, rear right, rear left).</summary>
    public static Vector3[] Centers(float trackHalf, float radius, float frontAxle, float rearAxle) => new[]
    {
        new Vector3(trackHalf, radius, frontAxle),
        new Vector3(-trackHalf, radius, frontAxle),
        new Vector3(trackHalf, radius, rearAxle),
        new Vector3(-trackHalf, radius, rearAxle),
    };

    private static void Spokes(FacetBuilder b, int count, float x, float reach, float width, float thickness, float twist, Color color)
    {
        for (var i = 0; i < count; i++)
        {
            var a = MathF.Tau * i / count;
            b.Beam(new Vector3(x, 0, 0) + Dir(a) * 0.05f, new Vector3(x - 0.02f, 0, 0) + Dir(a + twist) * reach, width, thickness, Vector3.UnitX, color);
        }
    }

    private static Vector3 Dir(float a) => new(0, MathF.Cos(a), MathF.Sin(a));

    private static Vector3 Around(float i) => Dir(MathF.Tau * i / Segments);
}
