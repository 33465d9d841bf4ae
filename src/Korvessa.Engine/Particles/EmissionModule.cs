namespace Korvessa.Engine.Particles;

/// <summary>How many particles a playing system makes by itself.</summary>
[Serializable]
public sealed class EmissionModule
{
    /// <summary>Off: a playing system makes no particles by itself (<see cref="ParticleSystem.Emit"/> still does).</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Particles per second of simulation time.</summary>
    public float RateOverTime { get; set; } = 10f;

    /// <summary>Particles per metre the emitter moves.</summary>
    public float RateOverDistance { get; set; }
}
