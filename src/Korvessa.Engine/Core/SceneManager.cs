namespace Korvessa.Engine;

/// <summary>
/// Scenes registered by name and the one that is active. A load builds the new scene, then destroys
/// everything of the old one and makes the new one live; only the profile store survives.
/// </summary>
public static class SceneManager
{
    private static readonly Dictionary<string, Func<Scene, IEnumerable<float>>> Builders = new(StringComparer.Ordinal);
    private static Scene? active;
    private static Scene? building;
    private static SceneLoadOperation? pending;
    private static readonly Random SeedSource = new();

    /// <summary>Raised after a new scene became active (hosts reset per-scene state here).</summary>
    public static event Action<Scene>? SceneActivated;

    /// <summary>Raised just before the old scene is destroyed by a load.</summary>
    public static event Action<Scene>? SceneUnloading;

    /// <summary>The active scene; an empty live one is made when nothing was loaded yet.</summary>
    public static Scene ActiveScene
    {
        get
        {
            if (active == null)
            {
                active = new Scene("Untitled");
                active.Activate();
            }

            return active;
        }
    }

    public static string ActiveSceneName => ActiveScene.Name;

    /// <summary>
    /// When set, every scene load uses this seed, so the same inputs give the same race (the command
    /// line's --seed, tests); null gives every load a fresh seed.
    /// </summary>
    public static int? FixedSeed { get; set; }

    /// <summary>The load in progress, or null; a loading screen reads its progress.</summary>
    public static SceneLoadOperation? PendingLoad => pending;

    /// <summary>Where new scene objects go: the scene being built during a load, else the active scene.</summary>
    internal static Scene SceneForNewObjects => building ?? ActiveScene;

    public static IEnumerable<string> SceneNames => Builders.Keys;

    public static bool IsRegistered(string name) => Builders.ContainsKey(name);

    /// <summary>Registers a scene built in one go.</summary>
    public static void Register(string name, Action<Scene> build)
    {
        ArgumentNullException.ThrowIfNull(build);
        Register(name, scene => BuildAll(scene, build));
    }

    /// <summary>
    /// Registers a scene built in steps: each yielded value is the progress so far (0..1), and a
    /// non-blocking load runs one step per frame.
    /// </summary>
    public static void Register(string name, Func<Scene, IEnumerable<float>> buildInSteps)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(buildInSteps);
        Builders[name] = buildInSteps;
    }

    private static IEnumerable<float> BuildAll(Scene scene, Action<Scene> build)
    {
        build(scene);
        yield return 1f;
    }

    /// <summary>
    /// Loads a scene, completing at the end of this frame (or at once when no frame is running).
    /// </summary>
    public static SceneLoadOperation LoadScene(string name)
    {
        var op = Begin(name, blocking: true);
        if (!Application.InFrame)
            ProcessPendingLoad();
        return op;
    }

    /// <summary>Loads a scene one build step per frame while the current scene keeps running.</summary>
    public static SceneLoadOperation LoadSceneAsync(string name) => Begin(name, blocking: false);

    private static SceneLoadOperation Begin(string name, bool blocking)
    {
        if (!Builders.ContainsKey(name))
            throw new ArgumentException($"No scene named \"{name}\" is registered.", nameof(name));
        if (pending != null)
        {
            // A newer request replaces an unfinished one; its half-built scene is thrown away.
            pending.Steps?.Dispose();
            pending.Building?.Unload();
        }

        pending = new SceneLoadOperation(name, blocking);
        return pending;
    }

    /// <summary>Advances a pending load: a blocking one finishes now, an async one builds one more step.</summary>
    internal static void ProcessPendingLoad()
    {
        var op = pending;
        if (op == null)
            return;
        if (op.Building == null)
        {
            op.Building = new Scene(op.SceneName) { Seed = FixedSeed ?? SeedSource.Next() };
            EngineServices.SceneStarting(op.Building.Seed);
        }

        var finished = false;
        building = op.Building;
        try
        {
            // A builder may do work before its first step; that work belongs to the new scene too.
            op.Steps ??= Builders[op.SceneName](op.Building).GetEnumerator();
            do
            {
                if (!op.Steps!.MoveNext())
                {
                    finished = true;
                    break;
                }

                op.Progress = Math.Clamp(op.Steps.Current, 0f, 0.99f);
            }
            while (op.Blocking || op.Steps.Current >= 1f);
        }
        catch (Exception e)
        {
            building = null;
            Fail(op, e);
            return;
        }
        finally
        {
            building = null;
        }

        if (!finished)
            return;

        pending = null;
        op.Steps?.Dispose();
        Activate(op.Building);
        op.Progress = 1f;
        op.IsDone = true;
    }

    /// <summary>A build that threw is thrown away whole: the player stays in the scene that was running.</summary>
    private static void Fail(SceneLoadOperation op, Exception e)
    {
        pending = null;
        Log.Error($"Scene \"{op.SceneName}\" failed to build; staying in \"{ActiveScene.Name}\": {e}");
        try
        {
            op.Steps?.Dispose();
        }
        catch (Exception disposeError)
        {
            Log.Error($"Scene \"{op.SceneName}\" failed to clean up its build: {disposeError}");
        }

        op.Building?.Unload();
        op.Building = null;
        op.Failed = true;
        op.IsDone = true;
    }

    private static void Activate(Scene scene)
    {
        EngineServices.Flush();
        if (active != null)
        {
            SceneUnloading?.Invoke(active);
            active.Unload();
        }

        active = scene;
        Time.MarkSceneLoaded();
        EngineServices.SceneStarting(scene.Seed);
        scene.Activate();
        SceneActivated?.Invoke(scene);
    }

    /// <summary>Unloads everything and forgets registrations (engine reset, tests).</summary>
    internal static void Reset(bool keepRegistrations)
    {
        pending?.Building?.Unload();
        pending = null;
        active?.Unload();
        active = null;
        building = null;
        FixedSeed = null;
        if (!keepRegistrations)
            Builders.Clear();
    }
}
