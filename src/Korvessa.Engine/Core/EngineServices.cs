namespace Korvessa.Engine;

/// <summary>
/// The engine's process-wide modules (clocks, input, the mixer, the profile store, renderer globals,
/// particle seeds, the UI drawer, the screen). Each one registers itself the first time it is used, with
/// what puts it back to a fresh start, what it does at the end of every frame, what makes its data safe
/// on disk, and how it follows a scene's seed; the frame loop, quitting, scene loads and the engine reset
/// go through here instead of naming each module. A module never used has nothing to reset.
/// </summary>
public static class EngineServices
{
    private static readonly object Gate = new();

    // Replaced whole under the gate and read without it: a module may first be used on another thread.
    private static volatile EngineService[] services = Array.Empty<EngineService>();

    /// <summary>Names of the registered modules, in registration order.</summary>
    public static IEnumerable<string> Names
    {
        get
        {
            foreach (var s in services)
                yield return s.Name;
        }
    }

    /// <summary>Registers a module once (a second registration under the same name is a programming error).</summary>
    public static void Register(EngineService service)
    {
        ArgumentNullException.ThrowIfNull(service);
        ArgumentException.ThrowIfNullOrEmpty(service.Name);
        lock (Gate)
        {
            foreach (var s in services)
            {
                if (s.Name == service.Name)
                    throw new InvalidOperationException($"An engine service named \"{service.Name}\" is already registered.");
            }

            services = [.. services, service];
        }
    }

    /// <summary>Puts every registered module back to its start state.</summary>
    internal static void ResetAll()
    {
        foreach (var s in services)
            s.Reset?.Invoke();
    }

    /// <summary>The end of every frame; one module failing does not keep the others from their turn.</summary>
    internal static void EndFrame()
    {
        var all = services;
        for (var i = 0; i < all.Length; i++)
        {
            if (all[i].EndOfFrame is not { } tick)
                continue;
            try
            {
                tick();
            }
            catch (Exception e)
            {
                Log.Error($"The {all[i].Name} failed at the end of the frame: {e}");
            }
        }
    }

    /// <summary>Makes what the modules hold safe on disk (quitting, loading a scene).</summary>
    internal static void Flush()
    {
        foreach (var s in services)
        {
            try
            {
                s.Flush?.Invoke();
            }
            catch (Exception e)
            {
                Log.Error($"The {s.Name} failed to save: {e}");
            }
        }
    }

    /// <summary>A scene with this seed starts building or goes live: modules that draw random numbers follow it.</summary>
    internal static void SceneStarting(int seed)
    {
        foreach (var s in services)
            s.SceneStarting?.Invoke(seed);
    }
}
