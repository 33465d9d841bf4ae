using System.Diagnostics;
using Korvessa.Engine.Input;
using Korvessa.Engine.Rendering;
using Korvessa.Engine.Rendering.Backend;
using Raylib_cs;

namespace Korvessa.Engine.Host;

/// <summary>
/// The game in a desktop window: a resizable window titled "Korvessa", full screen with F11 or
/// Alt+Enter, screenshots with F12 (or <see cref="RequestScreenshot"/>), the frame rate capped at
/// <see cref="Time.TargetFrameRate"/>. Each frame runs the engine once and draws it at the internal render
/// resolution (<see cref="Screen"/>), scaled to the window, then the overlays at window sharpness.
/// </summary>
public sealed class WindowHost : IDisposable
{
    public const string Title = "Korvessa";

    /// <summary>The keys the window itself answers, for the player's help.</summary>
    public static readonly (string Keys, string Action)[] WindowKeys =
    {
        ("F11 / Alt+Enter", "full screen on and off"),
        ("F12", "save a screenshot under screenshots/"),
    };

    // raylib's automation event type for "key held down".
    private const uint KeyDownEvent = 2;

    private readonly RaylibInputSource input = new();
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private double lastFrameTime;
    private int appliedFrameRate = -1;
    private bool fullScreen;
    private string? pendingScreenshot;
    private string? screenshotPath;
    private bool disposed;

    /// <summary>Opens the window; throws <see cref="WindowUnavailableException"/> at once when there is no display.</summary>
    public WindowHost(int width = 1280, int height = 720, bool hidden = false)
    {
        if (!DisplayAvailable(out var reason))
            throw new WindowUnavailableException(NoDisplayMessage(reason));
        // The game reports what matters in its own words; raylib's log would only repeat it.
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        var flags = ConfigFlags.ResizableWindow;
        if (hidden)
            flags |= ConfigFlags.HiddenWindow;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(width, height, Title);
        if (!Raylib.IsWindowReady())
            throw new WindowUnavailableException(NoDisplayMessage("the window system refused to open a window with an OpenGL context"));
        Raylib.SetExitKey(KeyboardKey.Null);
        MouseButtonQueue.Install();
        Raylib.SetWindowMinSize(320, 240);
        Renderer = new GlRenderer();
        Application.Renderer = Renderer;
        Application.RendererAvailable = true;
        InputManager.Source = input;
        UpdateScreenSize();
        lastFrameTime = clock.Elapsed.TotalSeconds;
    }

    public GlRenderer Renderer { get; }

    /// <summary>The window's keyboard, mouse and pad (what <see cref="InputManager.Source"/> is set to when it opens).</summary>
    public IInputSource Input => input;

    /// <summary>Where the last frame is saved as a PNG when <see cref="Run"/> ends (the --screenshot option); null for none.</summary>
    public string? ScreenshotPath
    {
        get => screenshotPath;
        set
        {
            screenshotPath = value;
            ScreenshotFailure = value == null ? null : "the game ended before its last frame was drawn";
        }
    }

    /// <summary>Why the <see cref="ScreenshotPath"/> picture was not saved; null once it was (or none was asked for).</summary>
    public string? ScreenshotFailure { get; private set; }

    /// <summary>Milliseconds the last engine frame took (game logic and the 3D passes, without presenting).</summary>
    public double LastEngineFrameMs { get; private set; }

    /// <summary>Milliseconds the last frame spent scaling the image into the window and drawing the overlays (CPU side).</summary>
    public double LastPresentMs { get; private set; }

    /// <summary>Milliseconds the last frame spent in the buffer swap, which waits for the GPU to finish the frame.</summary>
    public double LastSwapMs { get; private set; }

    /// <summary>Frames run since the window opened.</summary>
    public int FramesRun { get; private set; }

    /// <summary>When set, every frame pretends to last this long (repeatable captures); 0 uses the real clock.</summary>
    public float FixedFrameTime { get; set; }

    public int WindowWidth => Raylib.GetRenderWidth();

    public int WindowHeight => Raylib.GetRenderHeight();

    /// <summary>
    /// True when a window can be opened: an X display that opens and gives the OpenGL version the
    /// renderer needs (probed once); reason says why not.
    /// </summary>
    public static bool DisplayAvailable(out string reason) => DisplayProbe.Usable(out reason);

    private static string NoDisplayMessage(string reason) =>
        $"Korvessa cannot open its window: {reason}. Run with --headless to play without a window, " +
        "or start it under a virtual screen, for example: xvfb-run -a -s \"-screen 0 1280x720x24\" <the same command>.";

    private bool captureNext;

    /// <summary>Keeps the window's pixels of the next drawn frame in <see cref="LastCapture"/> (tests and tools).</summary>
    public void RequestCapture() => captureNext = true;

    /// <summary>RGBA pixels of the last captured frame, rows top to bottom, with its size.</summary>
    public (byte[] Pixels, int Width, int Height)? LastCapture { get; private set; }

    /// <summary>Saves the next drawn frame (with its overlays) as a PNG at path.</summary>
    public void RequestScreenshot(string path) => pendingScreenshot = path;

    /// <summary>Runs frames until the window closes, the game quits or maxFrames have run; returns the frames run.</summary>
    public int Run(int maxFrames = int.MaxValue)
    {
        var run = 0;
        while (run < maxFrames)
        {
            if (run == maxFrames - 1 && ScreenshotPath != null)
                pendingScreenshot = ScreenshotPath;
            if (!Step())
                break;
            run++;
        }

        return run;
    }

