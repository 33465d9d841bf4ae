using System.Numerics;

namespace Korvessa.Engine.Rendering.Backend;

public sealed partial class GlRenderer
{
    /// <summary>
    /// The keyword mask one draw's program is chosen by: the view's features, whether any point or spot light
    /// reaches it, and no shadow lookups where none can fall (a surface that receives none, or one wholly
    /// outside the sun's shadow map, where every lookup would read "lit").
    /// </summary>
    private int DrawKeywords(ref DrawItem item, out int lightCount, out int packedLights)
    {
        var keywords = viewKeywords;
        (lightCount, packedLights) = viewLightCount > 0 && item.ParticleGroup < 0 ? DrawLightsFor(item.Bounds) : default;
        if (lightCount > 0)
            keywords |= ShaderKeywords.Lights;
        if (ShadowLookupsWhereReached && (keywords & ShaderKeywords.ShadowMask) != 0 && item.ParticleGroup < 0 && (!item.ReceiveShadows || OutsideShadowMap(item.Bounds)))
            keywords &= ~ShaderKeywords.ShadowMask;
        return keywords;
    }

    /// <summary>Whether surfaces no shadow can reach draw without shadow lookups (off: every surface looks, as benchmarks compare).</summary>
    internal bool ShadowLookupsWhereReached { get; set; } = true;

    /// <summary>
    /// Whether a world box lies wholly beside the shadow map or beyond its far end. The lookup is pushed off
    /// the surface by up to three texels and wind moves leaves out of their box, so the box is grown first.
    /// </summary>
    private bool OutsideShadowMap(in Bounds b)
    {
        var e = b.Extents + new Vector3(3f * shadowTexelMetres + ShadowMapMargin);
        ref readonly var m = ref shadowMatrix;
        var c = Vector3.Transform(b.Center, m);
        // The map is an orthographic projection: the box's corners spread as far as its extents along each axis.
        var hx = MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z;
        var hy = MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z;
        var hz = MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z;
        return c.X + hx < 0f || c.X - hx > 1f || c.Y + hy < 0f || c.Y - hy > 1f || c.Z - hz > 1f;
    }

    /// <summary>Metres a surface's pixels may stray beyond its box (wind bend, rounding).</summary>
    private const float ShadowMapMargin = 2f;
}
