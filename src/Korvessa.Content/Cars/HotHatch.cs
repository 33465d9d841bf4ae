using Korvessa.Content.Procedural;

namespace Korvessa.Content.Cars;

/// <summary>
/// The hot hatch, the car every profile starts with: nimble and grippy with a low top speed.
/// Front-wheel drive, so the engine power alone sets the pull; the gear ratios shape the revs the
/// engine note follows.
/// </summary>
public static class HotHatch
{
    public static readonly CarDefinition Definition = new()
    {
        Id = 0,
        DisplayName = "Hot Hatch",
        TemplateName = "HotHatch",
        Price = 0,
        CustomizationNumber = 0,
        BuildModel = () => HotHatchModel.Build(),
        Sound = new CarSound(EngineHz: 172f, Seed: 7),
        DefaultPaint = Palette.CarPaints[0],
        LensGlowIdle = 0.12f,
        LensGlowBraking = 2.6f,
        EngineVolume = 0.85f,
        Tuning = new CarTuning
        {
            Drive = DriveType.Front,
            Mass = 1200f,
            AngularDrag = 0.8f,
            EnginePower = 1150f,
            BrakePower = 900f,
            MaxSteer = 36f,
            MaxSpeed = 74f,
            SteerSensibility = 9f,
            NumberOfGears = 5,
            NextGearSpeed = 82f,
            GearShiftDelay = 0.35f,
            GearRatio = [0f, 1.35f, 1.22f, 1.12f, 1.05f, 1f],
            BrakeFriction = 4f,
            HandBrakeFriction = 1.3f,
            ForwardStiffness = 2.2f,
            SidewaysStiffness = 1.9f,
            SuspensionDistance = 0.2f,
            Spring = 42000f,
            Damper = 4200f,
            WheelMass = 18f,
        },
    };
}
