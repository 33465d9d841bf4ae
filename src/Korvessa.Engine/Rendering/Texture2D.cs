namespace Korvessa.Engine.Rendering;

/// <summary>
/// A 2D RGBA8 texture whose pixels are made in code. Edit pixels, then <see cref="Apply"/> to have the
/// renderer upload them (once) before the next draw. Row 0 is the top of the image.
/// </summary>
public sealed class Texture2D : Texture
{
    private readonly byte[] pixels;

    public Texture2D(int width, int height, bool mipmaps = true, string name = "Texture")
    {
        if (width <= 0 || height <= 0 || width > 16384 || height > 16384)
            throw new ArgumentOutOfRangeException(nameof(width), $"A texture is 1..16384 pixels on a side, not {width} x {height}.");
        Width = width;
        Height = height;
        Mipmaps = mipmaps;
        Name = name;
        pixels = new byte[width * height * 4];
        FilterMode = mipmaps ? FilterMode.Trilinear : FilterMode.Bilinear;
    }

    public override int Width { get; }

    public override int Height { get; }

    public bool Mipmaps { get; }

    /// <summary>Bumped by <see cref="Apply"/>; the renderer re-uploads when it changes.</summary>
    public int Version { get; private set; }

    /// <summary>The raw pixels, 4 bytes per pixel (R, G, B, A), rows top to bottom; call <see cref="Apply"/> after editing.</summary>
    public Span<byte> PixelData => pixels;

    public void SetPixel(int x, int y, Color c)
    {
        var i = Index(x, y);
        pixels[i] = ToByte(c.R);
        pixels[i + 1] = ToByte(c.G);
        pixels[i + 2] = ToByte(c.B);
        pixels[i + 3] = ToByte(c.A);
    }

    public Color GetPixel(int x, int y)
    {
        var i = Index(x, y);
        return Color.FromBytes(pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]);
    }

    /// <summary>Sets every pixel from a row-major array of width × height colours.</summary>
    public void SetPixels(ReadOnlySpan<Color> colors)
    {
        if (colors.Length != Width * Height)
            throw new ArgumentException($"Expected {Width * Height} colours for a {Width} x {Height} texture, got {colors.Length}.", nameof(colors));
        for (var i = 0; i < colors.Length; i++)
        {
            var c = colors[i];
            pixels[i * 4] = ToByte(c.R);
            pixels[i * 4 + 1] = ToByte(c.G);
            pixels[i * 4 + 2] = ToByte(c.B);
            pixels[i * 4 + 3] = ToByte(c.A);
        }
    }

    public void Fill(Color c)
    {
        for (var y = 0; y < Height; y++)
            for (var x = 0; x < Width; x++)
                SetPixel(x, y, c);
    }

    /// <summary>Marks the pixels changed; the renderer uploads them before the next draw.</summary>
    public void Apply() => Version++;

    private int Index(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
            throw new ArgumentOutOfRangeException(nameof(x), $"Pixel ({x}, {y}) is outside {Width} x {Height}.");
        return (y * Width + x) * 4;
    }

    private static byte ToByte(float v) => (byte)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f);

    private static Texture2D? white, black, gray;

    public static Texture2D White => white ??= Solid(Color.White, "White");

    public static Texture2D Black => black ??= Solid(Color.Black, "Black");

    public static Texture2D Gray => gray ??= Solid(Color.Gray, "Gray");

    private static Texture2D Solid(Color c, string name)
    {
        var t = new Texture2D(1, 1, mipmaps: false, name) { FilterMode = FilterMode.Point };
        t.SetPixel(0, 0, c);
        t.Apply();
        return t;
    }
}
