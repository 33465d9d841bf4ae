namespace Korvessa.Engine.Animation;

/// <summary>
/// A looping pose written in code: given its clip time and a weight from 0 (rest) to 1 (full), it
/// poses the transforms it was made for.
/// </summary>
public abstract class ProceduralClip
{
    /// <summary>Seconds per loop; the animator wraps the clip time by it.</summary>
    public float Length { get; init; } = 1f;

    /// <summary>Poses the clip's transforms at a time in 0..Length, blended from rest by weight.</summary>
    public abstract void Apply(float time, float weight);
}
