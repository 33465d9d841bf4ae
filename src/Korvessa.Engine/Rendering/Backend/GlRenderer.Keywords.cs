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
    /// The keyword mask one draw's program is chosen by: the view's features and whether any point or spot
    /// light reaches it. (Leaving the shadow lookups out of surfaces beside the shadow map or that receive
    /// none was measured too: no gain on the race, so the shadows stay a view-wide feature.)
    /// </summary>
    private int DrawKeywords(ref DrawItem item, out int lightCount, out int packedLights)
    {
        (lightCount, packedLights) = viewLightCount > 0 && item.ParticleGroup < 0 ? DrawLightsFor(item.Bounds) : default;
        return lightCount > 0 ? viewKeywords | ShaderKeywords.Lights : viewKeywords;
    }
}
