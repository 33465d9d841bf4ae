namespace Korvessa.Engine.Rendering.PostProcessing;

/// <summary>
/// What an effect can ask of the GPU during its render: full-screen blits through a sheet's pass, copies,
/// scratch targets, mip generation and compute dispatches. Calls run at once, in call order.
/// </summary>
public abstract class PostProcessCommands
{
    /// <summary>Draws a full-screen triangle into destination with the sheet's shader and pass; source is bound as "_MainTex".</summary>
    public abstract void BlitFullscreenTriangle(Texture source, RenderTexture destination, PropertySheet sheet, int pass, bool clear = false);

    /// <summary>
    /// Draws a full-screen triangle into destination (the shader's output 0) and second (its output 1) at
    /// once; the two targets are the same size.
    /// </summary>
    public virtual void BlitFullscreenTriangle(Texture source, RenderTexture destination, RenderTexture second, PropertySheet sheet, int pass)
    {
        BlitFullscreenTriangle(source, destination, sheet, pass);
        BlitFullscreenTriangle(destination, second);
    }

    /// <summary>
    /// Draws the sheet's pass over what destination holds, mixed in by the shader's alpha; destination's
    /// alpha is kept. Nothing is bound as "_MainTex", so no copy of destination is needed.
    /// </summary>
    public virtual void BlendFullscreenTriangle(RenderTexture destination, PropertySheet sheet, int pass) =>
        throw new NotSupportedException("These commands cannot draw over a target.");

    /// <summary>
    /// Draws the sheet's markPass into destination, which writes every pixel and as its depth 1 where pass
    /// is to be drawn over it and 0 elsewhere, then pass at those pixels only. On the CPU rasteriser a block
    /// of pixels none of which is marked is skipped before pass shades it. These commands draw pass everywhere.
    /// </summary>
    public virtual void BlitMarked(Texture source, RenderTexture destination, PropertySheet sheet, int markPass, int pass) =>
        BlitFullscreenTriangle(source, destination, sheet, pass);

    /// <summary>A plain copy of source into destination (scaled when the sizes differ).</summary>
    public abstract void BlitFullscreenTriangle(Texture source, RenderTexture destination);

    /// <summary>Copies one level of a texture into one level of another of the same size.</summary>
    public abstract void CopyTexture(RenderTexture source, int sourceMip, RenderTexture destination, int destinationMip);

    /// <summary>Builds the mip chain of a texture made with <see cref="RenderTexture.UseMipMap"/>.</summary>
    public abstract void GenerateMips(RenderTexture texture);

    /// <summary>Runs a compute kernel over groupsX × groupsY × groupsZ thread groups, with the shader's current parameters.</summary>
    public abstract void DispatchCompute(ComputeShader shader, int kernel, int groupsX, int groupsY, int groupsZ);

    /// <summary>A scratch target from the pool; hand it back with <see cref="ReleaseTemporary"/> in the same frame.</summary>
    public virtual RenderTexture GetTemporary(int width, int height, RenderTextureFormat format = RenderTextureFormat.ARGB32, FilterMode filter = FilterMode.Bilinear, bool randomWrite = false, bool useMipMap = false)
    {
        var t = RenderTexture.GetTemporary(Math.Max(1, width), Math.Max(1, height), 0, format, randomWrite, useMipMap);
        t.FilterMode = filter;
        return t;
    }

    public virtual void ReleaseTemporary(RenderTexture texture) => RenderTexture.ReleaseTemporary(texture);

    private readonly string[] samples = new string[8];
    private int sampleDepth;

    /// <summary>
    /// Opens a named section of the frame-time readout (pass names should be constants: nothing is allocated).
    /// Sections nest: closing one goes back to timing the one around it.
    /// </summary>
    public void BeginSample(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (sampleDepth < samples.Length)
            samples[sampleDepth] = name;
        sampleDepth++;
        MarkPass(name);
    }

    /// <summary>Closes the innermost section opened by <see cref="BeginSample"/>.</summary>
    public void EndSample()
    {
        if (sampleDepth == 0)
            throw new InvalidOperationException("EndSample without a BeginSample.");
        sampleDepth--;
        if (sampleDepth > 0 && sampleDepth <= samples.Length)
            MarkPass(samples[sampleDepth - 1]);
    }

    /// <summary>Starts timing the named pass (the frame-time readout); the previous pass ends here.</summary>
    internal virtual void MarkPass(string name)
    {
    }
}
