using System.Numerics;
using Korvessa.Engine.Rendering;
using Korvessa.Engine.UI.Drawing;
using Raylib_cs;
using RlTexture = Raylib_cs.Texture2D;
using Texture2D = Korvessa.Engine.Rendering.Texture2D;

namespace Korvessa.Engine.UI.Backend;

/// <summary>
/// Draws a <see cref="UIDrawList"/> with raylib's batched immediate mode over whatever the frame holds
/// (call between BeginDrawing and EndDrawing, after the 3D scene), mapping the list's screen onto
/// <see cref="Viewport"/> at the window's own sharpness. The procedural sprites and every glyph share one texture, so a menu of panels,
/// icons and texts is one draw call: on a CPU rasteriser each texture change costs tens of microseconds.
/// Glyphs are rasterised from the fonts' TrueType data on first use at the pixel size they are drawn at
/// (up to 48 px; larger text uses a few bigger sizes scaled down by at most about 1.3), so text stays crisp
/// from 12 to 96 px and sits exactly where the headless layout put it. Other textures made in code are
/// uploaded on first use and again when their version changes; render textures come from
/// <see cref="ResolveTexture"/>.
/// </summary>
public sealed unsafe class RaylibUIDrawer : IUIDrawer, IDisposable
{
    private const int AtlasSize = 2048;
    private const int GlyphPadding = 2;
    private const int ExactSizeLimit = 48;
    private static readonly int[] LargeSizes = { 56, 64, 80, 96, 112, 128, 160, 192, 256 };

    private readonly Dictionary<Texture, (RlTexture Texture, int Version)> uploads = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<GlyphKey, GlyphSlot> glyphs = new();
    private RlTexture atlas;
    private int spriteVersion = int.MinValue;
    private int glyphTop;
    private int shelfX;
    private int shelfY;
    private int shelfHeight;
    private byte[] glyphPixels = new byte[64 * 64 * 4];
    private bool warnedFull;

    /// <summary>
    /// Finds the GPU texture of a texture this drawer did not make (a camera's render texture); null or
    /// an Id of 0 draws it as a dark placeholder. The renderer sets this when it owns the GPU textures.
    /// </summary>
    public Func<Texture, UITextureHandle>? ResolveTexture { get; set; }

    /// <summary>
    /// Size in pixels of the framebuffer being drawn into (an offscreen target of the renderer); null = the
    /// window's framebuffer.
    /// </summary>
    public (int Width, int Height)? TargetSize { get; set; }

    /// <summary>
    /// Where on the framebuffer (pixels, origin top-left) the list's screen goes: the letterboxed picture
    /// when the render resolution's aspect differs from the window's. Null = the whole framebuffer.
    /// </summary>
    public Rect? Viewport { get; set; }

    /// <summary>Draw calls raylib made for the last list (texture and clip changes split them).</summary>
    public int LastBatches { get; private set; }

