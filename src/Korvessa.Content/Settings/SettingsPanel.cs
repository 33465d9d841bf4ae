/*
 * Builds the settings window in code and hands back its host component, hidden. Build makes the
 * canvas, dim layer, tabs and empty pages, then one page method per tab fills its page and returns
 * the control stored as that page's first. The page methods draw rows through Choice, Switch and
 * Level, store each control in a field of SettingsMenu, Settings_Extras or Key_Rebinding, and
 * subscribe that component's handler to it. No state is kept here between calls. Order matters at
 * the end of Build: the controls and host fields are filled in before the menu object is activated
 * and the root is hidden.
 */
using System.Numerics;
using Korvessa.Engine;
using Korvessa.Engine.Rendering;
using Korvessa.Engine.UI;
using Korvessa.Engine.UI.Controls;
using Korvessa.Engine.UI.Drawing;
using Korvessa.Engine.UI.Layout;

namespace Korvessa.Content.Settings;

/// <summary>
/// The settings panel in the garage's look, on the 1280 × 720 reference canvas: four pages behind
/// tabs (graphics, gameplay, audio, controls) and a close button, wired to the settings components.
/// The same panel opens from the garage's main menu and from the race's pause menu.
/// </summary>
public static class SettingsPanel
{
    private static readonly UIStyle Style = UIStyle.Default;

    /// <summary>
    /// The order is fixed by Build, which fills pages 0 to 3 by literal index. A name added here
    /// alone gets a tab and an empty page whose first control stays null, and a reordered name ends
    /// up above another page's controls.
    /// </summary>
    public static readonly string[] PageNames = { "Graphics", "Gameplay", "Audio", "Controls" };

    private const float Width = 820f;
    /// <summary>
    /// On the 720-high reference canvas the centred panel leaves 20 units free above and below.
    /// </summary>
    private const float Height = 680f;
    /// <summary>
    /// The distance from one row's top to the next, not the height of a control: 44 of the 52 units
    /// are control and 8 are gap. Row 5 therefore starts at 5 × 52 = 260 from the page's top.
    /// </summary>
    private const float RowHeight = 52f;
    private const float ControlHeight = 44f;
    /// <summary>
    /// Also the width of the label column. Controls span 400 to 400 + 372 = 772, which has to fit
    /// in Width less the padding on both sides.
    /// </summary>
    private const float ControlLeft = 400f;
    private const float ControlWidth = 372f;
    /// <summary>
    /// Clears the tab strip, which starts at 72 and is 44 high, so it ends at 116 and leaves 20
    /// units before the page.
    /// </summary>
    private const float PageTop = 136f;

    /// <summary>
    /// Off is index 0 and On is index 1. Choice creates its dropdown at index 0, so these rows show
    /// Off until a value is loaded into them.
    /// </summary>
    private static readonly string[] OffOn = { "Off", "On" };

