namespace Korvessa.Engine.Rendering;

/// <summary>
/// A texture cameras draw into (minimap, mirrors) that materials and the UI can show. The GPU side is
/// made by the renderer on first use; changing the size recreates it (contents are lost).
/// </summary>
public sealed class RenderTexture : Texture
{
    private static readonly List<RenderTexture> Pool = new();
    private int width;
    private int height;

    public RenderTexture(int width, int height, int depthBits = 24, RenderTextureFormat format = RenderTextureFormat.ARGB32, string name = "RenderTexture", bool randomWrite = false, bool useMipMap = false)
    {
        Check(width, height);
        if (depthBits is not (0 or 16 or 24 or 32))
            throw new ArgumentOutOfRangeException(nameof(depthBits), depthBits, "Depth is 0, 16, 24 or 32 bits.");
        this.width = width;
        this.height = height;
        DepthBits = depthBits;
        Format = format;
        Name = name;
        RandomWrite = randomWrite;
        UseMipMap = useMipMap;
        WrapMode = TextureWrapMode.Clamp;
    }

    /// <summary>Compute kernels may write it as an image.</summary>
    public bool RandomWrite { get; }

    /// <summary>Has a full mip chain, filled by copies or an explicit mip generation, never automatically.</summary>
    public bool UseMipMap { get; }

    /// <summary>The depth buffer as a texture shaders can read (0 near, 1 far); null without one.</summary>
    public Texture? Depth => DepthBits == 0 ? null : depthView ??= new DepthView(this);

    private DepthView? depthView;

    /// <summary>A render texture's depth attachment seen as a texture.</summary>
    internal sealed class DepthView : Texture
    {
        public DepthView(RenderTexture owner)
        {
            Owner = owner;
            Name = owner.Name + " (depth)";
        }

        public RenderTexture Owner { get; }

        public override int Width => Owner.Width;

        public override int Height => Owner.Height;
    }

    public override int Width => width;

    public override int Height => height;

    public RenderTextureFormat Format { get; }

    public int DepthBits { get; }

    /// <summary>Bumped when the size changes; the renderer recreates its GPU targets.</summary>
    internal int SizeVersion { get; private set; }

    /// <summary>Frame count when a camera last drew into it (-1 never).</summary>
    public int LastRenderedFrame { get; internal set; } = -1;

    /// <summary>True once the renderer made the GPU side.</summary>
    public bool IsCreated => Gpu != null;

    /// <summary>Frees the GPU side now instead of when the texture is collected; drawing into it again makes it anew.</summary>
    public void Release()
    {
        if (Gpu is IDisposable gpu)
            gpu.Dispose();
        Gpu = null;
    }

    public void Resize(int newWidth, int newHeight)
    {
        Check(newWidth, newHeight);
        if (newWidth == width && newHeight == height)
            return;
        width = newWidth;
        height = newHeight;
        SizeVersion++;
    }

    /// <summary>A texture of that size and format from a pool (post-processing scratch targets); hand it back with <see cref="ReleaseTemporary"/>.</summary>
    public static RenderTexture GetTemporary(int width, int height, int depthBits = 0, RenderTextureFormat format = RenderTextureFormat.ARGB32, bool randomWrite = false, bool useMipMap = false)
    {
        for (var i = Pool.Count - 1; i >= 0; i--)
        {
            var t = Pool[i];
            if (t.width == width && t.height == height && t.DepthBits == depthBits && t.Format == format && t.RandomWrite == randomWrite && t.UseMipMap == useMipMap)
            {
                Pool.RemoveAt(i);
                return t;
            }
        }

        return new RenderTexture(width, height, depthBits, format, "Temporary", randomWrite, useMipMap);
    }

    /// <summary>Hands a scratch target back; the pool keeps the most recent few, the rest are left to be collected.</summary>
    public static void ReleaseTemporary(RenderTexture texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (Pool.Contains(texture))
            return;
        if (Pool.Count >= MaxPooled)
            Pool.RemoveAt(0);
        Pool.Add(texture);
    }

    private const int MaxPooled = 48;

    private static void Check(int w, int h)
    {
        if (w <= 0 || h <= 0 || w > 16384 || h > 16384)
            throw new ArgumentOutOfRangeException(nameof(w), $"A render texture is 1..16384 pixels on a side, not {w} x {h}.");
    }
}
