namespace Korvessa;

/// <summary>The graphics presets, stored under "QualityLevel" as their number.</summary>
public enum Quality_Level
{
    VeryLow = 0,
    Low = 1,
    Medium = 2,
    High = 3,
    Ultra = 4,
}
