namespace Korvessa.Content.Cars;

/// <summary>The wheel-rim designs the cars choose their three rim options from.</summary>
public enum RimStyle
{
    FiveSpoke,
    MultiSpoke,
    DeepDish,
    Turbine,
    Steel,
    TwinSpoke,
}
