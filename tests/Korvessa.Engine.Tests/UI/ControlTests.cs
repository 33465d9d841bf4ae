/*
 * Drives sliders, toggles, dropdowns and buttons through simulated pointer, keyboard and pad input
 * and checks values, events and selection. Each test places its controls at fixed coordinates on
 * the fixture's canvas, and the clicks are worked out from those, so moving a control means
 * changing the clicks too. Handlers append to a list, which lets one comparison check the number,
 * order and content of the events.
 */
using System.Numerics;
using Korvessa.Engine.Input;
using Korvessa.Engine.UI;
using Korvessa.Engine.UI.Controls;
using Korvessa.Engine.UI.Events;
using Korvessa.Engine.UI.Layout;

namespace Korvessa.Engine.Tests.UI;

public sealed class ControlTests : UIFixture
{
    [Fact]
    public void ASliderSetByCodeRaisesValueChangedOnceAndNotWhenUnchanged()
    {
        var slider = UIFactory.Slider(Canvas, 0f, 10f, 3f, wholeNumbers: true);
        var values = new List<float>();
        slider.OnValueChanged.Add(values.Add);

        // With whole numbers in 0..10, 7 raises an event, the second 7 does not, 7.3 rounds to 7
        // and is no change, and 42 is clamped to 10 and raises one. The silent set to 5 then makes
        // both the plain 5 and the normalized 0.5 equal to the current value, so the list ends as
        // 7, 10.
        slider.Value = 7f;
        slider.Value = 7f;
        slider.Value = 7.3f;
        slider.Value = 42f;
        slider.SetValueWithoutNotify(5f);
        slider.Value = 5f;
        slider.NormalizedValue = 0.5f;

        Assert.Equal(new[] { 7f, 10f }, values);
        Assert.Equal(5f, slider.Value);
        // Fill and handle follow the silent change as well: 5 of 10 puts both anchors at 0.5.
        Assert.Equal(0.5f, slider.FillRect!.AnchorMax.X);
        Assert.Equal(0.5f, slider.HandleRect!.AnchorMin.X);
    }

    [Fact]
    public void ASliderFollowsThePressTheDragAndTheArrowKeys()
    {
        var slider = UIFactory.Slider(Canvas, 0f, 1f, 0f);
        // 320 wide with the knob's travel inset 12 on each side: from x = 12 to 308.
        slider.GetComponent<RectTransform>()!.Place(Vector2.Zero, new Vector2(100f, 100f), new Vector2(320f, 32f));
        var values = new List<float>();
        slider.OnValueChanged.Add(values.Add);

        // The travel is 320 - 2 * 12 = 296, so a quarter of it is x = 100 + 12 + 74 = 186.
        Press(100f + 12f + 296f * 0.25f, 116f);
        Assert.Equal(0.25f, slider.Value, 3);
        // y = 140 is below the slider, which ends at 132: once pressed, it keeps following the
        // pointer outside its own box.
        MoveTo(100f + 12f + 296f * 0.75f, 140f);
        Assert.Equal(0.75f, slider.Value, 3);
        // Far beyond the right end the value stops at 1. Releasing there changes nothing, so press
        // and two moves make three events.
        MoveTo(900f, 140f);
        Release(900f, 140f);
        Assert.Equal(1f, slider.Value);
        Assert.Equal(3, values.Count);

        // Pressing it selected it; the left arrow steps down a tenth.
        Tap(KeyCode.LeftArrow);
        Assert.Equal(0.9f, slider.Value, 3);
    }

    [Fact]
    public void AToggleRaisesValueChangedOnEveryFlipAndNotOnAnEqualSet()
    {
        var toggle = UIFactory.Toggle(Canvas, "Show place markers");
        toggle.GetComponent<RectTransform>()!.Place(Vector2.Zero, new Vector2(100f, 100f), new Vector2(320f, 48f));
        var values = new List<bool>();
        toggle.OnValueChanged.Add(values.Add);

        // The click turns it on and is logged; the equal set is not. Setting false is logged, and
        // the last, silent change alters the state without an entry.
        Click(200f, 120f);
        toggle.IsOn = true;
        toggle.IsOn = false;
        toggle.SetIsOnWithoutNotify(true);

        Assert.Equal(new[] { true, false }, values);
        Assert.True(toggle.IsOn);
    }

    /// <summary>
    /// Starts on "Medium" and covers x 100..340 and y 100..148; the callers' click positions and
    /// expected steps rely on both.
    /// </summary>
    private Dropdown QualityDropdown()
    {
        var dropdown = UIFactory.Dropdown(Canvas, new[] { "Low", "Medium", "High", "Ultra" }, value: 1);
        dropdown.GetComponent<RectTransform>()!.Place(Vector2.Zero, new Vector2(100f, 100f), new Vector2(240f, 48f));
        return dropdown;
    }

