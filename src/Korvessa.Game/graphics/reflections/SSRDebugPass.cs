namespace Ostmere.Rendering;

/// <summary>What the reflections' composite shows: the finished image (<see cref="Combine"/>) or one of the debug views.</summary>
public enum SSRDebugPass
{
    Combine = 0,
    Reflection = 1,
    Cubemap = 2,
    ReflectionAndCubemap = 3,
    SSRMask = 4,
    CombineNoCubemap = 5,
    RayCast = 6,
    CostMap = 7,
    Depth = 8,
    Resolve = 9,
}