    /// <summary>Builds the panel (hidden) on its own canvas above the menus; returnFocus is the button that opens it.</summary>
    public static Settings_Panel Build(int sortOrder, Selectable? returnFocus = null)
    {
        var canvas = UIFactory.Canvas("Settings Canvas", sortOrder);
        // The host sits on the canvas and not on the root that gets hidden, so hiding the panel
        // leaves the host's own object active.
        var host = canvas.AddComponent<Settings_Panel>();

        var root = UIFactory.Element(canvas, "Settings");
        root.Stretch();
        var dim = UIFactory.Image(root.SceneObject, "Dim", null, new Color(0f, 0f, 0f, 0.45f));
        dim.RectTransform.Stretch();
        // The dim layer covers the whole canvas and takes pointer hits, so a click beside the
        // panel does not reach the menu underneath.
        dim.RaycastTarget = true;

        var panel = UIFactory.Panel(root.SceneObject, "Panel", Style, raised: true);
        panel.Place(new Vector2(0.5f), Vector2.Zero, new Vector2(Width, Height));
        panel.SceneObject.AddComponent<CanvasGroup>();
        panel.SceneObject.AddComponent<Slide_In>().offset = new Vector2(0f, 40f);
        var p = panel.SceneObject;

        var heading = UIFactory.Label(p, "Settings", Style.HeadingSize, TextAnchor.UpperLeft, Style.DisplayFont, Style.Text, "Heading");
        heading.Wrap = false;
        // Offsets run right and down from the anchor. The last argument is the pivot, so zero for
        // both pins the top left corner, while (1, 1) with negative offsets, as on the Done
        // button, pins the bottom right.
        heading.RectTransform.Place(Vector2.Zero, new Vector2(Style.Padding, Style.Padding), new Vector2(300f, 34f), Vector2.Zero);
        var hint = UIFactory.Label(p, "Q / E or LB / RB: pages", Style.CaptionSize, TextAnchor.UpperRight, Style.BodyFont, Style.TextDim, "Hint");
        hint.Wrap = false;
        hint.RectTransform.Place(new Vector2(1f, 0f), new Vector2(-Style.Padding, Style.Padding + 8f), new Vector2(300f, 22f), new Vector2(1f, 0f));

        var tabs = new Button[PageNames.Length];
        // Four tabs and the three gaps of 8 between them fill the inner width exactly: (820 − 2 ×
        // padding − 24) / 4.
        var tabWidth = (Width - 2f * Style.Padding - (PageNames.Length - 1) * 8f) / PageNames.Length;
        for (var i = 0; i < PageNames.Length; i++)
        {
            tabs[i] = UIFactory.Button(p, PageNames[i], primary: false, Style, PageNames[i] + " Tab");
            tabs[i].GetComponent<RectTransform>()!.Place(Vector2.Zero, new Vector2(Style.Padding + i * (tabWidth + 8f), 72f), new Vector2(tabWidth, 44f), Vector2.Zero);
            // The index is handed over as an argument instead of being captured in a lambda. A
            // lambda would share the loop variable, and every tab would then ask for the index
            // after the last page.
            tabs[i].OnClick.Add(host.Show_Page, i);
        }

        var pages = new SceneObject[PageNames.Length];
        for (var i = 0; i < pages.Length; i++)
        {
            var page = UIFactory.Element(p, PageNames[i] + " Page");
            // The 88 units at the bottom keep the page clear of the Done button, which is 52 high
            // and stands one padding above the panel's edge. That leaves 680 − 136 − 88 = 456
            // units of page height.
            page.Stretch(Style.Padding, PageTop, Style.Padding, 88f);
            pages[i] = page.SceneObject;
        }

        // Wired while inactive: the menu reads the stored settings into its controls when it is created.
        var menuObject = new SceneObject("Settings Menu");
        menuObject.SetActive(false);
        menuObject.SetParent(canvas, keepWorldPose: false);
        var menu = menuObject.AddComponent<SettingsMenu>();
        var extras = menuObject.AddComponent<Settings_Extras>();
        var first = new Selectable?[PageNames.Length];
        first[0] = GraphicsPage(pages[0], menu, extras);
        first[1] = GameplayPage(pages[1], menu, extras);
        first[2] = AudioPage(pages[2], menu, extras);
        // Unlike the two menu components, this one lives on its page, which is already active
        // here. Its labels and message are assigned only at the end of ControlsPage.
        var rebinding = pages[3].AddComponent<Key_Rebinding>();
        first[3] = ControlsPage(pages[3], rebinding);

        var close = UIFactory.Button(p, "Done", primary: true, Style, "Close Button");
        close.GetComponent<RectTransform>()!.Place(new Vector2(1f, 1f), new Vector2(-Style.Padding, -Style.Padding), new Vector2(200f, 52f), new Vector2(1f, 1f));
        close.OnClick.Add(host.Close);

        host.panel = root.SceneObject;
        host.menu = menu;
        host.rebinding = rebinding;
        // Pages, tabs and first controls are parallel arrays: one index has to mean the same page
        // in all three.
        host.pages = pages;
        host.tabs = tabs;
        host.firstControls = first;
        host.returnFocus = returnFocus;
        menuObject.SetActive(true);
        root.SceneObject.SetActive(false);
        return host;
    }

    private static Selectable GraphicsPage(SceneObject page, SettingsMenu menu, Settings_Extras extras)
    {
        // Each row carries its own label, and the page stacks the rows that show: the maximum-graphics
        // row hides below the High preset and the rows under it close up.
        page.AddComponent<VerticalStack>().Spacing = RowHeight - ControlHeight;
        // The stack's spacing is 52 − 44 = 8, so the rows keep the same pitch as on the pages
        // placed by row number. Labels go inside the controls so that a hidden row takes its label
        // with it.
        var row = 0;
        menu.qualityLevel = Choice(page, row++, "Quality", new[] { "Very low", "Low", "Medium", "High" }, labelInside: true);
        menu.qualityLevel.OnValueChanged.Add(menu.Set_QualityLevel);
        menu.maximumGraphics = Choice(page, row++, "Maximum graphics", OffOn, labelInside: true);
        menu.maximumGraphics.OnValueChanged.Add(menu.Set_MaximumGraphics);
        menu.motionBlur = Choice(page, row++, "Motion blur", OffOn, labelInside: true);
        menu.motionBlur.OnValueChanged.Add(menu.Set_MotionBlur);
        menu.sunShaft = Choice(page, row++, "Sun shafts", OffOn, labelInside: true);
        menu.sunShaft.OnValueChanged.Add(menu.Set_SunShaft);
        menu.wheelSmoke = Choice(page, row++, "Wheel smoke", OffOn, labelInside: true);
        menu.wheelSmoke.OnValueChanged.Add(menu.Set_WheelSmoke);
        extras.farDetail = Choice(page, row++, "Far detail", new[] { "Full", "Reduced", "Lowest" }, labelInside: true);
        extras.farDetail.OnValueChanged.Add(extras.Set_FarDetail);
        menu.displayFPS = Choice(page, row++, "Frame counter", OffOn, labelInside: true);
        menu.displayFPS.OnValueChanged.Add(menu.Set_DisplayFPS);
        extras.holdFrameRate = Switch(page, row++, "Hold the frame rate", labelInside: true);
        extras.holdFrameRate.OnValueChanged.Add(extras.Toggle_HoldFrameRate);
        // The options are made from TargetRates in its own order, so an option's position is also
        // the index of its rate in that array.
        var rates = Array.ConvertAll(Settings_Extras.TargetRates, r => r + " FPS");
        extras.targetFPS = Choice(page, row, "Target frame rate", rates, labelInside: true);
        extras.targetFPS.OnValueChanged.Add(extras.Set_TargetFPS);
        return menu.qualityLevel;
    }

