namespace Korvessa.Engine.UI.Layout;

/// <summary>How a scaler that scales with the screen picks its factor.</summary>
public enum ScreenMatchMode
{
    /// <summary>Blend of the width and height factors by <see cref="CanvasScaler.MatchWidthOrHeight"/>.</summary>
    MatchWidthOrHeight = 0,

    /// <summary>The smaller of the two factors: the reference rectangle always fits, extra room goes to the anchors.</summary>
    Expand = 1,
}
