using System.Diagnostics;
using Korvessa.Engine.Input;

namespace Korvessa.Engine;

/// <summary>
/// Runs frames. One frame: the fixed steps that are due (behaviours, then systems such as physics),
/// input, frame updates, resumed sequences, the after-frame pass, rendering, end-of-frame sequences,
/// destruction, then any pending scene load, then the end-of-frame work of the engine's modules
/// (<see cref="EngineServices"/>).
/// </summary>
public static class Application
{
    /// <summary>Draws each frame; null when headless.</summary>
    public static IFrameRenderer? Renderer { get; set; }

    /// <summary>True when frames are drawn to a window (game code may skip purely visual work otherwise).</summary>
    public static bool RendererAvailable { get; set; }

    /// <summary>True when sound reaches a device; silent runs still keep audio time.</summary>
    public static bool AudioAvailable { get; set; }

    /// <summary>True while a frame is being run.</summary>
    public static bool InFrame { get; private set; }

    /// <summary>Set by <see cref="Quit"/>; hosts stop their loop when they see it.</summary>
    public static bool QuitRequested { get; private set; }

    /// <summary>Screen size headless runs lay out in, until a window or a resolution says otherwise.</summary>
    public const int DefaultScreenWidth = 1280;

    public const int DefaultScreenHeight = 720;

    /// <summary>Screen (render target) size in pixels that game code sees.</summary>
    public static int ScreenWidth { get; set; } = DefaultScreenWidth;

    public static int ScreenHeight { get; set; } = DefaultScreenHeight;

    /// <summary>Runs one frame of realDeltaSeconds of real time.</summary>
    public static void Frame(double realDeltaSeconds)
    {
        if (InFrame)
            throw new InvalidOperationException("Application.Frame was called from inside a frame.");
        InFrame = true;
        try
        {
            var steps = Time.BeginFrame(realDeltaSeconds);
            var scene = SceneManager.ActiveScene;
            var fixedDt = Time.FixedDeltaTime;
            for (var i = 0; i < steps; i++)
            {
                Time.BeginFixedStep();
                scene.RunPendingStarts();
                scene.RunFixedUpdate();
                scene.SystemsFixedStep(fixedDt);
                Time.EndFixedStep();
            }

            InputManager.BeginFrame();
            scene.SystemsBeforeUpdate();
            scene.RunPendingStarts();
            scene.RunUpdate();
            scene.Sequences.ResumeAfterUpdate();
            scene.RunLateUpdate();
            scene.SystemsAfterLateUpdate();
            Renderer?.Render(scene);
            scene.Sequences.ResumeEndOfFrame();
            scene.SystemsEndOfFrame();
            scene.ProcessDestroyQueue();
            Time.EndFrame();
        }
        finally
        {
            Time.EndFixedStep();
            InFrame = false;
        }

        SceneManager.ProcessPendingLoad();
        EngineServices.EndFrame();
    }

    /// <summary>Asks the host to close the game after this frame.</summary>
    public static void Quit()
    {
        QuitRequested = true;
        EngineServices.Flush();
    }

    /// <summary>
    /// Opens a checked web address; the system browser by default. Tests put a recorder here so a
    /// test run never opens a real browser.
    /// </summary>
    public static Func<Uri, bool> UrlOpener { get; set; } = OpenInSystemBrowser;

    /// <summary>
    /// Opens a web address in the user's browser. Only http and https addresses are opened, and the
    /// address is handed to the opener as one argument, never through a shell.
    /// </summary>
    public static bool OpenUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Warning($"Not opening \"{url}\": only http and https addresses are opened.");
            return false;
        }

        return UrlOpener(uri);
    }

    /// <summary>Hands the address to the desktop's opener as one argument (no shell).</summary>
    public static bool OpenInSystemBrowser(Uri uri)
    {
        var opener = OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        try
        {
            var start = new ProcessStartInfo(opener) { UseShellExecute = false };
            start.ArgumentList.Add(uri.AbsoluteUri);
            using var process = Process.Start(start);
            return process != null;
        }
        catch (Exception e)
        {
            Log.Warning($"Could not open \"{uri.AbsoluteUri}\": {e.Message}");
            return false;
        }
    }

    /// <summary>
    /// Puts the engine back to a fresh start (tests, benchmarks): no scene, then every module that was
    /// used back to its start state: clocks at zero, input released, no sound, no profile open, and so on.
    /// The host's renderer and the audio device stay as they are.
    /// </summary>
    public static void Reset(bool keepSceneRegistrations = false)
    {
        SceneManager.Reset(keepSceneRegistrations);
        EngineServices.ResetAll();
        ScreenWidth = DefaultScreenWidth;
        ScreenHeight = DefaultScreenHeight;
        QuitRequested = false;
        InFrame = false;
    }
}
