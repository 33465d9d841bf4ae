using System.Numerics;
using Silk.NET.OpenGL;

namespace Korvessa.Engine.Rendering.Backend;

public sealed unsafe partial class GlRenderer
{
    /// <summary>Programs compiled ahead of their first draw, not drawn with yet.</summary>
    private readonly List<GlProgram> unwarmed = new();

    /// <summary>
    /// The CPU rasteriser turns a program into machine code for each render state at its first draw, which
    /// takes tens of milliseconds: the programs compiled ahead with this one draw once, in this draw's state
    /// and with its textures, clipped away by an empty scissor, so a lamp lighting up mid-race finds them ready.
    /// </summary>
    private void WarmUp(GlProgram program, Material material, uint vao, int firstIndex)
    {
        var any = false;
        var scissorOn = false;
        var box = stackalloc int[4];
        for (var i = unwarmed.Count - 1; i >= 0; i--)
        {
            var p = unwarmed[i];
            if (p.Shader != program.Shader)
                continue;
            if (!any)
            {
                any = true;
                scissorOn = gl.IsEnabled(EnableCap.ScissorTest);
                gl.GetInteger(GetPName.ScissorBox, box);
                gl.Enable(EnableCap.ScissorTest);
                gl.Scissor(0, 0, 0, 0);
                BindVao(vao);
            }

            gl.UseProgram(p.Handle);
            ApplyMaterial(p, material);
            gl.DrawElements(PrimitiveType.Triangles, 3, DrawElementsType.UnsignedInt, (void*)(firstIndex * 4));
            unwarmed[i] = unwarmed[^1];
            unwarmed.RemoveAt(unwarmed.Count - 1);
        }

        if (!any)
            return;
        gl.Scissor(box[0], box[1], (uint)box[2], (uint)box[3]);
        if (!scissorOn)
            gl.Disable(EnableCap.ScissorTest);
        gl.UseProgram(program.Handle);
        // The same units, bound again for this program's own samplers.
        ApplyMaterial(program, material);
    }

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
