/*
 * Walks the draw order of the last Layout call backwards, so what is drawn later wins over what
 * lies beneath it. Raycast reads the matrix, rectangle, clip and canvas that Layout stored on the
 * elements, so a move made since then goes unnoticed until the next Layout. ProcessPointer uses it
 * to find the element under the pointer.
 */
using System.Numerics;
using Korvessa.Engine.Rendering;
using Korvessa.Engine.UI.Drawing;
using Korvessa.Engine.UI.Layout;

namespace Korvessa.Engine.UI.Events;

/// <summary>Finding the topmost graphic under the pointer.</summary>
public sealed partial class EventSystem
{
    /// <summary>The topmost object whose graphic takes the pointer at a screen point, using the last layout; null when none.</summary>
    public SceneObject? RaycastTopmost(Vector2 screen) => Raycast(screen, out _);

    private SceneObject? Raycast(Vector2 screen, out Canvas? canvas)
    {
        for (var i = drawOrder.Count - 1; i >= 0; i--)
        {
            var rt = drawOrder[i];
            var obj = rt.SceneObject;
            if (obj.IsDestroyed || !rt.LayoutBlocksRaycasts)
                continue;
            if (rt.LayoutClip is { } clip && !clip.Contains(screen))
                continue;
            // HitTest takes a point in the element's own space; a matrix without an inverse, such
            // as a scale of zero, skips the element.
            if (!Matrix3x2.Invert(rt.LayoutWorld, out var inverse))
                continue;
            var local = Vector2.Transform(screen, inverse);
            for (var c = 0; c < obj.ComponentCount; c++)
            {
                if (obj.GetComponentAt(c) is Graphic { IsLive: true, RaycastTarget: true } graphic && graphic.HitTest(local, rt.LayoutRect))
                {
                    canvas = rt.LayoutCanvas;
                    return obj;
                }
            }
        }

        canvas = null;
        return null;
    }
}
