using Korvessa.Engine.Rendering;

namespace Korvessa.Content.Cars;

/// <summary>
/// One car of the catalogue: what the garage shows and sells, how it drives, how it is built and
/// how it sounds. Definitions are plain data; <see cref="CarCatalogue"/> builds a car kind's meshes
/// and clips once and shares them between every car of that kind.
/// </summary>
public sealed class CarDefinition
{
    /// <summary>The car's number in the garage's list ("Car" + id in the profile); 0 is the starter car.</summary>
    public required int Id { get; init; }

    public required string DisplayName { get; init; }

    /// <summary>Name of the car's root object (and of its template).</summary>
    public required string TemplateName { get; init; }

    /// <summary>Price in scores; 0 for the car every profile owns from the start.</summary>
    public required int Price { get; init; }

    /// <summary>The number the car's paint and parts choices are stored under ("CarColor" + number, ...).</summary>
    public required int CustomizationNumber { get; init; }

    public required CarTuning Tuning { get; init; }

    /// <summary>Builds the car's meshes; called once per car kind.</summary>
    public required Func<CarModel> BuildModel { get; init; }

    public required CarSound Sound { get; init; }

    /// <summary>
    /// Whether the car's paint is picked and stored under the truck colour keys ("TruckColor" + a
    /// suffix, the model's <see cref="CarModel.Paints"/> being that colour list) instead of "CarColor" + its number.
    /// </summary>
    public bool TruckColors { get; init; }

    /// <summary>The paint a car of this kind gets when nothing else is chosen.</summary>
    public required Color DefaultPaint { get; init; }

    /// <summary>Brake-lens glow with the brakes off and on (kept apart so braking reads clearly).</summary>
    public float LensGlowIdle { get; init; } = 0.12f;

    public float LensGlowBraking { get; init; } = 2.6f;

    /// <summary>The engine's loudness at full revs, 0..1.</summary>
    public float EngineVolume { get; init; } = 0.85f;
}
