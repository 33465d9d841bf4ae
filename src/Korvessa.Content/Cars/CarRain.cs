using System.Numerics;
using Korvessa.Engine;
using Korvessa.Engine.Particles;
using Korvessa.Engine.Rendering;

namespace Korvessa.Content.Cars;

/// <summary>
/// A car's rain switch: the spray its rear wheels throw up, off until the car is on the rain track
/// (the storm there brings its own rain round the player's car).
/// </summary>
public static class CarRain
{
    public static void Fit(SceneObject root, float rearZ)
    {
        var spray = CarBuilder.Child(root, "Rain_Spray", new Vector3(0f, 0.25f, rearZ - 0.5f), GameMath.Euler(-20f, 180f, 0f));
        Spray(spray);
        spray.SetActive(false);
        var effect = root.AddComponent<Rain_Effect>();
        effect.rainEffect = spray;
        // A wet road throws no dust: the spray takes the place of the tyre smoke.
        effect.enableWheelEffects = false;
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
