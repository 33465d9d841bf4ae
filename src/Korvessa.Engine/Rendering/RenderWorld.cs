/*
 * Holds a scene's registries, which components join and leave through Add and Remove, and turns
 * them into per-camera draw lists once a frame. Cull sorts the cameras, prepares one view for
 * each, picks detail levels, then tests mesh and particle renderers against the views. Visibility
 * callbacks come last, once the lists are complete, so their handlers may register or remove
 * components without disturbing the culling loops. The wasVisible flag on each renderer carries
 * the last result to the next frame, and changes are found by comparing with it.
 */
using Korvessa.Engine.Particles;

namespace Korvessa.Engine.Rendering;

/// <summary>
/// A scene's cameras, lights, renderers, projectors and particle renderers. After the frame's late
/// update it culls every renderer against every camera (with or without a GPU), so visibility and
/// its callbacks behave the same headless; the renderer then draws the culled lists.
/// </summary>
internal sealed class RenderWorld : SceneSystem
{
    /// <summary>
    /// Cached static delegates, so broadcasting allocates no closure; the int argument is unused.
    /// </summary>
    private static readonly Action<Behaviour, int> BecameVisible = static (b, _) => b.OnBecameVisible();
    private static readonly Action<Behaviour, int> BecameInvisible = static (b, _) => b.OnBecameInvisible();

    private readonly List<Camera> cameras = new();
    private readonly List<Light> lights = new();
    private readonly List<MeshRenderer> renderers = new(512);
    private readonly List<Projector> projectors = new();
    private readonly List<LodGroup> lodGroups = new();
    private readonly List<ParticleSystemRenderer> particleRenderers = new();
    /// <summary>
    /// Views are reused from frame to frame and the list never shrinks; only the first viewCount
    /// entries belong to the current cull.
    /// </summary>
    private readonly List<CameraView> views = new();
    private readonly List<MeshRenderer> changed = new();
    private readonly List<ParticleSystemRenderer> changedParticles = new();
    /// <summary>
    /// Renderers removed while visible, waiting for the next Cull to clear their flags and raise
    /// the callback.
    /// </summary>
    private readonly List<MeshRenderer> leftVisible = new();
    private int viewCount;

    public override int Order => 1000;

    /// <summary>
    /// Creates the world when the scene's first component asks for it; throws if the object is
    /// outside a scene.
    /// </summary>
    public static RenderWorld Of(SceneObject obj) =>
        (obj.Scene ?? throw new InvalidOperationException($"'{obj.Name}' is not in a scene.")).GetOrAddSystem(static _ => new RenderWorld());

    public StaticBatcher Batcher { get; } = new();

    /// <summary>2D drawers in drawing order (see <see cref="Overlays"/>).</summary>
    public List<IOverlayDrawer> OverlayDrawers { get; } = new();

    /// <summary>Enabled cameras in drawing order (ascending depth) as of the last cull.</summary>
    public List<Camera> Cameras => cameras;

    public List<Light> Lights => lights;

    public List<MeshRenderer> Renderers => renderers;

    public List<Projector> Projectors => projectors;

    public List<ParticleSystemRenderer> ParticleRenderers => particleRenderers;

    public int ViewCount => viewCount;

    private RenderSettings? settings;

    private RenderSettings Settings => settings ??= RenderSettings.Of(Scene);

    public CameraView GetView(int index) => views[index];

    /// <summary>Frames culled so far.</summary>
    public int Frame { get; private set; }

    /// <summary>
    /// Adding a camera twice leaves one entry. Sorting here keeps the list in depth order before
    /// the next cull.
    /// </summary>
    public void Add(Camera c)
    {
        if (!cameras.Contains(c))
            cameras.Add(c);
        SortCameras();
    }

    public void Remove(Camera c) => cameras.Remove(c);

    public void Add(Light l)
    {
        if (!lights.Contains(l))
            lights.Add(l);
    }

    public void Remove(Light l) => lights.Remove(l);

