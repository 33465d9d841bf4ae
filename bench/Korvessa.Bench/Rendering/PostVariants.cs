/*
 * Each switch has its own static record: the off call fills it from the live scene and the on call
 * writes it back. Calls therefore have to alternate, off first, within one scene, because a second
 * off in a row records the switched-off state as the one to restore. SetAll runs the four switches
 * in turn.
 */
using Korvessa.Engine;
using Korvessa.Engine.Rendering;
using Korvessa.Engine.Rendering.PostProcessing;

namespace Korvessa.Bench.Rendering;

/// <summary>
/// Switches the preset's post-processing off and back for the opaque benchmark's variants: what each
/// switch finds when it goes off is put back when it comes on again.
/// </summary>
internal static class Post
{
    private static readonly List<(PostProcessLayer Layer, PostProcessAntialiasing Mode)> Layers = new();
    private static readonly List<(Camera Camera, RenderingPath Path)> Paths = new();
    private static readonly List<GlobalFog> Fogs = new();
    /// <summary>
    /// Starts as false, so turning reflections on without an earlier off call leaves them off.
    /// </summary>
    private static bool reflections;

    public static void SetAntialiasing(bool on)
    {
        if (!on)
        {
            Layers.Clear();
            foreach (var l in SceneObject.FindAll<PostProcessLayer>())
            {
                Layers.Add((l, l.AntialiasingMode));
                l.AntialiasingMode = PostProcessAntialiasing.None;
            }

            return;
        }

        foreach (var (l, mode) in Layers)
            l.AntialiasingMode = mode;
        Layers.Clear();
    }

    public static void SetReflections(bool on)
    {
        // Without a volume, a profile or the setting itself, both directions do nothing.
        var ssr = SceneObject.FindFirst<PostProcessVolume>()?.Profile?.GetSetting<ScreenSpaceReflections>();
        if (ssr == null)
            return;
        if (!on)
        {
            reflections = ssr.enabled.value;
            ssr.enabled.value = false;
            return;
        }

        ssr.enabled.value = reflections;
    }

    public static void SetDeferred(bool on)
    {
        if (!on)
        {
            Paths.Clear();
            foreach (var c in SceneObject.FindAll<Camera>())
            {
                // Recorded per camera before Forward overwrites it, so cameras on different paths
                // each get their own back.
                Paths.Add((c, c.RenderingPath));
                c.RenderingPath = RenderingPath.Forward;
            }

            return;
        }

        foreach (var (c, path) in Paths)
            c.RenderingPath = path;
        Paths.Clear();
    }

    public static void SetFog(bool on)
    {
        if (!on)
        {
            Fogs.Clear();
            foreach (var f in SceneObject.FindAll<GlobalFog>())
            {
                // Fog that was already off is not recorded, so it stays off when the switch comes
                // on again.
                if (f.Enabled)
                {
                    Fogs.Add(f);
                    f.Enabled = false;
                }
            }

            return;
        }

        foreach (var f in Fogs)
            f.Enabled = true;
        Fogs.Clear();
    }

    public static void SetAll(bool on)
    {
        SetAntialiasing(on);
        SetReflections(on);
        SetDeferred(on);
        SetFog(on);
    }
}
