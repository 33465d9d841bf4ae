/*
 * Turns a string into positioned glyphs in two passes. BreakLines fills the caller's list with
 * character ranges and widths, then Place walks those ranges and appends glyphs to the draw list.
 * Ranges index into the text, so both passes need the same text, font and size. Place only stores
 * glyphs; Text.Populate afterwards issues the draw commands that refer to them.
 */
using System.Numerics;

namespace Korvessa.Engine.UI.Drawing;

/// <summary>
/// Breaks text into lines (at '\n', and at spaces when a line would pass the width) and places its
/// characters, using only the font's own metrics: the same result headless and in a window.
/// </summary>
internal static class TextLayout
{
    /// <summary>
    /// Greedy, one pass: a line grows until a character would pass maxWidth, then ends at its last
    /// space, or inside the word if it has none. Empty text still gives one empty line.
    /// </summary>
    public static void BreakLines(ReadOnlySpan<char> text, UIFont font, float size, float maxWidth, bool wrap, List<TextLine> lines)
    {
        lines.Clear();
        var lineStart = 0;
        var width = 0f;
        var lastSpace = -1;
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (c == '\n')
            {
                lines.Add(Line(text, lineStart, i, font, size));
                lineStart = i + 1;
                width = 0f;
                lastSpace = -1;
                continue;
            }

            var advance = font.Advance(c, size);
            if (c == ' ')
            {
                lastSpace = i;
            }
            else if (wrap && width + advance > maxWidth && i > lineStart)
            {
                if (lastSpace >= lineStart)
                {
                    lines.Add(Line(text, lineStart, lastSpace, font, size));
                    lineStart = lastSpace + 1;
                    // With advances of 10 and maxWidth 45, "ab cd" overflows at 'd': the line is
                    // [0, 2), the space is dropped, and 'c' carries over with width 10.
                    width = Width(text[lineStart..i], font, size);
                }
                else
                {
                    lines.Add(Line(text, lineStart, i, font, size));
                    lineStart = i;
                    width = 0f;
                }

                lastSpace = -1;
            }

            width += advance;
        }

        lines.Add(Line(text, lineStart, text.Length, font, size));
    }

    private static TextLine Line(ReadOnlySpan<char> text, int start, int end, UIFont font, float size)
    {
        var trimmed = end;
        while (trimmed > start && text[trimmed - 1] == ' ')
            trimmed--;
        // Length keeps trailing spaces but the width ignores them, so they don't shift centred or
        // right-aligned lines.
        return new TextLine(start, end - start, Width(text[start..trimmed], font, size));
    }

    public static float Width(ReadOnlySpan<char> text, UIFont font, float size)
    {
        var w = 0f;
        foreach (var c in text)
            w += font.Advance(c, size);
        return w;
    }

    /// <summary>Height of lines laid out at size: ascent of the first, line steps between, descent of the last.</summary>
    public static float BlockHeight(int lineCount, UIFont font, float size, float lineSpacing) =>
        (lineCount - 1) * font.LineHeight(size) * lineSpacing + font.AscentAt(size) + font.DescentAt(size);

    /// <summary>Places every visible character of the lines inside rect (local units), transformed to the screen by world.</summary>
    public static void Place(ReadOnlySpan<char> text, List<TextLine> lines, UIFont font, float size, float lineSpacing, TextAnchor anchor,
        System.Numerics.Vector2 rectPosition, System.Numerics.Vector2 rectSize, in Matrix3x2 world, UIDrawList list)
    {
        // Anchors count row by row, three to a row: 5 gives column 2 (right) and row 1 (middle).
        var column = (int)anchor % 3;
        var row = (int)anchor / 3;
        var blockHeight = BlockHeight(lines.Count, font, size, lineSpacing);
        // A block taller than the rectangle isn't clipped here; in the middle row it overflows
        // equally above and below.
        var top = row switch
        {
            0 => rectPosition.Y,
            1 => rectPosition.Y + (rectSize.Y - blockHeight) * 0.5f,
            _ => rectPosition.Y + rectSize.Y - blockHeight,
        };
        var step = font.LineHeight(size) * lineSpacing;
        var ascent = font.AscentAt(size);
        for (var l = 0; l < lines.Count; l++)
        {
            var line = lines[l];
            var x = column switch
            {
                0 => rectPosition.X,
                1 => rectPosition.X + (rectSize.X - line.Width) * 0.5f,
                _ => rectPosition.X + rectSize.X - line.Width,
            };
            var baseline = top + ascent + l * step;
            var end = line.Start + line.Length;
            for (var i = line.Start; i < end; i++)
            {
                var c = text[i];
                // Spaces add no glyph but still move x.
                if (c != ' ')
                    list.AddGlyph(new UIGlyph(font.Resolve(c), Vector2.Transform(new Vector2(x, baseline), world)));
                x += font.Advance(c, size);
            }
        }
    }
}
