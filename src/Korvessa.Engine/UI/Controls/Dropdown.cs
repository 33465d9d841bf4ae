/*
 * Keeps a chosen index into a list of options and, while open, a temporary pop-up built from scene
 * objects. A click or submit reaches Show, which creates a screen-wide blocker and a list with one
 * DropdownItem per option. A picked item calls Choose, which closes the list and assigns Value;
 * the blocker and DropdownList call Hide, which changes nothing. Index changes go through Set,
 * except in ClearOptions. The list is built afresh on each opening, so options edited while it is
 * open show only at the next one.
 */
using System.Numerics;
using Korvessa.Engine.Rendering;
using Korvessa.Engine.UI.Drawing;
using Korvessa.Engine.UI.Events;
using Korvessa.Engine.UI.Layout;

namespace Korvessa.Engine.UI.Controls;

/// <summary>
/// A choice among options. Pressing it (or Enter) opens the option list over everything else; choosing
/// an option sets <see cref="Value"/> to its index, runs <see cref="OnValueChanged"/> with it when it
/// differs, and closes the list. A press outside the list or Escape closes it without a change.
/// </summary>
public sealed class Dropdown : Selectable, IPointerClickHandler, ISubmitHandler
{
    /// <summary>Sort order of the open list's canvas, above every ordinary canvas.</summary>
    public const int ListSortOrder = 30000;

    /// <summary>
    /// Clamped when set, but not again when Options is edited directly, so it can point past the
    /// end until the next assignment.
    /// </summary>
    private int value;

    /// <summary>
    /// Both objects exist only between Show and Hide, and a non-null list is what counts as open.
    /// </summary>
    [NonCloned] private SceneObject? list;
    [NonCloned] private SceneObject? blocker;

    /// <summary>
    /// Edits made here directly leave the caption as it was; call RefreshShownValue afterwards.
    /// </summary>
    public List<DropdownOption> Options { get; } = new();

    public UIEvent<int> OnValueChanged { get; } = new();

    /// <summary>Shows the chosen option's text.</summary>
    public Text? CaptionText { get; set; }

    /// <summary>The look of the list it opens.</summary>
    public UIStyle Style { get; set; } = UIStyle.Default;

    /// <summary>Height of one option row in the list, canvas units.</summary>
    public float ItemHeight { get; set; } = 40f;

    /// <summary>Index of the chosen option (clamped to the options).</summary>
    public int Value
    {
        get => value;
        set => Set(value, notify: true);
    }

    public bool IsExpanded => list != null;

    public void SetValueWithoutNotify(int index) => Set(index, notify: false);

    /// <summary>Shows the caption of the current value again (after the options were changed).</summary>
    public void RefreshShownValue()
    {
        // An index outside the options gives an empty caption instead of an exception.
        if (CaptionText != null)
            CaptionText.Value = value >= 0 && value < Options.Count ? Options[value].Text : "";
    }

    public void AddOptions(IEnumerable<string> texts)
    {
        foreach (var t in texts)
            Options.Add(new DropdownOption(t));
        RefreshShownValue();
    }

    public void ClearOptions()
    {
        Options.Clear();
        // Resets the index without running OnValueChanged.
        value = 0;
        RefreshShownValue();
    }