    /// <summary>One frame: window keys, the engine's frame, drawing. False once the window was closed or the game quit.</summary>
    public bool Step()
    {
        if (disposed || Raylib.WindowShouldClose() || Application.QuitRequested)
            return false;
        input.CollectKeyQueue();
        HandleWindowKeys();
        ApplyFrameRate();
        UpdateScreenSize();

        var now = clock.Elapsed.TotalSeconds;
        var dt = FixedFrameTime > 0f ? FixedFrameTime : now - lastFrameTime;
        lastFrameTime = now;
        input.Mapping = ScreenMapping.Fit(Application.ScreenWidth, Application.ScreenHeight, WindowWidth, WindowHeight);
        var frameStart = clock.Elapsed.TotalMilliseconds;
        var rendered = SceneManager.ActiveScene;
        Application.Frame(dt);
        LastEngineFrameMs = clock.Elapsed.TotalMilliseconds - frameStart;

        // A load that finished after this frame was rendered has already taken its scene's UI away:
        // presenting it would flash the old view without its panels. The window keeps showing the
        // last whole frame until the new scene draws its first one.
        if (SceneManager.ActiveScene != rendered && pendingScreenshot == null && !captureNext)
        {
            FramesRun++;
            return !Raylib.WindowShouldClose() && !Application.QuitRequested;
        }

        var presentStart = clock.Elapsed.TotalMilliseconds;
        Raylib.BeginDrawing();
        Renderer.Present(WindowWidth, WindowHeight);
        Rlgl.DrawRenderBatchActive();
        var swapStart = clock.Elapsed.TotalMilliseconds;
        LastPresentMs = swapStart - presentStart;
        if (pendingScreenshot != null)
        {
            SaveScreenshot(pendingScreenshot);
            pendingScreenshot = null;
        }

        if (captureNext)
        {
            captureNext = false;
            LastCapture = Capture();
        }

        HideScreenshotKeyFromRaylib();
        Raylib.EndDrawing();
        LastSwapMs = clock.Elapsed.TotalMilliseconds - swapStart;
        FramesRun++;
        return !Raylib.WindowShouldClose() && !Application.QuitRequested;
    }

    private void HandleWindowKeys()
    {
        var alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        if (input.WentDown((int)KeyboardKey.F11) || (alt && input.WentDown((int)KeyboardKey.Enter)))
            Screen.FullScreen = !Screen.FullScreen;
        if (input.WentDown((int)KeyboardKey.F12))
        {
            var folder = Path.Combine(Environment.CurrentDirectory, "screenshots");
            pendingScreenshot = Path.Combine(folder, "korvessa-" + DateTime.Now.ToString("yyyyMMdd-HHmmss-fff", System.Globalization.CultureInfo.InvariantCulture) + ".png");
        }

        if (Screen.FullScreen != fullScreen)
        {
            fullScreen = Screen.FullScreen;
            Raylib.ToggleBorderlessWindowed();
        }
    }

    /// <summary>
    /// raylib saves its own screenshot000.png in the working folder when it sees F12 go down (and
    /// records a GIF on Ctrl+F12), with no switch to turn that off. Marking F12 as already held before
    /// it polls the keyboard means it never sees the key go down; F12 itself is read from the key queue.
    /// </summary>
    private static unsafe void HideScreenshotKeyFromRaylib()
    {
        var held = new AutomationEvent { Type = KeyDownEvent };
        held.Params[0] = (int)KeyboardKey.F12;
        Raylib.PlayAutomationEvent(held);
    }

    private void ApplyFrameRate()
    {
        var target = Math.Max(0, Time.TargetFrameRate);
        if (target == appliedFrameRate)
            return;
        appliedFrameRate = target;
        Raylib.SetTargetFPS(target);
    }

    /// <summary>The render size game code sees: the explicit resolution, or the window × the render scale.</summary>
    private void UpdateScreenSize()
    {
        Screen.SetWindowSize(WindowWidth, WindowHeight);
        if (Screen.ExplicitWidth > 0)
        {
            Application.ScreenWidth = Screen.ExplicitWidth;
            Application.ScreenHeight = Screen.ExplicitHeight;
            return;
        }

        var scale = Screen.RenderScale;
        Application.ScreenWidth = Math.Max(16, (int)MathF.Round(WindowWidth * scale));
        Application.ScreenHeight = Math.Max(16, (int)MathF.Round(WindowHeight * scale));
    }

    private static unsafe (byte[], int, int) Capture()
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        var bytes = new byte[image.Width * image.Height * 4];
        new ReadOnlySpan<byte>(image.Data, bytes.Length).CopyTo(bytes);
        var result = (bytes, image.Width, image.Height);
        Raylib.UnloadImage(image);
        return result;
    }

    private void SaveScreenshot(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        var saved = false;
        var reason = "the picture could not be encoded as PNG";
        unsafe
        {
            var size = 0;
            var type = stackalloc sbyte[] { (sbyte)'.', (sbyte)'p', (sbyte)'n', (sbyte)'g', 0 };
            var png = Raylib.ExportImageToMemory(image, type, &size);
            if (png != null)
            {
                saved = ScreenshotFile.Write(path, new ReadOnlySpan<byte>(png, size), out reason);
                Raylib.MemFree(png);
            }
        }

        Raylib.UnloadImage(image);
        if (path == ScreenshotPath)
            ScreenshotFailure = saved ? null : reason;
        if (saved)
            Log.Info($"Screenshot saved to {path}");
        else
            Log.Warning($"Could not save the screenshot to {path}: {reason}");
    }

    public void Dispose()
    {
        if (disposed)
            return;
        disposed = true;
        if (Application.Renderer == Renderer)
        {
            Application.Renderer = null;
            Application.RendererAvailable = false;
        }

        if (InputManager.Source == input)
            InputManager.Source = new VirtualInput();
        Renderer.Dispose();
        MouseButtonQueue.WindowClosing();
        Raylib.CloseWindow();
    }
}