    [Fact]
    public void ADropdownChoiceRaisesValueChangedWithItsIndex()
    {
        var dropdown = QualityDropdown();
        var behind = UIFactory.Button(Canvas, "Behind");
        behind.GetComponent<RectTransform>()!.Place(Vector2.Zero, new Vector2(100f, 200f), new Vector2(240f, 48f));
        var behindClicks = 0;
        behind.OnClick.Add(() => behindClicks++);
        var values = new List<int>();
        dropdown.OnValueChanged.Add(values.Add);
        Host.Step();
        Assert.Equal("Medium", dropdown.CaptionText!.Value);

        Click(150f, 120f);
        Assert.True(dropdown.IsExpanded);
        // Rows of 40 below the box (which ends at y = 148), 6 below it plus 6 of padding: row 2 spans 240..280.
        Click(200f, 160f + 2 * 40f + 20f);
        Assert.False(dropdown.IsExpanded);
        Assert.Equal(new[] { 2 }, values);
        Assert.Equal("High", dropdown.CaptionText.Value);
        // The open list lay over the button behind it.
        Assert.Equal(0, behindClicks);

        // Choosing the row that is already current closes the list without an event, so the log
        // still holds a single 2.
        Click(150f, 120f);
        Click(200f, 160f + 2 * 40f + 20f);
        Assert.Equal(new[] { 2 }, values);

        // A press outside closes the list without a change and does not reach what is under it.
        Click(150f, 120f);
        Click(700f, 500f);
        Assert.False(dropdown.IsExpanded);
        Assert.Equal(new[] { 2 }, values);
    }

    /// <summary>
    /// Both rows run one script with different keys. The keyboard row ends with Space to show that
    /// it submits like Return; the pad row repeats its one submit button.
    /// </summary>
    [Theory]
    [InlineData(KeyCode.DownArrow, KeyCode.UpArrow, KeyCode.Return, KeyCode.Escape, KeyCode.Space)]
    [InlineData(KeyCode.JoystickButton12, KeyCode.JoystickButton10, KeyCode.JoystickButton0, KeyCode.JoystickButton1, KeyCode.JoystickButton0)]
    public void MenusWorkWithTheKeyboardOrAPadAlone(KeyCode down, KeyCode up, KeyCode submit, KeyCode cancel, KeyCode otherSubmit)
    {
        var play = UIFactory.Button(Canvas, "Play");
        play.GetComponent<RectTransform>()!.Place(Vector2.Zero, new Vector2(100f, 100f), new Vector2(240f, 48f));
        var dropdown = QualityDropdown();
        // Places the dropdown between Play at y = 100 and Quit at y = 240, so moving down visits
        // the three in that order.
        dropdown.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(100f, 170f);
        var quit = UIFactory.Button(Canvas, "Quit");
        quit.GetComponent<RectTransform>()!.Place(Vector2.Zero, new Vector2(100f, 240f), new Vector2(240f, 48f));
        var log = new List<string>();
        play.OnClick.Add(log.Add, "play");
        quit.OnClick.Add(log.Add, "quit");
        dropdown.OnValueChanged.Add(i => log.Add("quality " + i));
        var system = EventSystem.Current;

        // With nothing selected yet, the first arrow press selects Play instead of moving past it.
        Tap(down);
        Assert.Equal(play.SceneObject, system.SelectedObject);
        Assert.Equal(SelectionState.Selected, play.CurrentState);
        Tap(submit);
        Tap(down);
        Assert.Equal(dropdown.SceneObject, system.SelectedObject);
        Tap(submit);
        Assert.True(dropdown.IsExpanded);
        // The open list starts at the current choice, so two steps down go from index 1 to 3,
        // which the log shows as "quality 3".
        Tap(down);
        Tap(down);
        Tap(submit);
        Assert.False(dropdown.IsExpanded);
        Assert.Equal(dropdown.SceneObject, system.SelectedObject);
        // Opens the list again, moves up and cancels: the move alone must not change the value, so
        // no entry is logged. The next down reaches Quit, which shows that the selection had
        // returned to the dropdown.
        Tap(submit);
        Tap(up);
        Tap(cancel);
        Assert.False(dropdown.IsExpanded);
        Tap(down);
        Tap(otherSubmit);

        Assert.Equal(new[] { "play", "quality 3", "quit" }, log);
    }

    [Fact]
    public void AnArrowPressedAndLetGoBetweenTwoFramesStillMovesOnce()
    {
        var buttons = new SceneObject[3];
        for (var k = 0; k < buttons.Length; k++)
        {
            var b = UIFactory.Button(Canvas, "B" + k);
            b.GetComponent<RectTransform>()!.Place(Vector2.Zero, new Vector2(100f, 100f + 70f * k), new Vector2(240f, 48f));
            buttons[k] = b.SceneObject;
        }

        var system = EventSystem.Current;
        Tap(KeyCode.DownArrow);
        Assert.Equal(buttons[0], system.SelectedObject);

        // Down and up within one slow frame: the frame sees only that it went down.
        Input.Tap(KeyCode.DownArrow);
        // The key is already up when this frame runs, so the move has to come from the recorded
        // press and not from the key's current state.
        Host.Step();
        Assert.Equal(buttons[1], system.SelectedObject);
        Input.Tap(KeyCode.DownArrow);
        Host.Step();
        Assert.Equal(buttons[2], system.SelectedObject);
        // A further frame without input must not repeat the move.
        Host.Step();
        Assert.Equal(buttons[2], system.SelectedObject);

        // Held down through the frame after a tap: one move, then the usual pause before repeats.
        Input.Tap(KeyCode.UpArrow);
        Input.Press(KeyCode.UpArrow);
        // The tap and the held key together may move one step, from the third button to the
        // second, although two frames see the key down. Letting go must not move either.
        Host.Step();
        Host.Step();
        Assert.Equal(buttons[1], system.SelectedObject);
        Input.Release(KeyCode.UpArrow);
        Host.Step();
        Assert.Equal(buttons[1], system.SelectedObject);
    }
}