    private void Set(int index, bool notify)
    {
        // With three options, 7 becomes 2 and -1 becomes 0. With no options every index becomes 0,
        // so add the options before setting a value.
        var clamped = Options.Count == 0 ? 0 : Math.Clamp(index, 0, Options.Count - 1);
        if (clamped == value)
        {
            // The index is the same, but the option's text may have changed, so the caption is
            // still renewed.
            RefreshShownValue();
            return;
        }

        value = clamped;
        RefreshShownValue();
        if (notify)
            OnValueChanged.Invoke(clamped);
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button == 0 && IsInteractable)
            Show(byKeyboard: false);
    }

    public void OnSubmit(BaseEventData eventData)
    {
        if (IsInteractable)
            Show(byKeyboard: true);
    }

    /// <summary>Opens the option list below the box (above it when there is no room below).</summary>
    public void Show(bool byKeyboard = false)
    {
        if (list != null || !IsLive || Options.Count == 0)
            return;
        var s = Style;
        var canvas = SceneObject.GetComponentInParent<Canvas>()?.RootCanvas;
        if (canvas == null)
            return;

        blocker = new SceneObject("Dropdown Blocker");
        // Parented to the root canvas so that stretching covers all of it, not just this control's
        // box.
        blocker.SetParent(canvas.SceneObject, keepWorldPose: false);
        var blockerRect = blocker.AddComponent<RectTransform>();
        blockerRect.Stretch();
        var blockerCanvas = blocker.AddComponent<Canvas>();
        blockerCanvas.OverrideSorting = true;
        // One below the list, so the blocker catches presses meant for other controls but not
        // those on the options.
        blockerCanvas.SortOrder = ListSortOrder - 1;
        blocker.AddComponent<Image>().Color = Color.Clear;
        blocker.AddComponent<DropdownBlocker>().Owner = this;

        list = new SceneObject("Dropdown List");
        list.SetParent(SceneObject, keepWorldPose: false);
        var listRect = list.AddComponent<RectTransform>();
        var listCanvas = list.AddComponent<Canvas>();
        listCanvas.OverrideSorting = true;
        listCanvas.SortOrder = ListSortOrder;
        list.AddComponent<DropdownList>().Owner = this;
        // The extra 12 is a 6-unit margin above and below the rows: three options at 40 give 132,
        // with rows starting at 6, 46 and 86.
        var height = Options.Count * ItemHeight + 12f;
        // Y runs downwards: the list's top edge hangs 6 units below the box's bottom edge, and the
        // x anchors give it the box's width.
        listRect.AnchorMin = new Vector2(0f, 1f);
        listRect.AnchorMax = new Vector2(1f, 1f);
        listRect.Pivot = new Vector2(0.5f, 0f);
        listRect.AnchoredPosition = new Vector2(0f, 6f);
        listRect.SizeDelta = new Vector2(0f, height);
        // Can only be tested once the rectangle is placed. The flipped position is not tested in
        // turn, so a long list may run past the top.
        if (listRect.ScreenRect.YMax > canvas.PixelRect.YMax)
        {
            listRect.AnchorMin = Vector2.Zero;
            listRect.AnchorMax = new Vector2(1f, 0f);
            listRect.Pivot = new Vector2(0.5f, 1f);
            listRect.AnchoredPosition = new Vector2(0f, -6f);
        }

        var panel = UIFactory.Panel(list, "Background", s, raised: true);
        panel.Stretch();
        DropdownItem? current = null;
        for (var i = 0; i < Options.Count; i++)
        {
            var item = BuildItem(list, i, s);
            item.RectTransform.AnchorMin = new Vector2(0f, 0f);
            item.RectTransform.AnchorMax = new Vector2(1f, 0f);
            item.RectTransform.Pivot = new Vector2(0.5f, 0f);
            item.RectTransform.SizeDelta = new Vector2(-12f, ItemHeight);
            item.RectTransform.AnchoredPosition = new Vector2(0f, 6f + i * ItemHeight);
            if (i == value)
                current = item;
        }

        // Selecting a row lets the keys act on the list at once. After direct edits to Options no
        // row may match the value, and the selection then stays where it was.
        if (current != null)
            EventSystem.Of(SceneObject.Scene!).SetSelected(current.SceneObject, byKeyboard);
    }

    private DropdownItem BuildItem(SceneObject parent, int index, UIStyle s)
    {
        var rt = UIFactory.Element(parent, "Item " + index);
        var item = rt.SceneObject.AddComponent<DropdownItem>();
        item.Owner = this;
        item.Index = index;
        var highlight = UIFactory.RoundedRect(rt.SceneObject, "Highlight", Color.White, s.ControlRadius - 2f);
        item.TargetGraphic = highlight;
        // The highlight is white, so these tints' alpha is its opacity: invisible at rest, faint
        // under the pointer, strongest when pressed.
        item.Colors = new ColorBlock(
            new Color(1f, 1f, 1f, 0f),
            new Color(1f, 1f, 1f, 0.1f),
            new Color(1f, 1f, 1f, 0.18f),
            new Color(1f, 1f, 1f, 0.14f),
            new Color(1f, 1f, 1f, 0f));
        var chosen = index == value;
        var text = UIFactory.Label(rt.SceneObject, Options[index].Text, s.BodySize, TextAnchor.MiddleLeft, s.BodyFont, chosen ? s.Accent : s.Text);
        text.Wrap = false;
        text.RectTransform.Stretch(14f, 0f, 40f, 0f);
        if (chosen)
        {
            var check = UIFactory.Icon(rt.SceneObject, ProceduralSprites.Check, s.Accent, "Check");
            check.RectTransform.Place(new Vector2(1f, 0.5f), new Vector2(-12f, 0f), new Vector2(18f, 18f));
        }

        return item;
    }

    /// <summary>Closes the list without choosing.</summary>
    public void Hide()
    {
        // Makes repeated calls harmless, as several paths, including OnDisable, end here.
        if (list == null)
            return;
        var scene = SceneObject.Scene;
        var system = scene?.GetSystem<EventSystem>();
        // Read before the list is deactivated, because a selected row clears the selection in its
        // own OnDisable.
        var selectionInList = system?.SelectedObject is { } sel && sel.Transform.IsChildOf(list.Transform);
        SceneObject.Destroy(list);
        SceneObject.Destroy(blocker);
        // Hidden at once so the same frame's events and drawing no longer see them.
        list.SetActive(false);
        blocker?.SetActive(false);
        list = null;
        blocker = null;
        // Hands the selection back to the box only if it was in the list, so a selection made
        // elsewhere is kept.
        if (selectionInList && IsLive)
            system!.SetSelected(SceneObject, system.SelectedByNavigation);
    }

    internal void Choose(int index)
    {
        // Read before Hide, which can change the selection and this flag with it.
        var keyboard = SceneObject.Scene?.GetSystem<EventSystem>()?.SelectedByNavigation ?? false;
        Hide();
        // Assigned after closing, so OnValueChanged handlers see the list closed and may open it
        // again.
        Value = index;
        // A handler may have disabled this control, so it is checked again before being selected.
        if (IsLive)
            EventSystem.Of(SceneObject.Scene!).SetSelected(SceneObject, keyboard);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        RefreshShownValue();
    }

    protected override void OnDisable()
    {
        // The blocker hangs under the root canvas and would otherwise stay behind, catching
        // presses, when this control is disabled.
        Hide();
        base.OnDisable();
    }
}
