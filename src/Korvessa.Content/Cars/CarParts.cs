using Korvessa.Engine;
using Korvessa.Engine.Particles;
using Korvessa.Engine.Rendering;

namespace Korvessa.Content.Cars;

/// <summary>The pieces of a built car that its driving and sound components are wired to.</summary>
public sealed class CarParts
{
    public required SceneObject Root { get; init; }

    public required SceneObject Body { get; init; }

    /// <summary>Visible wheels in the controller's order (front right, front left, rear right, rear left).</summary>
    public required Transform[] Wheels { get; init; }

    public required Transform SteeringWheel { get; init; }

    public required Transform CenterOfMass { get; init; }

    public required Transform DashboardCamera { get; init; }

    /// <summary>Origin of the road ray and the chase cameras' first look point.</summary>
    public required Transform RayPosition { get; init; }

    public required Light[] BrakeLights { get; init; }

    public required Light[] ReverseLights { get; init; }

    public required Material BrakeMaterial { get; init; }

    public required Material PaintMaterial { get; init; }

    /// <summary>Tyre smoke, one per wheel in wheel order.</summary>
    public required ParticleSystem[] Smoke { get; init; }

    public required SceneObject[] ExhaustFlames { get; init; }

    public required SceneObject CollisionSpark { get; init; }

    public required CarSources Sounds { get; init; }

    /// <summary>The customizable options' objects.</summary>
    public required CarCustomParts Custom { get; init; }
}
