using Korvessa.Engine.Rendering;

namespace Korvessa.Content.Procedural;

/// <summary>The game's shared colours: calm worlds, saturated cars.</summary>
public static class Palette
{
    public static readonly Color Asphalt = Color.FromHex(0x3A3C40);
    public static readonly Color AsphaltDark = Color.FromHex(0x333539);
    public static readonly Color AsphaltWorn = Color.FromHex(0x45474B);
    public static readonly Color LineWhite = Color.FromHex(0xE4E2DA);
    public static readonly Color LineYellow = Color.FromHex(0xE2B93B);
    public static readonly Color KerbRed = Color.FromHex(0xC8282A);
    public static readonly Color KerbWhite = Color.FromHex(0xEDEBE6);
    public static readonly Color Verge = Color.FromHex(0x7DA84A);
    public static readonly Color Grass = Color.FromHex(0x5E8F3A);
    public static readonly Color GrassDark = Color.FromHex(0x4C7A30);
    public static readonly Color GrassDry = Color.FromHex(0x9A9A52);
    public static readonly Color Dirt = Color.FromHex(0x9C7650);
    public static readonly Color Sand = Color.FromHex(0xD9C38F);
    public static readonly Color Rock = Color.FromHex(0x8B8077);
    public static readonly Color RockDark = Color.FromHex(0x6C625B);
    public static readonly Color Concrete = Color.FromHex(0xA9A9A4);
    public static readonly Color BarrierGrey = Color.FromHex(0xB4B6B8);
    public static readonly Color BarrierBlue = Color.FromHex(0x2F5FB3);
    public static readonly Color BarrierRed = Color.FromHex(0xC23A30);
    public static readonly Color Sea = Color.FromHex(0x2C7A9A);
    public static readonly Color SeaDeep = Color.FromHex(0x1D5A7E);
    public static readonly Color Foam = Color.FromHex(0xE8F2F0);
    public static readonly Color Trunk = Color.FromHex(0x6B4B33);
    public static readonly Color Pine = Color.FromHex(0x3E6B35);
    public static readonly Color PineDark = Color.FromHex(0x2F5530);
    public static readonly Color Cypress = Color.FromHex(0x2E4F2C);
    public static readonly Color Bush = Color.FromHex(0x5A7F3A);
    public static readonly Color Steel = Color.FromHex(0x8E949A);
    public static readonly Color Accent = Color.FromHex(0xF2A93B);

    public static readonly Color Black = Color.FromHex(0x101113);
    public static readonly Color Plastic = Color.FromHex(0x1C1D20);
    public static readonly Color Chrome = Color.FromHex(0xC2C6CC);
    public static readonly Color Plate = Color.FromHex(0xEDEDE6);
    public static readonly Color Interior = Color.FromHex(0x232428);
    public static readonly Color Seat = Color.FromHex(0x2D2E33);
    public static readonly Color Tyre = Color.FromHex(0x161617);
    public static readonly Color TyreWall = Color.FromHex(0x222224);
    public static readonly Color RimSilver = Color.FromHex(0xC9CDD2);
    public static readonly Color RimDark = Color.FromHex(0x2A2B2F);
    public static readonly Color Glass = Color.FromHex(0x1E2A33, 0.95f);
    public static readonly Color HeadLamp = Color.FromHex(0xFFF6E0);
    public static readonly Color BrakeLamp = Color.FromHex(0xB0141A);
    public static readonly Color ReverseLamp = Color.FromHex(0xE9E9E9);
    public static readonly Color Indicator = Color.FromHex(0xF08A1C);

    /// <summary>The eight car paints, in the order the paint picker lists them.</summary>
    public static readonly Color[] CarPaints =
    {
        Color.FromHex(0xD7261E), // racing red
        Color.FromHex(0x1F5FD6), // electric blue
        Color.FromHex(0xF2C230), // sun yellow
        Color.FromHex(0xF2F2EE), // pearl white
        Color.FromHex(0x1B1C20), // gloss black
        Color.FromHex(0x2FAE5B), // lime green
        Color.FromHex(0xF07A1E), // tangerine
        Color.FromHex(0x7D3CC8), // violet
    };

    /// <summary>The truck's paints: work and outdoor colours rather than the cars' bright ones.</summary>
    public static readonly Color[] TruckPaints =
    {
        Color.FromHex(0x2F5A3A), // forest green
        Color.FromHex(0xB0121A), // fire red
        Color.FromHex(0xE8E6DE), // glacier white
        Color.FromHex(0x1E2F52), // navy
        Color.FromHex(0xC9A56A), // desert sand
        Color.FromHex(0x8C9096), // gunmetal silver
        Color.FromHex(0xE0721C), // safety orange
        Color.FromHex(0x151618), // midnight black
    };

    /// <summary>The neon options in picker order; the first is off, so a stock car throws no light.</summary>
    public static readonly Color[] Neons =
    {
        new(0f, 0f, 0f, 0f),
        new(0.15f, 0.9f, 1f), // ice cyan
        new(1f, 0.2f, 0.75f), // hot magenta
        new(0.45f, 1f, 0.2f), // acid green
        new(1f, 0.15f, 0.1f), // red
        new(0.25f, 0.35f, 1f), // deep blue
        new(1f, 0.65f, 0.1f), // amber
        new(0.65f, 0.3f, 1f), // ultraviolet
    };

    /// <summary>A colour a little lighter or darker (k above or below 1), for facet variation.</summary>
    public static Color Shade(Color c, float k) => new(MathF.Min(c.R * k, 1f), MathF.Min(c.G * k, 1f), MathF.Min(c.B * k, 1f), c.A);
}
