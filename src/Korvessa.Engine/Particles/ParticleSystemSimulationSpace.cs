namespace Korvessa.Engine.Particles;

public enum ParticleSystemSimulationSpace
{
    /// <summary>Particles move with the emitter (a flame on an exhaust).</summary>
    Local,
    /// <summary>Particles stay where they were born (smoke left behind a car).</summary>
    World,
}
