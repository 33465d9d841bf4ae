
namespace Korvessa.Engine;

/// <summary>
/// One loaded scene: its root objects, the lists of behaviours the frame loop calls, its timed
/// sequences and its systems. A scene becomes live when it is activated; only then do callbacks run.
/// </summary>
public sealed class Scene
{
    private readonly List<SceneObject> roots = new();
    private readonly BehaviourList updates = new(BehaviourListKind.Update);
    private readonly BehaviourList fixedUpdates = new(BehaviourListKind.FixedUpdate);
    private readonly BehaviourList lateUpdates = new(BehaviourListKind.LateUpdate);
    private readonly BehaviourList pendingStarts = new(BehaviourListKind.PendingStart);
    private readonly List<SceneSystem> systems = new();
    private readonly Queue<(SceneObject? Obj, Component? Component)> destroyQueue = new();
    private readonly List<(SceneObject Obj, double At)> delayedDestroys = new();
    private readonly Stack<List<SceneObject>> walkLists = new();
    private readonly List<Behaviour> startBatch = new();

    internal Scene(string name) => Name = name;

    public string Name { get; }

    /// <summary>True from activation until unload: callbacks run only in a live scene.</summary>
    public bool IsLive { get; private set; }

    public bool IsUnloaded { get; private set; }

    internal SequenceScheduler Sequences { get; } = new();

    public int RootCount => roots.Count;

    public SceneObject GetRoot(int index) => roots[index];

    /// <summary>Live behaviours with a frame update (for benchmarks and diagnostics).</summary>
    public int UpdateCount => updates.Count;

    internal void AddRoot(SceneObject obj) => roots.Add(obj);

    internal void RemoveRoot(SceneObject obj) => roots.Remove(obj);

    internal int RootIndexOf(SceneObject obj) => roots.IndexOf(obj);

    // ---- systems ----

    public T? GetSystem<T>() where T : SceneSystem
    {
        foreach (var s in systems)
        {
            if (s is T t)
                return t;
        }

        return null;
    }

    /// <summary>The scene's system of type T, made with create the first time it is asked for.</summary>
    public T GetOrAddSystem<T>(Func<Scene, T> create) where T : SceneSystem
    {
        var existing = GetSystem<T>();
        if (existing != null)
            return existing;
        var system = create(this);
        system.Scene = this;
        var index = 0;
        while (index < systems.Count && systems[index].Order <= system.Order)
            index++;
        systems.Insert(index, system);
        return system;
    }

    // ---- look-ups ----

    public SceneObject? FindByName(string name, bool includeInactive)
    {
        foreach (var root in roots)
        {
            var found = FindByName(root, name, includeInactive);
            if (found != null)
                return found;
        }

        return null;
    }

    private static SceneObject? FindByName(SceneObject obj, string name, bool includeInactive)
    {
        if (!includeInactive && !obj.ActiveSelf)
            return null;
        if (obj.Name == name && !obj.IsDestroyed)
            return obj;
        var children = obj.Transform.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            var found = FindByName(children[i].SceneObject, name, includeInactive);
            if (found != null)
                return found;
        }

