using System.Numerics;

namespace Korvessa.Engine.Physics;

/// <summary>
/// Physics of the active scene: gravity, ray casts and pairs of colliders that ignore each other.
/// Layer 2 is the ignore-rays layer: the default mask leaves it out, so trigger volumes put there
/// (checkpoints, zones, pick-ups) let road and camera rays through.
/// </summary>
public static class Physics
{
    /// <summary>The layer that default ray casts pass through.</summary>
    public const int IgnoreRaycastLayer = 2;

    /// <summary>Every layer but <see cref="IgnoreRaycastLayer"/>: the mask ray casts use unless told otherwise.</summary>
    public const int DefaultRaycastLayers = ~(1 << IgnoreRaycastLayer);

    public const int AllLayers = ~0;

    private static PhysicsWorld World => PhysicsWorld.Of(SceneManager.ActiveScene);

    /// <summary>Gravity of the active scene, m/s² (default (0, −9.81, 0); a scene load resets it).</summary>
    public static Vector3 Gravity
    {
        get => World.Gravity;
        set => World.Gravity = value;
    }

    /// <summary>True when the ray meets a collider within maxDistance on a layer of layerMask. Triggers count; callers filter them.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        World.Raycast(origin, direction, out _, maxDistance, layerMask);

    /// <summary>The nearest collider the ray meets within maxDistance on a layer of layerMask.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        World.Raycast(origin, direction, out hit, maxDistance, layerMask);

    /// <summary>Every collider the ray meets, nearest first, into results (cleared first); returns how many.</summary>
    public static int RaycastAll(Vector3 origin, Vector3 direction, List<RaycastHit> results, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        World.RaycastAll(origin, direction, results, maxDistance, layerMask);

    /// <summary>The nearest collider on the segment from start to end.</summary>
    public static bool Linecast(Vector3 start, Vector3 end, out RaycastHit hit, int layerMask = DefaultRaycastLayers)
    {
        var d = end - start;
        return World.Raycast(start, d, out hit, d.Length(), layerMask);
    }

    /// <summary>Makes two colliders pass through each other (no contacts, no trigger overlaps), or collide again.</summary>
    public static void IgnoreCollision(Collider a, Collider b, bool ignore = true) => World.IgnoreCollision(a, b, ignore);

    public static bool GetIgnoreCollision(Collider a, Collider b) => World.GetIgnoreCollision(a, b);
}
