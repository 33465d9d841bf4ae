using System.Numerics;
using Korvessa.Engine.Rendering;
using Korvessa.Engine.UI;
using Raylib_cs;
using Color = Korvessa.Engine.Rendering.Color;

namespace Korvessa.Engine.Tests.UI;

/// <summary>The raylib backend's pixels in a real (hidden) window.</summary>
public sealed class RaylibDrawerTests : UIFixture
{
    [UIWindowFact]
    public void TheBackendDrawsPanelsSpritesAndTextWhereTheLayoutPutThem()
    {
        Application.ScreenWidth = 320;
        Application.ScreenHeight = 180;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        // The window is twice the UI's screen: the drawer maps the list onto the framebuffer.
        Raylib.InitWindow(640, 360, "UI test");
        var drawer = new RaylibUIDrawer();
        try
        {
            Canvas.GetComponent<CanvasScaler>()!.ReferenceResolution = new Vector2(320f, 180f);
            var button = UIFactory.Button(Canvas, "GO");
            button.GetComponent<RectTransform>()!.Place(Vector2.Zero, new Vector2(20f, 20f), new Vector2(120f, 60f));
            var knob = UIFactory.Image(Canvas, "Knob", ProceduralSprites.Circle, Color.Green);
            knob.RectTransform.Place(Vector2.Zero, new Vector2(200f, 40f), new Vector2(40f, 40f));
            Host.Step();

            var list = new UIDrawList();
            UIRenderer.Build(SceneManager.ActiveScene, list);
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
            drawer.Draw(list);
            var pixels = RaylibUIDrawer.ReadScreen(640, 360);
            Raylib.EndDrawing();

            var accent = UIStyle.Default.Accent;
            // Inside the button, left of its label: the accent colour. Its very corner is rounded off.
            AssertColor(accent, Pixel(pixels, 2 * 30, 2 * 50), 0.05f);
            AssertColor(Color.Black, Pixel(pixels, 2 * 20 + 1, 2 * 20 + 1), 0.1f);
            // The label "GO" in the middle of the button has white pixels.
            var white = 0;
            for (var y = 2 * 40; y < 2 * 60; y++)
                for (var x = 2 * 68; x < 2 * 92; x++)
                    if (Pixel(pixels, x, y).R > 0.9f && Pixel(pixels, x, y).B > 0.9f)
                        white++;
            Assert.True(white > 40, $"{white} white label pixels");
            // The green disc: green in the middle, black outside its round edge.
            AssertColor(Color.Green, Pixel(pixels, 2 * 220, 2 * 60), 0.05f);
            AssertColor(Color.Black, Pixel(pixels, 2 * 201, 2 * 41), 0.1f);
            Assert.True(drawer.LastBatches <= 2, $"{drawer.LastBatches} batches");
        }
        finally
        {
            drawer.Dispose();
            Raylib.CloseWindow();
        }
    }

    private static Color Pixel(byte[] rgba, int x, int y)
    {
        var i = (y * 640 + x) * 4;
        return Color.FromBytes(rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]);
    }

    private static void AssertColor(Color expected, Color actual, float tolerance)
    {
        Assert.True(MathF.Abs(expected.R - actual.R) <= tolerance && MathF.Abs(expected.G - actual.G) <= tolerance && MathF.Abs(expected.B - actual.B) <= tolerance,
            $"expected {expected}, got {actual}");
    }
}
