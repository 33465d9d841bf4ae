namespace Korvessa.Engine.Rendering;

/// <summary>
/// A scene's lighting environment: ambient light (sky, horizon and ground colours), fog, the sky
/// material and the sun. Each scene has its own; a scene load starts from the defaults.
/// </summary>
public sealed class RenderSettings : SceneSystem
{
    /// <summary>The active scene's settings.</summary>
    public static RenderSettings Current => Of(SceneManager.ActiveScene);

    public static RenderSettings Of(Scene scene) => scene.GetOrAddSystem(static _ => new RenderSettings());

    public Color AmbientSkyColor { get; set; } = new(0.45f, 0.52f, 0.62f);

    public Color AmbientEquatorColor { get; set; } = new(0.38f, 0.38f, 0.36f);

    public Color AmbientGroundColor { get; set; } = new(0.22f, 0.2f, 0.17f);

    public float AmbientIntensity { get; set; } = 1f;

    public bool Fog { get; set; }

    public Color FogColor { get; set; } = new(0.62f, 0.7f, 0.78f);

    public FogMode FogMode { get; set; } = FogMode.ExponentialSquared;

    public float FogDensity { get; set; } = 0.006f;

    public float FogStartDistance { get; set; } = 50f;

    public float FogEndDistance { get; set; } = 400f;

    /// <summary>Drawn by cameras that clear to the sky; null draws the camera's background colour.</summary>
    public Material? Skybox { get; set; }

    /// <summary>The light whose shadows are drawn; null picks the brightest shadowed directional light.</summary>
    public Light? Sun { get; set; }

    /// <summary>How far from the camera (metres) the sun's shadows reach.</summary>
    public float ShadowDistance { get; set; } = 70f;

    /// <summary>
    /// Scales the size a <see cref="LodGroup"/> is measured at before its thresholds are compared: below 1 a
    /// group switches to its plainer levels from nearer (at 0.5 from half the distance), above 1 from farther.
    /// </summary>
    public float LodBias { get; set; } = 1f;

    /// <summary>Layers (a mask) whose per-layer cull distances <see cref="DetailDistance"/> scales: small props, not the ground.</summary>
    public int DetailLayers { get; set; }

    /// <summary>Scales the cameras' per-layer cull distances on <see cref="DetailLayers"/> (1 draws as far as the cameras say).</summary>
    public float DetailDistance { get; set; } = 1f;
}
