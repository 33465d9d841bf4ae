using System.Numerics;
using Korvessa.Engine.Rendering;
using Korvessa.Engine.UI.Drawing;
using Korvessa.Engine.UI.Events;
using Korvessa.Engine.UI.Layout;

namespace Korvessa.Engine.UI.Controls;

/// <summary>
/// A control the player can point at, press and reach with the arrow keys: it tints its target graphic
/// by state (normal, highlighted, pressed, selected, disabled) and shows its focus graphic while the
/// keyboard has selected it. Buttons, toggles, sliders and drop-downs build on it.
/// </summary>
public class Selectable : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    IMoveHandler, ISelectHandler, IDeselectHandler
{
    private bool interactable = true;

    [NonCloned] private bool hovered;
    [NonCloned] private bool pointerDown;
    [NonCloned] private bool selected;
    [NonCloned] private float flash;
    [NonCloned] private float focus;

    /// <summary>Forces a look whatever the pointer does (the UI gallery shows every state side by side).</summary>
    [NonCloned] internal SelectionState? PreviewState;

    /// <summary>False greys the control out and ignores the pointer and keys.</summary>
    public bool Interactable
    {
        get => interactable;
        set
        {
            interactable = value;
            if (!value)
                pointerDown = false;
        }
    }

    /// <summary>The graphic tinted by <see cref="Colors"/>.</summary>
    public Graphic? TargetGraphic { get; set; }

    /// <summary>A graphic (a ring around the control) faded in while the keyboard has selected it.</summary>
    public Graphic? FocusGraphic { get; set; }

    public ColorBlock Colors { get; set; } = ColorBlock.Default;

    public NavigationMode Navigation { get; set; } = NavigationMode.Automatic;

    public Selectable? SelectOnUp { get; set; }

    public Selectable? SelectOnDown { get; set; }

    public Selectable? SelectOnLeft { get; set; }

    public Selectable? SelectOnRight { get; set; }

    /// <summary>Interactable itself, live, and in no canvas group that locks its controls.</summary>
    public bool IsInteractable => interactable && IsLive && GroupsAllowInteraction();

