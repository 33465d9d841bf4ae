namespace Korvessa.Engine.Rendering;

/// <summary>
/// A light: the sun (directional, along the object's forward axis), a point or a spot. Every value is
/// read each frame, so changing intensity every frame (brake lights, flashes) costs nothing extra.
/// </summary>
public sealed class Light : Behaviour
{
    public LightType Type { get; set; } = LightType.Point;

    public Color Color { get; set; } = Color.White;

    public float Intensity { get; set; } = 1f;

    /// <summary>Distance in metres where a point or spot light's contribution reaches zero.</summary>
    public float Range { get; set; } = 10f;

    /// <summary>Full cone angle of a spot light in degrees.</summary>
    public float SpotAngle { get; set; } = 30f;

    /// <summary>Shadow maps are drawn for the sun; other lights ignore this setting.</summary>
    public LightShadows Shadows { get; set; } = LightShadows.None;

    public ShadowResolution ShadowResolution { get; set; } = ShadowResolution.Medium;

    /// <summary>How dark shadows are, 0..1.</summary>
    public float ShadowStrength { get; set; } = 0.85f;

    /// <summary>Depth bias in shadow-map texels against surface acne.</summary>
    public float ShadowBias { get; set; } = 1.5f;

    /// <summary>Layers this light shines on (the sun's shadow pass uses it for casters).</summary>
    public int CullingMask { get; set; } = -1;

    /// <summary>Square size in texels of the shadow map for a resolution setting.</summary>
    public static int ShadowMapSize(ShadowResolution resolution) => resolution switch
    {
        ShadowResolution.Low => 512,
        ShadowResolution.Medium => 1024,
        ShadowResolution.High => 2048,
        _ => 4096,
    };

    protected override void OnEnable() => RenderWorld.Of(SceneObject).Add(this);

    protected override void OnDisable() => SceneObject.Scene?.GetSystem<RenderWorld>()?.Remove(this);
}
