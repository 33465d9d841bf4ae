using System.Numerics;
using Korvessa.Engine.Input;
using Korvessa.Engine.Rendering;
using Korvessa.Engine.Tests.Rendering;
using Korvessa.Engine.UI;
using Korvessa.Engine.UI.Backend;
using Korvessa.Engine.UI.Drawing;
using Korvessa.Engine.UI.Layout;

namespace Korvessa.Engine.Tests.UI;

/// <summary>The UI as the window shows it: drawn after the 3D frame through the renderer's overlays.</summary>
[Collection("Window")]
public sealed class UIWindowTests : IDisposable
{
    private readonly WindowFixture window;

    public UIWindowTests(WindowFixture window) => this.window = window;

    public void Dispose()
    {
        Screen.Reset();
        Application.Reset();
        Log.PrintToConsole = true;
    }

    [WindowFact]
    public void TheUIIsDrawnOverTheFrameOnTheLetterboxedPictureWithOneTexture()
    {
        var host = window.Fresh();
        // A 4:3 render resolution in the 16:9 window: scaled 3 times, 160 pixels of bars on each side.
        Screen.SetResolution(320, 240, fullScreen: false);
        var camera = new SceneObject("camera").AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = Color.Blue;
        var canvas = UIFactory.Canvas();
        canvas.GetComponent<CanvasScaler>()!.ReferenceResolution = new Vector2(320f, 240f);
        var button = UIFactory.Button(canvas, "GO");
        button.GetComponent<RectTransform>()!.Place(Vector2.Zero, new Vector2(20f, 20f), new Vector2(120f, 60f));
        var knob = UIFactory.Image(canvas, "Knob", ProceduralSprites.Circle, Color.Green);
        knob.RectTransform.Place(Vector2.Zero, new Vector2(200f, 40f), new Vector2(40f, 40f));
        InputManager.Source = new VirtualInput();

        // Several frames: the UI must leave raylib's state as it found it for the next frame's picture.
        host.Run(3);
        host.RequestCapture();
        host.Run(1);
        var (pixels, width, _) = host.LastCapture!.Value;
        Color At(float x, float y)
        {
            var i = ((int)(y * 3f) * width + 160 + (int)(x * 3f)) * 4;
            return Color.FromBytes(pixels[i], pixels[i + 1], pixels[i + 2]);
        }

        AssertNear(UIStyle.Default.Accent, At(30f, 50f));
        // The button's corner is rounded off and the knob is round: the 3D frame shows around them.
        AssertNear(Color.Blue, At(20.2f, 20.2f));
        AssertNear(Color.Green, At(220f, 60f));
        AssertNear(Color.Blue, At(201f, 41f));
        AssertNear(Color.Blue, At(300f, 200f));
        var white = 0;
        for (var y = 40f; y < 60f; y += 1f / 3f)
        {
            for (var x = 68f; x < 92f; x += 1f / 3f)
            {
                var c = At(x, y);
                if (c.R > 0.9f && c.G > 0.9f && c.B > 0.9f)
                    white++;
            }
        }

        Assert.True(white > 200, $"{white} white pixels of the label");
        var drawer = Assert.IsType<RaylibUIDrawer>(UIRenderer.Drawer);
        Assert.Equal(1, drawer.LastBatches);
    }

    private static void AssertNear(Color expected, Color actual) =>
        Assert.True(MathF.Abs(expected.R - actual.R) < 0.06f && MathF.Abs(expected.G - actual.G) < 0.06f && MathF.Abs(expected.B - actual.B) < 0.06f,
            $"expected {expected}, got {actual}");
}
