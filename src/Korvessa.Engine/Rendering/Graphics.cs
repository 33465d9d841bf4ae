namespace Korvessa.Engine.Rendering;

/// <summary>What the drawing device can do, and what the last frame cost. Filled by the renderer; headless runs report nothing.</summary>
public static class Graphics
{
    /// <summary>The device can draw a G-buffer (several colour targets at once); cameras asking for deferred shading without it render forward.</summary>
    public static bool SupportsDeferred { get; internal set; }

    /// <summary>Compute shaders on the renderer's context (GL 4.3 or newer).</summary>
    public static bool SupportsComputeShaders { get; internal set; }

    /// <summary>Several colour targets in one pass, float and two-channel formats.</summary>
    public static bool SupportsMultipleRenderTargets { get; internal set; }

    /// <summary>Post-processing can give effects camera motion vectors (needs float targets).</summary>
    public static bool SupportsMotionVectors { get; internal set; }

    /// <summary>Textures can be copied level by level on the GPU (GL 4.3 copies).</summary>
    public static bool SupportsTextureCopy { get; internal set; }

    public static string DeviceName { get; internal set; } = "none";

    /// <summary>Draw calls issued in the last rendered frame (all passes).</summary>
    public static int DrawCalls { get; internal set; }

    /// <summary>Triangles submitted in the last rendered frame (all passes).</summary>
    public static int Triangles { get; internal set; }

    /// <summary>Triangles of the shadow pass alone in the last frame.</summary>
    public static int ShadowTriangles { get; internal set; }

    /// <summary>
    /// Time the frame by pass (a frame-time readout switches this on; it costs nothing while off). Times come
    /// from GPU timer queries where the context has them (<see cref="PassTimesFromGpu"/>), else from the CPU.
    /// </summary>
    public static bool MeasurePasses { get; set; }

    /// <summary>
    /// Time passes by the CPU clock after waiting for the GPU at every pass boundary, instead of with timer
    /// queries. Slower, but exact where the device runs compute work outside its timer queries' order (a CPU
    /// rasteriser stamps a query when it next draws, so a compute pass's time lands on a later pass).
    /// </summary>
    public static bool MeasurePassesSynchronously { get; set; }

    /// <summary>Whether <see cref="PassTimes"/> were measured on the GPU (timer queries) rather than by the CPU clock.</summary>
    public static bool PassTimesFromGpu { get; internal set; }

    /// <summary>
    /// The passes of the latest frame whose times are known (GPU times arrive a few frames late), in drawing
    /// order; a pass that ran for several cameras is summed. Empty while <see cref="MeasurePasses"/> is off.
    /// </summary>
    public static IReadOnlyList<PassTiming> PassTimes => passTimes;

    internal static readonly List<PassTiming> passTimes = new();
}
