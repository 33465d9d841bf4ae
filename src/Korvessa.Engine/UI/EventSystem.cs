using System.Numerics;
using Korvessa.Engine.Input;
using Korvessa.Engine.Rendering;

namespace Korvessa.Engine.UI;

/// <summary>
/// The scene's UI input: once per frame, after input is read and before the frame updates, it lays out
/// every canvas, finds the topmost graphic under the pointer, and sends hover, press, drag and release
/// events to it (or to its nearest ancestor that handles them); then the arrow keys, Enter/Space and
/// Escape move, confirm and cancel the keyboard selection. Only the topmost hit receives the pointer, and
/// <see cref="IsPointerOverUI"/> tells game code that a click belongs to the UI.
/// </summary>
public sealed class EventSystem : SceneSystem
{
    private const float RepeatDelay = 0.45f;
    private const float RepeatInterval = 0.1f;

    private static readonly Action<IPointerEnterHandler, PointerEventData> EnterCall = static (h, e) => h.OnPointerEnter(e);
    private static readonly Action<IPointerExitHandler, PointerEventData> ExitCall = static (h, e) => h.OnPointerExit(e);
    private static readonly Action<IPointerDownHandler, PointerEventData> DownCall = static (h, e) => h.OnPointerDown(e);
    private static readonly Action<IPointerUpHandler, PointerEventData> UpCall = static (h, e) => h.OnPointerUp(e);
    private static readonly Action<IPointerClickHandler, PointerEventData> ClickCall = static (h, e) => h.OnPointerClick(e);
    private static readonly Action<IInitializeDragHandler, PointerEventData> InitializeDragCall = static (h, e) => h.OnInitializeDrag(e);
    private static readonly Action<IBeginDragHandler, PointerEventData> BeginDragCall = static (h, e) => h.OnBeginDrag(e);
    private static readonly Action<IDragHandler, PointerEventData> DragCall = static (h, e) => h.OnDrag(e);
    private static readonly Action<IEndDragHandler, PointerEventData> EndDragCall = static (h, e) => h.OnEndDrag(e);
    private static readonly Action<IMoveHandler, AxisEventData> MoveCall = static (h, e) => h.OnMove(e);
    private static readonly Action<ISubmitHandler, BaseEventData> SubmitCall = static (h, e) => h.OnSubmit(e);
    private static readonly Action<ICancelHandler, BaseEventData> CancelCall = static (h, e) => h.OnCancel(e);
    private static readonly Action<ISelectHandler, BaseEventData> SelectCall = static (h, e) => h.OnSelect(e);
    private static readonly Action<IDeselectHandler, BaseEventData> DeselectCall = static (h, e) => h.OnDeselect(e);

    private readonly List<Canvas> canvases = new();
    private readonly List<Canvas> sortedCanvases = new();
    private readonly List<Selectable> selectables = new();
    private readonly List<RectTransform> drawOrder = new();
    private readonly List<SceneObject> hoverChain = new();
    private readonly List<SceneObject> newHoverChain = new();
    private readonly List<Component> handlerScratch = new();
    private readonly PointerEventData pointer;
    private readonly AxisEventData axis;
    private readonly BaseEventData baseData;
    private int canvasSerials;
    private UIOverlay? overlay;
    private bool canvasesDirty;
    private bool hasPointer;
    private SceneObject? clickCandidate;
    private MoveDirection heldMove;
    private float heldMoveTime;

    public EventSystem()
    {
        pointer = new PointerEventData(this);
        axis = new AxisEventData(this);
        baseData = new BaseEventData(this);
    }

    /// <summary>Runs before other systems' frame hooks so game systems see this frame's UI state.</summary>
    public override int Order => -1000;

    /// <summary>The event system of the active scene (made on first use).</summary>
    public static EventSystem Current => Of(SceneManager.ActiveScene);

    public static EventSystem Of(Scene scene) => scene.GetOrAddSystem(static _ => new EventSystem());

    /// <summary>The control the keyboard acts on, or null.</summary>
    public SceneObject? SelectedObject { get; private set; }

    /// <summary>True when the selection was reached with the arrow keys (controls then show their focus look).</summary>
    public bool SelectedByNavigation { get; private set; }

    /// <summary>Selected when an arrow key is pressed with nothing selected; else the first control on the topmost canvas.</summary>
    public SceneObject? FirstSelected { get; set; }

    /// <summary>Pixels the pointer must move after a press before a drag starts.</summary>
    public float DragThreshold { get; set; } = 6f;

    /// <summary>Whether the arrow, Enter, Space and Escape keys drive the selection.</summary>
    public bool SendNavigationEvents { get; set; } = true;

    /// <summary>The pointer as of this frame.</summary>
    public PointerEventData Pointer => pointer;

