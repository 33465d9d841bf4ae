using System.Buffers.Binary;
using System.Reflection;

namespace Korvessa.Engine.UI.Drawing;

/// <summary>
/// A TrueType typeface for UI text. The metrics (advances, ascender, descender) are read here from the
/// font's own tables, so text is laid out and measured the same with or without a window; a drawing
/// backend only rasterises the glyphs and puts them where the layout says.
/// Sizes are em sizes in pixels: a 20 px font has 20 px between its em square's top and bottom.
/// </summary>
public sealed class UIFont : Asset
{
    /// <summary>The characters every backend rasterises; any other character is drawn as '?'.</summary>
    internal static readonly int[] AtlasCodepoints = BuildAtlasCodepoints();

    private const int DenseLimit = 0x2200;
    private static UIFont? body;
    private static UIFont? display;

    private readonly ushort[] denseAdvance = new ushort[DenseLimit];
    private readonly bool[] denseHas = new bool[DenseLimit];

    private UIFont(byte[] data, string name)
    {
        Data = data;
        Name = name;
        Parse(data);
    }

    /// <summary>Roboto Medium: body text, labels, buttons.</summary>
    public static UIFont Body => body ??= FromResource("Roboto-Medium.ttf");

    /// <summary>Roboto Condensed Bold: titles and big numbers (speed, place, laps).</summary>
    public static UIFont Display => display ??= FromResource("RobotoCondensed-Bold.ttf");

    /// <summary>The raw TrueType bytes, for backends that rasterise the glyphs.</summary>
    internal byte[] Data { get; }

    public int UnitsPerEm { get; private set; }

    /// <summary>Top of the tallest glyphs above the baseline, in font units.</summary>
    public int Ascender { get; private set; }

    /// <summary>Bottom of the deepest glyphs below the baseline, in font units (negative).</summary>
    public int Descender { get; private set; }

    public int LineGap { get; private set; }

    /// <summary>Distance between baselines of consecutive lines at size pixels.</summary>
    public float LineHeight(float size) => (Ascender - Descender + LineGap) * size / UnitsPerEm;

    /// <summary>Height above the baseline at size pixels.</summary>
    public float AscentAt(float size) => Ascender * size / UnitsPerEm;

    /// <summary>Depth below the baseline at size pixels (positive).</summary>
    public float DescentAt(float size) => -Descender * size / UnitsPerEm;

    /// <summary>True when the font has a glyph for the character and backends rasterise it.</summary>
    public bool HasGlyph(int codepoint) => (uint)codepoint < DenseLimit && denseHas[codepoint];

    /// <summary>The character actually drawn for codepoint: itself, or '?' when the font lacks it.</summary>
    public int Resolve(int codepoint) => HasGlyph(codepoint) ? codepoint : '?';

    /// <summary>Horizontal advance of a character at size pixels (missing characters advance like '?').</summary>
    public float Advance(int codepoint, float size) => denseAdvance[Resolve(codepoint)] * size / UnitsPerEm;

    /// <summary>Width and height of text at size pixels, one line per '\n', no wrapping.</summary>
    public System.Numerics.Vector2 Measure(ReadOnlySpan<char> text, float size)
    {
        var lines = 1;
        float widest = 0, current = 0;
        foreach (var ch in text)
        {
            if (ch == '\n')
            {
                lines++;
                current = 0;
                continue;
            }

            current += Advance(ch, size);
            widest = MathF.Max(widest, current);
        }

        return new System.Numerics.Vector2(widest, lines * LineHeight(size));
    }

    /// <summary>A font from TrueType bytes; throws <see cref="InvalidDataException"/> when they are not a usable font.</summary>
    public static UIFont FromMemory(byte[] data, string name = "Font")
    {
        ArgumentNullException.ThrowIfNull(data);
        return new UIFont(data, name);
    }

