using Korvessa.Engine.Rendering;

namespace Korvessa;

/// <summary>
/// How much detail far things keep at a graphics preset, set with the preset: the two lowest presets
/// switch cars and far ground to their plainer models sooner and draw small props less far (at Medium
/// that saved too little to measure). The near field, the player's car above all, keeps its full detail.
/// </summary>
public readonly record struct Preset_Detail(float LodBias, float DetailDistance)
{
    /// <summary>What the scenes are built to draw: the detail of the Medium and High presets.</summary>
    public static readonly Preset_Detail Full = new(1f, 1f);

    /// <summary>The detail for preset q (both rows of preset 3 keep it all), or false when q selects nothing.</summary>
    public static bool TryGet(int q, out Preset_Detail detail)
    {
        detail = q switch
        {
            0 => new(0.4f, 0.6f),
            1 => new(0.5f, 0.7f),
            2 or 3 => Full,
            _ => default,
        };
        return q is >= 0 and <= 3;
    }

    public void ApplyTo(RenderSettings settings)
    {
        settings.LodBias = LodBias;
        settings.DetailDistance = DetailDistance;
    }
}
