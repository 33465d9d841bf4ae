using System.Collections;
using Korvessa.Engine;
using Korvessa.Engine.Particles;

namespace Korvessa;

/// <summary>Runs a particle effect fast for a moment at start, so it is already fully developed when first seen.</summary>
public sealed class ParticleBooster : Behaviour
{
    /// <summary>Simulation speed while pre-warming, and for how long.</summary>
    public const float BoostSpeed = 100000f, BoostSeconds = 0.123f;

    private float originalSpeed;

    protected override void OnStart() => StartSequence(Boost());

    private IEnumerator Boost()
    {
        var particles = GetComponent<ParticleSystem>();
        if (particles == null)
            yield break;
        originalSpeed = particles.SimulationSpeed;
        particles.SimulationSpeed = BoostSpeed;
        yield return WaitSeconds(BoostSeconds);
        particles.SimulationSpeed = originalSpeed;
    }
}
