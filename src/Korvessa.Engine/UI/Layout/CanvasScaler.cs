using System.Numerics;

namespace Korvessa.Engine.UI.Layout;

/// <summary>
/// Sets the scale factor of the canvas on the same object so layouts made for one resolution fit others.
/// With <see cref="CanvasScaleMode.ScaleWithScreenSize"/> the factor is width / reference width at a
/// match weight of 0, height / reference height at 1, and the geometric blend of the two in between
/// (so a weight of 0.5 treats doubling the width like halving the height).
/// </summary>
public sealed class CanvasScaler : Component
{
    public CanvasScaleMode ScaleMode { get; set; } = CanvasScaleMode.ScaleWithScreenSize;

    /// <summary>The resolution the layout was made for, in canvas units.</summary>
    public Vector2 ReferenceResolution { get; set; } = new(1280f, 720f);

    public ScreenMatchMode ScreenMatchMode { get; set; } = ScreenMatchMode.MatchWidthOrHeight;

    /// <summary>0 = match the width, 1 = match the height.</summary>
    public float MatchWidthOrHeight { get; set; } = 0.5f;

    /// <summary>The factor used in <see cref="CanvasScaleMode.ConstantPixelSize"/>.</summary>
    public float ConstantScaleFactor { get; set; } = 1f;

    /// <summary>The factor for a screen (or camera rectangle) of that size in pixels.</summary>
    public float ComputeScaleFactor(Vector2 screenSize)
    {
        if (ScaleMode == CanvasScaleMode.ConstantPixelSize)
            return ConstantScaleFactor > 0f ? ConstantScaleFactor : 1f;
        var reference = ReferenceResolution;
        if (reference.X <= 0f || reference.Y <= 0f || screenSize.X <= 0f || screenSize.Y <= 0f)
            return 1f;
        if (ScreenMatchMode == ScreenMatchMode.Expand)
            return MathF.Min(screenSize.X / reference.X, screenSize.Y / reference.Y);
        var match = GameMath.Clamp01(MatchWidthOrHeight);
        var logWidth = MathF.Log2(screenSize.X / reference.X);
        var logHeight = MathF.Log2(screenSize.Y / reference.Y);
        return MathF.Pow(2f, logWidth + (logHeight - logWidth) * match);
    }
}
