namespace Korvessa.Content.Cars;

/// <summary>
/// The hot hatch's driving values: nimble and grippy with a low top speed. Front-wheel drive, so the
/// engine power alone sets the pull; the gear ratios shape the revs the engine note follows.
/// </summary>
public static class HotHatchTuning
{
    public const float Mass = 1200f;
    public const float AngularDrag = 0.8f;
    public const float EnginePower = 1150f;
    public const float BrakePower = 900f;
    public const float MaxSteer = 36f;
    public const float MaxSpeed = 74f;
    public const float SteerSensibility = 9f;
    public const int NumberOfGears = 5;
    public const float NextGearSpeed = 82f;
    public const float GearShiftDelay = 0.35f;

    /// <summary>Ratio per gear; entry 0 is never read.</summary>
    public static readonly float[] GearRatio = { 0f, 1.35f, 1.22f, 1.12f, 1.05f, 1f };

    public const float BrakeFriction = 4f;
    public const float HandBrakeFriction = 1.3f;
    public const float ForwardStiffness = 2.2f;
    public const float SidewaysStiffness = 1.9f;
    public const float SuspensionDistance = 0.2f;
    public const float Spring = 42000f;
    public const float Damper = 4200f;
    public const float WheelMass = 18f;

    public static string Describe() =>
        $"mass={Mass} angularDrag={AngularDrag} enginePower={EnginePower} brakePower={BrakePower} maxSpeed={MaxSpeed} maxSteer={MaxSteer} " +
        $"gears={NumberOfGears} nextGearSpeed={NextGearSpeed} gearRatio=[{string.Join(", ", GearRatio)}] " +
        $"forwardStiffness={ForwardStiffness} sidewaysStiffness={SidewaysStiffness} handBrakeFriction={HandBrakeFriction} " +
        $"spring={Spring} damper={Damper} suspension={SuspensionDistance}";
}
