/*
 * Keeps the particle systems registered in one scene and, once the late update is done, advances
 * each by its own time step, then has its renderer, if any, update its bounds to match.
 */
namespace Korvessa.Engine.Particles;

/// <summary>Simulates a scene's particle systems once per frame, after the late update and before culling.</summary>
internal sealed class ParticleWorld : SceneSystem
{
    private readonly List<ParticleSystem> systems = new();

    public override int Order => 900;

    public static ParticleWorld Of(SceneObject obj) =>
        (obj.Scene ?? throw new InvalidOperationException($"'{obj.Name}' is not in a scene.")).GetOrAddSystem(static _ => new ParticleWorld());

    public IReadOnlyList<ParticleSystem> Systems => systems;

    public void Add(ParticleSystem s)
    {
        // A system listed twice would be simulated twice a frame.
        if (!systems.Contains(s))
            systems.Add(s);
    }

    public void Remove(ParticleSystem s) => systems.Remove(s);

    protected internal override void AfterLateUpdate()
    {
        for (var i = 0; i < systems.Count; i++)
        {
            var s = systems[i];
            // A 0.02 s frame at speed 0.5 simulates 0.01 s.
            var dt = (s.UseUnscaledTime ? Time.UnscaledDeltaTime : Time.FrameDeltaTime) * s.SimulationSpeed;
            s.Simulate(dt);
            var r = s.Renderer;
            if (r != null)
                r.UpdateBounds();
        }
    }
}
