namespace Korvessa.Engine.Rendering;

/// <summary>
/// Draws 2D on top of the finished frame (after the 3D scene and post-processing), in screen
/// pixels of the internal render resolution. Register with <see cref="Overlays.Add"/>.
/// </summary>
public interface IOverlayDrawer
{
    /// <summary>Lower orders draw first (underneath).</summary>
    int OverlayOrder { get; }

    void DrawOverlay(Canvas2D canvas);
}
