/*
 * Checks canvas scaling, anchored and rotated rectangles, draw order, hiding and masking against
 * screen coordinates worked out by hand. The tests build elements under the fixture's canvas,
 * mostly run a frame with Host.Step, then read rectangles, a draw list from Draw or a hit from the
 * EventSystem. Several check drawing and pointer lookup on the same elements, since the two have
 * to agree. Y grows downwards on screen.
 */
using System.Numerics;
using Korvessa.Engine.Rendering;
using Korvessa.Engine.UI;
using Korvessa.Engine.UI.Controls;
using Korvessa.Engine.UI.Drawing;
using Korvessa.Engine.UI.Events;
using Korvessa.Engine.UI.Layout;

namespace Korvessa.Engine.Tests.UI;

public sealed class LayoutTests : UIFixture
{
    /// <summary>
    /// The scale comes from the ratios width / 1280 and height / 720. For 2560 × 1080 these are 2
    /// and 1.5: "expand" takes the smaller, 1.5, while a match of 0.5 takes their geometric mean,
    /// √3 ≈ 1.7320508, not the average 1.75. A match of 0 uses the width ratio alone, a match of 1
    /// the height ratio.
    /// </summary>
    [Theory]
    // 4:3, 16:10, 16:9 and 21:9 screens against a 1280 × 720 reference, by width, height, both and "expand".
    [InlineData(1024, 768, ScreenMatchMode.MatchWidthOrHeight, 0f, 0.8f)]
    [InlineData(1024, 768, ScreenMatchMode.Expand, 0f, 0.8f)]
    [InlineData(1280, 800, ScreenMatchMode.MatchWidthOrHeight, 1f, 1.1111111f)]
    [InlineData(1680, 1050, ScreenMatchMode.Expand, 0f, 1.3125f)]
    [InlineData(1920, 1080, ScreenMatchMode.MatchWidthOrHeight, 0.5f, 1.5f)]
    [InlineData(2560, 1080, ScreenMatchMode.MatchWidthOrHeight, 0.5f, 1.7320508f)]
    [InlineData(2560, 1080, ScreenMatchMode.Expand, 0f, 1.5f)]
    public void ScalerAndAnchorsPlaceCornerButtonsOnEveryAspect(int width, int height, ScreenMatchMode mode, float match, float scale)
    {
        Application.ScreenWidth = width;
        Application.ScreenHeight = height;
        var scaler = Canvas.GetComponent<CanvasScaler>()!;
        scaler.ScreenMatchMode = mode;
        scaler.MatchWidthOrHeight = match;

        var pause = UIFactory.Button(Canvas, "Pause");
        pause.GetComponent<RectTransform>()!.Place(new Vector2(1f, 1f), new Vector2(-20f, -20f), new Vector2(200f, 60f));
        var back = UIFactory.Button(Canvas, "Back");
        back.GetComponent<RectTransform>()!.Place(Vector2.Zero, new Vector2(20f, 20f), new Vector2(120f, 40f));
        var bar = UIFactory.Element(Canvas, "Top bar").Stretch(10f, 0f, 10f, 0f);
        // With both vertical anchors at 0 the bar hangs from the top edge, and the Y of SizeDelta
        // becomes its whole height. X is kept because it holds the 10-unit insets left by Stretch.
        bar.AnchorMax = new Vector2(1f, 0f);
        bar.SizeDelta = bar.SizeDelta with { Y = 50f };
        bar.Pivot = new Vector2(0.5f, 0f);
        // The screen size and match mode changed after the fixture built the canvas, so a frame
        // has to run before the results are read.
        Host.Step();

        Assert.Equal(scale, Canvas.GetComponent<Canvas>()!.ScaleFactor, 4);
        // Margins and sizes are in canvas units and grow with the scale: this button starts 20 +
        // 200 = 220 units from the right and 20 + 60 = 80 from the bottom. At 1024 × 768 and 0.8
        // that is (848, 704).
        AssertRect(new Rect(width - 220f * scale, height - 80f * scale, 200f * scale, 60f * scale), pause.GetComponent<RectTransform>()!.ScreenRect);
        AssertRect(new Rect(20f * scale, 20f * scale, 120f * scale, 40f * scale), back.GetComponent<RectTransform>()!.ScreenRect);
        AssertRect(new Rect(10f * scale, 0f, width - 20f * scale, 50f * scale), bar.ScreenRect);

        // The pointer finds the button where it is drawn.
        var system = EventSystem.Current;
        // A point 30 units in from the corner is past the 20-unit margin and hits the button; one
        // 10 units in falls in the margin and hits nothing.
        Assert.Equal(pause.SceneObject, Owner(system.RaycastTopmost(new Vector2(width - 30f * scale, height - 30f * scale))));
        Assert.Null(system.RaycastTopmost(new Vector2(width - 10f * scale, height - 10f * scale)));
    }

