using Korvessa.Engine.Rendering;
using Korvessa.Engine.Rendering.PostProcessing;

namespace Ostmere.Rendering;

/// <summary>
/// The reflections' shaders and blue noise by their resource names, each made once on first use and kept:
/// they are the same for every camera and every scene.
/// </summary>
internal static class ReflectionResources
{
    public const string FullscreenShaderName = "Hidden/Stochastic SSR";
    public const string RayTraceName = "Shaders/RayTraceCompute";
    public const string MedianBlurName = "Shaders/MedianBlur";
    public const string DepthPyramidName = "Shaders/DepthPyramid";
    public const string BlueNoiseName = "tex_BlueNoise_1024x1024_UNI";

    /// <summary>Side of the blue-noise tile; the rays only need it to tile without visible repeats.</summary>
    public const int NoiseSize = 64;

    private static readonly object Gate = new();
    private static Shader? fullscreen;
    private static ComputeShader? rayTrace, medianBlur, depthPyramid;
    private static Texture2D? blueNoise;

    public static Shader Fullscreen
    {
        get
        {
            lock (Gate)
                return fullscreen ??= Shader.FromResource(typeof(ReflectionResources).Assembly, "Ostmere.Shaders.StochasticSSR.glsl", FullscreenShaderName);
        }
    }

    /// <summary>The asset behind a resource name: a compute shader or a texture, or null for an unknown name.</summary>
    public static object? Load(string name)
    {
        lock (Gate)
        {
            return name switch
            {
                RayTraceName => rayTrace ??= Compute(name, "RayTraceCompute"),
                MedianBlurName => medianBlur ??= Compute(name, "MedianBlur"),
                DepthPyramidName => depthPyramid ??= Compute(name, "DepthPyramid"),
                BlueNoiseName => blueNoise ??= MakeBlueNoise(),
                _ => null,
            };
        }
    }

    private static ComputeShader Compute(string name, string file)
    {
        using var stream = typeof(ReflectionResources).Assembly.GetManifestResourceStream("Ostmere.Shaders." + file + ".comp")
            ?? throw new InvalidOperationException($"The reflections' compute shader '{file}' is not embedded.");
        using var reader = new StreamReader(stream);
        return new ComputeShader(name, reader.ReadToEnd());
    }

    /// <summary>Four independent blue-noise tiles, one per channel, so each use of a pixel's numbers is uncorrelated.</summary>
    private static Texture2D MakeBlueNoise()
    {
        const int n = NoiseSize * NoiseSize;
        var channels = new int[4][];
        Parallel.For(0, 4, c => channels[c] = BlueNoise.Ranks(NoiseSize, 1729 + c * 7919));
        var texture = new Texture2D(NoiseSize, NoiseSize, mipmaps: false, name: BlueNoiseName) { FilterMode = FilterMode.Point, WrapMode = TextureWrapMode.Repeat };
        var data = texture.PixelData;
        for (var i = 0; i < n; i++)
        {
            for (var c = 0; c < 4; c++)
                data[i * 4 + c] = (byte)(channels[c][i] * 256L / n);
        }

        texture.Apply();
        return texture;
    }
}
