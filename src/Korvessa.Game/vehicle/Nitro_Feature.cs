using Korvessa.Engine;
using Korvessa.Engine.Audio;
using Korvessa.Engine.Particles;
using Korvessa.Engine.Rendering;

namespace Korvessa;

/// <summary>The player car's nitro tank and what it lights while boosting: flames, lights and sound.</summary>
public sealed class Nitro_Feature : Behaviour
{
    /// <summary>A full tank.</summary>
    public const float FullTank = 100f;

    public bool enableNitro = true;
    public bool autoFill = true;
    public float startAmount;
    public NitroBoostPower nitroBoost = NitroBoostPower.X2;
    public float reduceRate = 50f;
    public float increaseRate = 10f;
    public AudioSource? nitroSource;
    public SceneObject[] nitroParticles = Array.Empty<SceneObject>();
    public Light[] lights = Array.Empty<Light>();
    public float lightIntensity = 3f;
    public float Amount = FullTank;
    public bool raceIsStarted;

    [NonCloned] private EmissionModule?[]? emitters;

    /// <summary>The tank's share, 0 to 1, as the gauges show it.</summary>
    public float Fill => GameMath.Clamp01(Amount / FullTank);

    protected override void OnCreated()
    {
        SetFlames(false);
        Amount = startAmount;
    }

    /// <summary>Switches every flame emitter's emission on or off (handles found once).</summary>
    internal void SetFlames(bool on)
    {
        if (emitters == null || emitters.Length != nitroParticles.Length)
        {
            emitters = new EmissionModule?[nitroParticles.Length];
            for (var i = 0; i < nitroParticles.Length; i++)
                emitters[i] = nitroParticles[i]?.GetComponent<ParticleSystem>()?.Emission;
        }

        for (var i = 0; i < emitters.Length; i++)
        {
            if (emitters[i] != null)
                emitters[i]!.Enabled = on;
        }
    }

    /// <summary>Moves every light toward an intensity by clamp01(10 × Δt) of the gap.</summary>
    internal void FadeLights(float target, float dt)
    {
        for (var i = 0; i < lights.Length; i++)
        {
            if (lights[i] != null)
                lights[i].Intensity = GameMath.SmoothStep(lights[i].Intensity, target, 10f, dt);
        }
    }

    /// <summary>What a car of the given normal mass weighs while boosting at a power.</summary>
    public static float BoostedMass(float normalMass, NitroBoostPower power) => Racer_Nitro.BoostedMass(normalMass, power);
}
