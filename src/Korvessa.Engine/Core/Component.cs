namespace Korvessa.Engine;

/// <summary>
/// A piece of data or behaviour carried by a scene object. Components other than behaviours have
/// no callbacks of their own but still hear about activation through the internal hooks.
/// </summary>
public abstract class Component
{
    [NonCloned] private SceneObject? sceneObject;
    [NonCloned] internal bool created;
    [NonCloned] internal bool destroyed;
    [NonCloned] internal bool live;

    /// <summary>The object carrying this component.</summary>
    public SceneObject SceneObject => sceneObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object.");

    public Transform Transform => SceneObject.Transform;

    /// <summary>The object's scene, or null while detached or destroyed.</summary>
    internal Scene? SceneOrNull => sceneObject?.Scene;

    /// <summary>The object's name, for log lines.</summary>
    public string Name => sceneObject?.Name ?? "(detached)";

    public string Tag => SceneObject.Tag;

    /// <summary>False once the component or its object has been destroyed (at the end of the frame it was destroyed in).</summary>
    public bool IsAlive => !destroyed && sceneObject != null && !sceneObject.IsDestroyed;

    /// <summary>True between enable and disable: the object is active in a live scene (and, for behaviours, enabled).</summary>
    public bool IsLive => live;

    internal void Attach(SceneObject owner) => sceneObject = owner;

    internal void Detach() => sceneObject = null;

    /// <summary>Whether this component counts as switched on (behaviours and colliders can be switched off).</summary>
    internal virtual bool EnabledSelf => true;

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        SceneObject.GetComponentInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class =>
        SceneObject.GetComponentsInChildren<T>(includeInactive);

    public bool CompareTag(string tag) => SceneObject.Tag == tag;

    /// <summary>Runs once, when the object first becomes active in a live scene.</summary>
    internal virtual void InvokeCreated() { }

    /// <summary>Runs when the component goes live (object active and component enabled).</summary>
    internal virtual void InvokeEnabled() { }

    /// <summary>Runs when the component stops being live.</summary>
    internal virtual void InvokeDisabled() { }

    /// <summary>Runs when the component is destroyed, if it was ever created.</summary>
    internal virtual void InvokeDestroyed() { }

    /// <summary>Runs on a fresh clone after all field values are copied, before it is activated.</summary>
    internal virtual void InvokeCloned() { }

    public override string ToString() => $"{GetType().Name} on '{Name}'";
}
