namespace Korvessa.Engine.Rendering.PostProcessing;

/// <summary>
/// Draws one effect for one camera. The stack makes one per effect and camera, calls <see cref="Init"/>
/// once, <see cref="Render"/> every frame the effect is enabled and supported, and <see cref="Release"/>
/// when the camera's layer goes away; textures the renderer made are its own to free there.
/// </summary>
public abstract class PostProcessEffectRenderer
{
    /// <summary>What the effect reads besides the colour; the stack prepares only what some effect asks for.</summary>
    public virtual PostProcessInputs Inputs => PostProcessInputs.Depth;

    /// <summary>
    /// Before transparent objects: whether the effect draws over the camera's colour (source and destination
    /// are then the same texture, which its last draw must not read) instead of reading a copy of it.
    /// </summary>
    internal virtual bool DrawsOver => false;

    /// <summary>
    /// On the deferred path, once the G-buffer is drawn and before it is lit: an image the lighting lays over
    /// the surfaces it lights (rgb, and in a how much of it shows), which spares the effect a pass over the
    /// finished image; null when the effect gives none this frame and renders as usual. Depth, normals and
    /// the previous frame are in the context; the stack releases the image once the lighting has read it.
    /// </summary>
    internal virtual RenderTexture? RenderBeforeLighting(PostProcessRenderContext context) => null;

    /// <summary>Whether <see cref="RenderBeforeLighting"/> gives an image this frame.</summary>
    internal virtual bool GivesImageBeforeLighting(PostProcessRenderContext context) => false;

    /// <summary>Runs once after construction.</summary>
    public virtual void Init()
    {
    }

    /// <summary>Reads <see cref="PostProcessRenderContext.Source"/> and writes <see cref="PostProcessRenderContext.Destination"/>.</summary>
    public abstract void Render(PostProcessRenderContext context);

    /// <summary>Runs when the stack drops the renderer.</summary>
    public virtual void Release()
    {
    }

    internal abstract void SetSettings(PostProcessEffectSettings settings);
}
