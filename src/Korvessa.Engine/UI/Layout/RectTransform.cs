using System.Numerics;
using Korvessa.Engine.Rendering;

namespace Korvessa.Engine.UI.Layout;

/// <summary>
/// Where a UI element sits inside its parent's rectangle: anchors (fractions of the parent, 0,0 top-left,
/// 1,1 bottom-right), a pivot (fraction of its own rectangle), the pivot's offset from the anchors, the
/// size beyond the anchors' span, a rotation (degrees, clockwise on screen) and a scale. The object's
/// Transform stays for the 3D world; UI layout reads only this. Units are canvas units: screen pixels
/// divided by the canvas's scale factor. World space of the UI is screen pixels, origin top-left, y down.
/// </summary>
public sealed class RectTransform : Component
{
    private Vector2 anchorMin = new(0.5f);
    private Vector2 anchorMax = new(0.5f);
    private Vector2 pivot = new(0.5f);
    private Vector2 anchoredPosition;
    private Vector2 sizeDelta = new(100f, 100f);
    private float rotation;
    private Vector2 scale = Vector2.One;

    // Filled by the UI's layout pass each time it runs (events, then drawing); read within that pass.
    [NonCloned] internal Matrix3x2 LayoutWorld = Matrix3x2.Identity;
    [NonCloned] internal Rect LayoutRect;
    [NonCloned] internal Rect? LayoutClip;
    [NonCloned] internal Canvas? LayoutCanvas;
    [NonCloned] internal float LayoutAlpha = 1f;
    [NonCloned] internal bool LayoutBlocksRaycasts = true;

    public Vector2 AnchorMin
    {
        get => anchorMin;
        set => anchorMin = value;
    }

    public Vector2 AnchorMax
    {
        get => anchorMax;
        set => anchorMax = value;
    }

    /// <summary>The point the element is placed and turned by, as a fraction of its own size (0.5, 0.5 = centre).</summary>
    public Vector2 Pivot
    {
        get => pivot;
        set => pivot = value;
    }

    /// <summary>Offset of the pivot from the anchor point (the anchors' rectangle at the pivot's fraction).</summary>
    public Vector2 AnchoredPosition
    {
        get => anchoredPosition;
        set => anchoredPosition = value;
    }

    /// <summary>Size added to the span of the anchors; with both anchors at one point it is the size.</summary>
    public Vector2 SizeDelta
    {
        get => sizeDelta;
        set => sizeDelta = value;
    }

    /// <summary>Local rotation in degrees about the pivot, clockwise on screen.</summary>
    public float Rotation
    {
        get => rotation;
        set => rotation = value;
    }

    public Vector2 Scale
    {
        get => scale;
        set => scale = value;
    }

    /// <summary>The rectangle's top-left corner as an offset from the anchors' top-left corner.</summary>
    public Vector2 OffsetMin
    {
        get => anchoredPosition - sizeDelta * pivot;
        set
        {
            var max = OffsetMax;
            sizeDelta = max - value;
            anchoredPosition = value + sizeDelta * pivot;
        }
    }

    /// <summary>The rectangle's bottom-right corner as an offset from the anchors' bottom-right corner.</summary>
    public Vector2 OffsetMax
    {
        get => anchoredPosition + sizeDelta * (Vector2.One - pivot);
        set
        {
            var min = OffsetMin;
            sizeDelta = value - min;
            anchoredPosition = min + sizeDelta * pivot;
        }
    }

    /// <summary>Anchors and pivot at one point of the parent, with a size and an offset.</summary>
    public RectTransform Place(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivotPoint = null)
    {
        anchorMin = anchor;
        anchorMax = anchor;
        pivot = pivotPoint ?? anchor;
        anchoredPosition = position;
        sizeDelta = size;
        return this;
    }

