namespace Korvessa.Engine;

/// <summary>A scene load in progress: the old scene keeps running until this one is ready.</summary>
public sealed class SceneLoadOperation
{
    internal SceneLoadOperation(string sceneName, bool blocking)
    {
        SceneName = sceneName;
        Blocking = blocking;
    }

    public string SceneName { get; }

    internal bool Blocking { get; }

    /// <summary>0..1; 1 once the new scene is active.</summary>
    public float Progress { get; internal set; }

    public bool IsDone { get; internal set; }

    /// <summary>True when the build threw: the load is over and the scene that was running stays active.</summary>
    public bool Failed { get; internal set; }

    internal Scene? Building { get; set; }

    internal IEnumerator<float>? Steps { get; set; }
}
