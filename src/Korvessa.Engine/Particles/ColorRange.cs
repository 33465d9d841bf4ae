using Korvessa.Engine.Rendering;

namespace Korvessa.Engine.Particles;

/// <summary>A colour picked between two colours for each particle (equal ends: a constant).</summary>
public readonly record struct ColorRange(Color Min, Color Max)
{
    public ColorRange(Color constant) : this(constant, constant) { }

    public Color Pick(RandomSource random) => Min == Max ? Min : Color.Lerp(Min, Max, random.Value);

    public static implicit operator ColorRange(Color constant) => new(constant);
}
