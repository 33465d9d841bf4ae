using Korvessa.Engine.Rendering;
using Korvessa.Engine.Rendering.PostProcessing;

namespace Korvessa;

/// <summary>
/// One row of the graphics preset table: what a preset sets on the scene's layers, lights, fog and
/// reflections. Presets 0..3 exist; preset 3 has two rows, without and with maximum graphics.
/// </summary>
public readonly record struct Quality_Preset(
    float Scale,
    PostProcessAntialiasing Antialiasing,
    LightShadows Shadows,
    ShadowResolution? ShadowResolution,
    bool GlobalFog,
    bool BuiltInReflections,
    bool StochasticReflections,
    bool HideProjectors)
{
    /// <summary>Render scale of the presets 0..2 (single precision, as stored scales are).</summary>
    public const float LowScale = 0.5f;

    public const float HighScale = 0.7f;

    public const float MaximumScale = 0.77f;

    /// <summary>The row for preset q (with the stored "maximumGraphics" for preset 3), or false when q selects nothing.</summary>
    public static bool TryGet(int q, int maximumGraphics, out Quality_Preset preset)
    {
        preset = q switch
        {
            0 => new(LowScale, PostProcessAntialiasing.None, LightShadows.None, null, false, false, false, false),
            1 => new(LowScale, PostProcessAntialiasing.None, LightShadows.Soft, Engine.Rendering.ShadowResolution.Low, false, false, false, false),
            2 => new(LowScale, PostProcessAntialiasing.SubpixelMorphological, LightShadows.Soft, Engine.Rendering.ShadowResolution.Medium, true, false, false, false),
            3 when maximumGraphics == 0 => new(HighScale, PostProcessAntialiasing.Temporal, LightShadows.Soft, Engine.Rendering.ShadowResolution.High, true, true, false, false),
            3 => new(MaximumScale, PostProcessAntialiasing.Temporal, LightShadows.Soft, Engine.Rendering.ShadowResolution.High, true, false, true, true),
            _ => default,
        };
        return q is >= 0 and <= 3;
    }

    /// <summary>The preset's resolution from a base size, each side scaled in single precision and truncated.</summary>
    public (int Width, int Height) Resolution(int baseWidth, int baseHeight) => ((int)(baseWidth * Scale), (int)(baseHeight * Scale));
}
