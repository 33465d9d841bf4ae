namespace Korvessa.Engine.Rendering.Backend;

/// <summary>How the internal render resolution sits in the window: a uniform scale and a letterbox offset.</summary>
internal readonly record struct ScreenMapping(float Scale, float OffsetX, float OffsetY)
{
    public static ScreenMapping Fit(int renderWidth, int renderHeight, int windowWidth, int windowHeight)
    {
        var scale = MathF.Min(windowWidth / (float)Math.Max(1, renderWidth), windowHeight / (float)Math.Max(1, renderHeight));
        if (!(scale > 0f))
            scale = 1f;
        var ox = (windowWidth - renderWidth * scale) * 0.5f;
        var oy = (windowHeight - renderHeight * scale) * 0.5f;
        return new ScreenMapping(scale, MathF.Round(ox), MathF.Round(oy));
    }

    /// <summary>Window pixel to screen pixel of the render resolution.</summary>
    public System.Numerics.Vector2 ToScreen(System.Numerics.Vector2 window) => new((window.X - OffsetX) / Scale, (window.Y - OffsetY) / Scale);
}
