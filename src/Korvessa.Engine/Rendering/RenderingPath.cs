namespace Korvessa.Engine.Rendering;

/// <summary>How a camera shades its scene.</summary>
public enum RenderingPath
{
    Forward,
    /// <summary>G-buffer shading; cameras fall back to forward until the renderer supports it (see <see cref="Camera.ActualRenderingPath"/>).</summary>
    Deferred,
}
