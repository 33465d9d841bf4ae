using Korvessa.Engine;
using Korvessa.Engine.Input;
using Korvessa.Engine.UI;
using Korvessa.Engine.UI.Controls;
using Korvessa.Engine.UI.Drawing;
using Korvessa.Engine.UI.Events;

namespace Korvessa;

/// <summary>
/// The settings panel's frame: opens over the garage's main menu or the race's pause menu, shows one
/// page at a time behind its tabs (Q / E or the pad's shoulder buttons switch them), and closes with
/// its close button, Escape or the pad's B, storing the preset through <see cref="SettingsMenu.Close_Save"/>.
/// </summary>
public sealed class Settings_Panel : Behaviour
{
    public SceneObject? panel;
    public SettingsMenu? menu;
    public Key_Rebinding? rebinding;
    public SceneObject[] pages = Array.Empty<SceneObject>();
    public Button[] tabs = Array.Empty<Button>();

    /// <summary>The control each page puts the keyboard and pad on when it comes up.</summary>
    public Selectable?[] firstControls = Array.Empty<Selectable?>();

    /// <summary>The button the keyboard goes back to once the panel closes (the one that opened it).</summary>
    public Selectable? returnFocus;

    public KeyCode previousPageKey = KeyCode.Q;
    public KeyCode nextPageKey = KeyCode.E;
    public KeyCode padPreviousPage = KeyCode.JoystickButton4;
    public KeyCode padNextPage = KeyCode.JoystickButton5;
    public KeyCode padClose = KeyCode.JoystickButton1;

    [NonCloned] private int page;
    [NonCloned] private int closedOnFrame = -1;

    public bool IsOpen => panel != null && panel.ActiveInHierarchy;

    /// <summary>Open, or closed during this frame: the pause key and the garage's Escape leave this frame to the panel.</summary>
    public bool HasKeysThisFrame => IsOpen || closedOnFrame == Time.FrameCount;

    public int Page => page;

    /// <summary>The control the keyboard and pad start on in the page shown.</summary>
    public Selectable? FirstControl => page < firstControls.Length ? firstControls[page] : null;

    public void Open()
    {
        if (panel == null)
            return;
        panel.SetActive(true);
        Show_Page(page);
    }

    /// <summary>The close button: stores the preset and hides the panel.</summary>
    public void Close()
    {
        if (!IsOpen)
            return;
        rebinding?.Cancel();
        menu?.Close_Save();
        panel!.SetActive(false);
        closedOnFrame = Time.FrameCount;
        Select(returnFocus);
    }

    public void Show_Page(int index)
    {
        if (pages.Length == 0)
            return;
        page = Math.Clamp(index, 0, pages.Length - 1);
        rebinding?.Cancel();
        for (var i = 0; i < pages.Length; i++)
            pages[i]?.SetActive(i == page);
        var s = UIStyle.Default;
        for (var i = 0; i < tabs.Length; i++)
        {
            if (tabs[i]?.TargetGraphic is { } look)
                look.Color = i == page ? s.Accent : s.Control;
        }

        Select(page < firstControls.Length ? firstControls[page] : null);
    }

    public void Next_Page() => Show_Page((page + 1) % Math.Max(1, pages.Length));

    public void Previous_Page() => Show_Page((page + pages.Length - 1) % Math.Max(1, pages.Length));

    protected override void OnUpdate()
    {
        if (!IsOpen || (rebinding != null && rebinding.HasKeysThisFrame))
            return;
        if (ExpandedDropdown())
            return;
        if (InputManager.GetKeyDown(KeyCode.Escape) || InputManager.GetKeyDown(padClose))
            Close();
        else if (InputManager.GetKeyDown(nextPageKey) || InputManager.GetKeyDown(padNextPage))
            Next_Page();
        else if (InputManager.GetKeyDown(previousPageKey) || InputManager.GetKeyDown(padPreviousPage))
            Previous_Page();
    }

    // An open drop-down list takes Escape for itself (it closes the list, not the panel).
    private bool ExpandedDropdown()
    {
        if (page >= pages.Length || pages[page] == null)
            return false;
        foreach (var dropdown in pages[page].GetComponentsInChildren<Dropdown>())
        {
            if (dropdown.IsExpanded)
                return true;
        }

        return false;
    }

    private void Select(Selectable? control)
    {
        if (SceneObject.Scene is { } scene)
            EventSystem.Of(scene).SetSelected(control != null && control.IsInteractable ? control.SceneObject : null);
    }
}
