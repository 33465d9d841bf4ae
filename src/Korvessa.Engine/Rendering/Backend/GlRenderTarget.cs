/*
 * Owns the GL objects behind one render target: a colour texture, an optional depth texture and
 * two framebuffers that share the colour. The constructor and Resize both go through Create, which
 * makes everything for one size, while Delete frees it all and zeroes the names. A resize
 * therefore gives new GL names, so they are to be read from the properties at each use, not kept.
 * All of it needs the owning GL context to be current, and Create leaves framebuffer 0 bound.
 */
using Silk.NET.OpenGL;

namespace Korvessa.Engine.Rendering.Backend;

/// <summary>
/// A framebuffer with a colour texture and (optionally) a depth texture, plus a colour-only twin so
/// projectors can read the depth while drawing colour.
/// </summary>
internal sealed unsafe class GlRenderTarget : IDisposable
{
    private readonly GL gl;

    public GlRenderTarget(GL gl, int width, int height, RenderTextureFormat format, int depthBits, bool mips = false)
    {
        this.gl = gl;
        Format = format;
        DepthBits = depthBits;
        Mips = mips;
        Create(width, height);
    }

    /// <summary>Whether the colour texture has a full mip chain.</summary>
    public bool Mips { get; }

    /// <summary>Levels of the colour texture.</summary>
    public int MipCount { get; private set; } = 1;

    public int Width { get; private set; }

    public int Height { get; private set; }

    public RenderTextureFormat Format { get; }

    /// <summary>
    /// Zero means no depth texture; 16 and 32 pick those formats, and any other positive value gets
    /// 24 bits.
    /// </summary>
    public int DepthBits { get; }

    public uint Fbo { get; private set; }

    public uint ColorOnlyFbo { get; private set; }

    public uint Color { get; private set; }

    public uint Depth { get; private set; }

    public int SizeVersion;

    public int SamplerVersion = int.MinValue;

    /// <summary>The renderer (context) that made it; objects of an older context are made again.</summary>
    public object? Owner;

    /// <summary>
    /// Held weakly, so this target does not keep its RenderTexture alive.
    /// </summary>
    public WeakReference<RenderTexture>? Source;

    /// <summary>
    /// Keeps names and pixels when the size is unchanged; otherwise the old contents are lost and
    /// framebuffers elsewhere that had these textures attached must attach the new ones.
    /// </summary>
    public void Resize(int width, int height)
    {
        if (width == Width && height == Height)
            return;
        Delete();
        Create(width, height);
    }

    private void Create(int width, int height)
    {
        Width = width;
        Height = height;
        var (internalFormat, format, type) = GlTargets.ColorFormat(Format);
        Color = gl.GenTexture();
        gl.BindTexture(TextureTarget.Texture2D, Color);
        // Counts levels down to 1 x 1 from the longer side: 1280 x 720 gives floor(10.32) + 1 =
        // 11, the last being 1280 >> 10 = 1 wide.
        MipCount = Mips ? 1 + (int)Math.Floor(Math.Log2(Math.Max(width, height))) : 1;
        // The shorter side reaches zero first (720 >> 10), hence the floor of 1. The null pointer
        // allocates storage without filling it.
        for (var level = 0; level < MipCount; level++)
            gl.TexImage2D(TextureTarget.Texture2D, level, internalFormat, (uint)Math.Max(1, width >> level), (uint)Math.Max(1, height >> level), 0, format, type, null);
        // Without this limit GL expects a chain down to 1 x 1 and treats a shorter one as
        // incomplete under a mipmapped filter.
        gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureMaxLevel, MipCount - 1);
        GlTargets.ApplySampler(gl, FilterMode.Bilinear, TextureWrapMode.Clamp, false);

        Fbo = gl.GenFramebuffer();
        gl.BindFramebuffer(FramebufferTarget.Framebuffer, Fbo);
        gl.FramebufferTexture2D(FramebufferTarget.Framebuffer, FramebufferAttachment.ColorAttachment0, TextureTarget.Texture2D, Color, 0);
        if (DepthBits > 0)
        {
            Depth = gl.GenTexture();
            gl.BindTexture(TextureTarget.Texture2D, Depth);
            var depthFormat = DepthBits switch { 16 => InternalFormat.DepthComponent16, 32 => InternalFormat.DepthComponent32f, _ => InternalFormat.DepthComponent24 };
            var depthType = DepthBits == 32 ? PixelType.Float : PixelType.UnsignedInt;
            gl.TexImage2D(TextureTarget.Texture2D, 0, depthFormat, (uint)width, (uint)height, 0, PixelFormat.DepthComponent, depthType, null);
            // GL's default minifying filter wants mips, which this single-level texture lacks.
            gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureMinFilter, (int)GLEnum.Nearest);
            gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureMagFilter, (int)GLEnum.Nearest);
            gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureWrapS, (int)GLEnum.ClampToEdge);
            gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureWrapT, (int)GLEnum.ClampToEdge);
            gl.FramebufferTexture2D(FramebufferTarget.Framebuffer, FramebufferAttachment.DepthAttachment, TextureTarget.Texture2D, Depth, 0);
        }

        // An incomplete framebuffer is logged, not thrown: the object lives on with its names set.
        var status = gl.CheckFramebufferStatus(FramebufferTarget.Framebuffer);
        if (status != GLEnum.FramebufferComplete)
            Log.Error($"Render target {width} x {height} {Format} is incomplete: {status}.");

        // With no depth attached here, a shader may sample Depth while drawing into the same Color
        // without a feedback loop.
        ColorOnlyFbo = gl.GenFramebuffer();
        gl.BindFramebuffer(FramebufferTarget.Framebuffer, ColorOnlyFbo);
        gl.FramebufferTexture2D(FramebufferTarget.Framebuffer, FramebufferAttachment.ColorAttachment0, TextureTarget.Texture2D, Color, 0);
        gl.BindFramebuffer(FramebufferTarget.Framebuffer, 0);
    }

    public void Dispose() => Delete();

    public void Delete()
    {
        gl.DeleteFramebuffer(Fbo);
        gl.DeleteFramebuffer(ColorOnlyFbo);
        gl.DeleteTexture(Color);
        if (Depth != 0)
            gl.DeleteTexture(Depth);
        // Zeroed names make a second Delete harmless, as GL ignores the deletion of name 0.
        Fbo = ColorOnlyFbo = Color = Depth = 0;
    }
}
