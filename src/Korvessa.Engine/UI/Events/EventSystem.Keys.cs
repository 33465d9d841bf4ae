/*
 * Turns the polled arrow, Tab, submit, cancel and pad keys into at most one move, submit or cancel
 * per frame. ProcessKeys merges the direction held with the one that went down this frame, and
 * heldMove and heldMoveTime carry the repeat state from frame to frame. With nothing selected, a
 * move picks a starting control instead, through DefaultSelectable when FirstSelected cannot
 * serve. A frame that sends a move skips submit and cancel.
 */
using Korvessa.Engine.Input;
using Korvessa.Engine.UI.Controls;
using Korvessa.Engine.UI.Layout;

namespace Korvessa.Engine.UI.Events;

/// <summary>Moving, confirming and cancelling the keyboard selection, with key repeat.</summary>
public sealed partial class EventSystem
{
    // A pad drives menus like the keyboard: the d-pad moves, the bottom face button submits, the right one cancels.
    private const KeyCode PadUp = KeyCode.JoystickButton10;
    private const KeyCode PadRight = KeyCode.JoystickButton11;
    private const KeyCode PadDown = KeyCode.JoystickButton12;
    private const KeyCode PadLeft = KeyCode.JoystickButton13;
    private const KeyCode PadSubmit = KeyCode.JoystickButton0;
    private const KeyCode PadCancel = KeyCode.JoystickButton1;

    private void ProcessKeys()
    {
        // With several directions held, the first in the order left, right, up, down wins.
        var move = MoveDirection.None;
        if (InputManager.GetKey(KeyCode.LeftArrow) || InputManager.GetKey(PadLeft))
            move = MoveDirection.Left;
        else if (InputManager.GetKey(KeyCode.RightArrow) || InputManager.GetKey(PadRight))
            move = MoveDirection.Right;
        else if (InputManager.GetKey(KeyCode.UpArrow) || InputManager.GetKey(PadUp))
            move = MoveDirection.Up;
        else if (InputManager.GetKey(KeyCode.DownArrow) || InputManager.GetKey(PadDown))
            move = MoveDirection.Down;
        var tapped = TappedMove();
        if (InputManager.GetKeyDown(KeyCode.Tab))
            tapped = InputManager.GetKey(KeyCode.LeftShift) || InputManager.GetKey(KeyCode.RightShift) ? MoveDirection.Up : MoveDirection.Down;

        // A held arrow repeats after a pause, in real time so menus work while the game is paused. A key that went
        // down this frame always moves once, even when it was let go again before the frame began (a quick tap in
        // a slow frame) or pressed again before its release was seen.
        var send = false;
        if (tapped != MoveDirection.None)
        {
            // The timer follows the key still held, not the tapped one: with no arrow down, Tab or
            // a quick tap leaves None here and so does not repeat.
            heldMove = move;
            heldMoveTime = 0f;
            move = tapped;
            send = true;
        }
        else if (move != heldMove)
        {
            // Reached without a new key press, for example when one of two held arrows is let go;
            // the one still held then moves at once.
            heldMove = move;
            heldMoveTime = 0f;
            send = move != MoveDirection.None;
        }
        else if (move != MoveDirection.None)
        {
            var before = heldMoveTime;
            heldMoveTime += Time.UnscaledDeltaTime;
            // Sends when this frame crosses 0.45 s or a later 0.1 s step: 0.44 to 0.46 sends, 0.46
            // to 0.50 does not, 0.54 to 0.56 does. A long frame that crosses several steps still
            // sends one move.
            if (heldMoveTime >= RepeatDelay)
                send = before < RepeatDelay || (int)((heldMoveTime - RepeatDelay) / RepeatInterval) != (int)((before - RepeatDelay) / RepeatInterval);
        }

        var selected = SelectedObject;
        if (selected != null && (!selected.IsAlive || !selected.ActiveInHierarchy))
        {
            // Clearing here, before the move is handled, lets the same key press pick a new
            // starting control.
            SetSelected(null);
            selected = null;
        }

        if (send)
        {
            keysInUse = true;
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
                // A move climbs to the nearest ancestor that handles it, as cancel does below,
                // while submit goes to the selected object alone.
                ExecuteHierarchy(selected, axis, MoveCall);
            }

            return;
        }

        if (selected == null)
            return;
        if (InputManager.GetKeyDown(KeyCode.Return) || InputManager.GetKeyDown(KeyCode.KeypadEnter) || InputManager.GetKeyDown(KeyCode.Space) ||
            InputManager.GetKeyDown(PadSubmit))
        {
            // Set before the submit handlers run, so a selection they make through SetSelected
            // counts as reached by keys.
            keysInUse = true;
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

    private static MoveDirection TappedMove()
    {
        if (InputManager.GetKeyDown(KeyCode.LeftArrow) || InputManager.GetKeyDown(PadLeft))
            return MoveDirection.Left;
        if (InputManager.GetKeyDown(KeyCode.RightArrow) || InputManager.GetKeyDown(PadRight))
            return MoveDirection.Right;
        if (InputManager.GetKeyDown(KeyCode.UpArrow) || InputManager.GetKeyDown(PadUp))
            return MoveDirection.Up;
        if (InputManager.GetKeyDown(KeyCode.DownArrow) || InputManager.GetKeyDown(PadDown))
            return MoveDirection.Down;
        return MoveDirection.None;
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
            // A higher SortOrder beats position. At equal order the lowest score wins, and Y
            // counts four times as much as X: a control at X 300, Y 20 scores 380 and beats one at
            // X 0, Y 100 with 400. Equal scores keep the control met first.
            if (order > bestOrder || (order == bestOrder && score < bestScore))
            {
                best = s;
                bestOrder = order;
                bestScore = score;
            }
        }

        return best;
    }
}
