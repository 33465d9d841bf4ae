/*
 * Drives the event system with a scripted mouse and checks which elements receive clicks, presses
 * and drags. Each test places elements at known pixels, feeds input through the fixture's Click,
 * Press, MoveTo and Release, which each step the engine, and compares what the handlers recorded.
 * The fixture's canvas has scale 1, so positions there are plain screen pixels. Expected lists are
 * compared whole, so an extra or missing event fails a test as surely as a wrong one.
 */
using System.Numerics;
using Korvessa.Engine.UI;
using Korvessa.Engine.UI.Controls;
using Korvessa.Engine.UI.Events;
using Korvessa.Engine.UI.Layout;

namespace Korvessa.Engine.Tests.UI;

public sealed class PointerEventTests : UIFixture
{
    /// <summary>
    /// Each button is 200 × 60 with its top-left corner at (x, y), so one at (100, 100) covers x
    /// 100 to 300 and y 100 to 160. The click points in the tests rely on this size.
    /// </summary>
    private static Button Button(SceneObject parent, string name, float x, float y)
    {
        var b = UIFactory.Button(parent, name);
        b.GetComponent<RectTransform>()!.Place(Vector2.Zero, new Vector2(x, y), new Vector2(200f, 60f));
        return b;
    }

    [Fact]
    public void AClickOnTheUpperOfTwoOverlappingButtonsDoesNotReachTheLowerOne()
    {
        var clicks = new List<string>();
        var lower = Button(Canvas, "Lower", 100f, 100f);
        var upper = Button(Canvas, "Upper", 150f, 120f);
        lower.OnClick.Add(clicks.Add, "lower");
        upper.OnClick.Add(clicks.Add, "upper");
        var otherCanvas = UIFactory.Canvas("Popup", sortOrder: 10);
        var popup = Button(otherCanvas, "Popup", 500f, 400f);
        popup.OnClick.Add(clicks.Add, "popup");
        // Drawn later in the hierarchy, but on a canvas of lower order: it lies under the popup.
        var under = Button(Canvas, "Under", 520f, 410f);
        under.OnClick.Add(clicks.Add, "under");

        // The first point lies in both overlapping buttons, the second only in the lower one, the
        // third in both the popup and the button under it, and the last in none.
        Click(200f, 140f);
        Click(120f, 110f);
        Click(550f, 430f);
        Click(900f, 600f);

        Assert.Equal(new[] { "upper", "lower", "popup" }, clicks);
    }

    [Fact]
    public void AClickPressedAndLetGoWithinOneFrameClicksOnceAndAReleaseAndPressInOneFrameEndsThePressFirst()
    {
        var clicks = new List<string>();
        var left = Button(Canvas, "Left", 100f, 100f);
        var right = Button(Canvas, "Right", 400f, 100f);
        left.OnClick.Add(clicks.Add, "left");
        right.OnClick.Add(clicks.Add, "right");

        MoveTo(150f, 120f);
        // Press and release both happen before the next step, so looking only at whether the
        // button is down at frame time would miss the click.
        Input.TapPointerButton(0);
        Host.Step();
        Assert.Equal(new[] { "left" }, clicks);
        Assert.NotEqual(SelectionState.Pressed, left.CurrentState);
        // A further frame without input must not repeat the click.
        Host.Step();
        Assert.Single(clicks);

        // Held on the left button, then let go and pressed again on the right one before the next frame.
        Press(150f, 120f);
        Input.PointerPosition = new Vector2(450f, 120f);
        // The tap while the button is held, followed by setting it down, leaves it held at the end
        // of the frame with a release and a new press in between.
        Input.TapPointerButton(0);
        Input.SetPointerButton(0, true);
        Host.Step();
        Assert.Equal(SelectionState.Pressed, right.CurrentState);
        Release(450f, 120f);
        // The first press ended off its button, so only the second one clicks.
        Assert.Equal(new[] { "left", "right" }, clicks);
    }