    public void Add(Projector p)
    {
        if (!projectors.Contains(p))
            projectors.Add(p);
    }

    public void Remove(Projector p) => projectors.Remove(p);

    public void Add(LodGroup g)
    {
        if (!lodGroups.Contains(g))
            lodGroups.Add(g);
    }

    public void Remove(LodGroup g) => lodGroups.Remove(g);

    /// <summary>
    /// The renderer stores its own place in the list, with a negative index meaning unregistered,
    /// so neither adding nor removing has to search this list.
    /// </summary>
    public void Add(MeshRenderer r)
    {
        if (r.registryIndex >= 0)
            return;
        r.registryIndex = renderers.Count;
        renderers.Add(r);
        if (r.IsStatic && !r.leftBatching)
            Batcher.Pending.Add(r);
    }

    /// <summary>
    /// Fills the gap with the last renderer instead of shifting the rest: removing A from [A, B, C]
    /// gives [C, B], with C's index now 0. The order of renderers is therefore not stable.
    /// </summary>
    public void Remove(MeshRenderer r)
    {
        var i = r.registryIndex;
        if (i < 0)
            return;
        var last = renderers[^1];
        renderers[i] = last;
        last.registryIndex = i;
        renderers.RemoveAt(renderers.Count - 1);
        // Has to follow the index update above: when r is itself the last entry, that update
        // writes i into r, and this line then marks it unregistered.
        r.registryIndex = -1;
        Batcher.Pending.Remove(r);
        Batcher.RemoveMember(r);
        if (r.wasVisible)
            leftVisible.Add(r);
    }

    public void Add(ParticleSystemRenderer r)
    {
        if (!particleRenderers.Contains(r))
            particleRenderers.Add(r);
    }

    public void Remove(ParticleSystemRenderer r)
    {
        particleRenderers.Remove(r);
        if (r.wasVisible)
        {
            // Cleared at once, so a renderer added again starts as not visible and counts as a
            // change when it is next seen.
            r.wasVisible = false;
            r.IsVisible = false;
        }
    }

    protected internal override void AfterLateUpdate() => Cull();

    /// <summary>Culls every renderer against every enabled camera and raises the visibility callbacks.</summary>
    internal void Cull()
    {
        // Counted up before any batch is stamped, so the first cull is frame 1 and a zero in a new
        // stamp slot never matches the current frame.
        Frame++;
        SortCameras();
        viewCount = 0;
        for (var c = 0; c < cameras.Count; c++)
        {
            if (viewCount == views.Count)
                views.Add(new CameraView());
            views[viewCount++].Set(cameras[c], Settings);
        }

        // A bias of zero or less is treated as 1.
        var bias = Settings.LodBias > 0f ? Settings.LodBias : 1f;
        for (var g = 0; g < lodGroups.Count; g++)
        {
            var group = lodGroups[g];
            // The old levels need not be copied, as every slot below viewCount is written just
            // after. The 4 spare slots save a new array when a few cameras are added.
            if (group.ViewLevel.Length < viewCount)
                group.ViewLevel = new int[viewCount + 4];
            for (var v = 0; v < viewCount; v++)
                group.ViewLevel[v] = group.LevelFor(views[v].Projection, views[v].Position, bias);
        }

        changed.Clear();
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            var visible = false;
            var mesh = r.Mesh;
            // A renderer without a mesh or material, or one that only casts shadows, stays not
            // visible but still reaches the comparison below, so losing its mesh while seen raises
            // OnBecameInvisible.
            if (mesh != null && r.ShadowCasting != ShadowCastingMode.ShadowsOnly && r.MaterialCount > 0)
            {
                r.UpdateBounds();
                var layer = r.SceneObject.Layer;
                for (var v = 0; v < viewCount; v++)
                {
                    var view = views[v];
                    if (!r.InLevelFor(v) || !view.Sees(layer, r.worldBounds))
                        continue;
                    visible = true;
                    var batches = r.batches;
                    // An unbatched renderer is listed itself; a batched one puts its batches in
                    // the view's list instead.
                    if (batches == null || batches.Count == 0)
                    {
                        view.Visible.Add(r);
                        continue;
                    }

                    for (var b = 0; b < batches.Count; b++)
                    {
                        var batch = batches[b];
                        // Resize keeps the existing stamps, which must survive because earlier
                        // views may already have been stamped this frame.
                        if (v >= batch.ViewStamp.Length)
                            Array.Resize(ref batch.ViewStamp, v + 8);
                        // Lists a batch once per view however many members are seen. In frame 7
                        // the first visible member stamps 7 and adds the batch; the next finds 7
                        // and skips it.
                        if (batch.ViewStamp[v] != Frame)
                        {
                            batch.ViewStamp[v] = Frame;
                            view.VisibleBatches.Add(batch);
                        }
                    }
                }
            }

            r.IsVisible = visible;
            if (visible != r.wasVisible)
            {
                r.wasVisible = visible;
                changed.Add(r);
            }
        }

