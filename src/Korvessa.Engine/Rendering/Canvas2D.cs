using System.Numerics;

namespace Korvessa.Engine.Rendering;

/// <summary>
/// The 2D drawing surface of overlays and the UI, in screen pixels of the internal render resolution
/// (origin top-left, y down); the window's canvas maps them to the window. Angles are degrees, 0 pointing
/// right and growing clockwise. Text takes spans, so numbers formatted into a reused buffer draw without
/// allocating.
/// </summary>
public abstract class Canvas2D
{
    private readonly Rect[] scissors = new Rect[16];
    private int scissorDepth;

    /// <summary>Width of the surface in screen pixels.</summary>
    public abstract int Width { get; }

    public abstract int Height { get; }

    public abstract void FillRect(Rect rect, Color color);

    public abstract void StrokeRect(Rect rect, float thickness, Color color);

    /// <summary>A rectangle with corners rounded to radius pixels.</summary>
    public abstract void FillRoundedRect(Rect rect, float radius, Color color);

    public abstract void StrokeRoundedRect(Rect rect, float radius, float thickness, Color color);

    /// <summary>Draws the part uv (0..1, origin top-left of the image) of texture into rect, tinted.</summary>
    public abstract void DrawTexture(Texture texture, Rect rect, Rect uv, Color tint);

    public void DrawTexture(Texture texture, Rect rect) => DrawTexture(texture, rect, Rect.Unit, Color.White);

    public void DrawTexture(Texture texture, Rect rect, Color tint) => DrawTexture(texture, rect, Rect.Unit, tint);

    /// <summary>A texture rotated by degrees about pivot (pixels from the rect's top-left).</summary>
    public abstract void DrawTextureRotated(Texture texture, Rect rect, Vector2 pivot, float degrees, Color tint);

    public abstract void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color);

    /// <summary>Four corners in order around the edge.</summary>
    public void FillQuad(Vector2 a, Vector2 b, Vector2 c, Vector2 d, Color color)
    {
        FillTriangle(a, b, c, color);
        FillTriangle(a, c, d, color);
    }

    public abstract void DrawLine(Vector2 from, Vector2 to, float thickness, Color color);

    public abstract void FillCircle(Vector2 center, float radius, Color color);

    /// <summary>Part of a ring from startDegrees to endDegrees (a gauge, a radial fill); inner 0 gives a pie.</summary>
    public abstract void FillRing(Vector2 center, float innerRadius, float outerRadius, float startDegrees, float endDegrees, Color color);

    /// <summary>Text with its top-left at position; size is the line height in pixels; '\n' starts a new line.</summary>
    public abstract void DrawText(ReadOnlySpan<char> text, Vector2 position, float size, Color color, Font? font = null, float spacing = 0f);

    /// <summary>Width and height in pixels that <see cref="DrawText"/> would cover.</summary>
    public abstract Vector2 MeasureText(ReadOnlySpan<char> text, float size, Font? font = null, float spacing = 0f);

    /// <summary>Limits drawing to rect (intersected with any enclosing scissor) until the matching <see cref="PopScissor"/>.</summary>
    public void PushScissor(Rect rect)
    {
        if (scissorDepth == scissors.Length)
            throw new InvalidOperationException("Scissors nest at most 16 deep.");
        var r = scissorDepth > 0 ? Rect.Intersect(scissors[scissorDepth - 1], rect) : rect;
        scissors[scissorDepth++] = r;
        ApplyScissor(r);
    }

    public void PopScissor()
    {
        if (scissorDepth == 0)
            throw new InvalidOperationException("PopScissor without PushScissor.");
        scissorDepth--;
        if (scissorDepth > 0)
            ApplyScissor(scissors[scissorDepth - 1]);
        else
            ApplyScissor(null);
    }

    /// <summary>The scissor in force, or null.</summary>
    public Rect? CurrentScissor => scissorDepth > 0 ? scissors[scissorDepth - 1] : null;

    internal void ResetScissor()
    {
        if (scissorDepth == 0)
            return;
        scissorDepth = 0;
        ApplyScissor(null);
    }

    /// <summary>Sets (or with null, clears) the clip rectangle in screen pixels.</summary>
    protected abstract void ApplyScissor(Rect? rect);
}
