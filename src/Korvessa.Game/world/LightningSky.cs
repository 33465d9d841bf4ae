using Korvessa.Engine;
using Korvessa.Engine.Rendering;

namespace Korvessa;

/// <summary>
/// Lets a lightning flash light the air as well as the clouds: while the storm's flash light is on,
/// the haze and the sky's ambient light lift toward their flash colours in proportion to it.
/// </summary>
public sealed class LightningSky : Behaviour
{
    public Light? flash;

    /// <summary>The flash light's intensity at full flash.</summary>
    public float fullIntensity = 1f;

    public Color flashFog = new(0.45f, 0.48f, 0.6f);
    public Color flashAmbient = new(0.5f, 0.55f, 0.75f);

    [NonCloned] private RenderSettings? settings;
    [NonCloned] private Color fog;
    [NonCloned] private Color ambient;
    [NonCloned] private float shown;

    protected override void OnStart()
    {
        settings = RenderSettings.Of(SceneObject.Scene ?? SceneManager.ActiveScene);
        fog = settings.FogColor;
        ambient = settings.AmbientSkyColor;
    }

    // After the frame's timed sequences, so the haze follows the storm's flash in the same frame.
    protected override void OnLateUpdate()
    {
        if (settings == null || flash == null)
            return;
        var k = fullIntensity > 0f ? Math.Clamp(flash.Intensity / fullIntensity, 0f, 1f) : 0f;
        if (k == shown)
            return;
        shown = k;
        settings.FogColor = Color.Lerp(fog, flashFog, k);
        settings.AmbientSkyColor = Color.Lerp(ambient, flashAmbient, k);
    }
}
