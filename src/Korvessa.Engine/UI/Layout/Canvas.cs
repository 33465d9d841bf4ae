using System.Numerics;
using Korvessa.Engine.Rendering;
using Korvessa.Engine.UI.Events;

namespace Korvessa.Engine.UI.Layout;

/// <summary>
/// The root of a UI tree, drawn over the 3D frame. Root canvases cover the screen (or their camera's
/// pixel rectangle) at the scale factor of the <see cref="CanvasScaler"/> on the same object; canvases
/// draw in ascending <see cref="SortOrder"/>, so higher orders are on top and get the pointer first.
/// A canvas inside another one with <see cref="OverrideSorting"/> draws in its own order (a drop-down's
/// open list uses this to lie over everything).
/// </summary>
public sealed class Canvas : Behaviour
{
    private float scaleFactor = 1f;

    [NonCloned] internal int EnableSerial;

    public int SortOrder { get; set; }

    /// <summary>Nested canvases only: draw (and take the pointer) at this canvas's own sort order.</summary>
    public bool OverrideSorting { get; set; }

    public CanvasRenderMode RenderMode { get; set; } = CanvasRenderMode.ScreenSpaceOverlay;

    /// <summary>The camera whose rectangle a <see cref="CanvasRenderMode.ScreenSpaceCamera"/> canvas covers.</summary>
    public Camera? WorldCamera { get; set; }

    /// <summary>
    /// Screen pixels per canvas unit. Set by the canvas scaler on the same object when there is one
    /// (reading it then gives the scaler's value for the current screen); nested canvases use their root's.
    /// </summary>
    public float ScaleFactor
    {
        get
        {
            if (!IsRootCanvas)
                return RootCanvas.ScaleFactor;
            var scaler = GetComponent<CanvasScaler>();
            return scaler != null ? scaler.ComputeScaleFactor(PixelRect.Size) : scaleFactor;
        }
        set
        {
            if (!(value > 0f))
                throw new ArgumentOutOfRangeException(nameof(value), value, "A canvas's scale factor is positive.");
            scaleFactor = value;
        }
    }

    /// <summary>True when no canvas lies above this one.</summary>
    public bool IsRootCanvas => Transform.Parent?.SceneObject.GetComponentInParent<Canvas>() == null;

    /// <summary>The topmost canvas of this tree.</summary>
    public Canvas RootCanvas
    {
        get
        {
            var root = this;
            for (var t = Transform.Parent; t != null; t = t.Parent)
            {
                var c = t.SceneObject.GetComponent<Canvas>();
                if (c != null)
                    root = c;
            }

            return root;
        }
    }

    /// <summary>Draws in its own place of the order: root canvases and overriding nested ones.</summary>
    internal bool IsSortingCanvas => OverrideSorting || IsRootCanvas;

    /// <summary>The screen area a root canvas covers, in pixels.</summary>
    public Rect PixelRect => RenderMode == CanvasRenderMode.ScreenSpaceCamera && WorldCamera != null
        ? WorldCamera.PixelRect
        : new Rect(0f, 0f, Application.ScreenWidth, Application.ScreenHeight);

    /// <summary>The camera pointer events on this canvas report; null for overlay canvases.</summary>
    public Camera? EventCamera => RootCanvas is { RenderMode: CanvasRenderMode.ScreenSpaceCamera } root ? root.WorldCamera : null;

    public RectTransform RectTransform => SceneObject.GetComponent<RectTransform>() ?? (RectTransform)SceneObject.AddComponent(new RectTransform());

    /// <summary>A root canvas's placement: its rectangle in canvas units from its top-left, and the matrix to screen pixels.</summary>
    internal void RootLayout(out Matrix3x2 world, out Rect rect)
    {
        var pixels = PixelRect;
        var scale = ScaleFactor;
        rect = new Rect(0f, 0f, pixels.Width / scale, pixels.Height / scale);
        world = Matrix3x2.CreateScale(scale) * Matrix3x2.CreateTranslation(pixels.X, pixels.Y);
    }

    protected override void OnCreated() => _ = RectTransform;

    protected override void OnEnable()
    {
        var scene = SceneObject.Scene;
        if (scene != null)
            EventSystem.Of(scene).AddCanvas(this);
    }

    protected override void OnDisable() => SceneObject.Scene?.GetSystem<EventSystem>()?.RemoveCanvas(this);
}
