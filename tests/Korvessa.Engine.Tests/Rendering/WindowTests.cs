/*
 * Renders small scenes in one shared window and judges the result by the colours read back. A test
 * calls Fresh first, since that resets the engine, then builds its scene, runs some frames and
 * samples pixels, often at points projected with WorldToScreenPoint. ReadPixels gives the rendered
 * frame, while RequestCapture, Step and LastCapture, in that order, give what the window shows.
 * Other tests cover screenshot files, direct GL calls and the error raised when there is no
 * display.
 */
using System.Numerics;
using Korvessa.Bench.Rendering;
using Korvessa.Engine.Host;
using Korvessa.Engine.Rendering;

namespace Korvessa.Engine.Tests.Rendering;

/// <summary>What the renderer draws, checked on its pixels in a real window.</summary>
[Collection("Window")]
public sealed class WindowTests : IDisposable
{
    private readonly WindowFixture window;

    public WindowTests(WindowFixture window) => this.window = window;

    /// <summary>
    /// Runs after each test and leaves the window open, because the fixture owns it. Console
    /// logging is turned back on here since the fixture switches it off when it opens the window.
    /// </summary>
    public void Dispose()
    {
        Screen.Reset();
        Application.Reset();
        Log.PrintToConsole = true;
    }

    /// <summary>
    /// Unlit, so the sampled colour is the material's own and needs no light in the scene. The edge
    /// is 2, which puts the near face one unit in front of the given position.
    /// </summary>
    private static SceneObject Block(Vector3 position, Color color)
    {
        var o = new SceneObject("block");
        o.Transform.Position = position;
        o.AddComponent<MeshFilter>().SharedMesh = Primitives.Cube(2f);
        o.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Unlit) { Color = color };
        return o;
    }

    /// <summary>
    /// The black background keeps empty pixels out of the red and green counts, and adds nothing to
    /// colours blended over it.
    /// </summary>
    private static Camera LookAlongZ()
    {
        var o = new SceneObject("camera") { Tag = "MainCamera" };
        var camera = o.AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = Color.Black;
        return camera;
    }

    private static Vector3 Sample(byte[] rgba, int width, int height, Vector2 at, int radius = 3) => Pixels.Sample(rgba, width, height, at, radius);

    private static float Luminance(Vector3 c) => Pixels.Luminance(c);

    [WindowFact]
    public void AnObjectAtPlusXAppearsInTheRightHalfOfTheScreen()
    {
        var host = window.Fresh();
        LookAlongZ();
        Block(new Vector3(4f, 0f, 12f), Color.Red);
        Block(new Vector3(-4f, 0f, 12f), Color.Green);
        host.Run(2);
        var pixels = host.Renderer.ReadPixels();
        int w = Application.ScreenWidth, h = Application.ScreenHeight;
        double redX = 0, greenX = 0;
        int reds = 0, greens = 0;
        // Four bytes per pixel, red first. Only the column i % w matters, so the order of the rows
        // has no effect. Black pixels and blended edges pass neither test and are not counted.
        for (var i = 0; i < w * h; i++)
        {
            var x = i % w;
            if (pixels[i * 4] > 200 && pixels[i * 4 + 1] < 60)
            {
                redX += x;
                reds++;
            }
            else if (pixels[i * 4 + 1] > 200 && pixels[i * 4] < 60)
            {
                greenX += x;
                greens++;
            }
        }

        // Checked before the averages, which would otherwise divide by zero when a block is
        // missing.
        Assert.True(reds > 500 && greens > 500, $"{reds} red and {greens} green pixels");
        // At a width of 1280 the red centre must lie beyond 768 and the green one before 512, so a
        // mirrored image fails both checks.
        Assert.True(redX / reds > w * 0.6, $"red centre at x {redX / reds} of {w}");
        Assert.True(greenX / greens < w * 0.4, $"green centre at x {greenX / greens} of {w}");
    }

    [WindowFact]
    public void DemoSceneShowsASunShadowThatMovesAnEmissiveRedBallAndTheMinimap()
    {
        var host = window.Fresh();
        var demo = DemoScene.Build();
        host.Run(20);
        int w = Application.ScreenWidth, h = Application.ScreenHeight;

        // Where the box's top centre throws its shadow on the ground.
        var light = Vector3.Normalize(demo.Sun.Transform.Forward);
        var top = DemoScene.BoxPosition + new Vector3(0, DemoScene.BoxSize * 0.5f, 0);
        // Follows the light down to the ground at height 0. The sun points downwards, so light.Y
        // is negative and top.Y / -light.Y is the positive distance to travel: from height 2 with
        // light.Y = -0.5 it is 4, and 2 + 4 * -0.5 = 0.
        var shadowPoint = top + light * (top.Y / -light.Y);
        var at = demo.MainCamera.WorldToScreenPoint(shadowPoint);
        var shadowed = Luminance(Sample(host.Renderer.ReadPixels(), w, h, new Vector2(at.X, at.Y)));

        // With shadows off, the same pixel gives the lit brightness that the other readings are
        // measured against.
        demo.Sun.Shadows = LightShadows.None;
        host.Run(2);
        var unshadowed = Luminance(Sample(host.Renderer.ReadPixels(), w, h, new Vector2(at.X, at.Y)));
        Assert.True(shadowed < 0.7f * unshadowed, $"shadowed {shadowed} vs lit {unshadowed}");

        // A camera that draws no shadows shows the same spot lit while the sun still casts them.
        demo.Sun.Shadows = LightShadows.Soft;
        demo.MainCamera.DrawShadows = false;
        host.Run(2);
        var withoutShadows = Luminance(Sample(host.Renderer.ReadPixels(), w, h, new Vector2(at.X, at.Y)));
        Assert.True(withoutShadows > 0.9f * unshadowed, $"a camera without shadows {withoutShadows} vs lit {unshadowed}");
        // Both switches must be on again before the sun turns; otherwise the spot would be bright
        // for lack of shadows, not because the shadow moved away.
        demo.MainCamera.DrawShadows = true;

        demo.Sun.Shadows = LightShadows.Soft;
        demo.SetSun(DemoScene.TurnedSunYaw);
        host.Run(2);
        var pixels = host.Renderer.ReadPixels();
        var afterTurn = Luminance(Sample(pixels, w, h, new Vector2(at.X, at.Y)));
        Assert.True(afterTurn > 0.85f * unshadowed, $"after the sun turned {afterTurn} vs lit {unshadowed}");

        var ball = demo.MainCamera.WorldToScreenPoint(DemoScene.EmissivePosition);
        var red = Sample(pixels, w, h, new Vector2(ball.X, ball.Y), 4);
        Assert.True(red.X > 0.7f && red.Y < 0.3f && red.Z < 0.3f, $"emissive ball colour {red}");

        // Tests the projection alone: the marker must land right of the middle, whatever is drawn
        // there.
        var marker = demo.MainCamera.WorldToScreenPoint(DemoScene.MarkerPosition);
        Assert.True(marker.X > w / 2f);

        // The frame counter has already moved past the last frame drawn, hence the minus one: the
        // minimap must have been rendered in that frame.
        Assert.Equal(Time.FrameCount - 1, demo.Minimap.LastRenderedFrame);
        var map = host.Renderer.ReadPixels(demo.Minimap);
        var center = Sample(map, demo.Minimap.Width, demo.Minimap.Height, new Vector2(128, 128), 6);
        var background = demo.MinimapCamera.BackgroundColor;
        // A centre that differs from the clear colour shows that the minimap camera drew something
        // there.
        Assert.True(Vector3.Distance(center, new Vector3(background.R, background.G, background.B)) > 0.2f, $"minimap centre {center}");
        Assert.True(Graphics.DrawCalls < 60, $"{Graphics.DrawCalls} draw calls");
    }

    [WindowFact]
    public void EverySubMeshThatCastsThrowsItsShadowAndATransparentOneBetweenThemThrowsNone()
    {
        var host = window.Fresh();
        var camera = LookAlongZ();
        // Camera and sun both point straight down, so each shadow falls directly beneath its box,
        // at x = -5, 0 and 5.
        camera.Transform.Position = new Vector3(0f, 24f, 0f);
        camera.Transform.Rotation = GameMath.Euler(90f, 0f, 0f);
        var sun = new SceneObject("sun").AddComponent<Light>();
        sun.Type = LightType.Directional;
        sun.Shadows = LightShadows.Hard;
        sun.Transform.Rotation = GameMath.Euler(90f, 0f, 0f);
        RenderSettings.Current.Sun = sun;
        var ground = new SceneObject("ground");
        ground.AddComponent<MeshFilter>().SharedMesh = Primitives.Plane(40f, 40f);
        ground.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Lit) { Color = Color.White };

        // Three boxes in a row, one per sub-mesh, the middle one glass; seen only through their shadows.
        var b = new MeshBuilder();
        for (var i = 0; i < 3; i++)
        {
            // Sub-meshes take materials by index, so the order of these boxes must match the order
            // of SharedMaterials below: solid, glass, solid.
            b.BeginSubMesh();
            b.AddBox(new Vector3((i - 1) * 5f, 4f, 0f), new Vector3(3f, 1f, 3f));
        }

        var caster = new SceneObject("caster");
        caster.AddComponent<MeshFilter>().SharedMesh = b.ToMesh("Row");
        var r = caster.AddComponent<MeshRenderer>();
        var solid = new Material(Shader.Lit);
        r.SharedMaterials = [solid, new Material(Shader.Transparent) { Color = new Color(1f, 1f, 1f, 0.5f) }, solid];
        // Were the boxes drawn as well, the camera above would see their tops instead of the
        // ground points being sampled.
        r.ShadowCasting = ShadowCastingMode.ShadowsOnly;
        host.Run(3);

        int w = Application.ScreenWidth, h = Application.ScreenHeight;
        var pixels = host.Renderer.ReadPixels();
        // Brightness of the ground at the given x, taken from the one image read above.
        float At(float x)
        {
            var p = camera.WorldToScreenPoint(new Vector3(x, 0f, 0f));
            return Luminance(Sample(pixels, w, h, new Vector2(p.X, p.Y)));
        }

        // x = 10 lies beyond the last box, so it serves as the unshadowed reference.
        var lit = At(10f);
        Assert.True(At(-5f) < 0.7f * lit, $"under the first box {At(-5f)} vs lit {lit}");
        Assert.True(At(5f) < 0.7f * lit, $"under the last box {At(5f)} vs lit {lit}");
        Assert.True(At(0f) > 0.9f * lit, $"under the glass {At(0f)} vs lit {lit}");
    }

    [WindowFact]
    public void AValueOneMaterialSetsDoesNotLeakIntoTheNextMaterialOfTheSameShader()
    {
        // "_Tint" is no declared property, so only the material that sets it carries it.
        var source = Shader.Unlit.Source.Replace("uniform vec4 _Color;", "uniform vec4 _Color;\nuniform vec4 _Tint;")
            .Replace("vec4 c = _Color *", "vec4 c = (_Color + _Tint) *");
        // Replace leaves text unchanged when it finds no match, so this relies on the exact
        // wording of the unlit shader. If that wording changes, the tint has no effect and the
        // yellow check below fails.
        var shader = new Shader("Test/Tinted", source);
        var host = window.Fresh();
        LookAlongZ();
        var tinted = Block(new Vector3(-3f, 0f, 10f), Color.Red);
        var tint = new Material(shader) { Color = Color.Red };
        // Red (1, 0, 0) plus this (0, 1, 0) gives yellow. The plain block must stay red, so any
        // green in it is a value left over from this material.
        tint.SetVector("_Tint", new Vector4(0f, 1f, 0f, 0f));
        tinted.GetComponent<MeshRenderer>()!.SharedMaterial = tint;
        // Farther, so it draws after the tinted block.
        var plain = Block(new Vector3(3f, 0f, 14f), Color.Red);
        plain.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(shader) { Color = Color.Red };
        host.Run(2);
        int w = Application.ScreenWidth, h = Application.ScreenHeight;
        var camera = Camera.Main!;
        var pixels = host.Renderer.ReadPixels();
        // Aims at the middle of the near face: a block centred at depth 10 with edge 2 starts at
        // 9, and the farther one at 13.
        var left = Sample(pixels, w, h, new Vector2(camera.WorldToScreenPoint(new Vector3(-3f, 0f, 9f)).X, h / 2f));
        var right = Sample(pixels, w, h, new Vector2(camera.WorldToScreenPoint(new Vector3(3f, 0f, 13f)).X, h / 2f));
        Assert.True(left.X > 0.9f && left.Y > 0.9f, $"tinted block {left} is not yellow");
        Assert.True(right.X > 0.9f && right.Y < 0.1f, $"plain block {right} took the other material's tint");
    }

    [WindowFact]
    public void FogTintsUnlitObjectsButNotAddedGlow()
    {
        var host = window.Fresh();
        LookAlongZ();
        var settings = RenderSettings.Current;
        settings.Fog = true;
        settings.FogMode = FogMode.Linear;
        // The near faces stand at depth 19, so they are (19 - 1) / (40 - 1), about 0.46, of the
        // way through the fog, well above the 0.3 of blue demanded below.
        settings.FogStartDistance = 1f;
        settings.FogEndDistance = 40f;
        settings.FogColor = new Color(0f, 0f, 1f);
        Block(new Vector3(-3f, 0f, 20f), Color.Red);
        var glow = Block(new Vector3(3f, 0f, 20f), Color.Red);
        glow.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(Shader.Additive) { Color = Color.Red };
        host.Run(2);
        int w = Application.ScreenWidth, h = Application.ScreenHeight;
        var camera = Camera.Main!;
        var pixels = host.Renderer.ReadPixels();
        var unlit = Sample(pixels, w, h, new Vector2(camera.WorldToScreenPoint(new Vector3(-3f, 0f, 19f)).X, h / 2f));
        var added = Sample(pixels, w, h, new Vector2(camera.WorldToScreenPoint(new Vector3(3f, 0f, 19f)).X, h / 2f));
        Assert.True(unlit.Z > 0.3f, $"unlit block {unlit} is not fogged");
        // Additive colour is summed onto the black background, so any fog mixed into it would show
        // up as blue.
        Assert.True(added.X > 0.9f && added.Z < 0.05f, $"additive block {added} took the fog colour");
    }

    [WindowFact]
    public void HalfRenderScaleStillFillsTheWindow()
    {
        var host = window.Fresh();
        DemoScene.Build();
        // The scale changes the size drawn at, not the window: 1280 by 720 is rendered at 640 by
        // 360 and stretched when shown.
        Screen.RenderScale = 0.5f;
        host.Run(3);
        Assert.Equal(host.WindowWidth / 2, Application.ScreenWidth);
        Assert.Equal(host.WindowHeight / 2, Application.ScreenHeight);
        Assert.Equal((host.WindowWidth, host.WindowHeight), (Screen.WindowWidth, Screen.WindowHeight));
        // The request is served by the next Step, so LastCapture is read only after it.
        host.RequestCapture();
        host.Step();
        var (pixels, w, h) = host.LastCapture!.Value;
        Assert.Equal(host.WindowWidth, w);
        // Points near both sides and the lower edge: a half-size frame shown without stretching
        // could not cover them all.
        foreach (var corner in new[] { new Vector2(10, h * 0.4f), new Vector2(w - 10, h * 0.4f), new Vector2(10, h - 10), new Vector2(w - 10, h - 10) })
            Assert.True(Luminance(Sample(pixels, w, h, corner)) > 0.15f, $"black at {corner}");
    }

    [WindowFact]
    public void AFrameOfAnotherShapeSitsBetweenBlackBarsOverWhatTheWindowShowedBefore()
    {
        var host = window.Fresh();
        DemoScene.Build();
        Screen.RenderScale = 0.5f;
        host.Run(2);
        host.RequestCapture();
        host.Step();
        var (pixels, w, h) = host.LastCapture!.Value;
        // These points are tested twice. They must be lit first, so that finding them black later
        // proves the old picture was painted over.
        var bars = new[] { new Vector2(20, h / 2f), new Vector2(w - 20, h / 2f), new Vector2(20, 20) };
        foreach (var at in bars)
            Assert.True(Luminance(Sample(pixels, w, h, at)) > 0.15f, $"black at {at} while the frame fills the window");

        // A square frame fitted into 1280 by 720 becomes 720 by 720, leaving (1280 - 720) / 2 =
        // 280 pixels on each side, and all three points fall inside those bars.
        Screen.SetResolution(360, 360, false);
        host.Run(2);
        host.RequestCapture();
        host.Step();
        (pixels, w, h) = host.LastCapture!.Value;
        foreach (var at in bars)
            Assert.True(Luminance(Sample(pixels, w, h, at)) < 0.01f, $"the bar at {at} is not black");
        Assert.True(Luminance(Sample(pixels, w, h, new Vector2(w / 2f, h * 0.4f))) > 0.15f, "the frame is not in the middle");
    }

    [WindowFact]
    public void TheFrameReplacesTheWindowWhateverItsAlpha()
    {
        var host = window.Fresh();
        var camera = new SceneObject("camera").AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.SolidColor;
        // Fills the window with white first. If the next frame were blended by its alpha of 0,
        // this white would remain and the red and blue limits would fail.
        camera.BackgroundColor = new Color(1f, 1f, 1f, 1f);
        host.Run(2);
        camera.BackgroundColor = new Color(0f, 0.8f, 0f, 0f);
        host.Run(2);
        host.RequestCapture();
        host.Step();
        var (pixels, w, h) = host.LastCapture!.Value;
        var c = Sample(pixels, w, h, new Vector2(w / 2f, h / 2f));
        Assert.True(c.X < 0.05f && c.Y > 0.7f && c.Z < 0.05f, $"{c} where the transparent green frame is");
    }

    [WindowFact]
    public void ScreenshotOptionSavesTheLastFrameAsAPng()
    {
        var host = window.Fresh();
        DemoScene.Build();
        // A fresh GUID keeps runs that overlap from sharing a file.
        var path = Path.Combine(Path.GetTempPath(), "korvessa-test-" + Guid.NewGuid().ToString("N") + ".png");
        try
        {
            host.ScreenshotPath = path;
            host.Run(3);
            Assert.Null(host.ScreenshotFailure);
            // The host outlives this test, so the path is cleared to stop later runs from saving
            // here.
            host.ScreenshotPath = null;
            var bytes = File.ReadAllBytes(path);
            Assert.True(bytes.Length > 10_000);
            Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, bytes[..4]);
        }
        finally
        {
            // Delete does not throw when the file is missing, so a failed save still reports its
            // own assertion.
            File.Delete(path);
        }
    }

    [WindowFact]
    public void AScreenshotThatCannotBeWrittenSaysWhy()
    {
        var host = window.Fresh();
        DemoScene.Build();
        var folder = Path.Combine(Path.GetTempPath(), "korvessa-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            // Passes every check made before the game runs, then the disk is full.
            var full = Path.Combine(folder, "full.png");
            // On Linux this device can be opened, but every write to it fails with "no space
            // left".
            File.CreateSymbolicLink(full, "/dev/full");
            var inFolder = Path.Combine(folder, "taken.png");
            // A directory already holds the picture's name, so no file can be written there: a
            // different failure from the full disk.
            Directory.CreateDirectory(inFolder);
            foreach (var path in new[] { full, inFolder })
            {
                host.ScreenshotPath = path;
                host.Run(2);
                Assert.False(string.IsNullOrEmpty(host.ScreenshotFailure), path);
            }

            host.ScreenshotPath = null;
        }
        finally
        {
            // Recursive because of the inner directory; the symbolic link is removed, not the
            // device it points to.
            Directory.Delete(folder, recursive: true);
        }
    }

    [WindowFact]
    public void GlCallsRaylibLacksWorkOnTheSameContext()
    {
        var host = window.Fresh();
        host.Run(1);
        var gl = host.Renderer.Gl;
        using var check = new GlExtensionCheck(gl);
        // Negative values and values above 1 would be lost in a target that clamps to 0..1. All of
        // them are exact in binary, so they can be compared without a tolerance.
        var (albedo, motion) = check.ClearAndReadMultipleFloatTargets(new Vector4(1.5f, -0.25f, 8f, 1f), new Vector2(-3f, 0.125f));
        Assert.Equal(new Vector4(1.5f, -0.25f, 8f, 1f), albedo);
        Assert.Equal(new Vector2(-3f, 0.125f), motion);
        // Compute shaders joined core OpenGL in 4.3, so an older context skips this part.
        if (host.Renderer.GlVersion >= 43)
            Assert.Equal(new[] { 0, 1, 4, 9, 16, 25, 36, 49 }, check.SquaresByComputeShader(8));
        // Another frame after the direct calls shows that the engine can still draw on the context
        // they used.
        host.Run(1);
    }

    /// <summary>
    /// A plain Fact, because it opens no window and must also run where there is no display.
    /// </summary>
    [Fact]
    public void WithoutADisplayTheWindowFailsAtOnceNamingHeadlessAndAVirtualScreen()
    {
        if (!OperatingSystem.IsLinux())
            return;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        try
        {
            // Null removes a variable. These belong to the whole process, so the finally block
            // restores them for the other tests.
            Environment.SetEnvironmentVariable("DISPLAY", null);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", null);
            var e = Assert.Throws<WindowUnavailableException>(() => new WindowHost());
            Assert.Contains("--headless", e.Message);
            Assert.Contains("xvfb-run", e.Message);
        }
        finally
        {
            Environment.SetEnvironmentVariable("DISPLAY", display);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", wayland);
        }
    }
}
