using System.Numerics;
using Korvessa.Engine.Rendering;

namespace Korvessa;

/// <summary>One slot of the skid-mark ring: a point along a mark, its edges and how dark it is.</summary>
public sealed class markSection
{
    public Vector3 pos;
    public Vector3 normal;
    public Vector4 tangent;
    public Vector3 posl;
    public Vector3 posr;
    public float intensity;
    public int lastIndex;

    /// <summary>The mark's colour (its opacity is <see cref="intensity"/>): dark on asphalt, brown on earth.</summary>
    public Color color = Color.Black;

    /// <summary>Game time the section was laid, for the fade with age.</summary>
    public double time;
}