    /// <summary>
    /// True while the pointer is over a UI graphic that takes the pointer, or holds a press that began on
    /// one: game code leaves such clicks alone.
    /// </summary>
    public bool IsPointerOverUI => pointer.PointerCurrentRaycast != null || pointer.PointerPress != null || pointer.IsDragging;

    /// <summary>Root and sorting canvases in drawing order (bottom first), as of the last layout.</summary>
    public IReadOnlyList<Canvas> Canvases => sortedCanvases;

    internal List<Selectable> Selectables => selectables;

    /// <summary>The list the draw pass fills each frame, reused.</summary>
    internal UIDrawList DrawList { get; } = new();

    /// <summary>Every laid-out element in drawing order, as of the last layout.</summary>
    internal List<RectTransform> DrawOrder => drawOrder;

    internal void AddCanvas(Canvas canvas)
    {
        if (overlay == null)
        {
            overlay = new UIOverlay(Scene);
            Rendering.Overlays.Add(overlay, Scene);
        }

        canvas.EnableSerial = ++canvasSerials;
        if (!canvases.Contains(canvas))
            canvases.Add(canvas);
        canvasesDirty = true;
    }

    internal void RemoveCanvas(Canvas canvas)
    {
        canvases.Remove(canvas);
        canvasesDirty = true;
    }

    internal void AddSelectable(Selectable s)
    {
        if (!selectables.Contains(s))
            selectables.Add(s);
    }

    internal void RemoveSelectable(Selectable s) => selectables.Remove(s);

    /// <summary>Selects obj (null clears), telling the old and new selection.</summary>
    public void SetSelected(SceneObject? obj, bool byNavigation = false)
    {
        SelectedByNavigation = obj != null && byNavigation;
        if (obj == SelectedObject)
            return;
        var old = SelectedObject;
        SelectedObject = obj;
        if (old != null && old.IsAlive)
            ExecuteOn(old, baseData, DeselectCall);
        if (obj != null)
            ExecuteOn(obj, baseData, SelectCall);
    }

    protected internal override void BeforeUpdate()
    {
        Layout();
        ProcessPointer();
        if (SendNavigationEvents)
            ProcessKeys();
    }

    protected internal override void Unload()
    {
        canvases.Clear();
        sortedCanvases.Clear();
        selectables.Clear();
        drawOrder.Clear();
        hoverChain.Clear();
        SelectedObject = null;
        overlay = null;
    }

