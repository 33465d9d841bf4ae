namespace Korvessa.Engine;

/// <summary>
/// The engine clock. Scaled game time drives gameplay and fixed steps; unscaled time drives
/// real-time waits, audio and the UI. Inside a fixed step <see cref="DeltaTime"/> is the step length.
/// </summary>
public static class Time
{
    static Time() => EngineServices.Register(new EngineService("clock") { Reset = Reset });

    private static float timeScale = 1f;
    private static float fixedDeltaTime = 0.02f;

    /// <summary>Scaled seconds since the engine started.</summary>
    public static double GameTime { get; private set; }

    /// <summary>Scaled seconds since the engine started, as a float for gameplay code.</summary>
    public static float TimeSinceStart => (float)GameTime;

    /// <summary>Scaled length of this frame in seconds (the step length inside a fixed step).</summary>
    public static float DeltaTime => InFixedStep ? fixedDeltaTime : FrameDeltaTime;

    /// <summary>Scaled length of this frame, even inside a fixed step.</summary>
    public static float FrameDeltaTime { get; private set; }

    /// <summary>Real length of this frame in seconds, capped at <see cref="MaximumDeltaTime"/>.</summary>
    public static float UnscaledDeltaTime { get; private set; }

    /// <summary>Real seconds since the engine started (not capped, not scaled).</summary>
    public static double RealTimeSinceStartup { get; private set; }

    /// <summary>Scaled seconds since the active scene was loaded.</summary>
    public static float TimeSinceSceneLoad => (float)(GameTime - SceneLoadGameTime);

    /// <summary>Frames completed since the engine started.</summary>
    public static int FrameCount { get; private set; }

    /// <summary>True while fixed-step callbacks and physics run.</summary>
    public static bool InFixedStep { get; internal set; }

    /// <summary>Scaled time of the fixed step being run (or of the last one).</summary>
    public static double FixedTime { get; private set; }

    /// <summary>A frame longer than this (real seconds) is treated as this long, so a stall never spirals.</summary>
    public static float MaximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>At most this many fixed steps run in one frame; leftover time is dropped.</summary>
    public static int MaximumStepsPerFrame { get; set; } = 8;

    /// <summary>Frame-rate cap the window host honours; 0 or less means uncapped.</summary>
    public static int TargetFrameRate { get; set; } = 60;

    /// <summary>Fraction of a fixed step accumulated but not yet run, for interpolation.</summary>
    public static float FixedStepFraction => fixedDeltaTime > 0 ? (float)(accumulator / fixedDeltaTime) : 0f;

    private static double accumulator;
    private static double SceneLoadGameTime;

    /// <summary>Global time scale; 0 freezes game time and fixed steps, 1 is normal.</summary>
    public static float TimeScale
    {
        get => timeScale;
        set
        {
            if (!(value >= 0f) || float.IsInfinity(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "Time scale must be a finite number >= 0.");
            timeScale = value;
        }
    }

    /// <summary>Length of a fixed step in scaled seconds (default 0.02).</summary>
    public static float FixedDeltaTime
    {
        get => fixedDeltaTime;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "Fixed step must be a positive number of seconds.");
            fixedDeltaTime = value;
        }
    }

    /// <summary>Advances the clocks by one frame of real time and returns how many fixed steps are due.</summary>
    internal static int BeginFrame(double realDelta)
    {
        if (realDelta < 0 || double.IsNaN(realDelta))
            realDelta = 0;
        RealTimeSinceStartup += realDelta;
        var capped = Math.Min(realDelta, MaximumDeltaTime);
        UnscaledDeltaTime = (float)capped;
        FrameDeltaTime = (float)(capped * timeScale);
        GameTime += FrameDeltaTime;

        accumulator += FrameDeltaTime;
        var steps = (int)Math.Floor(accumulator / fixedDeltaTime + 1e-9);
        if (steps > MaximumStepsPerFrame)
        {
            steps = MaximumStepsPerFrame;
            accumulator = 0;
        }
        else
        {
            accumulator = Math.Max(0, accumulator - steps * (double)fixedDeltaTime);
        }

        FixedTime = GameTime - FrameDeltaTime;
        return steps;
    }

    internal static void BeginFixedStep()
    {
        InFixedStep = true;
        FixedTime += fixedDeltaTime;
    }

    internal static void EndFixedStep() => InFixedStep = false;

    internal static void EndFrame() => FrameCount++;

    internal static void MarkSceneLoaded() => SceneLoadGameTime = GameTime;

    /// <summary>Puts every clock back to its start state (engine reset, tests).</summary>
    private static void Reset()
    {
        timeScale = 1f;
        fixedDeltaTime = 0.02f;
        GameTime = 0;
        FrameDeltaTime = 0;
        UnscaledDeltaTime = 0;
        RealTimeSinceStartup = 0;
        FrameCount = 0;
        InFixedStep = false;
        FixedTime = 0;
        accumulator = 0;
        SceneLoadGameTime = 0;
        MaximumDeltaTime = 1f / 3f;
        MaximumStepsPerFrame = 8;
        TargetFrameRate = 60;
    }
}
