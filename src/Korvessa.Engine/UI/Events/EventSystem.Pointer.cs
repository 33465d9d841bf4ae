/*
 * Turns the polled position and button 0 into hover, press, click and drag events. ProcessPointer
 * raycasts once, updates the hover chain, and then runs Release, Press and Drag in the order the
 * button changes call for. Handlers share one reused pointer object, whose press and drag fields,
 * with pointerPressed and clickCandidate, carry the state from Press through Drag to Release.
 */
using System.Numerics;
using Korvessa.Engine.Input;
using Korvessa.Engine.UI.Controls;
using Korvessa.Engine.UI.Layout;

namespace Korvessa.Engine.UI.Events;

/// <summary>Hover, press, click and drag events from the pointer.</summary>
public sealed partial class EventSystem
{
    private void ProcessPointer()
    {
        var position = InputManager.PointerPosition;
        pointer.Reset();
        // The first frame has no earlier position, so its delta is zero rather than a jump.
        pointer.Delta = hasPointer ? position - pointer.Position : Vector2.Zero;
        pointer.Position = position;
        pointer.Button = 0;
        hasPointer = true;
        var hit = Raycast(position, out var hitCanvas);
        pointer.PointerCurrentRaycast = hit;
        pointer.EnterEventCamera = hitCanvas?.EventCamera;
        UpdateHover(hit);

        // A frame can hold a whole click (pressed and let go between two polls) or the end of one press and
        // the start of the next: the release of an earlier press comes first, a press in this frame that is
        // no longer held is released at once, so a quick click still clicks.
        var held = InputManager.GetPointerButton(0);
        var down = InputManager.GetPointerButtonDown(0);
        // The limit is a squared length: a move of 2 in one frame gives 4 and leaves the keys in
        // charge, a move of 3 gives 9 and ends that.
        if (down || pointer.Delta.LengthSquared() > 4f)
            keysInUse = false;
        if (pointerPressed && (!held || (down && InputManager.GetPointerButtonUp(0))))
            Release(hit);

        pointer.PressedThisFrame = down;
        if (down)
            Press(hit, hitCanvas);

        if (pointerPressed && held)
            Drag();
        else if (pointerPressed)
            Release(hit);
    }

    private void UpdateHover(SceneObject? hit)
    {
        newHoverChain.Clear();
        for (var t = hit?.Transform; t != null; t = t.Parent)
            newHoverChain.Add(t.SceneObject);
        // Ancestors found in both chains hear nothing: going from one button to another on the
        // same panel sends exit to the first and enter to the second, but none to the panel. Exits
        // run from the innermost object outwards, enters from the outermost inwards.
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
        pointerPressed = true;
        pointer.PressPosition = pointer.Position;
        pointer.PressEventCamera = canvas?.EventCamera;
        // Reset on each press, since an OnInitializeDrag handler may turn it off for the drag that
        // follows.
        pointer.UseDragThreshold = true;
        pointer.IsDragging = false;

        // A press elsewhere drops the keyboard selection unless it lands on a control, which selects itself.
        var selectable = hit != null ? FindHandler<Selectable>(hit) : null;
        // Pressing the control that is already selected skips the clear, so it gets no deselect
        // followed by a new select.
        if (selectable == null || selectable.SceneObject != SelectedObject)
            SetSelected(null);

        var pressed = hit != null ? ExecuteHierarchy(hit, pointer, DownCall) : null;
        clickCandidate = hit != null ? FindHandlerObject<IPointerClickHandler>(hit) : null;
        // Without a press handler the click target stands in, because Release sends no click when
        // PointerPress is null.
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
            // An element destroyed or turned off during a drag is let go here, and Release then
            // sends it no end event.
            pointer.PointerDrag = null;
            pointer.IsDragging = false;
            return;
        }

        if (!pointer.IsDragging)
        {
            // The distance is measured from the press point, not per frame: with a threshold of 6,
            // an offset of (3, 4) gives 25 against 36 and waits, while (6, 0) starts the drag.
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
                // Cleared after the up event so that Release does not send a second one.
                pointer.PointerPress = null;
                clickCandidate = null;
            }
        }

        if (pointer.Delta != Vector2.Zero)
            ExecuteOn(drag, pointer, DragCall);
    }

    private void Release(SceneObject? hit)
    {
        pointerPressed = false;
        var pressed = pointer.PointerPress;
        if (pressed != null && pressed.IsAlive)
            ExecuteOn(pressed, pointer, UpCall);
        // The click handler is looked up again from what is under the pointer now: pressing a
        // button's label and releasing on its icon still clicks, as both lead to the same button.
        var clickTarget = hit != null ? FindHandlerObject<IPointerClickHandler>(hit) : null;
        if (pressed != null && clickTarget != null && clickTarget == clickCandidate && clickTarget.IsAlive && clickTarget.ActiveInHierarchy)
            ExecuteOn(clickTarget, pointer, ClickCall);
        if (pointer.IsDragging && pointer.PointerDrag is { IsAlive: true } drag)
            ExecuteOn(drag, pointer, EndDragCall);
        // Cleared after the up, click and end drag events, so their handlers can still read what
        // was pressed and dragged.
        pointer.PointerPress = null;
        pointer.PointerDrag = null;
        pointer.IsDragging = false;
        clickCandidate = null;
    }
}
