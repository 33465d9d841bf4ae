/*
 * Draws shapes, textures and text through raylib after converting caller coordinates to window
 * pixels with the mapping given to Begin. Begin must come before texture drawing, which asks the
 * renderer for GPU handles, and End flushes what raylib has batched. Positions go through P and R,
 * while radii, thicknesses and text sizes are multiplied by the scale alone. Fonts are loaded on
 * first use, by drawing or measuring, and kept until Dispose.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlFont = Raylib_cs.Font;
using RlTexture = Raylib_cs.Texture2D;

namespace Korvessa.Engine.Rendering.Backend;

/// <summary>
/// The window's overlay canvas: raylib's 2D drawing, with screen pixels of the render resolution mapped
/// to window pixels so text and edges are drawn sharp at the window's own size.
/// </summary>
internal sealed unsafe class RaylibCanvas2D : Canvas2D, IDisposable
{
    /// <summary>
    /// Also holds fonts that fell back to raylib's default, so a failed load is neither retried nor
    /// logged again.
    /// </summary>
    private readonly List<(Font Font, RlFont Loaded)> fonts = new();
    private GlRenderer? renderer;
    /// <summary>
    /// Scale 1 with no offset leaves coordinates unchanged until Begin supplies the real mapping.
    /// </summary>
    private ScreenMapping map = new(1f, 0f, 0f);
    private int width = 1;
    private int height = 1;

    public override int Width => width;

    public override int Height => height;

    internal void Begin(GlRenderer owner, ScreenMapping mapping, int screenWidth, int screenHeight)
    {
        renderer = owner;
        map = mapping;
        width = screenWidth;
        height = screenHeight;
    }

    /// <summary>
    /// The scissor is lifted before the final flush, so clipping does not carry over into later
    /// drawing.
    /// </summary>
    internal void End()
    {
        ResetScissor();
        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>
    /// With offset 10 and scale 2, x = 5 lands on window pixel 20.
    /// </summary>
    private Vector2 P(Vector2 p) => new(map.OffsetX + p.X * map.Scale, map.OffsetY + p.Y * map.Scale);

    private Rectangle R(Rect r) => new(map.OffsetX + r.X * map.Scale, map.OffsetY + r.Y * map.Scale, r.Width * map.Scale, r.Height * map.Scale);

    /// <summary>
    /// Clamping keeps out-of-range channels from wrapping in the byte cast, and adding 0.5 rounds
    /// to nearest: 0.5 becomes 128.
    /// </summary>
    private static RlColor C(Color c) => new(
        (byte)(Math.Clamp(c.R, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.G, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.B, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.A, 0f, 1f) * 255f + 0.5f));

    public override void FillRect(Rect rect, Color color) => Raylib.DrawRectangleRec(R(rect), C(color));

    public override void StrokeRect(Rect rect, float thickness, Color color) => Raylib.DrawRectangleLinesEx(R(rect), thickness * map.Scale, C(color));

    /// <summary>
    /// The radius is scaled like the rectangle, so the fraction Roundness returns is the same at
    /// any window size.
    /// </summary>
    public override void FillRoundedRect(Rect rect, float radius, Color color)
    {
        var r = R(rect);
        Raylib.DrawRectangleRounded(r, Roundness(r, radius * map.Scale), 8, C(color));
    }

    public override void StrokeRoundedRect(Rect rect, float radius, float thickness, Color color)
    {
        var r = R(rect);
        Raylib.DrawRectangleRoundedLinesEx(r, Roundness(r, radius * map.Scale), 8, thickness * map.Scale, C(color));
    }

    // raylib's roundness is the corner radius as a fraction of half the shorter side.
    private static float Roundness(Rectangle r, float radius)
    {
        var shorter = MathF.Min(r.Width, r.Height);
        // A radius of 5 on a shorter side of 20 gives 0.5. An empty rectangle returns 0 instead of
        // dividing by zero, and oversized radii stop at 1, a full half-circle end.
        return shorter <= 0f ? 0f : Math.Clamp(radius * 2f / shorter, 0f, 1f);
    }

    /// <summary>
    /// The uv rectangle is measured from the image's top. For the top quarter of a 100-row texture,
    /// the source gets y = 75 and height -25: those rows hold it after the upload flip, and the
    /// negative height makes raylib read them in reverse.
    /// </summary>
    public override void DrawTexture(Texture texture, Rect rect, Rect uv, Color tint)
    {
        var t = Wrap(texture);
        // Our textures keep their bottom row first on the GPU, so sources are flipped.
        var src = new Rectangle(uv.X * t.Width, (1f - uv.Y - uv.Height) * t.Height, uv.Width * t.Width, -uv.Height * t.Height);
        Raylib.DrawTexturePro(t, src, R(rect), Vector2.Zero, 0f, C(tint));
    }

    public override void DrawTextureRotated(Texture texture, Rect rect, Vector2 pivot, float degrees, Color tint)
    {
        var t = Wrap(texture);
        var src = new Rectangle(0, 0, t.Width, -t.Height);
        // raylib places the origin argument at the destination's x and y, so the pivot is added
        // here and passed again as origin. The two cancel at 0 degrees, leaving the rectangle in
        // place, and other angles turn it about the pivot.
        var dest = R(new Rect(rect.X + pivot.X, rect.Y + pivot.Y, rect.Width, rect.Height));
        Raylib.DrawTexturePro(t, src, dest, pivot * map.Scale, degrees, C(tint));
    }

    /// <summary>
    /// Builds only a descriptor around the renderer's texture handle; nothing is loaded here, so it
    /// must not be unloaded through raylib. Before Begin, renderer is null and this throws.
    /// </summary>
    private RlTexture Wrap(Texture texture)
    {
        var id = renderer!.GetTexture(texture);
        return new RlTexture { Id = id, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
    }

    public override void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color)
    {
        var pa = P(a);
        var pb = P(b);
        var pc = P(c);
        // raylib wants counter-clockwise on screen; accept either order.
        var cross = (pb.X - pa.X) * (pc.Y - pa.Y) - (pb.Y - pa.Y) * (pc.X - pa.X);
        // With y pointing down, a positive cross product means clockwise: (0,0), (10,0), (0,10)
        // gives 100, so the last two points swap. Otherwise backface culling could drop the
        // triangle.
        if (cross > 0f)
            (pb, pc) = (pc, pb);
        Raylib.DrawTriangle(pa, pb, pc, C(color));
    }

    /// <summary>
    /// The floor of one window pixel keeps thin lines visible when the mapping shrinks them, such
    /// as thickness 1 at scale 0.5.
    /// </summary>
    public override void DrawLine(Vector2 from, Vector2 to, float thickness, Color color) => Raylib.DrawLineEx(P(from), P(to), MathF.Max(1f, thickness * map.Scale), C(color));

    public override void FillCircle(Vector2 center, float radius, Color color) => Raylib.DrawCircleV(P(center), radius * map.Scale, C(color));

    public override void FillRing(Vector2 center, float innerRadius, float outerRadius, float startDegrees, float endDegrees, Color color)
    {
        // About one segment per 4 degrees: a full circle gets 90, while a 10 degree arc is raised
        // from 2 to the minimum of 4.
        var segments = Math.Clamp((int)(MathF.Abs(endDegrees - startDegrees) / 4f), 4, 128);
        Raylib.DrawRing(P(center), innerRadius * map.Scale, outerRadius * map.Scale, startDegrees, endDegrees, segments, C(color));
    }

    /// <summary>
    /// Lays out glyphs one at a time using the same advance rule as MeasureText, so change both
    /// together or measured and drawn widths will disagree.
    /// </summary>
    public override void DrawText(ReadOnlySpan<char> text, Vector2 position, float size, Color color, Font? font = null, float spacing = 0f)
    {
        var f = Load(font ?? Font.Default);
        var pixelSize = size * map.Scale;
        // Converts advances from the font's loaded size to window pixels: size 16 at map scale 2
        // with BaseSize 32 gives 1.
        var scale = pixelSize / f.BaseSize;
        var start = P(position);
        var x = start.X;
        var y = start.Y;
        var tint = C(color);
        foreach (var ch in text)
        {
            if (ch == '\n')
            {
                x = start.X;
                y += pixelSize;
                continue;
            }

            var index = Raylib.GetGlyphIndex(f, ch);
            if (ch != ' ' && ch != '\t')
                Raylib.DrawTextCodepoint(f, ch, new Vector2(x, y), pixelSize, tint);
            x += Advance(f, index) * scale + spacing * map.Scale;
        }
    }

    /// <summary>
    /// Works in the caller's units, so map.Scale is left out. Spacing is counted after the last
    /// character of a line too, and empty text measures zero wide but one line high.
    /// </summary>
    public override Vector2 MeasureText(ReadOnlySpan<char> text, float size, Font? font = null, float spacing = 0f)
    {
        var f = Load(font ?? Font.Default);
        var scale = size / f.BaseSize;
        var longest = 0f;
        var current = 0f;
        var lines = 1;
        foreach (var ch in text)
        {
            if (ch == '\n')
            {
                lines++;
                current = 0f;
                continue;
            }

            current += Advance(f, Raylib.GetGlyphIndex(f, ch)) * scale + spacing;
            longest = MathF.Max(longest, current);
        }

        return new Vector2(longest, lines * size);
    }

    /// <summary>
    /// Some raylib fonts, its default among them, store an advance of 0; the glyph's width in the
    /// atlas is used then, or characters would pile up.
    /// </summary>
    private static float Advance(RlFont f, int index)
    {
        var glyph = f.Glyphs[index];
        return glyph.AdvanceX != 0 ? glyph.AdvanceX : f.Recs[index].Width;
    }

    private RlFont Load(Font font)
    {
        for (var i = 0; i < fonts.Count; i++)
        {
            if (fonts[i].Font == font)
                return fonts[i].Loaded;
        }

        RlFont loaded;
        if (font.Data == null)
        {
            loaded = Raylib.GetFontDefault();
        }
        else
        {
            // A null codepoint list with count 0 makes raylib load its default character set.
            loaded = Raylib.LoadFontFromMemory(font.FileType, font.Data, font.BaseSize, null!, 0);
            if (loaded.GlyphCount == 0)
            {
                Log.Warning($"The font '{font.Name}' could not be read; using the default font.");
                loaded = Raylib.GetFontDefault();
            }
            else
            {
                // Glyphs are rasterised once at BaseSize and drawn at other sizes, so mipmaps with
                // trilinear filtering keep reduced text smooth. The mipmaps must exist before that
                // filter is set.
                Raylib.GenTextureMipmaps(ref loaded.Texture);
                Raylib.SetTextureFilter(loaded.Texture, TextureFilter.Trilinear);
            }
        }

        fonts.Add((font, loaded));
        return loaded;
    }

    protected override void ApplyScissor(Rect? rect)
    {
        // Scissoring applies when a batch is flushed, not when a shape is queued, so earlier
        // shapes are drawn first under the old rectangle.
        Rlgl.DrawRenderBatchActive();
        if (rect is { } r)
        {
            var w = R(r);
            Raylib.BeginScissorMode((int)MathF.Floor(w.X), (int)MathF.Floor(w.Y), (int)MathF.Ceiling(w.Width), (int)MathF.Ceiling(w.Height));
        }
        else
        {
            Raylib.EndScissorMode();
        }
    }

    /// <summary>
    /// Unloading deletes GPU textures, so the window's context must still exist.
    /// </summary>
    public void Dispose()
    {
        foreach (var (font, loaded) in fonts)
        {
            // Entries without Data hold raylib's built-in font, which raylib owns and releases
            // itself.
            if (font.Data != null && loaded.GlyphCount > 0)
                Raylib.UnloadFont(loaded);
        }

        fonts.Clear();
    }
}
