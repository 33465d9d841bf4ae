using Korvessa.Engine.Rendering;

namespace Korvessa;

/// <summary>
/// How much detail far things keep at a graphics preset, set with the preset: the lower presets switch
/// cars and far ground to their plainer models sooner, cluster far meshes coarser and draw small props
/// less far. The near field (the player's car, the cars alongside it) always keeps its full detail.
/// </summary>
public readonly record struct Preset_Detail(float LodBias, float FarDetailPixels, float DetailDistance)
{
    /// <summary>What the scenes are built to draw: the detail of the High preset.</summary>
    public static readonly Preset_Detail Full = new(1f, RenderSettings.DefaultFarDetailPixels, 1f);

    /// <summary>The detail for preset q (both rows of preset 3 keep it all), or false when q selects nothing.</summary>
    public static bool TryGet(int q, out Preset_Detail detail)
    {
        detail = q switch
        {
            0 => new(0.4f, 2f, 0.6f),
            1 => new(0.5f, 1.5f, 0.7f),
            2 => new(0.7f, 1f, 0.85f),
            3 => Full,
            _ => default,
        };
        return q is >= 0 and <= 3;
    }

    public void ApplyTo(RenderSettings settings)
    {
        settings.LodBias = LodBias;
        settings.FarDetailPixels = FarDetailPixels;
        settings.DetailDistance = DetailDistance;
    }
}
