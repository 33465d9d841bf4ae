namespace Korvessa.Engine;

/// <summary>
/// One loaded scene: its root objects, the lists of behaviours the frame loop calls, its timed
/// sequences and its systems. A scene becomes live when it is activated; only then do callbacks run.
/// </summary>
public sealed partial class Scene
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
    private readonly Stack<List<Component>> componentLists = new();
    private readonly List<Behaviour> startBatch = new();

    internal Scene(string name) => Name = name;

    public string Name { get; }

    /// <summary>
    /// The seed this scene was loaded with: the shared random source and the particle streams start from
    /// it when the scene starts building and again when it goes live.
    /// </summary>
    public int Seed { get; internal set; }

    /// <summary>True from activation until unload: callbacks run only in a live scene.</summary>
    public bool IsLive { get; private set; }

    public bool IsUnloaded { get; private set; }

    internal SequenceScheduler Sequences { get; } = new();

    /// <summary>Times the frame's parts while set (benchmarks); null, the default, times nothing.</summary>
    public FrameProfile? Profile { get; set; }

    /// <summary>Counts changes of any object's layer, so systems that index by layer know to look again.</summary>
    internal int LayerVersion { get; set; }

    public int RootCount => roots.Count;

    public SceneObject GetRoot(int index) => roots[index];

    /// <summary>Live behaviours with a frame update (for benchmarks and diagnostics).</summary>
    public int UpdateCount => updates.Count;

    internal void AddRoot(SceneObject obj) => roots.Add(obj);

    internal void RemoveRoot(SceneObject obj) => roots.Remove(obj);

    internal int RootIndexOf(SceneObject obj) => roots.IndexOf(obj);

    public override string ToString() => Name;

    // Walks over the tree and over an object's components use pooled lists: a callback may change
    // either while it is walked, and a walk may start inside another (a callback activating an object).
    private List<SceneObject> RentObjects() => walkLists.Count > 0 ? walkLists.Pop() : new List<SceneObject>();

    private void Return(List<SceneObject> list)
    {
        list.Clear();
        walkLists.Push(list);
    }

    private List<Component> RentComponents(SceneObject obj)
    {
        var list = componentLists.Count > 0 ? componentLists.Pop() : new List<Component>();
        list.AddRange(obj.ComponentList);
        return list;
    }

    private void Return(List<Component> list)
    {
        list.Clear();
        componentLists.Push(list);
    }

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
}
