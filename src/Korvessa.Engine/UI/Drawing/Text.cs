using System.Globalization;
using System.Numerics;
using Korvessa.Engine.Rendering;
using Korvessa.Engine.UI.Layout;

namespace Korvessa.Engine.UI.Drawing;

/// <summary>
/// A text in a rectangle: font, size (em pixels in canvas units), colour, alignment, wrapping at spaces,
/// and an optional outline and drop shadow. HUD texts that change every frame use <see cref="SetText(ReadOnlySpan{char})"/>
/// or <see cref="SetNumber(int)"/>, which reuse a buffer instead of making strings.
/// </summary>
public sealed class Text : Graphic
{
    private char[] buffer = new char[16];
    private int length;
    private string? cached = "";

    public Text()
        : base(raycastTarget: false)
    {
    }

    /// <summary>The text shown; '\n' starts a new line.</summary>
    public string Value
    {
        get => cached ??= new string(buffer, 0, length);
        set
        {
            value ??= "";
            Store(value);
            cached = value;
        }
    }

    /// <summary>The characters shown, without making a string.</summary>
    public ReadOnlySpan<char> Chars => buffer.AsSpan(0, length);

    public UIFont Font { get; set; } = UIFont.Body;

    /// <summary>Em size in canvas units.</summary>
    public float FontSize { get; set; } = 20f;

    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;

    /// <summary>Breaks lines at spaces to fit the rectangle's width.</summary>
    public bool Wrap { get; set; } = true;

    /// <summary>Multiplies the font's line height.</summary>
    public float LineSpacing { get; set; } = 1f;

    /// <summary>Outline thickness in canvas units; 0 = none.</summary>
    public float OutlineWidth { get; set; }

    public Color OutlineColor { get; set; } = new(0f, 0f, 0f, 0.85f);

    /// <summary>Drop shadow offset in canvas units (y down); zero = none.</summary>
    public Vector2 ShadowOffset { get; set; }

    public Color ShadowColor { get; set; } = new(0f, 0f, 0f, 0.5f);

    public void SetText(ReadOnlySpan<char> text)
    {
        if (text.SequenceEqual(Chars))
            return;
        Store(text);
        cached = null;
    }

    /// <summary>Shows a whole number (speed, place, coins) without allocating.</summary>
    public void SetNumber(int value)
    {
        Span<char> digits = stackalloc char[12];
        value.TryFormat(digits, out var written, default, CultureInfo.InvariantCulture);
        SetText(digits[..written]);
    }

    /// <summary>Width of the text on one line at its size (canvas units).</summary>
    public float PreferredWidth => Font.Measure(Chars, FontSize).X;

    /// <summary>Height of the text when wrapped to the rectangle's current width.</summary>
    public float PreferredHeight
    {
        get
        {
            var lines = new List<TextLine>();
            TextLayout.BreakLines(Chars, Font, FontSize, RectTransform.Rect.Width, Wrap, lines);
            return TextLayout.BlockHeight(lines.Count, Font, FontSize, LineSpacing);
        }
    }

    internal override void Populate(UIDrawList list, in Matrix3x2 world, Rect rect)
    {
        var color = ColorIn(list);
        if (length == 0 || color.A <= 0f || FontSize <= 0f)
            return;
        var lines = list.LineScratch;
        var font = Font;
        TextLayout.BreakLines(Chars, font, FontSize, rect.Width, Wrap, lines);
        var start = list.GlyphCursor;
        TextLayout.Place(Chars, lines, font, FontSize, LineSpacing, Alignment, rect.Position, rect.Size, world, list);
        var count = list.GlyphCursor - start;
        if (count == 0)
            return;

        var axisX = new Vector2(world.M11, world.M12);
        var axisY = new Vector2(world.M21, world.M22);
        var pixelScale = axisX.Length();
        var pixelSize = FontSize * pixelScale;
        axisX = Vector2.Normalize(axisX);
        axisY = Vector2.Normalize(axisY);
        var alpha = color.A;

        if (ShadowOffset != Vector2.Zero && ShadowColor.A > 0f)
            list.AddText(font, pixelSize, ShadowColor.WithAlpha(ShadowColor.A * alpha), start, count, axisX, axisY, Vector2.TransformNormal(ShadowOffset, world));
        if (OutlineWidth > 0f && OutlineColor.A > 0f)
        {
            var outline = OutlineColor.WithAlpha(OutlineColor.A * alpha);
            var w = OutlineWidth * pixelScale;
            for (var k = 0; k < 8; k++)
            {
                var angle = k * MathF.PI / 4f;
                var offset = (axisX * MathF.Cos(angle) + axisY * MathF.Sin(angle)) * w;
                list.AddText(font, pixelSize, outline, start, count, axisX, axisY, offset);
            }
        }

        list.AddText(font, pixelSize, color, start, count, axisX, axisY);
    }

    private void Store(ReadOnlySpan<char> text)
    {
        if (buffer.Length < text.Length)
            buffer = new char[Math.Max(text.Length, buffer.Length * 2)];
        text.CopyTo(buffer);
        length = text.Length;
    }
}