    [Fact]
    public void PointerOverUIIsReportedAndAPressThatLeavesTheButtonDoesNotClick()
    {
        var clicks = 0;
        var button = Button(Canvas, "Go", 100f, 100f);
        button.OnClick.Add(() => clicks++);
        var system = EventSystem.Current;

        MoveTo(150f, 120f);
        Assert.True(system.IsPointerOverUI);
        Assert.True(button.IsHovered);
        Assert.Equal(SelectionState.Highlighted, button.CurrentState);
        Press(150f, 120f);
        Assert.Equal(SelectionState.Pressed, button.CurrentState);
        MoveTo(600f, 500f);
        // Still held: the press belongs to the UI even off the button.
        Assert.True(system.IsPointerOverUI);
        Release(600f, 500f);
        Assert.False(system.IsPointerOverUI);
        Assert.Equal(0, clicks);

        // Hovering and pressing a button that is not interactable must neither click nor leave it
        // highlighted. Switching it back on restores clicks without building it again.
        button.Interactable = false;
        Click(150f, 120f);
        Assert.Equal(0, clicks);
        Assert.Equal(SelectionState.Disabled, button.CurrentState);
        button.Interactable = true;
        Click(150f, 120f);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void ADragReportsPositionsRelativeToThePressEvenOutsideTheElement()
    {
        var wheel = Box(Canvas, "Wheel", 100f, 100f, 100f, 100f);
        var trigger = wheel.SceneObject.AddComponent<EventTrigger>();
        var seen = new List<string>();
        // The handlers record text, and the expected entries are formatted from Vector2 values in
        // the same way, so both sides share the same number format.
        trigger.Add(EventTriggerType.PointerDown, e => seen.Add($"down {e.Position} {e.DragOffset}"));
        trigger.Add(EventTriggerType.Drag, e => seen.Add($"drag {e.PressPosition} {e.DragOffset}"));
        trigger.Add(EventTriggerType.PointerUp, e => seen.Add($"up {e.Position} {e.DragOffset}"));

        Press(150f, 150f);
        MoveTo(151f, 150f);
        // The pointer stays where it was, so this frame must add no drag entry.
        MoveTo(151f, 150f);
        MoveTo(170f, 140f);
        // This point is outside the wheel, which covers 100 to 200 both ways, but the drag still
        // goes to the element pressed. The offset is measured from the press, not from the last
        // frame: (320 - 150, 60 - 150) = (170, -90).
        MoveTo(320f, 60f);
        Release(320f, 60f);

        Assert.Equal(new[]
        {
            $"down {new Vector2(150, 150)} {Vector2.Zero}",
            $"drag {new Vector2(150, 150)} {new Vector2(1, 0)}",
            $"drag {new Vector2(150, 150)} {new Vector2(20, -10)}",
            $"drag {new Vector2(150, 150)} {new Vector2(170, -90)}",
            $"up {new Vector2(320, 60)} {new Vector2(170, -90)}",
        }, seen);
    }

    [Fact]
    public void DraggingPastTheThresholdOnAControlThatDoesNotDragCancelsItsClick()
    {
        var clicks = 0;
        var panel = Box(Canvas, "Scroller", 0f, 0f, 600f, 600f);
        var drags = 0;
        panel.SceneObject.AddComponent<EventTrigger>().Add(EventTriggerType.BeginDrag, _ => drags++);
        var button = Button(panel.SceneObject, "Item", 100f, 100f);
        button.OnClick.Add(() => clicks++);

        Press(150f, 120f);
        // A move of about 2.2 pixels stays under the threshold, so it still counts as a click and
        // starts no drag on the panel.
        MoveTo(152f, 121f);
        Release(152f, 121f);
        Assert.Equal(1, clicks);
        Assert.Equal(0, drags);

        Press(150f, 120f);
        // A move of 20 pixels passes the threshold, and the drag goes to the panel because the
        // button handles none. The release comes back to 5 pixels from the press and is on the
        // button, yet does not click: once cancelled, a click stays cancelled.
        MoveTo(150f, 140f);
        Release(150f, 125f);
        Assert.Equal(1, clicks);
        Assert.Equal(1, drags);
    }

    [Fact]
    public void EventsCarryThePressCameraOfCameraCanvasesAndNoneForOverlays()
    {
        var cameraObject = new SceneObject("Minimap_Camera");
        var camera = cameraObject.AddComponent<Korvessa.Engine.Rendering.Camera>();
        // The viewport is given in fractions of the screen, so this is the quarter that starts at
        // its middle.
        camera.Viewport = new Korvessa.Engine.Rendering.Rect(0.5f, 0.5f, 0.5f, 0.5f);
        var stickCanvas = UIFactory.Canvas("Controls", sortOrder: 1);
        var canvas = stickCanvas.GetComponent<Canvas>()!;
        canvas.RenderMode = CanvasRenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = camera;
        var stick = Box(stickCanvas, "Stick", 0f, 0f, 100f, 100f);
        var overlay = Box(Canvas, "Overlay", 0f, 0f, 100f, 100f);
        var cameras = new List<string>();
        // Records the camera's name, or "none" when the event carries no camera.
        stick.SceneObject.AddComponent<EventTrigger>().Add(EventTriggerType.PointerDown, e => cameras.Add(e.PressEventCamera?.Name ?? "none"));
        overlay.SceneObject.AddComponent<EventTrigger>().Add(EventTriggerType.PointerDown, e => cameras.Add(e.PressEventCamera?.Name ?? "none"));

        // The camera canvas covers the camera's quarter of the screen from (640, 360), scaled by a half to fit 1280 x 720 in it.
        Click(660f, 380f);
        Click(50f, 50f);

        Assert.Equal(new[] { "Minimap_Camera", "none" }, cameras);
        // The stick starts at (640, 360), so the point is 20 pixels in each way; divided by the
        // scale of 0.5 that is 40 canvas units.
        Assert.True(UIUtility.ScreenPointToLocalPointInRectangle(stick, new Vector2(660f, 380f), camera, out var local));
        Assert.Equal(new Vector2(40f, 40f), local);
    }

    [Fact]
    public void CanvasGroupsLetThePointerThroughAndLockTheirControls()
    {
        var clicks = new List<string>();
        var below = Button(Canvas, "Below", 100f, 100f);
        below.OnClick.Add(clicks.Add, "below");
        var panel = Box(Canvas, "Panel", 0f, 0f, 600f, 400f);
        var group = panel.SceneObject.AddComponent<CanvasGroup>();
        var inside = Button(panel.SceneObject, "Inside", 300f, 100f);
        inside.OnClick.Add(clicks.Add, "inside");

        // The panel covers the lower button, so this first click is swallowed. Once the group
        // stops blocking raycasts the same click reaches the button beneath.
        Click(150f, 120f);
        group.BlocksRaycasts = false;
        Click(150f, 120f);
        group.BlocksRaycasts = true;
        group.Interactable = false;
        // With blocking back on but the group not interactable, the button inside is still hit but
        // refuses the click. Only the last click, after the group is unlocked, adds "inside".
        Click(350f, 120f);
        Assert.Equal(SelectionState.Disabled, inside.CurrentState);
        group.Interactable = true;
        Click(350f, 120f);

        Assert.Equal(new[] { "below", "inside" }, clicks);
    }

    /// <summary>
    /// Target for the button bindings. It is a component on the template, so a copy of the template
    /// has a Menu of its own, and its list shows which of the two was called.
    /// </summary>
    private sealed class Menu : Behaviour
    {
        public readonly List<int> Chosen = new();

        public void SelectLevel(int id) => Chosen.Add(id);

        public void SetFalse(SceneObject target) => target.SetActive(false);
    }

    [Fact]
    public void ButtonBindingsWithArgumentsFollowATemplateCopy()
    {
        var template = UIFactory.Element(Canvas, "Track Panel").SceneObject;
        template.GetComponent<RectTransform>()!.Place(Vector2.Zero, Vector2.Zero, new Vector2(600f, 300f));
        template.MakeTemplate();
        var menu = template.AddComponent<Menu>();
        var lockIcon = UIFactory.Icon(template, Korvessa.Engine.UI.Drawing.ProceduralSprites.Lock, Korvessa.Engine.Rendering.Color.White, "Lock").SceneObject;
        var select = Button(template, "Track 3", 50f, 50f);
        // The target and the argument are bound here to the template's own objects. In a copy,
        // both the menu and the lock icon must be replaced by the copy's counterparts.
        select.OnClick.Add(menu.SelectLevel, 3);
        var unlock = Button(template, "Unlock", 50f, 150f);
        unlock.OnClick.Add(menu.SetFalse, lockIcon);

        var copy = SceneObject.Instantiate(template, Canvas.Transform);
        Host.Step();
        // The first point is in "Track 3" (y 50 to 110), the second in "Unlock" (y 150 to 210).
        Click(100f, 80f);
        Click(100f, 180f);

        var copiedMenu = copy.GetComponent<Menu>()!;
        Assert.Equal(new[] { 3 }, copiedMenu.Chosen);
        // An untouched original menu and a still active original icon show that the copy's buttons
        // do not reach back into the template.
        Assert.Empty(menu.Chosen);
        Assert.False(copy.Transform.Find("Lock")!.SceneObject.ActiveSelf);
        Assert.True(lockIcon.ActiveSelf);
    }
}