    private static Selectable GameplayPage(SceneObject page, SettingsMenu menu, Settings_Extras extras)
    {
        // These rows are placed by number and not stacked, so hiding one would leave a gap. A new
        // row needs the increment on every row before it.
        var row = 0;
        extras.aiDifficulty = Choice(page, row++, "Opponents", new[] { "Easy", "Normal", "Hard" });
        extras.aiDifficulty.OnValueChanged.Add(extras.Set_AIDifficulty);
        extras.speedUnit = Choice(page, row++, "Speed unit", new[] { "km/h", "mph" });
        extras.speedUnit.OnValueChanged.Add(extras.Set_SpeedUnit);
        menu.positionUI = Switch(page, row++, "Standings panel");
        menu.positionUI.OnValueChanged.Add(menu.Toggle_PositionUI);
        menu.localPosition = Switch(page, row++, "Place above each car");
        menu.localPosition.OnValueChanged.Add(menu.Toggle_LocalPosition);
        menu.controlType = Choice(page, row++, "Touch controls", new[] { "Arrow buttons", "Joystick", "Tilt" });
        menu.controlType.OnValueChanged.Add(menu.Set_ControlType);
        (menu.AccelSensibility, menu.AccelSensibilityInfo) = Level(page, row, "Tilt sensitivity", 10f, 200f, wholeNumbers: true);
        menu.AccelSensibility.OnValueChanged.Add(menu.Accelometer_Sensibility);
        return extras.aiDifficulty;
    }

    private static Selectable AudioPage(SceneObject page, SettingsMenu menu, Settings_Extras extras)
    {
        Text info;
        (menu.musicVolume, info) = Level(page, 0, "Music", 0f, 1f, wholeNumbers: false);
        menu.musicVolumeInfo = info;
        // One key press moves a twentieth of the 0 to 1 range. Level sets a step only for
        // whole-number sliders, so fractional ones get theirs from the caller.
        menu.musicVolume.KeyboardStep = 0.05f;
        menu.musicVolume.OnValueChanged.Add(menu.Music_Volume);
        (extras.effectsVolume, extras.effectsVolumeInfo) = Level(page, 1, "Sound effects", 0f, 1f, wholeNumbers: false);
        extras.effectsVolume.KeyboardStep = 0.05f;
        extras.effectsVolume.OnValueChanged.Add(extras.Set_EffectsVolume);
        return menu.musicVolume;
    }

