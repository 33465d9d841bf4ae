namespace Korvessa.Engine.UI.Layout;

/// <summary>What a root canvas covers.</summary>
public enum CanvasRenderMode
{
    /// <summary>The whole screen, drawn over every camera.</summary>
    ScreenSpaceOverlay = 0,

    /// <summary>The pixel rectangle of <see cref="Canvas.WorldCamera"/>, still drawn over the 3D frame; events carry that camera.</summary>
    ScreenSpaceCamera = 1,
}
