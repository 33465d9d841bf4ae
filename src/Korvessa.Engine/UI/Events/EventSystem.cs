using Korvessa.Engine.Input;
using Korvessa.Engine.Rendering;
using Korvessa.Engine.UI.Backend;
using Korvessa.Engine.UI.Controls;
using Korvessa.Engine.UI.Drawing;
using Korvessa.Engine.UI.Layout;

namespace Korvessa.Engine.UI.Events;

/// <summary>
/// The scene's UI input: once per frame, after input is read and before the frame updates, it lays out
/// every canvas, finds the topmost graphic under the pointer, and sends hover, press, drag and release
/// events to it (or to its nearest ancestor that handles them); then the arrow keys, Enter/Space and
/// Escape move, confirm and cancel the keyboard selection. Only the topmost hit receives the pointer, and
/// <see cref="IsPointerOverUI"/> tells game code that a click belongs to the UI.
/// </summary>
public sealed partial class EventSystem : SceneSystem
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

    // Between the press the pointer last sent and its release: the button as the UI has seen it.
    private bool pointerPressed;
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

    // The keyboard or pad drove the menus last (not the pointer).
    private bool keysInUse;

    /// <summary>True when the selection was reached with the arrow keys, or chosen while the keys drive the menus (controls then show their focus look).</summary>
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
        // A panel opened from the keyboard shows where the keyboard now is, as if the player had moved there.
        SelectedByNavigation = obj != null && (byNavigation || keysInUse);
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
}
