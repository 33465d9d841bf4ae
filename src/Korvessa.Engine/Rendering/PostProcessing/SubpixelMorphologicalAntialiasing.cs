using System.Numerics;

namespace Korvessa.Engine.Rendering.PostProcessing;

/// <summary>
/// Morphological anti-aliasing: luma edges, blend weights from the edge shapes (searched along each edge
/// and looked up in <see cref="SmaaAreaTable"/>), and each pixel blended with the neighbours across its
/// edges by those weights, all in one full-screen pass (on the CPU rasteriser each pass has a fixed cost
/// well above the work of finding edges again where a pixel needs them).
/// </summary>
internal sealed class SubpixelMorphologicalAntialiasing
{
    private Texture2D? area;

    /// <summary>Edge threshold and search distance of each quality.</summary>
    internal static (float Threshold, int Search) Parameters(SmaaQuality quality) => quality switch
    {
        SmaaQuality.Low => (0.15f, 4),
        SmaaQuality.Medium => (0.1f, 8),
        _ => (0.08f, SmaaAreaTable.MaxDistance - 1),
    };

    public void Render(PostProcessRenderContext context, SmaaQuality quality)
    {
        area ??= SmaaAreaTable.CreateTexture();
        var cmd = context.Command;
        var sheet = context.PropertySheets.Get(context.Resources.SubpixelMorphological);
        var p = sheet.Properties;
        var (threshold, search) = Parameters(quality);
        p.SetVector(PostProcessIds.Params, new Vector4(threshold, search, SmaaAreaTable.MaxDistance, 0f));
        p.SetTexture(PostProcessIds.AreaTex, area);
        cmd.BlitFullscreenTriangle(context.Source, context.Destination, sheet, 0);
    }
}
