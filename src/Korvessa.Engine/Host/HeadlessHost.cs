namespace Korvessa.Engine.Host;

/// <summary>
/// Runs the engine without a window: fixed frame time, as fast as the machine goes, no renderer and
/// silent audio. The window host drives the same frames from its own loop.
/// </summary>
public sealed class HeadlessHost
{
    public HeadlessHost(float frameTime = 1f / 60f)
    {
        if (!(frameTime > 0f))
            throw new ArgumentOutOfRangeException(nameof(frameTime), frameTime, "Frame time must be positive.");
        FrameTime = frameTime;
        Application.Renderer = null;
        Application.RendererAvailable = false;
        Application.AudioAvailable = false;
    }

    /// <summary>Real seconds each frame pretends to last.</summary>
    public float FrameTime { get; }

    /// <summary>Runs one frame.</summary>
    public void Step() => Application.Frame(FrameTime);

    /// <summary>Runs frames frames, or fewer if the game quits.</summary>
    public int Run(int frames)
    {
        var run = 0;
        while (run < frames && !Application.QuitRequested)
        {
            Application.Frame(FrameTime);
            run++;
        }

        return run;
    }

    /// <summary>Runs frames until done returns true (checked after each frame) or maxFrames pass; true if done.</summary>
    public bool RunUntil(Func<bool> done, int maxFrames)
    {
        for (var i = 0; i < maxFrames && !Application.QuitRequested; i++)
        {
            Application.Frame(FrameTime);
            if (done())
                return true;
        }

        return false;
    }

    /// <summary>Runs as many frames as fit in seconds of real (unscaled) time.</summary>
    public int RunSeconds(float seconds) => Run((int)MathF.Ceiling(seconds / FrameTime - 1e-4f));
}