    /// <summary>A font file; a missing or unreadable file gives <see cref="Body"/> and a warning.</summary>
    public static UIFont FromFile(string path)
    {
        try
        {
            return new UIFont(File.ReadAllBytes(path), Path.GetFileNameWithoutExtension(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Log.Warning($"Could not load the font \"{path}\" ({e.Message}); using the body font.");
            return Body;
        }
    }

    private static UIFont FromResource(string file)
    {
        var name = "Korvessa.Fonts." + file;
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream(name)
            ?? throw new InvalidOperationException($"The engine was built without its font resource {name}.");
        var data = new byte[stream.Length];
        stream.ReadExactly(data);
        return new UIFont(data, Path.GetFileNameWithoutExtension(file));
    }

    private void Parse(byte[] data)
    {
        var font = data.AsSpan();
        int head = 0, hhea = 0, hmtx = 0, cmap = 0, maxp = 0;
        if (font.Length < 12)
            throw new InvalidDataException("too short for a TrueType font");
        var tables = BinaryPrimitives.ReadUInt16BigEndian(font[4..]);
        for (var i = 0; i < tables; i++)
        {
            var entry = 12 + 16 * i;
            Check(font, entry, 16);
            var tag = font.Slice(entry, 4);
            var offset = (int)BinaryPrimitives.ReadUInt32BigEndian(font[(entry + 8)..]);
            if (tag.SequenceEqual("head"u8))
                head = offset;
            else if (tag.SequenceEqual("hhea"u8))
                hhea = offset;
            else if (tag.SequenceEqual("hmtx"u8))
                hmtx = offset;
            else if (tag.SequenceEqual("cmap"u8))
                cmap = offset;
            else if (tag.SequenceEqual("maxp"u8))
                maxp = offset;
        }

        if (head == 0 || hhea == 0 || hmtx == 0 || cmap == 0 || maxp == 0)
            throw new InvalidDataException("a head, hhea, hmtx, cmap or maxp table is missing");
        Check(font, head, 54);
        Check(font, hhea, 36);
        UnitsPerEm = BinaryPrimitives.ReadUInt16BigEndian(font[(head + 18)..]);
        if (UnitsPerEm is < 16 or > 16384)
            throw new InvalidDataException($"units per em {UnitsPerEm} is out of range");
        Ascender = BinaryPrimitives.ReadInt16BigEndian(font[(hhea + 4)..]);
        Descender = BinaryPrimitives.ReadInt16BigEndian(font[(hhea + 6)..]);
        LineGap = BinaryPrimitives.ReadInt16BigEndian(font[(hhea + 8)..]);
        var longMetrics = BinaryPrimitives.ReadUInt16BigEndian(font[(hhea + 34)..]);
        if (longMetrics == 0)
            throw new InvalidDataException("the font has no horizontal metrics");
        Check(font, hmtx, longMetrics * 4);

        var glyphs = new int[DenseLimit];
        ReadCmap(font, cmap, glyphs);
        foreach (var cp in AtlasCodepoints)
        {
            var glyph = glyphs[cp];
            if (glyph == 0 && cp != ' ')
                continue;
            var index = Math.Min(glyph, longMetrics - 1);
            denseAdvance[cp] = BinaryPrimitives.ReadUInt16BigEndian(font[(hmtx + index * 4)..]);
            denseHas[cp] = true;
        }

        if (!denseHas['?'])
            throw new InvalidDataException("the font has no '?' glyph");
    }

    /// <summary>Fills glyphs[codepoint] from the Unicode BMP subtable (format 4).</summary>
    private static void ReadCmap(ReadOnlySpan<byte> font, int cmap, int[] glyphs)
    {
        Check(font, cmap, 4);
        var count = BinaryPrimitives.ReadUInt16BigEndian(font[(cmap + 2)..]);
        var sub = -1;
        for (var i = 0; i < count; i++)
        {
            var rec = cmap + 4 + 8 * i;
            Check(font, rec, 8);
            var platform = BinaryPrimitives.ReadUInt16BigEndian(font[rec..]);
            var encoding = BinaryPrimitives.ReadUInt16BigEndian(font[(rec + 2)..]);
            var offset = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(font[(rec + 4)..]);
            Check(font, offset, 2);
            if (BinaryPrimitives.ReadUInt16BigEndian(font[offset..]) != 4)
                continue;
            if ((platform == 3 && encoding == 1) || platform == 0)
            {
                sub = offset;
                if (platform == 3)
                    break;
            }
        }

        if (sub < 0)
            throw new InvalidDataException("no Unicode character map (format 4)");
        Check(font, sub, 14);
        var segments = BinaryPrimitives.ReadUInt16BigEndian(font[(sub + 6)..]) / 2;
        var ends = sub + 14;
        var starts = ends + segments * 2 + 2;
        var deltas = starts + segments * 2;
        var ranges = deltas + segments * 2;
        Check(font, ranges, segments * 2);
        for (var s = 0; s < segments; s++)
        {
            int end = BinaryPrimitives.ReadUInt16BigEndian(font[(ends + s * 2)..]);
            int start = BinaryPrimitives.ReadUInt16BigEndian(font[(starts + s * 2)..]);
            int delta = BinaryPrimitives.ReadInt16BigEndian(font[(deltas + s * 2)..]);
            int rangeOffset = BinaryPrimitives.ReadUInt16BigEndian(font[(ranges + s * 2)..]);
            for (var cp = start; cp <= end && cp < DenseLimit; cp++)
            {
                int glyph;
                if (rangeOffset == 0)
                {
                    glyph = (cp + delta) & 0xFFFF;
                }
                else
                {
                    var at = ranges + s * 2 + rangeOffset + (cp - start) * 2;
                    if (at + 2 > font.Length)
                        continue;
                    glyph = BinaryPrimitives.ReadUInt16BigEndian(font[at..]);
                    if (glyph != 0)
                        glyph = (glyph + delta) & 0xFFFF;
                }

                glyphs[cp] = glyph;
            }
        }
    }

    private static void Check(ReadOnlySpan<byte> font, int offset, int length)
    {
        if (offset < 0 || length < 0 || offset + length > font.Length)
            throw new InvalidDataException("a table runs past the end of the file");
    }

    private static int[] BuildAtlasCodepoints()
    {
        var list = new List<int>();
        for (var c = 32; c < 127; c++)
            list.Add(c);
        for (var c = 160; c < 256; c++)
            list.Add(c);
        list.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2122, 0x2190, 0x2191, 0x2192, 0x2193 });
        return list.ToArray();
    }
}
