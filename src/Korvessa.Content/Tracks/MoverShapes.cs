using System.Numerics;
using Korvessa.Content.Procedural;
using Korvessa.Engine.Rendering;

namespace Korvessa.Content.Tracks;

/// <summary>The shapes of the movers that travel over the land, each round its own origin facing +Z.</summary>
public static class MoverShapes
{
    // The envelope's profile, bottom to top: (radius, height) in metres from the origin at its mouth.
    private static readonly Vector2[] Envelope =
    [
        new(1.6f, 0f), new(4.5f, 3f), new(7.2f, 7f), new(8.2f, 11f), new(7.8f, 14f), new(6f, 17f), new(3f, 19f), new(0.01f, 19.6f),
    ];

    /// <summary>A hot-air balloon: a striped envelope with its basket hanging beneath on four lines.</summary>
    public static void Balloon(FacetBuilder b, Vector3 foot, float scale, float seed)
    {
        const int gores = 12;
        Color[] stripes = [Palette.BarrierRed, Palette.LineYellow, Palette.KerbWhite, Palette.BarrierBlue];
        for (var g = 0; g < gores; g++)
        {
            var a0 = MathF.Tau * g / gores;
            var a1 = MathF.Tau * (g + 1) / gores;
            var color = stripes[g % stripes.Length];
            for (var k = 0; k + 1 < Envelope.Length; k++)
            {
                Vector3 P(float angle, Vector2 ring) => foot + new Vector3(MathF.Cos(angle) * ring.X, ring.Y, MathF.Sin(angle) * ring.X) * scale;
                b.Quad(P(a0, Envelope[k]), P(a0, Envelope[k + 1]), P(a1, Envelope[k + 1]), P(a1, Envelope[k]), Palette.Shade(color, 0.9f + 0.03f * k));
            }
        }

        var basket = foot + new Vector3(0f, -4.5f, 0f) * scale;
        b.Box(basket, new Vector3(1.5f, 1.1f, 1.5f) * scale, Color.FromHex(0x8C6A46));
        for (var i = 0; i < 4; i++)
        {
            var a = MathF.PI * 0.25f + i * MathF.PI * 0.5f;
            var corner = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
            b.Beam(basket + (corner * 0.7f + Vector3.UnitY * 0.55f) * scale, foot + corner * 1.5f * scale, 0.06f, 0.06f, Vector3.UnitY, Palette.Trunk);
        }
    }

    /// <summary>A cable car's cabin: a red box with a band of windows, hung from its carriage on a bent arm.</summary>
    public static void CableCar(FacetBuilder b, Vector3 foot, float scale, float seed)
    {
        var red = Palette.BarrierRed;
        b.Box(foot + new Vector3(0f, -1.3f, 0f), new Vector3(2.6f, 1.2f, 3.2f), red);
        b.Box(foot + new Vector3(0f, -0.25f, 0f), new Vector3(2.65f, 0.9f, 3.25f), Palette.Glass);
        b.Box(foot + new Vector3(0f, 0.3f, 0f), new Vector3(2.7f, 0.25f, 3.3f), Palette.KerbWhite);
        b.Beam(foot + new Vector3(0f, 0.4f, 0f), foot + new Vector3(0f, 3f, 0f), 0.18f, 0.18f, Vector3.UnitZ, Palette.Steel);
        b.Box(foot + new Vector3(0f, 3.2f, 0f), new Vector3(2.2f, 0.5f, 1.4f), Palette.Shade(Palette.Steel, 0.7f));
    }
}
