namespace Korvessa.Engine.Rendering;

/// <summary>
/// A typeface for <see cref="Canvas2D.DrawText"/>: TrueType data rasterised at <see cref="BaseSize"/>
/// pixels by the renderer when first drawn, or the renderer's built-in font when it has no data.
/// </summary>
public sealed class Font : Asset
{
    private static Font? builtin;

    private Font(byte[]? data, string fileType, int baseSize, string name)
    {
        Data = data;
        FileType = fileType;
        BaseSize = baseSize;
        Name = name;
    }

    /// <summary>The renderer's own small bitmap font.</summary>
    public static Font Default => builtin ??= new Font(null, "", 10, "Default");

    /// <summary>A font from TrueType or OpenType bytes.</summary>
    public static Font FromMemory(byte[] data, int baseSize = 48, string name = "Font", string fileType = ".ttf")
    {
        ArgumentNullException.ThrowIfNull(data);
        if (baseSize is < 8 or > 256)
            throw new ArgumentOutOfRangeException(nameof(baseSize), baseSize, "Base size is 8..256 pixels.");
        return new Font(data, fileType, baseSize, name);
    }

    /// <summary>A font file; a missing or unreadable file gives the default font and a warning.</summary>
    public static Font FromFile(string path, int baseSize = 48)
    {
        try
        {
            return FromMemory(File.ReadAllBytes(path), baseSize, Path.GetFileNameWithoutExtension(path), Path.GetExtension(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Could not read the font \"{path}\" ({e.Message}); using the default font.");
            return Default;
        }
    }

    internal byte[]? Data { get; }

    internal string FileType { get; }

    /// <summary>Pixel size the glyphs are rasterised at; text much larger than this looks soft.</summary>
    public int BaseSize { get; }

    internal object? Gpu { get; set; }
}