    private bool GroupsAllowInteraction()
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var group = t.SceneObject.GetComponent<CanvasGroup>();
            if (group is { IsLive: true, Interactable: false })
                return false;
        }

        return true;
    }

    public bool IsHovered => hovered;

    /// <summary>Held by the pointer (while the pointer is over it).</summary>
    public bool IsPressed => pointerDown && hovered;

    public bool IsSelected => selected;

    public SelectionState CurrentState
    {
        get
        {
            if (PreviewState is { } preview)
                return preview;
            if (!interactable || (IsLive && !GroupsAllowInteraction()))
                return SelectionState.Disabled;
            if (IsPressed || flash > 0f)
                return SelectionState.Pressed;
            if (hovered)
                return SelectionState.Highlighted;
            if (selected && EventSystemOrNull?.SelectedByNavigation == true)
                return SelectionState.Selected;
            return SelectionState.Normal;
        }
    }

    private EventSystem? EventSystemOrNull => SceneOrNull?.GetSystem<EventSystem>();

    /// <summary>Makes this the event system's selection (as a click would).</summary>
    public void Select()
    {
        var scene = SceneObject.Scene;
        if (scene != null && IsLive)
            EventSystem.Of(scene).SetSelected(SceneObject);
    }

    /// <summary>The control the arrow in direction (screen, y down) leads to, or null.</summary>
    public Selectable? FindSelectable(Vector2 direction)
    {
        var system = EventSystemOrNull;
        if (system == null || direction == Vector2.Zero)
            return null;
        direction = Vector2.Normalize(direction);
        var own = Transform.SceneObject.GetComponent<RectTransform>()?.ScreenRect ?? default;
        var from = own.Center + direction * new Vector2(own.Width, own.Height) * 0.5f;
        var canvas = SortingCanvas(this);
        Selectable? best = null;
        var bestScore = 0f;
        var all = system.Selectables;
        for (var i = 0; i < all.Count; i++)
        {
            var other = all[i];
            if (other == this || !other.IsInteractable || other.Navigation == NavigationMode.None || SortingCanvas(other) != canvas)
                continue;
            var rt = other.SceneObject.GetComponent<RectTransform>();
            if (rt == null)
                continue;
            var offset = rt.ScreenRect.Center - from;
            var along = Vector2.Dot(direction, offset);
            if (along <= 0f)
                continue;
            var score = along / MathF.Max(1e-4f, offset.LengthSquared());
            if (score > bestScore)
            {
                bestScore = score;
                best = other;
            }
        }

        return best;
    }

    internal static Canvas? SortingCanvas(Component c)
    {
        for (var t = c.Transform; t != null; t = t.Parent)
        {
            var canvas = t.SceneObject.GetComponent<Canvas>();
            if (canvas != null && canvas.IsSortingCanvas)
                return canvas;
        }

        return null;
    }

    private Selectable? Neighbour(MoveDirection direction, Vector2 vector)
    {
        if (Navigation == NavigationMode.Explicit)
        {
            return direction switch
            {
                MoveDirection.Up => SelectOnUp,
                MoveDirection.Down => SelectOnDown,
                MoveDirection.Left => SelectOnLeft,
                MoveDirection.Right => SelectOnRight,
                _ => null,
            };
        }

        return Navigation == NavigationMode.Automatic ? FindSelectable(vector) : null;
    }

    public virtual void OnPointerEnter(PointerEventData eventData) => hovered = true;

    public virtual void OnPointerExit(PointerEventData eventData) => hovered = false;

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.Button != 0 || !IsInteractable)
            return;
        pointerDown = true;
        Select();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.Button == 0)
            pointerDown = false;
    }

    public virtual void OnMove(AxisEventData eventData)
    {
        var target = Neighbour(eventData.MoveDirection, eventData.MoveVector);
        if (target == null || !target.IsInteractable)
            return;
        eventData.Use();
        EventSystem.Of(SceneObject.Scene!).SetSelected(target.SceneObject, byNavigation: true);
    }

    public virtual void OnSelect(BaseEventData eventData) => selected = true;

    public virtual void OnDeselect(BaseEventData eventData) => selected = false;

    /// <summary>Shows the pressed look briefly (a key press confirmed the control).</summary>
    protected void FlashPressed() => flash = 0.12f;

    protected override void OnEnable()
    {
        var scene = SceneObject.Scene;
        if (scene != null)
            EventSystem.Of(scene).AddSelectable(this);
        ApplyLook(instant: true);
    }

    protected override void OnDisable()
    {
        hovered = false;
        pointerDown = false;
        flash = 0f;
        var system = EventSystemOrNull;
        system?.RemoveSelectable(this);
        if (selected)
            system?.SetSelected(null);
        selected = false;
        ApplyLook(instant: true);
    }

    protected override void OnUpdate()
    {
        if (flash > 0f)
            flash -= Time.UnscaledDeltaTime;
        ApplyLook(instant: false);
    }

    private void ApplyLook(bool instant)
    {
        var state = CurrentState;
        var colors = Colors;
        // Menus run while the game is paused (time scale 0), so looks fade in real time.
        var step = instant || colors.FadeDuration <= 0f ? 1f : GameMath.Clamp01(Time.UnscaledDeltaTime / colors.FadeDuration);
        if (TargetGraphic != null)
            TargetGraphic.StateTint = instant ? colors.For(state) : Color.Lerp(TargetGraphic.StateTint, colors.For(state), step);
        if (FocusGraphic != null)
        {
            var target = state == SelectionState.Selected ? 1f : 0f;
            focus = instant ? target : focus + (target - focus) * step;
            FocusGraphic.StateTint = new Color(1f, 1f, 1f, focus);
        }
    }
}
