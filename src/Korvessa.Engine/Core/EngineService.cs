namespace Korvessa.Engine;

/// <summary>One process-wide engine module as <see cref="EngineServices"/> knows it; every hook is optional.</summary>
public sealed class EngineService
{
    public EngineService(string name) => Name = name;

    /// <summary>Shown in errors ("the audio mixer failed ...").</summary>
    public string Name { get; }

    /// <summary>Back to the state of a fresh process (engine reset, tests).</summary>
    public Action? Reset { get; init; }

    /// <summary>Runs at the very end of every frame, after destruction and any scene load.</summary>
    public Action? EndOfFrame { get; init; }

    /// <summary>Writes what must survive to disk now (before quitting and before a scene load).</summary>
    public Action? Flush { get; init; }

    /// <summary>
    /// A scene with this seed starts building, and again just before it goes live (before its objects are
    /// created), so both its build and its play draw the same numbers on every load with that seed.
    /// </summary>
    public Action<int>? SceneStarting { get; init; }
}
