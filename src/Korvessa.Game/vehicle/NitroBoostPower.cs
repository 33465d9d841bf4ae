namespace Korvessa;

/// <summary>How much a boost lightens a car: X1 halves its mass, X2 leaves a third, X3 a quarter.</summary>
public enum NitroBoostPower
{
    X1 = 0,
    X2 = 1,
    X3 = 2,
}
