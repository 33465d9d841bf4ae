namespace Korvessa.Engine.Rendering.PostProcessing;

/// <summary>The full-screen shaders of the engine's own effects, made on first use and shared by every camera.</summary>
public sealed class PostProcessResources
{
    public static PostProcessResources Instance { get; } = new();

    private ComputeShader? gaussianDownsample;
    private Shader? copy, motionBlur, screenSpaceReflections, fog, sunShafts, smaa, temporal, deferredLighting;

    private PostProcessResources()
    {
    }

    /// <summary>Pass "COPY": the source as it is.</summary>
    public Shader Copy => copy ??= Load("Korvessa/Post/Copy", "PostCopy");

    public Shader MotionBlur => motionBlur ??= Load("Korvessa/Post/MotionBlur", "PostMotionBlur");

    public Shader ScreenSpaceReflections => screenSpaceReflections ??= Load("Korvessa/Post/ScreenSpaceReflections", "PostScreenSpaceReflections");

    public Shader GlobalFog => fog ??= Load("Korvessa/Post/GlobalFog", "PostGlobalFog");

    public Shader SunShafts => sunShafts ??= Load("Korvessa/Post/SunShafts", "PostSunShafts");

    public Shader SubpixelMorphological => smaa ??= Load("Korvessa/Post/SubpixelMorphological", "PostSubpixelMorphological");

    public Shader Temporal => temporal ??= Load("Korvessa/Post/Temporal", "PostTemporal");

    /// <summary>Lights a deferred camera's G-buffer.</summary>
    public Shader DeferredLighting => deferredLighting ??= Load("Korvessa/Post/DeferredLighting", "PostDeferredLighting");

    /// <summary>
    /// Halves an image with a small Gaussian (colour pyramids): kernel "KMain" for 8-bit targets, "KMainHalf" for
    /// half-float ones, 8 × 8 groups; "_Source" in, "_Result" out, "_Size" = (w, h, 1/w, 1/h) of the result.
    /// </summary>
    public ComputeShader GaussianDownsample => gaussianDownsample ??= new ComputeShader("Korvessa/Post/GaussianDownsample", ReadComputeSource("GaussianDownsample"));

    private static string ReadComputeSource(string file)
    {
        using var stream = typeof(PostProcessResources).Assembly.GetManifestResourceStream("Korvessa.Shaders." + file + ".comp")
            ?? throw new InvalidOperationException($"The engine's compute shader '{file}' is not embedded.");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    private static Shader Load(string name, string file) => new(name, Shader.ReadBuiltinSource(file));
}
