using System.Globalization;

namespace Korvessa.Content.Cars;

/// <summary>
/// A car's driving values as the scene editor would set them on its controller, body and wheel
/// colliders, plus the engine note its sound is synthesised from.
/// </summary>
public sealed record CarHandling
{
    public required float Mass { get; init; }

    public float AngularDrag { get; init; } = 0.8f;

    public required DriveType Drive { get; init; }

    public required float EnginePower { get; init; }

    public required float BrakePower { get; init; }

    public required float MaxSteer { get; init; }

    /// <summary>Top-speed setting in the controller's unit (miles per hour).</summary>
    public required float MaxSpeed { get; init; }

    public float SteerSensibility { get; init; } = 9f;

    public required int NumberOfGears { get; init; }

    public required float NextGearSpeed { get; init; }

    public float GearShiftDelay { get; init; } = 0.35f;

    /// <summary>Ratio per gear; entry 0 is never read.</summary>
    public required float[] GearRatio { get; init; }

    public float BrakeFriction { get; init; } = 4f;

    public required float HandBrakeFriction { get; init; }

    public required float ForwardStiffness { get; init; }

    public required float SidewaysStiffness { get; init; }

    public required float SuspensionDistance { get; init; }

    public required float Spring { get; init; }

    public required float Damper { get; init; }

    public float WheelMass { get; init; } = 18f;

    /// <summary>The engine's firing note at pitch 1 (its base tone) and the seed of the car's sounds.</summary>
    public required float EngineHz { get; init; }

    public required int SoundSeed { get; init; }

    public float EngineVolume { get; init; } = 0.85f;

    public string Describe()
    {
        var c = CultureInfo.InvariantCulture;
        return string.Create(c,
            $"mass={Mass} angularDrag={AngularDrag} drive={Drive} enginePower={EnginePower} brakePower={BrakePower} maxSpeed={MaxSpeed} maxSteer={MaxSteer} " +
            $"gears={NumberOfGears} nextGearSpeed={NextGearSpeed} gearRatio=[{string.Join(", ", GearRatio)}] " +
            $"forwardStiffness={ForwardStiffness} sidewaysStiffness={SidewaysStiffness} handBrakeFriction={HandBrakeFriction} " +
            $"spring={Spring} damper={Damper} suspension={SuspensionDistance} engineHz={EngineHz}");
    }
}