        return null;
    }

    public SceneObject? FindByTag(string tag)
    {
        foreach (var root in roots)
        {
            var found = FindByTag(root, tag);
            if (found != null)
                return found;
        }

        return null;
    }

    private static SceneObject? FindByTag(SceneObject obj, string tag)
    {
        if (!obj.ActiveSelf)
            return null;
        if (obj.Tag == tag && !obj.IsDestroyed)
            return obj;
        var children = obj.Transform.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            var found = FindByTag(children[i].SceneObject, tag);
            if (found != null)
                return found;
        }

        return null;
    }

    public SceneObject[] FindAllByTag(string tag)
    {
        var results = new List<SceneObject>();
        foreach (var root in roots)
            Walk(root, false, o =>
            {
                if (o.Tag == tag && !o.IsDestroyed)
                    results.Add(o);
            });
        return results.ToArray();
    }

    public T? FindFirst<T>(bool includeInactive) where T : class
    {
        foreach (var root in roots)
        {
            if (!includeInactive && !root.ActiveSelf)
                continue;
            var found = root.GetComponentInChildren<T>(includeInactive);
            if (found != null)
                return found;
        }

        return null;
    }

    public T[] FindAll<T>(bool includeInactive) where T : class
    {
        var results = new List<T>();
        foreach (var root in roots)
            root.GetComponentsInChildren(results, includeInactive);
        return results.ToArray();
    }

    private static void Walk(SceneObject obj, bool includeInactive, Action<SceneObject> visit)
    {
        if (!includeInactive && !obj.ActiveSelf)
            return;
        visit(obj);
        var children = obj.Transform.ChildList;
        for (var i = 0; i < children.Count; i++)
            Walk(children[i].SceneObject, includeInactive, visit);
    }

    // ---- lifecycle ----

    /// <summary>Makes the scene live: every active object is created and enabled, in tree order.</summary>
    internal void Activate()
    {
        IsLive = true;
        var snapshot = roots.ToArray();
        foreach (var root in snapshot)
            RefreshActivation(root);
    }

    /// <summary>Brings the components of obj's subtree in line with their objects' active state.</summary>
    internal void RefreshActivation(SceneObject obj)
    {
        if (!IsLive || obj.IsDestroyed)
            return;
        var list = walkLists.Count > 0 ? walkLists.Pop() : new List<SceneObject>();
        CollectSubtree(obj, list);
        foreach (var o in list)
        {
            if (o.IsDestroyed)
                continue;
            var components = o.ComponentList;
            for (var i = 0; i < components.Count; i++)
            {
                var c = components[i];
                if (c.destroyed)
                    continue;
                if (o.ActiveInHierarchy)
                {
                    if (!c.created)
                    {
                        c.created = true;
                        Invoke(c, CallbackKind.Created);
                    }

                    if (!c.live && c.EnabledSelf && o.ActiveInHierarchy && !c.destroyed)
                        GoLive(c);
                }
                else
                {
                    if (c.live)
                        GoDead(c, stopSequences: true);

                    // A disabled behaviour's sequences keep running, but not once its object is inactive.
                    if (c is Behaviour { sequences.Count: > 0 } b)
                        b.StopAllSequences();
                }
            }
        }

        list.Clear();
        walkLists.Push(list);
    }

    /// <summary>Re-evaluates one component after its enabled flag changed.</summary>
    internal void RefreshLive(Component c)
    {
        if (!IsLive || c.destroyed || !c.created)
            return;
        var shouldBeLive = c.EnabledSelf && c.SceneObject.ActiveInHierarchy;
        if (shouldBeLive && !c.live)
            GoLive(c);
        else if (!shouldBeLive && c.live)
            GoDead(c, stopSequences: false);
    }

    internal void ComponentAdded(SceneObject obj, Component c)
    {
        if (!IsLive || !obj.ActiveInHierarchy)
            return;
        c.created = true;
        Invoke(c, CallbackKind.Created);
        if (!c.live && !c.destroyed && c.EnabledSelf && obj.ActiveInHierarchy)
            GoLive(c);
    }

    private static void CollectSubtree(SceneObject obj, List<SceneObject> list)
    {
        list.Add(obj);
        var children = obj.Transform.ChildList;
        for (var i = 0; i < children.Count; i++)
            CollectSubtree(children[i].SceneObject, list);
    }

    private void GoLive(Component c)
    {
        c.live = true;
        if (c is Behaviour b)
        {
            if (!b.started)
                pendingStarts.Add(b);
            else
                Register(b);
        }

        Invoke(c, CallbackKind.Enabled);
    }

    private void GoDead(Component c, bool stopSequences)
    {
        c.live = false;
        if (c is Behaviour b)
        {
            pendingStarts.Remove(b);
            Unregister(b);
            if (stopSequences)
                b.StopAllSequences();
        }

        Invoke(c, CallbackKind.Disabled);
    }

    private void Register(Behaviour b)
    {
        if ((b.hooks & BehaviourHooks.Update) != 0)
            updates.Add(b);
        if ((b.hooks & BehaviourHooks.FixedUpdate) != 0)
            fixedUpdates.Add(b);
        if ((b.hooks & BehaviourHooks.LateUpdate) != 0)
            lateUpdates.Add(b);
    }

    private void Unregister(Behaviour b)
    {
        updates.Remove(b);
        fixedUpdates.Remove(b);
        lateUpdates.Remove(b);
    }

    /// <summary>Starts every live behaviour that has not started yet.</summary>
    internal void RunPendingStarts()
    {
        // A start may enable more behaviours; they start in the same pass.
        while (pendingStarts.Count > 0)
        {
            pendingStarts.Compact();
            var count = pendingStarts.Count;
            if (count == 0)
                break;
            startBatch.Clear();
            for (var i = 0; i < count; i++)
                startBatch.Add(pendingStarts[i]!);
            pendingStarts.Clear();
            foreach (var b in startBatch)
            {
                if (!b.live || b.started || b.destroyed)
                    continue;
                b.started = true;
                Register(b);
                Invoke(b, CallbackKind.Start);
            }
        }
    }

    internal void RunFixedUpdate() => Run(fixedUpdates, CallbackKind.FixedUpdate);

    internal void RunUpdate() => Run(updates, CallbackKind.Update);

    internal void RunLateUpdate() => Run(lateUpdates, CallbackKind.LateUpdate);

    private static void Run(BehaviourList list, CallbackKind kind)
    {
        list.Compact();
        var count = list.Count;
        for (var i = 0; i < count; i++)
        {
            var b = list[i];
            if (b == null)
                continue;
            Invoke(b, kind);
        }
    }

    internal void SystemsFixedStep(float dt)
    {
        for (var i = 0; i < systems.Count; i++)
        {
            try
            {
                systems[i].FixedStep(dt);
            }
            catch (Exception e)
            {
                Log.Error($"{systems[i].GetType().Name} failed in its fixed step: {e}");
            }
        }
    }

    internal void SystemsBeforeUpdate()
    {
        for (var i = 0; i < systems.Count; i++)
        {
            try
            {
                systems[i].BeforeUpdate();
            }
            catch (Exception e)
            {
                Log.Error($"{systems[i].GetType().Name} failed before the frame update: {e}");
            }
        }
    }

    internal void SystemsAfterLateUpdate()
    {
        for (var i = 0; i < systems.Count; i++)
        {
            try
            {
                systems[i].AfterLateUpdate();
            }
            catch (Exception e)
            {
                Log.Error($"{systems[i].GetType().Name} failed after the frame update: {e}");
            }
        }
    }

    internal void SystemsEndOfFrame()
    {
        for (var i = 0; i < systems.Count; i++)
        {
            try
            {
                systems[i].EndOfFrame();
            }
            catch (Exception e)
            {
                Log.Error($"{systems[i].GetType().Name} failed at the end of the frame: {e}");
            }
        }
    }

    // ---- destruction ----

    internal void QueueDestroy(SceneObject? obj, Component? component) => destroyQueue.Enqueue((obj, component));

    internal void QueueDelayedDestroy(SceneObject obj, double at) => delayedDestroys.Add((obj, at));

    /// <summary>Destroys what was destroyed during the frame, and what was due after a delay.</summary>
    internal void ProcessDestroyQueue()
    {
        if (delayedDestroys.Count > 0)
        {
            for (var i = delayedDestroys.Count - 1; i >= 0; i--)
            {
                if (delayedDestroys[i].At <= Time.GameTime + 1e-9)
                {
                    destroyQueue.Enqueue((delayedDestroys[i].Obj, null));
                    delayedDestroys.RemoveAt(i);
                }
            }
        }

        while (destroyQueue.Count > 0)
        {
            var (obj, component) = destroyQueue.Dequeue();
            if (obj != null)
                DestroyNow(obj);
            else if (component != null)
                DestroyComponentNow(component);
        }
    }

    private void DestroyNow(SceneObject obj)
    {
        if (obj.IsDestroyed)
            return;
        var list = new List<SceneObject>();
        CollectSubtree(obj, list);

        // Disable everything first so no component sees a half-destroyed neighbour while disabling.
        foreach (var o in list)
        {
            foreach (var c in o.ComponentList.ToArray())
            {
                if (c.live)
                    GoDead(c, stopSequences: true);
                if (c is Behaviour b)
                    b.StopAllSequences();
            }
        }

        foreach (var o in list)
        {
            foreach (var c in o.ComponentList.ToArray())
            {
                if (c.destroyed)
                    continue;
                c.destroyed = true;
                if (c.created)
                    Invoke(c, CallbackKind.Destroyed);
            }
        }

        if (obj.Transform.Parent == null)
            roots.Remove(obj);
        else
            obj.Transform.AttachTo(null, keepWorldPose: false);

        foreach (var o in list)
        {
            o.IsDestroyed = true;
            o.Scene = null;
        }
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.destroyed)
            return;
        if (c.live)
            GoDead(c, stopSequences: true);
        if (c is Behaviour b)
            b.StopAllSequences();
        c.destroyed = true;
        if (c.created)
            Invoke(c, CallbackKind.Destroyed);
        c.SceneObject.RemoveComponent(c);
    }

    /// <summary>Destroys every object and system of the scene; it can't be used afterwards.</summary>
    internal void Unload()
    {
        foreach (var root in roots.ToArray())
            DestroyNow(root);
        destroyQueue.Clear();
        delayedDestroys.Clear();
        Sequences.StopAll();
        for (var i = 0; i < systems.Count; i++)
        {
            try
            {
                systems[i].Unload();
            }
            catch (Exception e)
            {
                Log.Error($"{systems[i].GetType().Name} failed to unload: {e}");
            }
        }

        systems.Clear();
        updates.Clear();
        fixedUpdates.Clear();
        lateUpdates.Clear();
        pendingStarts.Clear();
        IsLive = false;
        IsUnloaded = true;
    }

    // ---- callbacks ----

    private enum CallbackKind
    {
        Created,
        Enabled,
        Disabled,
        Start,
        Update,
        FixedUpdate,
        LateUpdate,
        Destroyed,
    }

    private static void Invoke(Component c, CallbackKind kind)
    {
        try
        {
            switch (kind)
            {
                case CallbackKind.Created:
                    c.InvokeCreated();
                    break;
                case CallbackKind.Enabled:
                    c.InvokeEnabled();
                    break;
                case CallbackKind.Disabled:
                    c.InvokeDisabled();
                    break;
                case CallbackKind.Destroyed:
                    c.InvokeDestroyed();
                    break;
                case CallbackKind.Start:
                    ((Behaviour)c).InvokeStart();
                    break;
                case CallbackKind.Update:
                    ((Behaviour)c).InvokeUpdate();
                    break;
                case CallbackKind.FixedUpdate:
                    ((Behaviour)c).InvokeFixedUpdate();
                    break;
                case CallbackKind.LateUpdate:
                    ((Behaviour)c).InvokeLateUpdate();
                    break;
            }
        }
        catch (Exception e)
        {
            ReportException(c, kind.ToString(), e);
        }
    }

    /// <summary>Logs a callback's exception with the component and object it came from; the frame goes on.</summary>
    internal static void ReportException(Component c, string callback, Exception e) =>
        Log.Error($"{c.GetType().Name} on '{c.Name}' threw in {callback}: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");

    /// <summary>Raises a callback on every live behaviour of obj (used by physics and rendering).</summary>
    public static void Broadcast<TArg>(SceneObject obj, Action<Behaviour, TArg> callback, TArg arg, string name)
    {
        var components = obj.ComponentList;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not Behaviour { live: true } b)
                continue;
            try
            {
                callback(b, arg);
            }
            catch (Exception e)
            {
                ReportException(b, name, e);
            }
        }
    }

    public override string ToString() => Name;

}
