using System.Numerics;
using Korvessa.Engine.Rendering;

namespace Korvessa.Engine.UI.Layout;

/// <summary>Conversions between screen pixels and UI rectangles.</summary>
public static class UIUtility
{
    /// <summary>
    /// The point of a rectangle's own space (canvas units, relative to its pivot, y down) under a screen
    /// pixel. UI world space is screen pixels for every canvas mode, so the camera (the event's press
    /// camera; null for overlay canvases) does not change the answer; it is taken so callers pass what
    /// the event gave them. False when the rectangle is collapsed (zero scale).
    /// </summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? camera, out Vector2 localPoint)
    {
        ArgumentNullException.ThrowIfNull(rect);
        if (!Matrix3x2.Invert(rect.LocalToWorld, out var inverse))
        {
            localPoint = default;
            return false;
        }

        localPoint = Vector2.Transform(screenPoint, inverse);
        return true;
    }

    /// <summary>Whether a screen pixel lies inside the rectangle (turned and scaled as drawn).</summary>
    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, Camera? camera = null)
    {
        if (!ScreenPointToLocalPointInRectangle(rect, screenPoint, camera, out var local))
            return false;
        var r = rect.Rect;
        return local.X >= r.X && local.X <= r.XMax && local.Y >= r.Y && local.Y <= r.YMax;
    }

    /// <summary>A UI world point (from <see cref="RectTransform.GetWorldCorners"/>) in screen pixels; the same point, since UI world space is the screen.</summary>
    public static Vector2 WorldToScreenPoint(Camera? camera, Vector2 worldPoint) => worldPoint;
}
