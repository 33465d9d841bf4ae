namespace Korvessa.Engine.Particles;

/// <summary>A value picked at random between two bounds for each particle (equal bounds: a constant).</summary>
public readonly record struct MinMax(float Min, float Max)
{
    public MinMax(float constant) : this(constant, constant) { }

    public float Pick(RandomSource random) => Min == Max ? Min : Min + (Max - Min) * random.Value;

    public static implicit operator MinMax(float constant) => new(constant);
}
