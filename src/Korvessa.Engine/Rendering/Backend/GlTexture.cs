using Silk.NET.OpenGL;

namespace Korvessa.Engine.Rendering.Backend;

/// <summary>A <see cref="Texture2D"/> on the GPU, re-uploaded when its pixels or sampler settings change.</summary>
internal sealed unsafe class GlTexture
{
    private static byte[] flipped = Array.Empty<byte>();
    private readonly GL gl;

    public GlTexture(GL gl, Texture2D texture)
    {
        this.gl = gl;
        Source = new WeakReference<Texture2D>(texture);
        Handle = gl.GenTexture();
    }

    /// <summary>The renderer (context) that made it; objects of an older context are made again.</summary>
    public object? Owner;

    public WeakReference<Texture2D> Source { get; }

    public uint Handle { get; }

    public int Version = int.MinValue;

    public int SamplerVersion = int.MinValue;

    public void Update(Texture2D t)
    {
        if (Version == t.Version && SamplerVersion == t.SamplerVersion)
            return;
        gl.BindTexture(TextureTarget.Texture2D, Handle);
        if (Version != t.Version)
        {
            Version = t.Version;
            // Our rows run top to bottom; GL's texture coordinate 0 is the bottom row.
            var row = t.Width * 4;
            var size = row * t.Height;
            if (flipped.Length < size)
                flipped = new byte[size];
            var src = t.PixelData;
            for (var y = 0; y < t.Height; y++)
                src.Slice((t.Height - 1 - y) * row, row).CopyTo(flipped.AsSpan(y * row, row));
            gl.PixelStore(PixelStoreParameter.UnpackAlignment, 1);
            fixed (byte* p = flipped)
                gl.TexImage2D(TextureTarget.Texture2D, 0, InternalFormat.Rgba8, (uint)t.Width, (uint)t.Height, 0, PixelFormat.Rgba, PixelType.UnsignedByte, p);
            if (t.Mipmaps)
                gl.GenerateMipmap(TextureTarget.Texture2D);
            gl.PixelStore(PixelStoreParameter.UnpackAlignment, 4);
        }

        SamplerVersion = t.SamplerVersion;
        GlTargets.ApplySampler(gl, t.FilterMode, t.WrapMode, t.Mipmaps);
    }

    public void Delete() => gl.DeleteTexture(Handle);
}