        changedParticles.Clear();
        for (var i = 0; i < particleRenderers.Count; i++)
        {
            var p = particleRenderers[i];
            var visible = false;
            if (p.HasParticles)
            {
                var layer = p.SceneObject.Layer;
                for (var v = 0; v < viewCount; v++)
                {
                    if (!views[v].Sees(layer, p.worldBounds))
                        continue;
                    visible = true;
                    views[v].VisibleParticles.Add(p);
                }
            }

            p.IsVisible = visible;
            if (visible != p.wasVisible)
            {
                p.wasVisible = visible;
                changedParticles.Add(p);
            }
        }

        // Indexed loops here and below allow a handler to remove another visible renderer, which
        // appends to leftVisible during the loop. A destroyed renderer has its flags cleared but
        // gets no callback.
        for (var i = 0; i < leftVisible.Count; i++)
        {
            var r = leftVisible[i];
            r.wasVisible = false;
            r.IsVisible = false;
            if (r.IsAlive)
                Scene.Broadcast(r.SceneObject, BecameInvisible, 0, "OnBecameInvisible");
        }

        leftVisible.Clear();
        for (var i = 0; i < changed.Count; i++)
        {
            var r = changed[i];
            // The callback is chosen from the flag as it stands now, after both culling passes.
            if (r.IsAlive)
                Scene.Broadcast(r.SceneObject, r.wasVisible ? BecameVisible : BecameInvisible, 0, r.wasVisible ? "OnBecameVisible" : "OnBecameInvisible");
        }

        for (var i = 0; i < changedParticles.Count; i++)
        {
            var p = changedParticles[i];
            if (p.IsAlive)
                Scene.Broadcast(p.SceneObject, p.wasVisible ? BecameVisible : BecameInvisible, 0, p.wasVisible ? "OnBecameVisible" : "OnBecameInvisible");
        }
    }

    /// <summary>
    /// Insertion sort in place, cheap because the list is usually almost in order. Only a strictly
    /// greater depth moves, so cameras of equal depth keep their relative order. Depths 0, 2, 1
    /// shift the 2 up and put the 1 in its slot.
    /// </summary>
    private void SortCameras()
    {
        for (var i = 1; i < cameras.Count; i++)
        {
            var c = cameras[i];
            var j = i - 1;
            while (j >= 0 && cameras[j].Depth > c.Depth)
            {
                cameras[j + 1] = cameras[j];
                j--;
            }

            cameras[j + 1] = c;
        }
    }

    /// <summary>
    /// Empties the registries and the batcher without broadcasting any visibility change itself.
    /// </summary>
    protected internal override void Unload()
    {
        Batcher.Clear();
        cameras.Clear();
        lights.Clear();
        renderers.Clear();
        projectors.Clear();
        lodGroups.Clear();
        particleRenderers.Clear();
        OverlayDrawers.Clear();
    }
}
