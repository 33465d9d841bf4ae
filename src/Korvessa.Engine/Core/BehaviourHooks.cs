/*
 * Finds by reflection which of four callbacks a behaviour type overrides and keeps the answer as
 * flags per type, so later lookups skip the reflection.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Korvessa.Engine;

/// <summary>Which per-frame callbacks a behaviour type overrides, found once per type.</summary>
[Flags]
internal enum BehaviourHooks
{
    None = 0,
    Update = 1,
    FixedUpdate = 2,
    LateUpdate = 4,
    Start = 8,
}

internal static class BehaviourHookCache
{
    private static readonly ConcurrentDictionary<Type, BehaviourHooks> Cache = new();

    public static BehaviourHooks Get(Type type) => Cache.GetOrAdd(type, Find);

    private static BehaviourHooks Find(Type type)
    {
        var hooks = BehaviourHooks.None;
        if (Overrides(type, "OnUpdate"))
            hooks |= BehaviourHooks.Update;
        if (Overrides(type, "OnFixedUpdate"))
            hooks |= BehaviourHooks.FixedUpdate;
        if (Overrides(type, "OnLateUpdate"))
            hooks |= BehaviourHooks.LateUpdate;
        if (Overrides(type, "OnStart"))
            hooks |= BehaviourHooks.Start;
        return hooks;
    }

    private static bool Overrides(Type type, string name)
    {
        var method = type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
        // GetBaseDefinition follows an override back to where the method was first declared, so a
        // same-named method that hides the base one with "new" fails here. The last test rejects a
        // callback merely inherited from Behaviour; one overridden in an intermediate class still
        // counts.
        return method != null && method.GetBaseDefinition().DeclaringType == typeof(Behaviour) && method.DeclaringType != typeof(Behaviour);
    }
}
