using System.Numerics;

namespace Korvessa.Engine.Rendering;

/// <summary>
/// Swaps an object's detailed renderers for plainer ones as it shrinks on screen. For each camera the
/// group's size at its reference point is measured as a share of the view's height; the first level
/// (most detailed first) whose threshold that share reaches is drawn and the renderers of the other
/// levels are skipped, in that camera and, for the main view, in the shadow map. Below the last
/// threshold the group's renderers are not drawn at all. Renderers in no level are not affected.
/// The scene's <see cref="RenderSettings.LodBias"/> scales every group's measured share.
/// </summary>
public sealed class LodGroup : Behaviour
{
    private LodLevel[] levels = Array.Empty<LodLevel>();
    [NonCloned] private MeshRenderer[] marked = Array.Empty<MeshRenderer>();
    [NonCloned] internal int[] ViewLevel = new int[8];

    /// <summary>The group's largest extent in metres, the height measured against the view.</summary>
    public float Size { get; set; } = 1f;

    /// <summary>The point the distance to a camera is measured from, in the object's space.</summary>
    public Vector3 LocalReferencePoint { get; set; }

    /// <summary>The levels, most detailed first, thresholds falling (a copy of the array; use <see cref="SetLevels"/> to change).</summary>
    public LodLevel[] Levels => (LodLevel[])levels.Clone();

    public void SetLevels(params LodLevel[] value)
    {
        ArgumentNullException.ThrowIfNull(value);
        if (value.Length > 31)
            throw new ArgumentException("A group has at most 31 levels.", nameof(value));
        Unmark();
        levels = (LodLevel[])value.Clone();
        if (Enabled && SceneObject.ActiveInHierarchy)
            Mark();
    }

    /// <summary>The first level that holds renderer, or −1.</summary>
    public int LevelOf(MeshRenderer renderer)
    {
        for (var i = 0; i < levels.Length; i++)
        {
            if (Array.IndexOf(levels[i].Renderers, renderer) >= 0)
                return i;
        }

        return -1;
    }

    /// <summary>
    /// The level a view of this projection and position draws (<see cref="Levels"/>' length when none), the
    /// measured share scaled by bias (the scene's <see cref="RenderSettings.LodBias"/>).
    /// </summary>
    internal int LevelFor(in Matrix4x4 projection, Vector3 viewPosition, float bias = 1f)
    {
        var relative = Size * projection.M22 * 0.5f * bias;
        if (projection.M44 == 0f)
        {
            var point = Vector3.Transform(LocalReferencePoint, Transform.LocalToWorld);
            relative /= MathF.Max(Vector3.Distance(point, viewPosition), 1e-3f);
        }

        for (var i = 0; i < levels.Length; i++)
        {
            if (relative >= levels[i].ScreenRelativeHeight)
                return i;
        }

        return levels.Length;
    }

    protected override void OnEnable()
    {
        RenderWorld.Of(SceneObject).Add(this);
        Mark();
    }

    protected override void OnDisable()
    {
        SceneObject.Scene?.GetSystem<RenderWorld>()?.Remove(this);
        Unmark();
    }

    private void Mark()
    {
        Unmark();
        var world = SceneObject.Scene?.GetSystem<RenderWorld>();
        var list = new List<MeshRenderer>();
        for (var i = 0; i < levels.Length; i++)
        {
            foreach (var r in levels[i].Renderers ?? Array.Empty<MeshRenderer>())
            {
                if (r == null)
                    continue;
                if (r.lodGroup != this)
                {
                    r.lodGroup = this;
                    r.lodLevels = 0;
                    list.Add(r);
                    // Drawn on its own from now on, so the group's switch reaches it.
                    r.leftBatching = true;
                    world?.Batcher.RemoveMember(r);
                }

                r.lodLevels |= 1 << i;
            }
        }

        marked = list.ToArray();
    }

    private void Unmark()
    {
        foreach (var r in marked)
        {
            if (r.lodGroup == this)
            {
                r.lodGroup = null;
                r.lodLevels = 0;
            }
        }

        marked = Array.Empty<MeshRenderer>();
    }
}
