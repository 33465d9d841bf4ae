namespace Korvessa.Engine.UI.Layout;

/// <summary>How a canvas scaler turns the screen size into the canvas's scale factor.</summary>
public enum CanvasScaleMode
{
    /// <summary>A fixed factor (1 = one canvas unit per screen pixel).</summary>
    ConstantPixelSize = 0,

    /// <summary>Scales from a reference resolution, blending width and height matches by a weight.</summary>
    ScaleWithScreenSize = 1,
}
