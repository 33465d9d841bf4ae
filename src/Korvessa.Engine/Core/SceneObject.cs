using System.Numerics;

namespace Korvessa.Engine;

/// <summary>
/// A named, tagged node of a scene: it has a transform, an active flag, a layer and components.
/// New objects join the scene being built, or the active scene.
/// </summary>
public sealed class SceneObject
{
    /// <summary>The tag of objects nobody has tagged.</summary>
    public const string Untagged = "Untagged";

    private readonly List<Component> components = new();
    private int layer;
    private bool activeSelf = true;

    public SceneObject(string name = "Object")
        : this(name, SceneManager.SceneForNewObjects)
    {
    }

    internal SceneObject(string name, Scene scene)
    {
        Name = name;
        Transform = new Transform(this);
        Scene = scene;
        scene.AddRoot(this);
    }

    public string Name { get; set; }

    public string Tag { get; set; } = Untagged;

    /// <summary>Layer 0..31, used by camera culling masks and physics ray masks.</summary>
    public int Layer
    {
        get => layer;
        set
        {
            if ((uint)value > 31)
                throw new ArgumentOutOfRangeException(nameof(value), value, "Layers are 0..31.");
            if (layer == value)
                return;
            layer = value;
            if (Scene != null)
                Scene.LayerVersion++;
        }
    }

    public Transform Transform { get; }

    /// <summary>The scene this object belongs to; null once destroyed.</summary>
    public Scene? Scene { get; internal set; }

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => activeSelf;

    /// <summary>Active itself and every ancestor active.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            for (var t = Transform; t != null; t = t.Parent)
            {
                if (!t.SceneObject.activeSelf)
                    return false;
            }

            return true;
        }
    }

    /// <summary>True for the root of a template: its tree never runs, it is only copied.</summary>
    public bool IsTemplate { get; private set; }

    public bool IsDestroyed { get; internal set; }

    /// <summary>Still in its scene (not destroyed).</summary>
    public bool IsAlive => !IsDestroyed;

    internal List<Component> ComponentList => components;

    public int ComponentCount => components.Count;

    public Component GetComponentAt(int index) => components[index];

    public void SetActive(bool active)
    {
        if (activeSelf == active)
            return;
        activeSelf = active;
        Scene?.RefreshActivation(this);
    }

    /// <summary>
    /// Turns this object into a template: it is deactivated and never runs; <see cref="Instantiate(SceneObject, Vector3, Quaternion, Transform?)"/>
    /// makes live copies of it.
    /// </summary>
    public SceneObject MakeTemplate()
    {
        SetActive(false);
        IsTemplate = true;
        return this;
    }

    public bool CompareTag(string tag) => Tag == tag;

    /// <summary>Puts this object under parent (null = scene root).</summary>
    public void SetParent(SceneObject? parent, bool keepWorldPose = true)
    {
        if (parent == this || (parent != null && parent.Transform.IsChildOf(Transform)))
            throw new InvalidOperationException($"'{Name}' cannot be parented under itself or its own child.");
        if (parent != null && parent.Scene != Scene)
            throw new InvalidOperationException($"'{Name}' and '{parent.Name}' belong to different scenes.");
        if (Transform.Parent?.SceneObject == parent)
            return;

        var scene = Scene;
        if (Transform.Parent == null)
            scene?.RemoveRoot(this);
        Transform.AttachTo(parent?.Transform, keepWorldPose);
        if (parent == null)
            scene?.AddRoot(this);
        scene?.RefreshActivation(this);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    /// <summary>Adds a component instance made by the caller. On a live active object it is created and enabled at once.</summary>
    public Component AddComponent(Component component)
    {
        if (IsDestroyed)
            throw new InvalidOperationException($"Cannot add {component.GetType().Name} to destroyed '{Name}'.");
        component.Attach(this);
        components.Add(component);
        Scene?.ComponentAdded(this, component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
        {
            if (c is T t && !c.destroyed)
                return t;
        }

        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    /// <summary>Every component of type T on this object, appended to results (which is not cleared).</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in components)
        {
            if (c is T t && !c.destroyed)
                results.Add(t);
        }
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    /// <summary>First T on this object or below it, depth first; inactive objects only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
            return null;
        return FindInChildren<T>(this, includeInactive);
    }

    private static T? FindInChildren<T>(SceneObject obj, bool includeInactive) where T : class
    {
        var own = obj.GetComponent<T>();
        if (own != null)
            return own;
        var children = obj.Transform.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i].SceneObject;
            if (!includeInactive && !child.activeSelf)
                continue;
            var found = FindInChildren<T>(child, includeInactive);
            if (found != null)
                return found;
        }

        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
            return;
        CollectInChildren(this, results, includeInactive);
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list.ToArray();
    }

    private static void CollectInChildren<T>(SceneObject obj, List<T> results, bool includeInactive) where T : class
    {
        obj.GetComponents(results);
        var children = obj.Transform.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i].SceneObject;
            if (includeInactive || child.activeSelf)
                CollectInChildren(child, results, includeInactive);
        }
    }

    /// <summary>First T on this object or one of its ancestors.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var found = t.SceneObject.GetComponent<T>();
            if (found != null)
                return found;
        }

        return null;
    }

    /// <summary>The first active object of the active scene with that name, or null.</summary>
    public static SceneObject? Find(string name) => SceneManager.ActiveScene.FindByName(name, includeInactive: false);

    /// <summary>The first active object of the active scene with that tag, or null.</summary>
    public static SceneObject? FindWithTag(string tag) => SceneManager.ActiveScene.FindByTag(tag);

    /// <summary>Every active object of the active scene with that tag.</summary>
    public static SceneObject[] FindAllWithTag(string tag) => SceneManager.ActiveScene.FindAllByTag(tag);

    /// <summary>The first component of type T in the active scene (on active objects unless asked otherwise).</summary>
    public static T? FindFirst<T>(bool includeInactive = false) where T : class => SceneManager.ActiveScene.FindFirst<T>(includeInactive);

    /// <summary>Every component of type T in the active scene.</summary>
    public static T[] FindAll<T>(bool includeInactive = false) where T : class => SceneManager.ActiveScene.FindAll<T>(includeInactive);

    /// <summary>Creates a copy of template (a template or any object) at a world position and rotation.</summary>
    public static SceneObject Instantiate(SceneObject template, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        TemplateCloner.Clone(template, position, rotation, parent, setPose: true);

    /// <summary>Creates a copy of template with the template's own pose.</summary>
    public static SceneObject Instantiate(SceneObject template, Transform? parent = null) =>
        TemplateCloner.Clone(template, default, Quaternion.Identity, parent, setPose: false);

    /// <summary>Destroys the object and its children at the end of this frame.</summary>
    public static void Destroy(SceneObject? obj)
    {
        if (obj == null || obj.IsDestroyed)
            return;
        obj.Scene?.QueueDestroy(obj, null);
    }

    /// <summary>Destroys the object after delay seconds of scaled game time.</summary>
    public static void Destroy(SceneObject? obj, float delay)
    {
        if (obj == null || obj.IsDestroyed)
            return;
        if (delay <= 0f)
            Destroy(obj);
        else
            obj.Scene?.QueueDelayedDestroy(obj, Time.GameTime + delay);
    }

    /// <summary>Removes one component at the end of this frame.</summary>
    public static void Destroy(Component? component)
    {
        if (component == null || component.destroyed)
            return;
        var owner = component.SceneObject;
        owner.Scene?.QueueDestroy(null, component);
    }

    internal void RemoveComponent(Component component) => components.Remove(component);

    public override string ToString() => Name;
}
