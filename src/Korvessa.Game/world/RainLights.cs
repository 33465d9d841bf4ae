using System.Collections;
using Korvessa.Engine;
using Korvessa.Engine.Rendering;

namespace Korvessa;

/// <summary>
/// The thunderstorm: long dark pauses broken by a double lightning flash that lights a light, an
/// emissive cloud mesh and (when given) the sky. The flashes last the same real time at any time scale.
/// </summary>
public sealed class RainLights : Behaviour
{
    public bool disableWheelSmoke;
    public float minTime = 5f;
    public float maxTime = 20f;
    [NonCloned] private float delayTime;
    public Light? rLight;
    public MeshRenderer? ThunderMat;
    public Material? skyBox;
    public float maxLightIntensity = 0.5f;
    public float maxThunderIntensity = 1.5f;
    public float maxSkyExposure = 1.5f;
    [NonCloned] private float defaultSkyExposure;

    /// <summary>The length of the dark pause now under way, in game seconds.</summary>
    public float DelayTime => delayTime;

    protected override void OnStart() => StartSequence(Storm());

    private IEnumerator Storm()
    {
        if (skyBox != null)
            defaultSkyExposure = skyBox.GetFloat(Material.ExposureId);
        yield return Wait.EndOfFrame;

        var rain = SceneObject.FindWithTag("Player")?.GetComponent<EasyCarController>()?.rainParticle;
        rain?.SetActive(true);
        yield return Wait.EndOfFrame;

        if (disableWheelSmoke)
        {
            foreach (var car in SceneObject.FindAll<EasyCarController>())
                car.enableWheelEffects = false;
        }

        while (true)
        {
            SetEmission(0f);
            delayTime = RandomSource.Shared.Range(minTime, maxTime);
            yield return WaitSeconds(delayTime);

            Flash();
            // Multiples of the time scale on the scaled clock: the same real time whatever the scale.
            yield return WaitSeconds(RandomSource.Shared.Range(0.1f, 0.5f) * Time.TimeScale);
            Dark();
            yield return WaitSeconds(0.1f * Time.TimeScale);
            Flash();
            yield return WaitSeconds(0.1f * Time.TimeScale);
            Dark();
        }
    }

    private void Flash()
    {
        if (rLight != null)
            rLight.Intensity = maxLightIntensity;
        skyBox?.SetFloat(Material.ExposureId, maxSkyExposure);
        SetEmission(maxThunderIntensity);
    }

    private void Dark()
    {
        if (rLight != null)
            rLight.Intensity = 0f;
        skyBox?.SetFloat(Material.ExposureId, defaultSkyExposure);
        SetEmission(0f);
    }

    private void SetEmission(float m) => ThunderMat?.SharedMaterial?.SetColor(Material.EmissionColorId, new Color(m, m, m, m));
}
