namespace Korvessa.Content.Cars;

/// <summary>
/// A car's driving values as its controller, rigid body and wheel colliders take them. Speeds are
/// miles per hour, masses kilograms, forces newtons, distances metres.
/// </summary>
public sealed class CarTuning
{
    public required DriveType Drive { get; init; }

    public required float Mass { get; init; }

    public float AngularDrag { get; init; } = 0.8f;

    public required float EnginePower { get; init; }

    public required float BrakePower { get; init; }

    public required float MaxSteer { get; init; }

    public required float MaxSpeed { get; init; }

    public float SteerSensibility { get; init; } = 9f;

    public required int NumberOfGears { get; init; }

    public required float NextGearSpeed { get; init; }

    public float GearShiftDelay { get; init; } = 0.35f;

    /// <summary>Ratio per gear; entry 0 is never read. Each car gets its own copy.</summary>
    public required float[] GearRatio { get; init; }

    public float BrakeFriction { get; init; } = 4f;

    public required float HandBrakeFriction { get; init; }

    public required float ForwardStiffness { get; init; }

    public required float SidewaysStiffness { get; init; }

    public required float SuspensionDistance { get; init; }

    public required float Spring { get; init; }

    public required float Damper { get; init; }

    public float WheelMass { get; init; } = 18f;

    /// <summary>Every value on one line, for the drive test's log.</summary>
    public string Describe() =>
        $"drive={Drive} mass={Mass} angularDrag={AngularDrag} enginePower={EnginePower} brakePower={BrakePower} maxSpeed={MaxSpeed} maxSteer={MaxSteer} " +
        $"gears={NumberOfGears} nextGearSpeed={NextGearSpeed} gearRatio=[{string.Join(", ", GearRatio)}] " +
        $"forwardStiffness={ForwardStiffness} sidewaysStiffness={SidewaysStiffness} handBrakeFriction={HandBrakeFriction} " +
        $"spring={Spring} damper={Damper} suspension={SuspensionDistance}";
}
