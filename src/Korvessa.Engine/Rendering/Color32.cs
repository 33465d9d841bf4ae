namespace Korvessa.Engine.Rendering;

/// <summary>A colour in 8-bit channels (0–255), as colour pickers and palettes are often written.</summary>
public readonly record struct Color32(byte R, byte G, byte B, byte A = 255)
{
    /// <summary>The same colour with each channel divided by 255.</summary>
    public Color ToColor() => Color.FromBytes(R, G, B, A);

    /// <summary>The nearest 8-bit colour to <paramref name="c"/>, each channel clamped to 0..1 first.</summary>
    public static Color32 From(Color c) => new(Channel(c.R), Channel(c.G), Channel(c.B), Channel(c.A));

    private static byte Channel(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
}
