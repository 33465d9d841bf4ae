using System.Numerics;
using Korvessa.Content.Procedural;
using Korvessa.Engine.Rendering;

namespace Korvessa.Content.Cars;

/// <summary>A steering wheel in its own plane (XY) with the column along +Z: rim, spokes, hub and a top marker.</summary>
public static class CarSteeringWheel
{
    public static Mesh Build(float radius, int spokes, Color marker, string name)
    {
        var b = new FacetBuilder(1);
        // The rim is a ring with a square section: four quads per segment, no hidden end caps.
        const int segments = 10;
        const float tube = 0.018f;
        for (var i = 0; i < segments; i++)
        {
            var a0 = MathF.Tau * i / segments;
            var a1 = MathF.Tau * (i + 1) / segments;
            var d0 = new Vector3(MathF.Cos(a0), MathF.Sin(a0), 0);
            var d1 = new Vector3(MathF.Cos(a1), MathF.Sin(a1), 0);
            Vector3 P(Vector3 d, float r, float z) => d * (radius + r) + new Vector3(0, 0, z);
            b.Quad(P(d0, tube, -tube), P(d1, tube, -tube), P(d1, tube, tube), P(d0, tube, tube), Palette.Plastic);
            b.Quad(P(d0, -tube, tube), P(d1, -tube, tube), P(d1, -tube, -tube), P(d0, -tube, -tube), Palette.Plastic);
            b.Quad(P(d0, tube, tube), P(d1, tube, tube), P(d1, -tube, tube), P(d0, -tube, tube), Palette.Plastic);
            b.Quad(P(d0, -tube, -tube), P(d1, -tube, -tube), P(d1, tube, -tube), P(d0, tube, -tube), Palette.Plastic);
        }

        // Spokes fan out from the bottom: two gives left and right, three adds one down, four splits the bottom.
        var angles = spokes switch
        {
            2 => new[] { 0f, MathF.PI },
            4 => new[] { 0f, MathF.PI, -MathF.PI * 0.62f, -MathF.PI * 0.38f },
            _ => new[] { 0f, MathF.PI, -MathF.PI * 0.5f },
        };
        foreach (var a in angles)
        {
            var d = new Vector3(MathF.Cos(a), MathF.Sin(a), 0);
            b.Beam(d * 0.04f + new Vector3(0, 0, 0.01f), d * radius, 0.05f, 0.02f, Vector3.UnitZ, Palette.Black);
        }

        b.Box(new Vector3(0, 0, 0.015f), new Vector3(0.1f, 0.09f, 0.05f), Palette.Plastic);
        b.Box(new Vector3(0, 0, -0.012f), new Vector3(0.04f, 0.03f, 0.005f), marker);
        b.Box(new Vector3(0, radius, -0.004f), new Vector3(0.02f, 0.025f, 0.03f), marker);
        b.Cylinder(new Vector3(0, 0, 0.04f), new Vector3(0, 0, 0.22f), 0.03f, 0.035f, 6, Palette.Black, false, false);
        return b.ToMesh(name);
    }
}