    [Fact]
    public void RotatedAndScaledRectsConvertScreenPointsBothWays()
    {
        var dial = UIFactory.Element(Canvas, "Dial");
        dial.Place(new Vector2(0.5f), Vector2.Zero, new Vector2(200f, 100f), new Vector2(0.5f));
        dial.Rotation = 90f;
        dial.Scale = new Vector2(2f, 2f);

        Span<Vector2> corners = stackalloc Vector2[4];
        // Corner 0 lies at (-100, -50) from the centre pivot. Doubled it is (-200, -100), and the
        // quarter turn takes (x, y) to (-y, x), which gives (100, -200).
        dial.GetWorldCorners(corners);
        // Turned a quarter clockwise on screen and doubled: the top-left corner goes to the top-right.
        AssertPoint(new Vector2(640f + 100f, 360f - 200f), corners[0]);
        AssertPoint(new Vector2(640f - 100f, 360f + 200f), corners[2]);
        AssertPoint(new Vector2(640f, 360f), (corners[0] + corners[2]) * 0.5f);

        // Corner 1 is at (740, 560) on screen and must come back as the unscaled, unrotated offset
        // from the pivot.
        Assert.True(UIUtility.ScreenPointToLocalPointInRectangle(dial, corners[1], null, out var local));
        AssertPoint(new Vector2(100f, -50f), local);
        // The turned dial covers x 540 to 740 and y 160 to 560. If the rotation were ignored it
        // would cover 440 to 840 by 260 to 460, and both answers would flip.
        Assert.True(UIUtility.RectangleContainsScreenPoint(dial, new Vector2(700f, 500f)));
        Assert.False(UIUtility.RectangleContainsScreenPoint(dial, new Vector2(800f, 360f)));
    }

    [Fact]
    public void ChildrenDrawAfterParentsAndHiddenObjectsAreNeitherDrawnNorHit()
    {
        var back = Box(Canvas, "Back", 0f, 0f, 400f, 400f);
        back.GetComponent<Image>()!.Color = Color.Red;
        var child = Box(back.SceneObject, "Child", 50f, 50f, 100f, 100f);
        child.GetComponent<Image>()!.Color = Color.Green;
        // Same rectangle as the child and later in the hierarchy, so it would cover the child if
        // it were active.
        var hidden = Box(back.SceneObject, "Hidden", 50f, 50f, 100f, 100f);
        hidden.GetComponent<Image>()!.Color = Color.Blue;
        hidden.SceneObject.SetActive(false);
        var front = Box(Canvas, "Front", 300f, 300f, 200f, 200f);
        front.GetComponent<Image>()!.Color = Color.Yellow;
        var overlay = UIFactory.Canvas("Overlay", sortOrder: 5);
        var top = Box(overlay, "Top", 0f, 0f, 60f, 60f);
        top.GetComponent<Image>()!.Color = Color.White;
        Host.Step();

        var list = Draw();
        var colours = new List<Color>();
        // Runs of equal colour collapse to one entry, so the list gives the order in which the
        // boxes are drawn.
        foreach (var v in list.Vertices)
        {
            if (colours.Count == 0 || colours[^1] != v.Color)
                colours.Add(v.Color);
        }

        Assert.Equal(new[] { Color.Red, Color.Green, Color.Yellow, Color.White }, colours);
        var system = EventSystem.Current;
        Assert.Equal(child.SceneObject, system.RaycastTopmost(new Vector2(100f, 100f)));
        // Both the child (from 50) and the overlay's box (up to 60) contain this point; the canvas
        // with the higher sort order wins.
        Assert.Equal(top.SceneObject, system.RaycastTopmost(new Vector2(55f, 55f)));
        Assert.Equal(front.SceneObject, system.RaycastTopmost(new Vector2(350f, 350f)));

        // Only the parent is switched off, yet the child must vanish with it.
        back.SceneObject.SetActive(false);
        Host.Step();
        Assert.Null(system.RaycastTopmost(new Vector2(100f, 100f)));
        Assert.DoesNotContain(Draw().Vertices.ToArray(), v => v.Color == Color.Green || v.Color == Color.Red);
    }

    [Fact]
    public void MasksClipDrawingAndThePointer()
    {
        var window = Box(Canvas, "Window", 100f, 100f, 200f, 100f);
        window.SceneObject.AddComponent<RectMask>();
        var content = Box(window.SceneObject, "Content", 0f, 0f, 400f, 400f);
        Host.Step();

        var list = Draw();
        // The content is drawn last, so the last command carries the mask's rectangle rather than
        // the content's own 400 × 400.
        Assert.Equal(new Rect(100f, 100f, 200f, 100f), list.Commands[^1].Clip);
        Assert.Equal(content.SceneObject, EventSystem.Current.RaycastTopmost(new Vector2(150f, 150f)));
        // Y 250 is inside the content, which reaches down to 500, but below the window's edge at
        // 200.
        Assert.Null(EventSystem.Current.RaycastTopmost(new Vector2(150f, 250f)));
    }

    /// <summary>
    /// Climbs from the object hit, which may be a part of the button such as its label, to the
    /// button itself. Gives null when nothing was hit or no button is found.
    /// </summary>
    private static SceneObject? Owner(SceneObject? hit) => hit?.GetComponentInParent<Button>()?.SceneObject;

    /// <summary>
    /// Compares to two decimals, because scaled coordinates carry float rounding.
    /// </summary>
    private static void AssertRect(Rect expected, Rect actual)
    {
        Assert.Equal(expected.X, actual.X, 2);
        Assert.Equal(expected.Y, actual.Y, 2);
        Assert.Equal(expected.Width, actual.Width, 2);
        Assert.Equal(expected.Height, actual.Height, 2);
    }

    private static void AssertPoint(Vector2 expected, Vector2 actual)
    {
        Assert.Equal(expected.X, actual.X, 3);
        Assert.Equal(expected.Y, actual.Y, 3);
    }
}
