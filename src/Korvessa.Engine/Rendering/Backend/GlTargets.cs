/*
 * Turns the engine's render texture formats and sampler modes into OpenGL values, returning a
 * format triple to the caller but writing sampler settings straight to the currently bound
 * texture.
 */
using Silk.NET.OpenGL;

namespace Korvessa.Engine.Rendering.Backend;

/// <summary>Texture formats and sampler settings shared by textures and render targets.</summary>
internal static class GlTargets
{
    /// <summary>
    /// Formats without an arm of their own fall through to 8-bit RGBA. RG16 counts the bits of the
    /// whole pixel, so it becomes two 8-bit channels.
    /// </summary>
    public static (InternalFormat Internal, PixelFormat Format, PixelType Type) ColorFormat(RenderTextureFormat f) => f switch
    {
        RenderTextureFormat.DefaultHDR or RenderTextureFormat.ARGBHalf => (InternalFormat.Rgba16f, PixelFormat.Rgba, PixelType.HalfFloat),
        RenderTextureFormat.ARGBFloat => (InternalFormat.Rgba32f, PixelFormat.Rgba, PixelType.Float),
        RenderTextureFormat.RHalf => (InternalFormat.R16f, PixelFormat.Red, PixelType.HalfFloat),
        RenderTextureFormat.RGHalf => (InternalFormat.RG16f, PixelFormat.RG, PixelType.HalfFloat),
        RenderTextureFormat.RG16 => (InternalFormat.RG8, PixelFormat.RG, PixelType.UnsignedByte),
        RenderTextureFormat.R8 => (InternalFormat.R8, PixelFormat.Red, PixelType.UnsignedByte),
        _ => (InternalFormat.Rgba8, PixelFormat.Rgba, PixelType.UnsignedByte),
    };

    /// <summary>
    /// Acts on whichever texture is bound to Texture2D, so bind first, as GlTexture.Update does.
    /// </summary>
    public static void ApplySampler(GL gl, FilterMode filter, TextureWrapMode wrap, bool hasMips)
    {
        // Trilinear without mipmaps drops to Linear, because a mipmap filter on a texture lacking
        // its mip levels leaves it incomplete for sampling.
        var min = filter switch
        {
            FilterMode.Point => GLEnum.Nearest,
            FilterMode.Trilinear when hasMips => GLEnum.LinearMipmapLinear,
            _ => GLEnum.Linear,
        };
        var mag = filter == FilterMode.Point ? GLEnum.Nearest : GLEnum.Linear;
        var w = wrap switch { TextureWrapMode.Clamp => GLEnum.ClampToEdge, TextureWrapMode.Mirror => GLEnum.MirroredRepeat, _ => GLEnum.Repeat };
        gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureMinFilter, (int)min);
        gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureMagFilter, (int)mag);
        gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureWrapS, (int)w);
        gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureWrapT, (int)w);
    }
}
