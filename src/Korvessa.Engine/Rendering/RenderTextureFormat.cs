namespace Korvessa.Engine.Rendering;

/// <summary>Colour formats of render textures.</summary>
public enum RenderTextureFormat
{
    /// <summary>8 bits per channel RGBA.</summary>
    ARGB32,
    /// <summary>The platform's HDR format (16-bit float RGBA).</summary>
    DefaultHDR,
    ARGBHalf,
    ARGBFloat,
    RHalf,
    RGHalf,
    /// <summary>Two 8-bit channels.</summary>
    RG16,
    R8,
}
