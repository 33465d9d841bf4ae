using System.Numerics;
using Korvessa.Engine;
using Korvessa.Engine.Particles;
using Korvessa.Engine.Rendering;

namespace Korvessa.Content.Cars;

/// <summary>
/// A car's rain gear, off until the rain track switches it on: the rain falling round the player's car
/// (lit by the storm) and the spray its rear wheels throw up on every car there.
/// </summary>
public static class CarRain
{
    public static void Fit(SceneObject root, EasyCarController controller, float rearZ)
    {
        // Turned so the emitter's forward points down: the drops leave it at their falling speed.
        var rain = CarBuilder.Child(root, "Rain", new Vector3(0f, 8f, 6f), GameMath.Euler(90f, 0f, 0f));
        Falling(rain);
        rain.SetActive(false);
        controller.rainParticle = rain;

        var spray = CarBuilder.Child(root, "Rain_Spray", new Vector3(0f, 0.25f, rearZ - 0.5f), GameMath.Euler(-20f, 180f, 0f));
        Spray(spray);
        spray.SetActive(false);
        var effect = root.AddComponent<Rain_Effect>();
        effect.rainEffect = spray;
        // A wet road throws no dust: the spray takes the place of the tyre smoke.
        effect.enableWheelEffects = false;
    }

    private static void Falling(SceneObject o)
    {
        var p = o.AddComponent<ParticleSystem>();
        o.AddComponent<ParticleSystemRenderer>();
        p.PlayOnAwake = true;
        p.Looping = true;
        p.SimulationSpace = ParticleSystemSimulationSpace.World;
        p.StartLifetime = new MinMax(0.8f, 0.9f);
        p.StartSpeed = new MinMax(9f, 11f);
        p.StartSize = new MinMax(0.07f, 0.1f);
        p.EndSize = 1f;
        p.StartColor = new ColorRange(new Color(0.72f, 0.78f, 0.9f, 0.55f), new Color(0.85f, 0.88f, 0.95f, 0.4f));
        p.EndColor = new Color(1f, 1f, 1f, 0.6f);
                p.MaxParticles = 900;
        p.Emission.RateOverTime = 800f;
        p.Shape.ShapeType = ParticleSystemShapeType.Box;
        p.Shape.BoxSize = new Vector3(28f, 32f, 1f);
    }

    private static void Spray(SceneObject o)
    {
        var p = o.AddComponent<ParticleSystem>();
        o.AddComponent<ParticleSystemRenderer>();
        p.PlayOnAwake = true;
        p.Looping = true;
        p.SimulationSpace = ParticleSystemSimulationSpace.World;
        p.StartLifetime = new MinMax(0.4f, 0.8f);
        p.StartSpeed = new MinMax(1.5f, 3f);
        p.StartSize = new MinMax(0.3f, 0.5f);
        p.EndSize = 3.5f;
        p.StartColor = new ColorRange(new Color(0.7f, 0.74f, 0.8f, 0.3f), new Color(0.8f, 0.82f, 0.86f, 0.2f));
        p.EndColor = new Color(1f, 1f, 1f, 0f);
        p.GravityModifier = 0.3f;
        p.Drag = 1.5f;
        p.MaxParticles = 50;
        p.Emission.RateOverTime = 40f;
        p.Shape.ShapeType = ParticleSystemShapeType.Cone;
        p.Shape.Angle = 25f;
        p.Shape.Radius = 0.6f;
    }
}
