using System.Numerics;
using Korvessa.Content.Procedural;
using Korvessa.Engine.Rendering;

namespace Korvessa.Content.Tracks;

/// <summary>The city's own landmarks: the harbour's container crane over the square, and the square's lamps and planters.</summary>
public static class CityProps
{
    private static readonly Color CraneYellow = Color.FromHex(0xD9A521);

    /// <summary>
    /// A container crane on four legs, its boom running along the street high over the square, red
    /// warning lamps at its tips and top; +Z toward the road.
    /// </summary>
    public static void HarbourCrane(FacetBuilder b, FacetBuilder lamps, Vector3 foot)
    {
        const float span = 16f, depth = 12f, height = 34f, boom = 64f;
        var shade = Palette.Shade(CraneYellow, 0.8f);
        for (var x = -1; x <= 1; x += 2)
        {
            for (var z = -1; z <= 1; z += 2)
            {
                var leg = foot + new Vector3(x * span * 0.5f, 0f, z * depth * 0.5f);
                b.Beam(leg, leg + Vector3.UnitY * height, 1.1f, 1.1f, Vector3.UnitZ, CraneYellow);
                b.SolidBox(leg + Vector3.UnitY * (height * 0.5f), new Vector3(1.1f, height, 1.1f));
            }

            // Cross-ties between each pair of legs, and the sill beam along the bottom of the portal.
            var a = foot + new Vector3(x * span * 0.5f, 0f, -depth * 0.5f);
            var c = foot + new Vector3(x * span * 0.5f, 0f, depth * 0.5f);
            b.Beam(a + Vector3.UnitY * 2f, c + Vector3.UnitY * 2f, 0.8f, 0.8f, Vector3.UnitY, shade);
            b.Beam(a + Vector3.UnitY * (height * 0.55f), c + Vector3.UnitY * (height * 0.55f), 0.7f, 0.7f, Vector3.UnitY, shade);
        }

        // The boom over the top, its machine house, and the A-frame with its stays.
        var top = foot + Vector3.UnitY * height;
        b.Box(top + new Vector3(0f, 1.2f, 0f), new Vector3(boom, 2.4f, 3.2f), CraneYellow, shade);
        b.Box(top + new Vector3(-4f, 4.4f, 0f), new Vector3(9f, 4f, 6f), Palette.Shade(Palette.Concrete, 0.8f), Palette.Concrete);
        var peak = top + new Vector3(0f, 16f, 0f);
        b.Beam(top + new Vector3(-span * 0.5f, 2.4f, 0f), peak, 0.7f, 0.7f, Vector3.UnitZ, shade);
        b.Beam(top + new Vector3(span * 0.5f, 2.4f, 0f), peak, 0.7f, 0.7f, Vector3.UnitZ, shade);
        b.Beam(peak, top + new Vector3(boom * 0.5f - 1f, 2.4f, 0f), 0.25f, 0.25f, Vector3.UnitZ, Palette.Steel);
        b.Beam(peak, top + new Vector3(-boom * 0.5f + 1f, 2.4f, 0f), 0.25f, 0.25f, Vector3.UnitZ, Palette.Steel);
        // A container hanging from the trolley, part way out.
        b.Beam(top + new Vector3(18f, 0f, 0f), top + new Vector3(18f, -12f, 0f), 0.12f, 0.12f, Vector3.UnitZ, Palette.Steel);
        b.Box(top + new Vector3(18f, -13.3f, 0f), new Vector3(12f, 2.6f, 2.5f), Color.FromHex(0x2F6FA8), Color.FromHex(0x255A88));

        foreach (var at in (ReadOnlySpan<Vector3>)[new(boom * 0.5f, 2.8f, 0f), new(-boom * 0.5f, 2.8f, 0f), new(0f, 16.6f, 0f)])
            lamps.Box(top + at, new Vector3(0.7f, 0.7f, 0.7f), Color.White);
    }
}
