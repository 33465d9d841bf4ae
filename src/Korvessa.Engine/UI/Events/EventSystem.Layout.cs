/*
 * Rebuilds drawOrder from nothing and stores on each visited element the matrix, rectangle, clip,
 * alpha and raycast flag that the frame works with. Layout sorts the canvases, then Visit descends
 * from each one, adding a parent before its children so that children count as drawn on top.
 * BeforeUpdate calls Layout ahead of ProcessPointer, because Raycast reads these stored results.
 */
using System.Numerics;
using Korvessa.Engine.Rendering;
using Korvessa.Engine.UI.Controls;
using Korvessa.Engine.UI.Layout;

namespace Korvessa.Engine.UI.Events;

/// <summary>Laying out every live canvas in drawing order.</summary>
public sealed partial class EventSystem
{
    /// <summary>Places every element of every live canvas, in drawing order.</summary>
    internal void Layout()
    {
        if (canvasesDirty)
        {
            canvasesDirty = false;
            sortedCanvases.Clear();
            for (var i = 0; i < canvases.Count; i++)
                sortedCanvases.Add(canvases[i]);
        }

        // Sorting canvases of the same order keep the order they were enabled in.
        for (var i = 1; i < sortedCanvases.Count; i++)
        {
            // This insertion sort runs on each call, not just after the list was refilled; a list
            // already in order costs one comparison per neighbouring pair.
            var c = sortedCanvases[i];
            var j = i - 1;
            while (j >= 0 && Compare(sortedCanvases[j], c) > 0)
            {
                sortedCanvases[j + 1] = sortedCanvases[j];
                j--;
            }

            sortedCanvases[j + 1] = c;
        }

        drawOrder.Clear();
        for (var i = 0; i < sortedCanvases.Count; i++)
        {
            var canvas = sortedCanvases[i];
            if (!canvas.IsLive || !canvas.IsSortingCanvas)
                continue;
            var rt = canvas.RectTransform;
            Matrix3x2 world;
            Rect rect;
            if (canvas.IsRootCanvas)
                canvas.RootLayout(out world, out rect);
            else
                rt.Resolve(out world, out rect);
            // Starting with no clip, full alpha and raycasts on means a nested sorting canvas
            // takes none of these from the elements above it.
            Visit(rt, world, rect, null, canvas, 1f, true);
        }
    }

    private static int Compare(Canvas a, Canvas b)
    {
        if (a.SortOrder != b.SortOrder)
            return a.SortOrder.CompareTo(b.SortOrder);
        return a.EnableSerial.CompareTo(b.EnableSerial);
    }

    private void Visit(RectTransform rt, in Matrix3x2 world, Rect rect, Rect? clip, Canvas canvas, float alpha, bool blocks)
    {
        rt.LayoutWorld = world;
        rt.LayoutRect = rect;
        rt.LayoutCanvas = canvas;
        var obj = rt.SceneObject;
        var group = obj.GetComponent<CanvasGroup>();
        if (group is { IsLive: true })
        {
            // Groups multiply down the tree: 0.5 inside 0.5 gives 0.25. Once a group turns
            // raycasts off, a group below it cannot turn them on again.
            alpha *= group.Alpha;
            blocks &= group.BlocksRaycasts;
        }

        rt.LayoutAlpha = alpha;
        rt.LayoutBlocksRaycasts = blocks;
        // A disabled control greys out with everything on it (its label, its icon).
        var control = obj.GetComponent<Selectable>();
        // Applied after LayoutAlpha was stored, so this fade reaches the descendants and not the
        // control's own LayoutAlpha.
        if (control != null && control.CurrentState == SelectionState.Disabled)
            alpha *= control.Colors.Disabled.A;
        var mask = obj.GetComponent<RectMask>();
        if (mask is { IsLive: true })
        {
            Span<Vector2> corners = stackalloc Vector2[4];
            RectTransform.Corners(world, rect, corners);
            var bounds = RectTransform.Bounds(corners);
            // Nested masks narrow the clip to their overlap. It is set before LayoutClip is
            // stored, so a mask clips its own element too.
            clip = clip.HasValue ? Rect.Intersect(clip.Value, bounds) : bounds;
        }

        rt.LayoutClip = clip;
        drawOrder.Add(rt);
        var stack = obj.GetComponent<VerticalStack>();
        // The stack arranges before the loop below, so that the child rectangles are computed
        // after it has run.
        if (stack is { IsLive: true })
            stack.Arrange();
        var children = obj.Transform.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i].SceneObject;
            if (!child.ActiveSelf)
                continue;
            var childRect = child.GetComponent<RectTransform>();
            if (childRect == null)
                continue;
            var nested = child.GetComponent<Canvas>();
            // Left out along with its subtree, as such a canvas is laid out from its own entry in
            // sortedCanvases.
            if (nested is { OverrideSorting: true })
                continue;
            childRect.ComputeChild(world, rect, out var childWorld, out var childLocal);
            Visit(childRect, childWorld, childLocal, clip, canvas, alpha, blocks);
        }
    }
}
