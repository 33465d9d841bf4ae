namespace Korvessa.Engine.Rendering;

/// <summary>Something a shader can sample: a 2D texture made in code, or a render texture.</summary>
public abstract class Texture : Asset
{
    private FilterMode filter = FilterMode.Bilinear;
    private TextureWrapMode wrap = TextureWrapMode.Repeat;

    public abstract int Width { get; }

    public abstract int Height { get; }

    public FilterMode FilterMode
    {
        get => filter;
        set
        {
            filter = value;
            SamplerVersion++;
        }
    }

    public TextureWrapMode WrapMode
    {
        get => wrap;
        set
        {
            wrap = value;
            SamplerVersion++;
        }
    }

    /// <summary>Bumped by filter or wrap changes.</summary>
    internal int SamplerVersion { get; private set; }

    /// <summary>The renderer's GPU object for this texture; working state, not part of the asset.</summary>
    internal object? Gpu { get; set; }
}