    // ---- layout ----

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
            alpha *= group.Alpha;
            blocks &= group.BlocksRaycasts;
        }

        rt.LayoutAlpha = alpha;
        rt.LayoutBlocksRaycasts = blocks;
        // A disabled control greys out with everything on it (its label, its icon).
        var control = obj.GetComponent<Selectable>();
        if (control != null && control.CurrentState == SelectionState.Disabled)
            alpha *= control.Colors.Disabled.A;
        var mask = obj.GetComponent<RectMask>();
        if (mask is { IsLive: true })
        {
            Span<Vector2> corners = stackalloc Vector2[4];
            RectTransform.Corners(world, rect, corners);
            var bounds = RectTransform.Bounds(corners);
            clip = clip.HasValue ? Rect.Intersect(clip.Value, bounds) : bounds;
        }

        rt.LayoutClip = clip;
        drawOrder.Add(rt);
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
            if (nested is { OverrideSorting: true })
                continue;
            childRect.ComputeChild(world, rect, out var childWorld, out var childLocal);
            Visit(childRect, childWorld, childLocal, clip, canvas, alpha, blocks);
        }
    }

    // ---- hits ----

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

    // ---- pointer ----

    private void ProcessPointer()
    {
        var position = InputManager.PointerPosition;
        pointer.Reset();
        pointer.Delta = hasPointer ? position - pointer.Position : Vector2.Zero;
        pointer.Position = position;
        pointer.Button = 0;
        hasPointer = true;
        var hit = Raycast(position, out var hitCanvas);
        pointer.PointerCurrentRaycast = hit;
        pointer.EnterEventCamera = hitCanvas?.EventCamera;
        UpdateHover(hit);

        pointer.PressedThisFrame = InputManager.GetPointerButtonDown(0);
        if (pointer.PressedThisFrame)
            Press(hit, hitCanvas);

        if (InputManager.GetPointerButton(0))
            Drag();

        if (InputManager.GetPointerButtonUp(0))
            Release(hit);
    }

    private void UpdateHover(SceneObject? hit)
    {
        newHoverChain.Clear();
        for (var t = hit?.Transform; t != null; t = t.Parent)
            newHoverChain.Add(t.SceneObject);
        for (var i = 0; i < hoverChain.Count; i++)
        {
            var old = hoverChain[i];
            if (!newHoverChain.Contains(old) && old.IsAlive)
                ExecuteOn(old, pointer, ExitCall);
        }

        for (var i = newHoverChain.Count - 1; i >= 0; i--)
        {
            var now = newHoverChain[i];
            if (!hoverChain.Contains(now))
                ExecuteOn(now, pointer, EnterCall);
        }

        hoverChain.Clear();
        hoverChain.AddRange(newHoverChain);
        pointer.PointerEnter = hit;
    }

    private void Press(SceneObject? hit, Canvas? canvas)
    {
        pointer.PressPosition = pointer.Position;
        pointer.PressEventCamera = canvas?.EventCamera;
        pointer.UseDragThreshold = true;
        pointer.IsDragging = false;

        // A press elsewhere drops the keyboard selection unless it lands on a control, which selects itself.
        var selectable = hit != null ? FindHandler<Selectable>(hit) : null;
        if (selectable == null || selectable.SceneObject != SelectedObject)
            SetSelected(null);

        var pressed = hit != null ? ExecuteHierarchy(hit, pointer, DownCall) : null;
        clickCandidate = hit != null ? FindHandlerObject<IPointerClickHandler>(hit) : null;
        pointer.PointerPress = pressed ?? clickCandidate;
        pointer.PointerDrag = hit != null ? FindHandlerObject<IDragHandler>(hit) : null;
        if (pointer.PointerDrag != null)
            ExecuteOn(pointer.PointerDrag, pointer, InitializeDragCall);
    }

    private void Drag()
    {
        var drag = pointer.PointerDrag;
        if (drag == null)
            return;
        if (!drag.IsAlive || !drag.ActiveInHierarchy)
        {
            pointer.PointerDrag = null;
            pointer.IsDragging = false;
            return;
        }

        if (!pointer.IsDragging)
        {
            var moved = pointer.UseDragThreshold
                ? Vector2.DistanceSquared(pointer.Position, pointer.PressPosition) >= DragThreshold * DragThreshold
                : pointer.Delta != Vector2.Zero;
            if (!moved)
                return;
            pointer.IsDragging = true;
            ExecuteOn(drag, pointer, BeginDragCall);
            // Dragging something other than the pressed control cancels the press, so no click follows.
            if (pointer.PointerPress != null && pointer.PointerPress != drag)
            {
                ExecuteOn(pointer.PointerPress, pointer, UpCall);
                pointer.PointerPress = null;
                clickCandidate = null;
            }
        }

        if (pointer.Delta != Vector2.Zero)
            ExecuteOn(drag, pointer, DragCall);
    }

    private void Release(SceneObject? hit)
    {
        var pressed = pointer.PointerPress;
        if (pressed != null && pressed.IsAlive)
            ExecuteOn(pressed, pointer, UpCall);
        var clickTarget = hit != null ? FindHandlerObject<IPointerClickHandler>(hit) : null;
        if (pressed != null && clickTarget != null && clickTarget == clickCandidate && clickTarget.IsAlive && clickTarget.ActiveInHierarchy)
            ExecuteOn(clickTarget, pointer, ClickCall);
        if (pointer.IsDragging && pointer.PointerDrag is { IsAlive: true } drag)
            ExecuteOn(drag, pointer, EndDragCall);
        pointer.PointerPress = null;
        pointer.PointerDrag = null;
        pointer.IsDragging = false;
        clickCandidate = null;
    }

    // ---- keys ----

    // A pad drives menus like the keyboard: the d-pad moves, the bottom face button submits, the right one cancels.
    private const KeyCode PadUp = KeyCode.JoystickButton10;
    private const KeyCode PadRight = KeyCode.JoystickButton11;
    private const KeyCode PadDown = KeyCode.JoystickButton12;
    private const KeyCode PadLeft = KeyCode.JoystickButton13;
    private const KeyCode PadSubmit = KeyCode.JoystickButton0;
    private const KeyCode PadCancel = KeyCode.JoystickButton1;

    private void ProcessKeys()
    {
        var move = MoveDirection.None;
        if (InputManager.GetKey(KeyCode.LeftArrow) || InputManager.GetKey(PadLeft))
            move = MoveDirection.Left;
        else if (InputManager.GetKey(KeyCode.RightArrow) || InputManager.GetKey(PadRight))
            move = MoveDirection.Right;
        else if (InputManager.GetKey(KeyCode.UpArrow) || InputManager.GetKey(PadUp))
            move = MoveDirection.Up;
        else if (InputManager.GetKey(KeyCode.DownArrow) || InputManager.GetKey(PadDown))
            move = MoveDirection.Down;
        if (InputManager.GetKeyDown(KeyCode.Tab))
            move = InputManager.GetKey(KeyCode.LeftShift) || InputManager.GetKey(KeyCode.RightShift) ? MoveDirection.Up : MoveDirection.Down;

        // A held arrow repeats after a pause, in real time so menus work while the game is paused.
        var send = false;
        if (move != heldMove)
        {
            heldMove = move;
            heldMoveTime = 0f;
            send = move != MoveDirection.None;
        }
        else if (move != MoveDirection.None)
        {
            var before = heldMoveTime;
            heldMoveTime += Time.UnscaledDeltaTime;
            if (heldMoveTime >= RepeatDelay)
                send = before < RepeatDelay || (int)((heldMoveTime - RepeatDelay) / RepeatInterval) != (int)((before - RepeatDelay) / RepeatInterval);
        }

        var selected = SelectedObject;
        if (selected != null && (!selected.IsAlive || !selected.ActiveInHierarchy))
        {
            SetSelected(null);
            selected = null;
        }

        if (send)
        {
            if (selected == null)
            {
                var first = FirstSelected is { IsAlive: true } f && f.ActiveInHierarchy ? f : DefaultSelectable()?.SceneObject;
                if (first != null)
                    SetSelected(first, byNavigation: true);
            }
            else
            {
                SelectedByNavigation = true;
                axis.Reset();
                axis.MoveDirection = move;
                ExecuteHierarchy(selected, axis, MoveCall);
            }

            return;
        }

        if (selected == null)
            return;
        if (InputManager.GetKeyDown(KeyCode.Return) || InputManager.GetKeyDown(KeyCode.KeypadEnter) || InputManager.GetKeyDown(KeyCode.Space) ||
            InputManager.GetKeyDown(PadSubmit))
        {
            SelectedByNavigation = true;
            baseData.Reset();
            ExecuteOn(selected, baseData, SubmitCall);
        }
        else if (InputManager.GetKeyDown(KeyCode.Escape) || InputManager.GetKeyDown(PadCancel))
        {
            baseData.Reset();
            ExecuteHierarchy(selected, baseData, CancelCall);
        }
    }

    /// <summary>The interactable control on the topmost canvas nearest the top-left corner.</summary>
    private Selectable? DefaultSelectable()
    {
        Selectable? best = null;
        var bestOrder = int.MinValue;
        var bestScore = float.MaxValue;
        for (var i = 0; i < selectables.Count; i++)
        {
            var s = selectables[i];
            if (!s.IsInteractable || s.Navigation == NavigationMode.None)
                continue;
            var canvas = Selectable.SortingCanvas(s);
            var order = canvas?.SortOrder ?? 0;
            var rt = s.SceneObject.GetComponent<RectTransform>();
            if (rt == null)
                continue;
            var r = rt.ScreenRect;
            var score = r.Y * 4f + r.X;
            if (order > bestOrder || (order == bestOrder && score < bestScore))
            {
                best = s;
                bestOrder = order;
                bestScore = score;
            }
        }

        return best;
    }

    // ---- dispatch ----

    private static T? FindHandler<T>(SceneObject obj) where T : class
    {
        for (var t = obj.Transform; t != null; t = t.Parent)
        {
            var o = t.SceneObject;
            for (var i = 0; i < o.ComponentCount; i++)
            {
                if (o.GetComponentAt(i) is T handler and Component { IsLive: true })
                    return handler;
            }
        }

        return null;
    }

    private static SceneObject? FindHandlerObject<T>(SceneObject obj) where T : class => (FindHandler<T>(obj) as Component)?.SceneObject;

    /// <summary>Sends to the nearest object at or above obj with a live handler; returns that object or null.</summary>
    private SceneObject? ExecuteHierarchy<THandler, TData>(SceneObject obj, TData data, Action<THandler, TData> call) where THandler : class
    {
        var target = FindHandlerObject<THandler>(obj);
        if (target != null)
            ExecuteOn(target, data, call);
        return target;
    }

    /// <summary>Calls every live handler on obj itself; a handler that throws is logged.</summary>
    private bool ExecuteOn<THandler, TData>(SceneObject obj, TData data, Action<THandler, TData> call) where THandler : class
    {
        handlerScratch.Clear();
        for (var i = 0; i < obj.ComponentCount; i++)
        {
            var c = obj.GetComponentAt(i);
            if (c is THandler && c.IsLive)
                handlerScratch.Add(c);
        }

        if (handlerScratch.Count == 0)
            return false;
        if (handlerScratch.Count == 1)
        {
            Call((THandler)(object)handlerScratch[0], data, call);
            return true;
        }

        // Handlers may send events of their own (a drop-down item closes its list), so work on a copy.
        var copy = handlerScratch.ToArray();
        foreach (var c in copy)
            Call((THandler)(object)c, data, call);
        return true;
    }

    private static void Call<THandler, TData>(THandler handler, TData data, Action<THandler, TData> call)
    {
        try
        {
            call(handler, data);
        }
        catch (Exception e)
        {
            Log.Error($"{handler!.GetType().Name} failed to handle a UI event: {e.GetType().Name}: {e.Message}");
        }
    }
}
