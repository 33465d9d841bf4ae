using System.Numerics;
using Korvessa.Content.Cars;
using Korvessa.Content.Procedural;
using Korvessa.Engine;
using Korvessa.Engine.Particles;
using Korvessa.Engine.Rendering;

namespace Korvessa.Content.Tracks;

public static partial class RaceRig
{
    /// <summary>On a dusty track, every car raises a cloud of the land's own colour from its wheels.</summary>
    public static void AddDust(RaceRigContext rig)
    {
        if (rig.Track.Scenery?.Dust is not { } color)
            return;
        foreach (var car in rig.Cars)
        {
            var cloud = CarBuilder.Child(car, "Wheel_Dust", Vector3.Zero, Quaternion.Identity);
            var dust = car.AddComponent<WheelDust>();
            dust.dust = DustCloud(cloud, color);
            dust.roadRate = dust.rate * rig.Track.Scenery.RoadDust;
        }
    }

    // Soft, slow puffs that billow out and settle; world space, so they stay where the wheel threw them.
    private static ParticleSystem DustCloud(SceneObject o, Color color)
    {
        var p = o.AddComponent<ParticleSystem>();
        o.AddComponent<ParticleSystemRenderer>();
        p.PlayOnAwake = true;
        p.Looping = true;
        p.SimulationSpace = ParticleSystemSimulationSpace.World;
        p.StartLifetime = new MinMax(1.2f, 2.4f);
        p.StartSpeed = new MinMax(0.5f, 2f);
        p.StartSize = new MinMax(0.7f, 1.2f);
        p.EndSize = 4.5f;
        p.StartColor = new ColorRange(color with { A = 0.42f }, Palette.Shade(color, 1.1f) with { A = 0.28f });
        p.EndColor = color with { A = 0f };
        p.GravityModifier = -0.02f;
        p.Drag = 1.4f;
        p.MaxParticles = 90;
        p.Emission.Enabled = false;
        p.Emission.RateOverTime = 0f;
        p.Shape.ShapeType = ParticleSystemShapeType.Sphere;
        p.Shape.Radius = 0.3f;
        return p;
    }
}
