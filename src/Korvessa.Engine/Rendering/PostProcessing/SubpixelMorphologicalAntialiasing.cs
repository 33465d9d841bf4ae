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
    private const int MarkPass = 1;

    private Texture2D? area;

    /// <summary>Off: the blend is worked out at every pixel rather than only at those on an edge (the same image).</summary>
    internal static bool Masked { get; set; } = true;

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
        // Most of the image has no edge: a first draw copies the image and marks the pixels on edges, and
        // the blend is drawn only there (a copy by the CPU instead would wait for the image).
        if (Masked)
            cmd.BlitMarked(context.Source, context.Destination, sheet, MarkPass, 0);
        else
            cmd.BlitFullscreenTriangle(context.Source, context.Destination, sheet, 0);
    }
}
