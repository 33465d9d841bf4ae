using System.Numerics;
using Korvessa.Engine.Rendering;

namespace Korvessa.Engine.UI.Events;

/// <summary>
/// One pointer (the mouse; its left button stands for a finger) as the UI sees it. Positions are screen
/// pixels, origin top-left, y down. The event system reuses one instance per pointer: copy what you keep.
/// </summary>
public sealed class PointerEventData : BaseEventData
{
    internal PointerEventData(EventSystem eventSystem)
        : base(eventSystem)
    {
    }

    /// <summary>Pointer button: 0 left, 1 right, 2 middle.</summary>
    public int Button { get; internal set; }

    /// <summary>Where the pointer is now.</summary>
    public Vector2 Position { get; internal set; }

    /// <summary>Movement since the previous frame.</summary>
    public Vector2 Delta { get; internal set; }

    /// <summary>Where the button went down.</summary>
    public Vector2 PressPosition { get; internal set; }

    /// <summary>How far the pointer has moved since the press.</summary>
    public Vector2 DragOffset => Position - PressPosition;

    /// <summary>The camera of the canvas that was pressed; null for overlay canvases.</summary>
    public Camera? PressEventCamera { get; internal set; }

    /// <summary>The camera of the canvas under the pointer; null for overlay canvases.</summary>
    public Camera? EnterEventCamera { get; internal set; }

    /// <summary>The object the press went to (the one that handled pointer-down), or null.</summary>
    public SceneObject? PointerPress { get; internal set; }

    /// <summary>The object being dragged, or null.</summary>
    public SceneObject? PointerDrag { get; internal set; }

    /// <summary>The topmost object under the pointer that the UI hit, or null.</summary>
    public SceneObject? PointerCurrentRaycast { get; internal set; }

    /// <summary>The object the pointer is over (for enter and exit), or null.</summary>
    public SceneObject? PointerEnter { get; internal set; }

    public bool IsDragging { get; internal set; }

    /// <summary>
    /// A pointer-down handler sets this false to get drag events from the first movement (sliders,
    /// sticks and wheels) instead of after the few pixels that let a shaky click stay a click.
    /// </summary>
    public bool UseDragThreshold { get; set; } = true;

    /// <summary>Whether the button went down during this frame.</summary>
    public bool PressedThisFrame { get; internal set; }
}
