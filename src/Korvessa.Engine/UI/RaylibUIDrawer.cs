using System.Numerics;
using Korvessa.Engine.Rendering;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlFont = Raylib_cs.Font;
using RlTexture = Raylib_cs.Texture2D;
using Texture2D = Korvessa.Engine.Rendering.Texture2D;

namespace Korvessa.Engine.UI;

/// <summary>
/// Draws a <see cref="UIDrawList"/> with raylib's batched immediate mode, over whatever the frame holds,
/// on the current raylib window (call between BeginDrawing and EndDrawing, after the 3D scene). The list's
/// pixels are stretched over the whole framebuffer. Textures made in code are uploaded here on first use
/// and again when their version changes; other textures (render textures) come from
/// <see cref="ResolveTexture"/>. Glyphs are rasterised from the fonts' TrueType data at the pixel size
/// they are drawn at (up to 48 px; larger sizes use a few bigger atlases, mip-mapped), so text stays
/// crisp from 12 to 96 px, and are placed exactly where the headless layout put them.
/// </summary>
public sealed unsafe class RaylibUIDrawer : IUIDrawer, IDisposable
{
    private const int ExactAtlasLimit = 48;
    private static readonly int[] LargeAtlasSizes = { 56, 64, 80, 96, 112, 128, 160, 192 };

    private readonly Dictionary<Texture, (RlTexture Texture, int Version)> uploads = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<(UIFont Font, int Size), FontAtlas> atlases = new();

    /// <summary>
    /// Finds the GPU texture of a texture this drawer did not make (a camera's render texture); null or
    /// an Id of 0 draws it as a dark placeholder. The renderer sets this when it owns the GPU textures.
    /// </summary>
    public Func<Texture, UITextureHandle>? ResolveTexture { get; set; }

    /// <summary>
    /// Size in pixels of the framebuffer being drawn into (an offscreen target of the renderer); null = the
    /// window's framebuffer. The list is stretched over all of it.
    /// </summary>
    public (int Width, int Height)? TargetSize { get; set; }

