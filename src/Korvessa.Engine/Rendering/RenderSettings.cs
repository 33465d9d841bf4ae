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
}