    private static Selectable ControlsPage(SceneObject page, Key_Rebinding rebinding)
    {
        // At least one action is required, because the first button is returned as non-null.
        var count = Key_Bindings.Actions.Length;
        var labels = new Text?[count];
        Button? first = null;
        // Two columns of actions, each a button that shows its key and waits for a new one.
        var columns = 2;
        // Division rounded up, so an odd count puts the extra action in the left column. Nine
        // actions give (9 + 1) / 2 = 5 rows.
        var rows = (count + columns - 1) / columns;
        var columnWidth = (Width - 2f * Style.Padding - 24f) / columns;
        for (var a = 0; a < count; a++)
        {
            // Fills downwards before moving right: with five rows, action 4 is the last of column
            // 0 and action 5 is column 1, row 0.
            var column = a / rows;
            var row = a % rows;
            var x = column * (columnWidth + 24f);
            var name = UIFactory.Label(page, Key_Bindings.LabelOf(a), Style.BodySize, TextAnchor.MiddleLeft, Style.BodyFont, Style.Text, "Action " + a);
            name.RectTransform.Place(Vector2.Zero, new Vector2(x, row * RowHeight), new Vector2(150f, 48f), Vector2.Zero);
            var button = UIFactory.Button(page, "", primary: false, Style, Key_Bindings.Actions[a] + " Key");
            button.GetComponent<RectTransform>()!.Place(Vector2.Zero, new Vector2(x + 156f, row * RowHeight), new Vector2(columnWidth - 156f, 48f), Vector2.Zero);
            button.OnClick.Add(rebinding.Start_Rebind, a);
            // Stored at the action's own index, even when no text is found and the entry is null,
            // so labels stay aligned with Key_Bindings.Actions.
            labels[a] = button.GetComponentInChildren<Text>();
            if (labels[a] is { } label)
                label.FontSize = Style.BodySize;
            first ??= button;
        }

        // Follows the longest column, so more actions push the footer down: five rows put it at 5
        // × 52 + 8 = 268.
        var footer = rows * RowHeight + 8f;
        var restore = UIFactory.Button(page, "Restore defaults", primary: false, Style, "Restore Button");
        restore.GetComponent<RectTransform>()!.Place(Vector2.Zero, new Vector2(0f, footer), new Vector2(260f, 48f), Vector2.Zero);
        restore.OnClick.Add(rebinding.Restore_Defaults);
        var message = UIFactory.Label(page, "Press a button, then the new key.", Style.BodySize, TextAnchor.MiddleLeft, Style.BodyFont, Style.TextDim, "Message");
        message.RectTransform.Place(Vector2.Zero, new Vector2(280f, footer), new Vector2(Width - 2f * Style.Padding - 280f, 48f), Vector2.Zero);
        rebinding.keyLabels = labels;
        rebinding.message = message;
        return first!;
    }

    private static Dropdown Choice(SceneObject page, int row, string label, string[] options, bool labelInside = false)
    {
        var dropdown = UIFactory.Dropdown(page, options, 0, Style, label + " Choice");
        dropdown.GetComponent<RectTransform>()!.Place(Vector2.Zero, new Vector2(ControlLeft, row * RowHeight), new Vector2(ControlWidth, ControlHeight), Vector2.Zero);
        RowLabel(labelInside ? dropdown.SceneObject : page, label, row, labelInside);
        return dropdown;
    }

    private static Toggle Switch(SceneObject page, int row, string label, bool labelInside = false)
    {
        // The toggle's own caption is left empty because RowLabel draws the text in the left
        // column, in line with the other rows.
        var toggle = UIFactory.Toggle(page, "", false, Style, label + " Switch");
        toggle.GetComponent<RectTransform>()!.Place(Vector2.Zero, new Vector2(ControlLeft, row * RowHeight), new Vector2(ControlWidth, ControlHeight), Vector2.Zero);
        RowLabel(labelInside ? toggle.SceneObject : page, label, row, labelInside);
        return toggle;
    }

    private static (Slider, Text) Level(SceneObject page, int row, string label, float min, float max, bool wholeNumbers)
    {
        var slider = UIFactory.Slider(page, min, max, min, wholeNumbers, Style, label + " Slider");
        // A 32-high slider offset by 6 is centred in the 44-high row. Its width of 372 − 80 = 292
        // ends at 692, 8 units before the value text at 700.
        slider.GetComponent<RectTransform>()!.Place(Vector2.Zero, new Vector2(ControlLeft, row * RowHeight + 6f), new Vector2(ControlWidth - 80f, 32f), Vector2.Zero);
        if (wholeNumbers)
            slider.KeyboardStep = 5f;
        RowLabel(page, label, row, inside: false);
        var info = UIFactory.Label(page, "", Style.BodySize, TextAnchor.MiddleRight, Style.BodyFont, Style.Text, label + " Value");
        info.Wrap = false;
        info.RectTransform.Place(Vector2.Zero, new Vector2(ControlLeft + ControlWidth - 72f, row * RowHeight), new Vector2(72f, 44f), Vector2.Zero);
        return (slider, info);
    }

    private static void RowLabel(SceneObject parent, string text, int row, bool inside)
    {
        // Inside a control, the offset of −400 cancels ControlLeft, so both placements start at
        // the page's left edge. The width of 384 leaves 16 units before the control.
        var label = UIFactory.Label(parent, text, Style.BodySize, TextAnchor.MiddleLeft, Style.BodyFont, Style.Text, text + " Label");
        label.Wrap = false;
        label.RaycastTarget = false;
        // Inside a control the label sits to its left, outside the control's own rectangle.
        label.RectTransform.Place(Vector2.Zero, inside ? new Vector2(-ControlLeft, 0f) : new Vector2(0f, row * RowHeight), new Vector2(ControlLeft - 16f, 44f), Vector2.Zero);
    }
}