    /// <summary>Draws the list, then flushes raylib's batch and restores the state it changed.</summary>
    public void Draw(UIDrawList list)
    {
        if (list.ScreenWidth <= 0 || list.ScreenHeight <= 0)
            return;
        var (fbWidth, fbHeight) = TargetSize ?? (Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        var view = Viewport ?? new Rect(0f, 0f, fbWidth, fbHeight);
        if (view.Width < 1f || view.Height < 1f)
            return;
        var scale = new Vector2(view.Width / list.ScreenWidth, view.Height / list.ScreenHeight);
        PrepareAtlas(list, scale);

        Rlgl.DrawRenderBatchActive();
        // GL counts viewport rows from the bottom.
        Rlgl.Viewport((int)MathF.Round(view.X), (int)MathF.Round(fbHeight - view.YMax), (int)MathF.Round(view.Width), (int)MathF.Round(view.Height));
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
        uint texture = 0;
        var batches = 0;
        var vertices = list.Vertices;
        var glyphRuns = list.Glyphs;
        foreach (ref readonly var command in list.Commands)
        {
            if (command.Clip != clip)
            {
                Rlgl.DrawRenderBatchActive();
                clip = command.Clip;
                if (clip is { } c)
                {
                    Rlgl.EnableScissorTest();
                    var x0 = (int)MathF.Floor(view.X + c.X * scale.X);
                    var y0 = (int)MathF.Floor(view.Y + c.Y * scale.Y);
                    var x1 = (int)MathF.Ceiling(view.X + c.XMax * scale.X);
                    var y1 = (int)MathF.Ceiling(view.Y + c.YMax * scale.Y);
                    Rlgl.Scissor(x0, fbHeight - y1, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
                }
                else
                {
                    Rlgl.DisableScissorTest();
                }

                texture = 0;
            }

            if (command.Kind == UIDrawCommandKind.Triangles)
            {
                var (id, uvScale, flip, tint) = Source(command.Texture);
                Use(id, ref texture, ref batches);
                Triangles(vertices.Slice(command.Start, command.Count), uvScale, flip, tint);
            }
            else
            {
                Use(atlas.Id, ref texture, ref batches);
                Text(glyphRuns.Slice(command.Start, command.Count), command, scale);
            }
        }

        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Rlgl.DisableScissorTest();
        Rlgl.EnableBackfaceCulling();
        // Raylib keeps one matrix stack for both modes: pop in the reverse order of the pushes.
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.Viewport(0, 0, fbWidth, fbHeight);
        LastBatches = batches;
    }

    /// <summary>
    /// Switches raylib to texture id. Raylib's batch is built around quads (a mode change drops the
    /// texture), so everything goes in as quads: triangles repeat their third corner.
    /// </summary>
    private static void Use(uint id, ref uint current, ref int batches)
    {
        if (id == current)
            return;
        if (current != 0)
            Rlgl.End();
        Rlgl.SetTexture(id);
        Rlgl.Begin(DrawMode.Quads);
        current = id;
        batches++;
    }

    private (uint Id, Vector2 UvScale, bool Flip, Rendering.Color Tint) Source(Texture? texture)
    {
        // A plain colour samples one white pixel of the atlas (a uv scale of zero says so).
        if (texture == null)
            return (atlas.Id, Vector2.Zero, false, Rendering.Color.White);
        if (texture == ProceduralSprites.Atlas)
        {
            // The sprites sit at the atlas's top-left.
            var sprites = ProceduralSprites.Atlas;
            return (atlas.Id, new Vector2(sprites.Width / (float)AtlasSize, sprites.Height / (float)AtlasSize), false, Rendering.Color.White);
        }

        if (texture is Texture2D t2)
            return (Upload(t2).Id, Vector2.One, false, Rendering.Color.White);
        var handle = ResolveTexture?.Invoke(texture) ?? default;
        if (handle.Id != 0)
            return (handle.Id, Vector2.One, handle.FlipY, Rendering.Color.White);
        return (atlas.Id, Vector2.Zero, false, new Rendering.Color(0.08f, 0.09f, 0.11f));
    }

    private static void Triangles(ReadOnlySpan<UIVertex> vertices, Vector2 uvScale, bool flip, Rendering.Color tint)
    {
        for (var i = 0; i + 2 < vertices.Length; i += 3)
        {
            Corner(vertices[i], uvScale, flip, tint);
            Corner(vertices[i + 1], uvScale, flip, tint);
            Corner(vertices[i + 2], uvScale, flip, tint);
            Corner(vertices[i + 2], uvScale, flip, tint);
        }
    }

    private static void Corner(in UIVertex v, Vector2 uvScale, bool flip, Rendering.Color tint)
    {
        var c = v.Color * tint;
        var uv = v.Uv;
        if (flip)
            uv.Y = 1f - uv.Y;
        uv = uvScale == Vector2.Zero ? WhitePixel : uv * uvScale;
        Rlgl.Color4ub(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A));
        Rlgl.TexCoord2f(uv.X, uv.Y);
        Rlgl.Vertex2f(v.Position.X, v.Position.Y);
    }

    /// <summary>The atlas coordinate of an opaque white pixel (the centre of the big disc).</summary>
    private static Vector2 WhitePixel
    {
        get
        {
            var disc = ProceduralSprites.Circle.PixelRect;
            return new Vector2(disc.Center.X / AtlasSize, disc.Center.Y / AtlasSize);
        }
    }

    private void Text(ReadOnlySpan<UIGlyph> run, in UIDrawCommand command, Vector2 scale)
    {
        var font = command.Font!;
        var pixelSize = command.Size * scale.Y;
        if (pixelSize <= 0.5f)
            return;
        var size = RasterSize(font, pixelSize);
        // Framebuffer pixels per raster pixel; glyphs made at the drawn size are used 1:1 and snapped to whole pixels.
        var k = pixelSize * (font.Ascender - font.Descender) / (font.UnitsPerEm * (float)size);
        var snap = command.AxisX == Vector2.UnitX && command.AxisY == Vector2.UnitY && MathF.Abs(k - 1f) < 0.04f;
        if (snap)
            k = 1f;
        var axisX = command.AxisX * k / scale.X;
        var axisY = command.AxisY * k / scale.Y;
        var c = command.Color;
        byte r = Byte(c.R), g = Byte(c.G), b = Byte(c.B), a = Byte(c.A);
        const float texel = 1f / AtlasSize;
        foreach (ref readonly var glyph in run)
        {
            if (!glyphs.TryGetValue(new GlyphKey(font, size, glyph.Codepoint), out var slot) || slot.Width == 0)
                continue;
            var origin = glyph.Position + command.Offset;
            if (snap)
                origin = new Vector2(MathF.Round(origin.X * scale.X) / scale.X, MathF.Round(origin.Y * scale.Y) / scale.Y);
            var p0 = origin + axisX * slot.Left + axisY * slot.Top;
            var p1 = p0 + axisX * slot.Width;
            var p3 = p0 + axisY * slot.Height;
            var p2 = p1 + axisY * slot.Height;
            float u0 = slot.X * texel, v0 = slot.Y * texel, u1 = (slot.X + slot.Width) * texel, v1 = (slot.Y + slot.Height) * texel;
            // Counter-clockwise on screen like raylib's own quads.
            Vertex(p0, u0, v0, r, g, b, a);
            Vertex(p3, u0, v1, r, g, b, a);
            Vertex(p2, u1, v1, r, g, b, a);
            Vertex(p1, u1, v0, r, g, b, a);
        }
    }

    private static void Vertex(Vector2 p, float u, float v, byte r, byte g, byte b, byte a)
    {
        Rlgl.Color4ub(r, g, b, a);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    private static byte Byte(float v) => (byte)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f);

    /// <summary>Raylib's pixel height (ascender to descender) to rasterise at for an em size in framebuffer pixels.</summary>
    private static int RasterSize(UIFont font, float pixelSize)
    {
        var wanted = pixelSize * (font.Ascender - font.Descender) / font.UnitsPerEm;
        var size = (int)MathF.Round(wanted);
        if (size <= ExactSizeLimit)
            return Math.Max(size, 6);
        foreach (var s in LargeSizes)
        {
            if (s >= wanted)
                return s;
        }

        return LargeSizes[^1];
    }

    /// <summary>Makes the shared texture, copies the sprites in, and rasterises glyphs this list needs for the first time.</summary>
    private void PrepareAtlas(UIDrawList list, Vector2 scale)
    {
        var sprites = ProceduralSprites.Atlas;
        if (atlas.Id == 0)
        {
            var blank = Raylib.GenImageColor(AtlasSize, AtlasSize, new Raylib_cs.Color(255, 255, 255, 0));
            atlas = Raylib.LoadTextureFromImage(blank);
            Raylib.UnloadImage(blank);
            Raylib.SetTextureFilter(atlas, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(atlas, TextureWrap.Clamp);
            glyphTop = sprites.Height + 8;
            ResetGlyphs();
        }

        if (spriteVersion != sprites.Version)
        {
            spriteVersion = sprites.Version;
            fixed (byte* pixels = sprites.PixelData)
                Raylib.UpdateTextureRec(atlas, new Rectangle(0, 0, sprites.Width, sprites.Height), pixels);
        }

        var runs = list.Glyphs;
        foreach (ref readonly var command in list.Commands)
        {
            if (command.Kind != UIDrawCommandKind.Text)
                continue;
            var pixelSize = command.Size * scale.Y;
            if (pixelSize <= 0.5f)
                continue;
            var size = RasterSize(command.Font!, pixelSize);
            foreach (ref readonly var glyph in runs.Slice(command.Start, command.Count))
            {
                var key = new GlyphKey(command.Font!, size, glyph.Codepoint);
                if (!glyphs.ContainsKey(key))
                    glyphs[key] = Rasterise(key);
            }
        }
    }

    private void ResetGlyphs()
    {
        glyphs.Clear();
        shelfX = GlyphPadding;
        shelfY = glyphTop;
        shelfHeight = 0;
    }

    private GlyphSlot Rasterise(GlyphKey key)
    {
        var codepoint = key.Codepoint;
        GlyphInfo* info;
        fixed (byte* data = key.Font.Data)
            info = Raylib.LoadFontData(data, key.Font.Data.Length, key.Size, &codepoint, 1, FontType.Default);
        if (info == null)
            return default;
        try
        {
            var image = info[0].Image;
            int w = image.Width, h = image.Height;
            if (w <= 0 || h <= 0 || image.Data == null)
                return default;
            if (shelfX + w + GlyphPadding > AtlasSize)
            {
                shelfX = GlyphPadding;
                shelfY += shelfHeight + GlyphPadding * 2;
                shelfHeight = 0;
            }

            if (shelfY + h + GlyphPadding > AtlasSize)
            {
                // Full: start over; the glyphs still needed this frame come back as they are asked for.
                if (!warnedFull)
                    Log.Warning("The UI glyph cache is full; starting it again (too many text sizes at once?).");
                warnedFull = true;
                ResetGlyphs();
            }

            var x = shelfX;
            var y = shelfY;
            shelfX += w + GlyphPadding * 2;
            shelfHeight = Math.Max(shelfHeight, h);

            // Raylib gives 8-bit coverage; the atlas holds white with that alpha.
            var count = w * h;
            if (glyphPixels.Length < count * 4)
                glyphPixels = new byte[count * 4];
            var src = (byte*)image.Data;
            for (var i = 0; i < count; i++)
            {
                glyphPixels[i * 4] = glyphPixels[i * 4 + 1] = glyphPixels[i * 4 + 2] = 255;
                glyphPixels[i * 4 + 3] = src[i];
            }

            fixed (byte* pixels = glyphPixels)
                Raylib.UpdateTextureRec(atlas, new Rectangle(x, y, w, h), pixels);

            // Raylib's top offset counts from the line's top, which is its (truncated) ascent above the baseline.
            var ascent = (int)(key.Font.Ascender * (key.Size / (float)(key.Font.Ascender - key.Font.Descender)));
            return new GlyphSlot(x, y, w, h, info[0].OffsetX, info[0].OffsetY - ascent);
        }
        finally
        {
            Raylib.UnloadFontData(info, 1);
        }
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

    /// <summary>The window framebuffer's RGBA pixels, rows top to bottom (tests and tools; flush first).</summary>
    internal static byte[] ReadScreen(int width, int height)
    {
        Rlgl.DrawRenderBatchActive();
        var data = Rlgl.ReadScreenPixels(width, height);
        var pixels = new ReadOnlySpan<byte>(data, width * height * 4).ToArray();
        Raylib.MemFree(data);
        return pixels;
    }

    public void Dispose()
    {
        foreach (var (texture, _) in uploads.Values)
            Raylib.UnloadTexture(texture);
        uploads.Clear();
        if (atlas.Id != 0)
            Raylib.UnloadTexture(atlas);
        atlas = default;
        glyphs.Clear();
    }

    private readonly record struct GlyphKey(UIFont Font, int Size, int Codepoint);

    /// <summary>A glyph's place in the atlas and its top-left corner relative to the pen on the baseline, in raster pixels.</summary>
    private readonly record struct GlyphSlot(int X, int Y, int Width, int Height, int Left, int Top);
}