    /// <summary>Stretches over the parent, inset by left, top, right and bottom canvas units.</summary>
    public RectTransform Stretch(float left = 0f, float top = 0f, float right = 0f, float bottom = 0f)
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        pivot = new Vector2(0.5f);
        sizeDelta = new Vector2(-(left + right), -(top + bottom));
        anchoredPosition = new Vector2((left - right) * 0.5f, (top - bottom) * 0.5f);
        return this;
    }

    /// <summary>The parent's rect transform, or null at the top of a UI tree.</summary>
    public RectTransform? Parent => Transform.Parent?.SceneObject.GetComponent<RectTransform>();

    /// <summary>The canvas this element belongs to (the nearest one on it or above it), or null.</summary>
    public Canvas? Canvas => SceneObject.GetComponentInParent<Canvas>();

    /// <summary>The element's rectangle in its own space, relative to the pivot, in canvas units.</summary>
    public Rect Rect
    {
        get
        {
            Resolve(out _, out var rect);
            return rect;
        }
    }

    /// <summary>From the element's own space to screen pixels.</summary>
    public Matrix3x2 LocalToWorld
    {
        get
        {
            Resolve(out var world, out _);
            return world;
        }
    }

    /// <summary>The four corners in screen pixels: top-left, top-right, bottom-right, bottom-left.</summary>
    public void GetWorldCorners(Span<Vector2> corners)
    {
        if (corners.Length < 4)
            throw new ArgumentException("Corners needs room for 4 points.", nameof(corners));
        Resolve(out var world, out var r);
        Corners(world, r, corners);
    }

    /// <summary>The element's rectangle in screen pixels (the bounds of its corners when turned).</summary>
    public Rect ScreenRect
    {
        get
        {
            Span<Vector2> c = stackalloc Vector2[4];
            GetWorldCorners(c);
            return Bounds(c);
        }
    }

    internal static void Corners(in Matrix3x2 world, Rect r, Span<Vector2> corners)
    {
        corners[0] = Vector2.Transform(new Vector2(r.X, r.Y), world);
        corners[1] = Vector2.Transform(new Vector2(r.XMax, r.Y), world);
        corners[2] = Vector2.Transform(new Vector2(r.XMax, r.YMax), world);
        corners[3] = Vector2.Transform(new Vector2(r.X, r.YMax), world);
    }

    internal static Rect Bounds(ReadOnlySpan<Vector2> c)
    {
        var min = Vector2.Min(Vector2.Min(c[0], c[1]), Vector2.Min(c[2], c[3]));
        var max = Vector2.Max(Vector2.Max(c[0], c[1]), Vector2.Max(c[2], c[3]));
        return Rect.FromMinMax(min, max);
    }

    /// <summary>Computes world matrix and rectangle now, from the root of the UI tree down.</summary>
    internal void Resolve(out Matrix3x2 world, out Rect rect)
    {
        var canvas = SceneObject.GetComponent<Canvas>();
        var parent = Parent;
        if (canvas != null && canvas.IsRootCanvas)
        {
            canvas.RootLayout(out world, out rect);
            return;
        }

        if (parent == null)
        {
            var screen = new Rect(0f, 0f, Application.ScreenWidth, Application.ScreenHeight);
            ComputeChild(Matrix3x2.Identity, screen, out world, out rect);
            return;
        }

        parent.Resolve(out var parentWorld, out var parentRect);
        ComputeChild(parentWorld, parentRect, out world, out rect);
    }

    /// <summary>Places this element inside a parent whose world matrix and local rectangle are given.</summary>
    internal void ComputeChild(in Matrix3x2 parentWorld, Rect parentRect, out Matrix3x2 world, out Rect rect)
    {
        var parentSize = parentRect.Size;
        var size = (anchorMax - anchorMin) * parentSize + sizeDelta;
        var anchorPoint = parentRect.Position + parentSize * Vector2.Lerp(anchorMin, anchorMax, pivot);
        var pivotPosition = anchorPoint + anchoredPosition;
        rect = new Rect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
        var local = Matrix3x2.CreateScale(scale);
        if (rotation != 0f)
            local *= Matrix3x2.CreateRotation(rotation * (MathF.PI / 180f));
        local *= Matrix3x2.CreateTranslation(pivotPosition);
        world = local * parentWorld;
    }
}
