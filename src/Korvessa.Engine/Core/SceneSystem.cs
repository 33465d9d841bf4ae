namespace Korvessa.Engine;

/// <summary>
/// A per-scene engine service (physics world, render lists, particles, UI events). The frame loop
/// calls its hooks at fixed points; a scene load disposes it with the scene.
/// </summary>
public abstract class SceneSystem
{
    public Scene Scene { get; internal set; } = null!;

    /// <summary>Systems run their hooks in ascending order.</summary>
    public virtual int Order => 0;

    /// <summary>Runs once per fixed step, after the behaviours' fixed step.</summary>
    protected internal virtual void FixedStep(float dt) { }

    /// <summary>Runs once per frame after input is read, before the frame updates.</summary>
    protected internal virtual void BeforeUpdate() { }

    /// <summary>Runs once per frame after the after-frame-update pass, before rendering.</summary>
    protected internal virtual void AfterLateUpdate() { }

    /// <summary>Runs once per frame after rendering and the end-of-frame sequences.</summary>
    protected internal virtual void EndOfFrame() { }

    /// <summary>Runs when the scene is unloaded, after every object is destroyed.</summary>
    protected internal virtual void Unload() { }
}
