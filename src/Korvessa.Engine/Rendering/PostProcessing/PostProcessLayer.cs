using System.Numerics;

namespace Korvessa.Engine.Rendering.PostProcessing;

/// <summary>
/// Post-processing for the camera on the same object: blends the volumes it is inside into one set of
/// settings each frame, runs the registered effects that are enabled and supported, and the anti-aliasing.
/// A camera without a layer (and without image effects) pays nothing.
/// </summary>
public sealed class PostProcessLayer : Behaviour
{
    [NonCloned]
    private readonly List<EffectSlot> slots = new();
    [NonCloned]
    private int slotsVersion = -1;

    public PostProcessAntialiasing AntialiasingMode { get; set; } = PostProcessAntialiasing.None;

    public SmaaQuality SmaaQuality { get; set; } = SmaaQuality.High;

    /// <summary>Object layers whose volumes this camera listens to (bit n = layer n).</summary>
    public int VolumeLayer { get; set; } = -1;

    /// <summary>Where local volumes are measured from; null means the camera.</summary>
    public Transform? VolumeTrigger { get; set; }

    /// <summary>Spread of the temporal jitter in pixels (0.75 keeps it inside the pixel's footprint).</summary>
    public float JitterSpread { get; set; } = 0.75f;

    /// <summary>How much of the reprojected history a still pixel keeps each frame (0..0.99).</summary>
    public float StationaryBlending { get; set; } = 0.9f;

    /// <summary>How much a moving pixel keeps.</summary>
    public float MotionBlending { get; set; } = 0.8f;

    /// <summary>The camera this layer post-processes.</summary>
    public Camera? Camera => camera;

    [NonCloned]
    private Camera? camera;

    internal int SlotCount => slots.Count;

    internal EffectSlot SlotAt(int i) => slots[i];

    /// <summary>This frame's blended settings of an effect, or null when the effect is not registered.</summary>
    public T? GetSettings<T>()
        where T : PostProcessEffectSettings
    {
        EnsureSlots();
        for (var i = 0; i < slots.Count; i++)
        {
            if (slots[i].Settings is T t)
                return t;
        }

        return null;
    }

    /// <summary>Blends every registered effect's settings from the scene's volumes for this frame.</summary>
    internal void UpdateSettings(PostProcessWorld? world)
    {
        EnsureSlots();
        var at = (VolumeTrigger ?? Transform).Position;
        world?.Sort();
        for (var s = 0; s < slots.Count; s++)
        {
            var slot = slots[s];
            var blended = slot.Settings.Parameters;
            var defaults = slot.Defaults.Parameters;
            for (var p = 0; p < blended.Count; p++)
                blended[p].CopyValueFrom(defaults[p]);
            if (world == null)
                continue;
            var volumes = world.Volumes;
            for (var v = 0; v < volumes.Count; v++)
            {
                var volume = volumes[v];
                if (volume.Profile == null || (VolumeLayer & (1 << volume.SceneObject.Layer)) == 0)
                    continue;
                var weight = Math.Clamp(volume.Weight, 0f, 1f) * volume.Influence(at);
                if (weight <= 0f)
                    continue;
                var source = volume.Profile.Find(slot.Info.SettingsType);
                if (source == null)
                    continue;
                var from = source.Parameters;
                for (var p = 0; p < blended.Count; p++)
                {
                    if (from[p].overrideState)
                        blended[p].BlendToward(from[p], weight);
                }
            }
        }
    }

    private void EnsureSlots()
    {
        if (slotsVersion == PostProcessEffects.Version)
            return;
        slotsVersion = PostProcessEffects.Version;
        var old = slots.ToArray();
        slots.Clear();
        foreach (var info in PostProcessEffects.All)
        {
            EffectSlot? keep = null;
            foreach (var o in old)
            {
                if (o.Info == info)
                    keep = o;
            }

            slots.Add(keep ?? new EffectSlot(info));
        }

        foreach (var o in old)
        {
            if (!slots.Contains(o))
                o.Release();
        }
    }

    protected override void OnEnable()
    {
        camera = SceneObject.GetComponent<Camera>();
        if (camera != null)
            camera.Layer = this;
    }

    protected override void OnDisable()
    {
        if (camera != null && camera.Layer == this)
            camera.Layer = null;
        foreach (var s in slots)
            s.Release();
        Temporal.Release();
        History = null;
    }

    /// <summary>Temporal anti-aliasing's history and jitter sequence for this camera.</summary>
    [NonCloned]
    internal readonly TemporalState Temporal = new();

    /// <summary>The previous frame's finished image, kept only while an effect asks for it.</summary>
    [NonCloned]
    internal RenderTexture? History;

    [NonCloned]
    internal Matrix4x4 PreviousViewProjection;

    [NonCloned]
    internal bool HasPreviousViewProjection;

    [NonCloned]
    internal int FrameIndex;

    /// <summary>A registered effect on this camera: its blended settings, pristine defaults and lazily made renderer.</summary>
    internal sealed class EffectSlot
    {
        public EffectSlot(PostProcessEffectInfo info)
        {
            Info = info;
            Settings = (PostProcessEffectSettings)Activator.CreateInstance(info.SettingsType)!;
            Defaults = (PostProcessEffectSettings)Activator.CreateInstance(info.SettingsType)!;
        }

        public PostProcessEffectInfo Info { get; }

        public PostProcessEffectSettings Settings { get; }

        public PostProcessEffectSettings Defaults { get; }

        public PostProcessEffectRenderer? Renderer { get; private set; }

        public PostProcessEffectRenderer GetRenderer()
        {
            if (Renderer == null)
            {
                Renderer = Info.CreateRenderer();
                Renderer.SetSettings(Settings);
                Renderer.Init();
            }

            return Renderer;
        }

        public void Release()
        {
            Renderer?.Release();
            Renderer = null;
        }
    }

    /// <summary>Per-camera state of temporal anti-aliasing.</summary>
    internal sealed class TemporalState
    {
        public RenderTexture? History;

        /// <summary>Where the next frame's history is drawn (the one before this frame's).</summary>
        public RenderTexture? NextHistory;
        public int SampleIndex;
        public bool HistoryValid;

        public void Release()
        {
            History = null;
            NextHistory = null;
            HistoryValid = false;
        }
    }
}
