using Korvessa.Engine;

namespace Korvessa;

/// <summary>What the customization loaders and the garage's choice buttons share.</summary>
internal static class Custom_Variants
{
    /// <summary>
    /// The variant that index stands for in a list of count: the index itself, or variant 0 (the stock
    /// fit) when it lies outside, so a stale or foreign stored choice shows the stock part instead of none.
    /// </summary>
    public static int InRange(int index, int count) => (uint)index < (uint)count ? index : 0;

    /// <summary>Hides every object of the group, then shows the one chosen; returns the index shown (and to be stored).</summary>
    public static int Show(SceneObject?[] variants, int id)
    {
        id = InRange(id, variants.Length);
        for (var i = 0; i < variants.Length; i++)
            variants[i]?.SetActive(false);
        if (id < variants.Length)
            variants[id]?.SetActive(true);
        return id;
    }

    /// <summary>The first loader of its kind on the car on show (tagged "Player") or among its children.</summary>
    public static T? OnPlayerCar<T>() where T : class => SceneObject.FindWithTag("Player")?.GetComponentInChildren<T>();
}
