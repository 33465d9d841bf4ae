/*
 * Checks that overlays are prepared and drawn by rising order, that a layer which throws is logged
 * without stopping the rest, and that scissors nest; a last test covers the raylib key mapping.
 * Layer is a test double that notes its calls, draws its name inside a scissor and throws on
 * request. Layers are added to Overlays first, then Prepare or Draw runs them against a canvas
 * that records its commands as text.
 */
using System.Numerics;
using Korvessa.Engine.Host;
using Korvessa.Engine.Input;
using Korvessa.Engine.Rendering;

namespace Korvessa.Engine.Tests.Rendering;

public sealed class OverlayTests : EngineFixture
{
    private sealed class Layer : IOverlayDrawer
    {
        private readonly string name;

        public Layer(string name, int order)
        {
            this.name = name;
            OverlayOrder = order;
        }

        public int OverlayOrder { get; }

        public bool Throw { get; init; }

        public bool ThrowWhilePreparing { get; init; }

        /// <summary>
        /// One list is handed to several layers so that it shows the order of calls across them;
        /// left null, nothing is noted.
        /// </summary>
        public List<string>? Calls { get; init; }

        public void PrepareOverlay(Canvas2D canvas)
        {
            Calls?.Add("prepare " + name);
            if (ThrowWhilePreparing)
                throw new InvalidOperationException("broken preparation");
        }

        public void DrawOverlay(Canvas2D canvas)
        {
            Calls?.Add("draw " + name);
            canvas.PushScissor(new Rect(0, 0, 100, 100));
            canvas.DrawText(name, Vector2.Zero, 10f, Color.White);
            // Thrown between push and pop, so the scissor is still on the canvas when the
            // exception leaves and Overlays.Draw has to remove it.
            if (Throw)
                throw new InvalidOperationException("broken layer");
            canvas.PopScissor();
        }
    }

    [Fact]
    public void OverlaysDrawInOrderAndABrokenOneNeitherStopsTheOthersNorLeavesItsScissor()
    {
        // Added out of order, so insertion order cannot pass for sorting. The throwing layer has
        // the highest order, so no later layer can hide a scissor it left behind.
        Overlays.Add(new Layer("hud", 10));
        Overlays.Add(new Layer("menu", 20) { Throw = true });
        Overlays.Add(new Layer("background", 0));
        var canvas = new RecordingCanvas2D(640, 360);
        using var log = Log.Capture();
        Overlays.Draw(SceneManager.ActiveScene, canvas);
        var texts = canvas.Commands.Where(c => c.StartsWith("DrawText", StringComparison.Ordinal)).ToArray();
        // The recorded command holds the text in double quotes, so the second piece of the split
        // is the layer's name.
        Assert.Equal(new[] { "background", "hud", "menu" }, texts.Select(t => t.Split('"')[1]));
        Assert.Equal("Scissor off", canvas.Commands[^1]);
        Assert.Null(canvas.CurrentScissor);
        Assert.Single(log.Entries, e => e.Message.Contains("broken layer"));
    }

    [Fact]
    public void EveryOverlayIsPreparedInOrderAndABrokenPreparationStillLetsItAndTheOthersDraw()
    {
        var calls = new List<string>();
        Overlays.Add(new Layer("hud", 10) { Calls = calls, ThrowWhilePreparing = true });
        Overlays.Add(new Layer("background", 0) { Calls = calls });
        var canvas = new RecordingCanvas2D(640, 360);
        using var log = Log.Capture();
        Overlays.Prepare(SceneManager.ActiveScene, canvas);
        Overlays.Draw(SceneManager.ActiveScene, canvas);
        Assert.Equal(new[] { "prepare background", "prepare hud", "draw background", "draw hud" }, calls);
        Assert.Single(log.Entries, e => e.Message.Contains("broken preparation"));
    }

    [Fact]
    public void NestedScissorsIntersect()
    {
        var canvas = new RecordingCanvas2D();
        canvas.PushScissor(new Rect(0, 0, 100, 100));
        canvas.PushScissor(new Rect(50, 50, 100, 100));
        // The second rectangle spans 50 to 150 and the first ends at 100, which leaves 50 to 100
        // on each axis.
        Assert.Equal(new Rect(50, 50, 50, 50), canvas.CurrentScissor);
        canvas.PopScissor();
        Assert.Equal(new Rect(0, 0, 100, 100), canvas.CurrentScissor);
        canvas.PopScissor();
        // Both scissors are gone by now, and a pop without a matching push throws instead of being
        // ignored.
        Assert.Throws<InvalidOperationException>(canvas.PopScissor);
    }

    /// <summary>
    /// A number without a counterpart, such as 999, gives None and does not throw.
    /// </summary>
    [Theory]
    [InlineData(65, KeyCode.A)]
    [InlineData(67, KeyCode.C)]
    [InlineData(82, KeyCode.R)]
    [InlineData(32, KeyCode.Space)]
    [InlineData(256, KeyCode.Escape)]
    [InlineData(340, KeyCode.LeftShift)]
    [InlineData(265, KeyCode.UpArrow)]
    [InlineData(290, KeyCode.F1)]
    [InlineData(49, KeyCode.Alpha1)]
    [InlineData(999, KeyCode.None)]
    public void RaylibKeysMapToTheEnginesKeyCodes(int raylibKey, KeyCode expected) =>
        Assert.Equal(expected, RaylibInputSource.ToKeyCode(raylibKey));
}
