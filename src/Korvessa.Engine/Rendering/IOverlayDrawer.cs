namespace Korvessa.Engine.Rendering;

/// <summary>
/// Draws 2D on top of the finished frame (after the 3D scene and post-processing), in screen
/// pixels of the internal render resolution. Register with <see cref="Overlays.Add"/>.
/// </summary>
public interface IOverlayDrawer
{
    /// <summary>Lower orders draw first (underneath).</summary>
    int OverlayOrder { get; }

    /// <summary>
    /// The frame's work that does not draw (layout, geometry), called before the 3D frame is put in the
    /// window: the CPU does it while the rasteriser finishes the 3D passes, which that step waits for.
    /// </summary>
    void PrepareOverlay(Canvas2D canvas)
    {
    }

    void DrawOverlay(Canvas2D canvas);
}