    /// <summary>Draws the list, then flushes raylib's batch and restores the state it changed.</summary>
    public void Draw(UIDrawList list)
    {
        if (list.ScreenWidth <= 0 || list.ScreenHeight <= 0)
            return;
        var (fbWidth, fbHeight) = TargetSize ?? (Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        var scale = new Vector2(fbWidth / (float)list.ScreenWidth, fbHeight / (float)list.ScreenHeight);

        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(0, 0, fbWidth, fbHeight);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, list.ScreenWidth, list.ScreenHeight, 0, -1, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
        // The 3D renderer may have changed GL state behind raylib's back; setting another blend mode first
        // makes raylib apply alpha blending for real instead of trusting its cache.
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.Additive);
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
        Rlgl.DisableScissorTest();
        // Radial fills sweeping either way give triangles of both windings.
        Rlgl.DisableBackfaceCulling();

        Rect? clip = null;
        var vertices = list.Vertices;
        var glyphs = list.Glyphs;
        foreach (ref readonly var command in list.Commands)
        {
            if (command.Clip != clip)
            {
                Rlgl.DrawRenderBatchActive();
                clip = command.Clip;
                if (clip is { } c)
                {
                    Rlgl.EnableScissorTest();
                    var x0 = (int)MathF.Floor(c.X * scale.X);
                    var y0 = (int)MathF.Floor(c.Y * scale.Y);
                    var x1 = (int)MathF.Ceiling(c.XMax * scale.X);
                    var y1 = (int)MathF.Ceiling(c.YMax * scale.Y);
                    Rlgl.Scissor(x0, fbHeight - y1, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
                }
                else
                {
                    Rlgl.DisableScissorTest();
                }
            }

            if (command.Kind == UIDrawCommandKind.Triangles)
                DrawTriangles(vertices.Slice(command.Start, command.Count), command.Texture);
            else
                DrawText(glyphs.Slice(command.Start, command.Count), command, scale);
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Rlgl.DisableScissorTest();
        Rlgl.EnableBackfaceCulling();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.PopMatrix();
    }

    private void DrawTriangles(ReadOnlySpan<UIVertex> vertices, Texture? texture)
    {
        var id = Rlgl.GetTextureIdDefault();
        var flip = false;
        var tint = new Rendering.Color(1f, 1f, 1f);
        if (texture != null)
        {
            var handle = TextureFor(texture);
            if (handle.Id != 0)
            {
                id = handle.Id;
                flip = handle.FlipY;
            }
            else
            {
                tint = new Rendering.Color(0.08f, 0.09f, 0.11f);
            }
        }

        // Raylib's batch is built around quads (its draw entries default to them and a mode change drops the
        // texture), so each triangle goes in as a quad whose last corner repeats its third.
        Rlgl.SetTexture(id);
        Rlgl.Begin(DrawMode.Quads);
        for (var i = 0; i + 2 < vertices.Length; i += 3)
        {
            TriangleVertex(vertices[i], tint, flip);
            TriangleVertex(vertices[i + 1], tint, flip);
            TriangleVertex(vertices[i + 2], tint, flip);
            TriangleVertex(vertices[i + 2], tint, flip);
        }

        Rlgl.End();
    }

    private static void TriangleVertex(in UIVertex v, Rendering.Color tint, bool flip)
    {
        var c = v.Color * tint;
        Rlgl.Color4ub(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A));
        Rlgl.TexCoord2f(v.Uv.X, flip ? 1f - v.Uv.Y : v.Uv.Y);
        Rlgl.Vertex2f(v.Position.X, v.Position.Y);
    }

    private void DrawText(ReadOnlySpan<UIGlyph> glyphs, in UIDrawCommand command, Vector2 scale)
    {
        var font = command.Font!;
        var pixelSize = command.Size * scale.Y;
        if (pixelSize <= 0.5f)
            return;
        var atlas = AtlasFor(font, pixelSize);
        // Framebuffer pixels per atlas pixel; an atlas made at the drawn size is used 1:1 and snapped to whole pixels.
        var k = pixelSize * (font.Ascender - font.Descender) / (font.UnitsPerEm * (float)atlas.Size);
        var aligned = command.AxisX == Vector2.UnitX && command.AxisY == Vector2.UnitY;
        var snap = aligned && MathF.Abs(k - 1f) < 0.04f;
        if (snap)
            k = 1f;
        var axisX = command.AxisX * k / scale.X;
        var axisY = command.AxisY * k / scale.Y;
        var c = command.Color;
        byte r = Byte(c.R), g = Byte(c.G), b = Byte(c.B), a = Byte(c.A);
        var padding = atlas.Font.GlyphPadding;
        float texW = atlas.Font.Texture.Width, texH = atlas.Font.Texture.Height;

        Rlgl.SetTexture(atlas.Font.Texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        foreach (ref readonly var glyph in glyphs)
        {
            var index = atlas.IndexOf(glyph.Codepoint);
            if (index < 0)
                continue;
            var info = atlas.Font.Glyphs[index];
            var rec = atlas.Font.Recs[index];
            var origin = glyph.Position + command.Offset;
            if (snap)
                origin = new Vector2(MathF.Round(origin.X * scale.X) / scale.X, MathF.Round(origin.Y * scale.Y) / scale.Y);
            float left = info.OffsetX - padding, top = info.OffsetY - padding - atlas.Ascent;
            float w = rec.Width + 2 * padding, h = rec.Height + 2 * padding;
            var p0 = origin + axisX * left + axisY * top;
            var p1 = p0 + axisX * w;
            var p3 = p0 + axisY * h;
            var p2 = p1 + axisY * h;
            float u0 = (rec.X - padding) / texW, v0 = (rec.Y - padding) / texH;
            float u1 = (rec.X + rec.Width + padding) / texW, v1 = (rec.Y + rec.Height + padding) / texH;
            // Counter-clockwise on screen like raylib's own quads.
            Vertex(p0, u0, v0, r, g, b, a);
            Vertex(p3, u0, v1, r, g, b, a);
            Vertex(p2, u1, v1, r, g, b, a);
            Vertex(p1, u1, v0, r, g, b, a);
        }

        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void Vertex(Vector2 p, float u, float v, byte r, byte g, byte b, byte a)
    {
        Rlgl.Color4ub(r, g, b, a);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    private static byte Byte(float v) => (byte)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f);

    private UITextureHandle TextureFor(Texture texture)
    {
        if (texture is Texture2D t2)
            return new UITextureHandle(Upload(t2).Id, false);
        return ResolveTexture?.Invoke(texture) ?? default;
    }

    private RlTexture Upload(Texture2D texture)
    {
        if (uploads.TryGetValue(texture, out var entry) && entry.Version == texture.Version)
            return entry.Texture;
        fixed (byte* pixels = texture.PixelData)
        {
            if (entry.Texture.Id != 0 && entry.Texture.Width == texture.Width && entry.Texture.Height == texture.Height)
            {
                Raylib.UpdateTexture(entry.Texture, pixels);
            }
            else
            {
                var image = new Raylib_cs.Image
                {
                    Data = pixels,
                    Width = texture.Width,
                    Height = texture.Height,
                    Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
                entry.Texture = Raylib.LoadTextureFromImage(image);
            }
        }

        var rl = entry.Texture;
        if (texture.Mipmaps)
        {
            Raylib.GenTextureMipmaps(ref rl);
            Raylib.SetTextureFilter(rl, TextureFilter.Trilinear);
        }
        else
        {
            Raylib.SetTextureFilter(rl, texture.FilterMode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
        }

        Raylib.SetTextureWrap(rl, texture.WrapMode == TextureWrapMode.Clamp ? TextureWrap.Clamp : TextureWrap.Repeat);
        uploads[texture] = (rl, texture.Version);
        return rl;
    }

    private FontAtlas AtlasFor(UIFont font, float pixelSize)
    {
        // Raylib rasterises at a pixel height of ascender to descender; our sizes are em sizes.
        var wanted = pixelSize * (font.Ascender - font.Descender) / font.UnitsPerEm;
        var size = (int)MathF.Round(wanted);
        if (size > ExactAtlasLimit)
        {
            size = LargeAtlasSizes[^1];
            foreach (var s in LargeAtlasSizes)
            {
                if (s >= wanted)
                {
                    size = s;
                    break;
                }
            }
        }

        size = Math.Max(size, 6);
        if (atlases.TryGetValue((font, size), out var atlas))
            return atlas;
        atlas = new FontAtlas(font, size, mipmaps: size > ExactAtlasLimit);
        atlases[(font, size)] = atlas;
        return atlas;
    }

    public void Dispose()
    {
        foreach (var (texture, _) in uploads.Values)
            Raylib.UnloadTexture(texture);
        uploads.Clear();
        foreach (var atlas in atlases.Values)
            Raylib.UnloadFont(atlas.Font);
        atlases.Clear();
    }

    /// <summary>One font rasterised at one pixel height, with a look-up from character to glyph.</summary>
    private sealed class FontAtlas
    {
        private readonly int[] index;

        public FontAtlas(UIFont font, int size, bool mipmaps)
        {
            var codepoints = new List<int>();
            foreach (var cp in UIFont.AtlasCodepoints)
            {
                if (font.HasGlyph(cp))
                    codepoints.Add(cp);
            }

            var array = codepoints.ToArray();
            Font = Raylib.LoadFontFromMemory(".ttf", font.Data, size, array, array.Length);
            Size = size;
            Ascent = (int)(font.Ascender * (size / (float)(font.Ascender - font.Descender)));
            var max = 0;
            foreach (var cp in array)
                max = Math.Max(max, cp);
            index = new int[max + 1];
            Array.Fill(index, -1);
            for (var i = 0; i < Font.GlyphCount; i++)
            {
                var value = Font.Glyphs[i].Value;
                if ((uint)value < (uint)index.Length)
                    index[value] = i;
            }

            var texture = Font.Texture;
            if (mipmaps)
            {
                Raylib.GenTextureMipmaps(ref texture);
                Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
            }
            else
            {
                Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
            }

            Font = Font with { Texture = texture };
        }

        public RlFont Font { get; }

        public int Size { get; }

        /// <summary>The ascent raylib added to every glyph's top offset, in atlas pixels.</summary>
        public int Ascent { get; }

        public int IndexOf(int codepoint)
        {
            if ((uint)codepoint < (uint)index.Length && index[codepoint] >= 0)
                return index[codepoint];
            return '?' < index.Length ? index['?'] : -1;
        }
    }
}
