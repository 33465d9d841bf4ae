using System.Collections;
using Korvessa.Engine;
using Korvessa.Engine.Rendering;

namespace Korvessa;

/// <summary>A neon sign that steps between a bright and a dim glow every <see cref="delay"/> seconds.</summary>
public sealed class NeonFlasher : Behaviour
{
    public float delay = 1f;
    public float smoothTime = 1f;
    public float minExposure = 1f;
    public float maxExposure = 3f;
    public Color color;
    public Material? mat;
    [NonCloned] private bool state;
    [NonCloned] private float exposureValue;

    /// <summary>True while the sign is on its bright step.</summary>
    public bool State => state;

    public float ExposureValue => exposureValue;

    protected override void OnStart() => StartSequence(Toggle());

    private IEnumerator Toggle()
    {
        mat = GetComponent<MeshRenderer>()?.SharedMaterial;
        mat?.SetColor(Material.EmissionColorId, color * minExposure);
        while (true)
        {
            yield return WaitSeconds(delay);
            state = !state;
        }
    }

    protected override void OnUpdate()
    {
        var t = Math.Clamp(Time.FrameDeltaTime * smoothTime, 0f, 1f);
        exposureValue = state ? minExposure + (maxExposure - minExposure) * t : maxExposure + (minExposure - maxExposure) * t;
        mat?.SetColor(Material.EmissionColorId, color * exposureValue);
    }
}
