namespace Korvessa.Engine.Rendering;

/// <summary>
/// The game's screen: the internal render resolution that game code sees (drawn at that size and
/// scaled to the window, so a smaller resolution never shrinks the window) and the full-screen switch.
/// Headless runs keep the values and draw nothing.
/// </summary>
public static class Screen
{
    static Screen() => EngineServices.Register(new EngineService("screen") { Reset = Reset });

    /// <summary>Width of the internal render target in pixels (what cameras and the UI lay out in).</summary>
    public static int Width => Application.ScreenWidth;

    public static int Height => Application.ScreenHeight;

    /// <summary>The window's own size in pixels, which the render resolution is scaled to (headless: the render size).</summary>
    public static int WindowWidth => windowWidth > 0 ? windowWidth : Application.ScreenWidth;

    public static int WindowHeight => windowHeight > 0 ? windowHeight : Application.ScreenHeight;

    private static int windowWidth, windowHeight;

    /// <summary>Set by the window host every frame, so a resized window is seen at once.</summary>
    internal static void SetWindowSize(int width, int height)
    {
        windowWidth = width;
        windowHeight = height;
    }

    /// <summary>Requested full-screen state; the window host applies it.</summary>
    public static bool FullScreen { get; set; }

    /// <summary>
    /// Render size as a fraction of the window, used while no explicit resolution is set (1 = the window's
    /// own size). 0.5 draws a quarter of the pixels and scales them up.
    /// </summary>
    public static float RenderScale
    {
        get => renderScale;
        set
        {
            if (!(value > 0f) || value > 4f)
                throw new ArgumentOutOfRangeException(nameof(value), value, "Render scale is above 0 and at most 4.");
            renderScale = value;
            ExplicitWidth = 0;
            ExplicitHeight = 0;
        }
    }

    private static float renderScale = 1f;

    /// <summary>Explicit render resolution, or 0 to follow the window × <see cref="RenderScale"/>.</summary>
    internal static int ExplicitWidth { get; private set; }

    internal static int ExplicitHeight { get; private set; }

    /// <summary>Sets the internal render resolution and the full-screen state.</summary>
    public static void SetResolution(int width, int height, bool fullScreen)
    {
        if (width < 16 || height < 16 || width > 8192 || height > 8192)
        {
            Log.Warning($"Ignoring screen resolution {width} x {height}: it must be 16..8192 pixels on a side.");
            return;
        }

        ExplicitWidth = width;
        ExplicitHeight = height;
        FullScreen = fullScreen;
        Application.ScreenWidth = width;
        Application.ScreenHeight = height;
    }

    /// <summary>Back to the window's size, windowed (tests).</summary>
    public static void Reset()
    {
        renderScale = 1f;
        ExplicitWidth = 0;
        ExplicitHeight = 0;
        FullScreen = false;
        windowWidth = 0;
        windowHeight = 0;
    }
}
