using Korvessa.Engine;
using Korvessa.Engine.Input;
using Korvessa.Engine.UI;
using Korvessa.Engine.UI.Drawing;
using Korvessa.Engine.UI.Events;

namespace Korvessa;

/// <summary>
/// The controls page: pressing an action's button waits for the next key and binds it, unless
/// another action has that key already, which the message line says. The pad's B or the same
/// button again gives up waiting; restore puts every default key back.
/// </summary>
public sealed class Key_Rebinding : Behaviour
{
    /// <summary>The key names shown on each action's button, in <see cref="Key_Bindings.Actions"/> order.</summary>
    public Text?[] keyLabels = Array.Empty<Text?>();
    public Text? message;
    public KeyCode padCancel = KeyCode.JoystickButton1;

    [NonCloned] private int waiting = -1;
    [NonCloned] private int startedOnFrame = -1;
    [NonCloned] private int endedOnFrame = -1;

    /// <summary>The action waiting for its new key, or -1.</summary>
    public int Waiting => waiting;

    /// <summary>Waiting for a key, or took one this frame: the panel's own keys stay quiet.</summary>
    public bool HasKeysThisFrame => waiting >= 0 || endedOnFrame == Time.FrameCount;

    protected override void OnEnable() => Refresh();

    /// <summary>An action's button: wait for its new key (pressing it again while waiting gives up).</summary>
    public void Start_Rebind(int action)
    {
        if ((uint)action >= (uint)Key_Bindings.Actions.Length)
            return;
        if (waiting == action)
        {
            Cancel();
            return;
        }

        Cancel();
        waiting = action;
        startedOnFrame = Time.FrameCount;
        // Arrows, Enter and Space are keys to bind now, not moves through the page.
        if (SceneObject.Scene is { } scene)
            EventSystem.Of(scene).SendNavigationEvents = false;
        SetLabel(action, "Press a key...");
        Say("Press the new key for " + Key_Bindings.LabelOf(action) + ", or B to keep " + Key_Bindings.NameOf(Key_Bindings.Get(action)) + ".", UIStyle.Default.TextDim);
    }

    /// <summary>Stops waiting for a key; the binding stays as it was.</summary>
    public void Cancel()
    {
        if (waiting < 0)
            return;
        var action = waiting;
        waiting = -1;
        endedOnFrame = Time.FrameCount;
        if (SceneObject.Scene is { } scene)
            EventSystem.Of(scene).SendNavigationEvents = true;
        SetLabel(action, Key_Bindings.NameOf(Key_Bindings.Get(action)));
    }

    public void Restore_Defaults()
    {
        Cancel();
        Key_Bindings.RestoreDefaults();
        Applied();
        Say("Every action is back on its default key.", UIStyle.Default.TextDim);
    }

    protected override void OnDisable() => Cancel();

    protected override void OnUpdate()
    {
        // The press that started the wait is not the new key.
        if (waiting < 0 || Time.FrameCount == startedOnFrame)
            return;
        if (InputManager.GetKeyDown(padCancel))
        {
            Cancel();
            Say("", UIStyle.Default.TextDim);
            return;
        }

        for (var code = 1; code < (int)KeyCode.Mouse0; code++)
        {
            var key = (KeyCode)code;
            if (!InputManager.GetKeyDown(key) || !Key_Bindings.IsBindable(key))
                continue;
            Take(key);
            return;
        }
    }

    private void Take(KeyCode key)
    {
        var action = waiting;
        var owner = Key_Bindings.TryBind(action, key);
        if (owner >= 0)
        {
            // Refused: the wait goes on, so the player can press another key at once.
            Say(Key_Bindings.NameOf(key) + " is already " + Key_Bindings.LabelOf(owner) + ". Press another key.", UIStyle.Default.Warning);
            return;
        }

        Cancel();
        Applied();
        Say(Key_Bindings.LabelOf(action) + " is now " + Key_Bindings.NameOf(key) + ".", UIStyle.Default.TextDim);
    }

    // The race's input and reset take the new keys at once.
    private void Applied()
    {
        Refresh();
        SceneObject.FindFirst<InputSystem>()?.Update_Bindings();
        SceneObject.FindFirst<Player_Reset>()?.Update_Bindings();
    }

    private void Refresh()
    {
        for (var a = 0; a < keyLabels.Length && a < Key_Bindings.Actions.Length; a++)
        {
            if (a != waiting)
                SetLabel(a, Key_Bindings.NameOf(Key_Bindings.Get(a)));
        }
    }

    private void SetLabel(int action, string text)
    {
        if (action < keyLabels.Length && keyLabels[action] is { } label)
            label.Value = text;
    }

    private void Say(string text, Engine.Rendering.Color color)
    {
        if (message == null)
            return;
        message.Value = text;
        message.Color = color;
    }
}
