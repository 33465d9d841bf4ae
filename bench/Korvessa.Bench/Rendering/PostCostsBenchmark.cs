using System.Diagnostics;
using Korvessa.Engine.Rendering;
using Korvessa.Engine.Rendering.Backend;
using Korvessa.Engine.Rendering.PostProcessing;

namespace Korvessa.Bench.Rendering;

/// <summary>
/// What a full-screen pass costs on this machine's rasteriser at the size the presets draw (640 × 360 by
/// default): a plain copy through the sampler and through texel fetches, the fixed price of a pass, heavy
/// work behind a branch no pixel takes (written as an if and as a loop that runs once or never), the same
/// work taken by every pixel, and the frame's blit into the window with each filter. Variants are
/// interleaved round by round and waited for with glFinish; medians per pass.
/// </summary>
internal static class PostCostsBenchmark
{
    private const string Source = """
//@pass COPY_SAMPLED
//@pass COPY_FETCH
//@pass HEAVY_IF_NEVER
//@pass HEAVY_LOOP_NEVER
//@pass HEAVY_ALWAYS
//@pass FLAT_IF_NEVER
//@pass FLAT_ALWAYS
//@pass FLAT_LOOP_NEVER
#ifdef FRAGMENT
uniform vec4 _Params;

vec4 heavy(ivec2 p)
{
    vec4 s = vec4(0.0);
    for (int i = 0; i < 48; i++)
        s += texelFetch(_MainTex, clamp(p + ivec2(i % 7 - 3, i / 7 - 3), ivec2(0), ivec2(639, 359)), 0) * 0.02;
    return s;
}

vec4 unrolled(ivec2 p)
{
    vec4 s = vec4(0.0);
    s += texelFetch(_MainTex, clamp(p + ivec2(-3, -3), ivec2(0), ivec2(639, 359)), 0) * 0.02;
    s += texelFetch(_MainTex, clamp(p + ivec2(-2, -3), ivec2(0), ivec2(639, 359)), 0) * 0.02;
    s += texelFetch(_MainTex, clamp(p + ivec2(-1, -3), ivec2(0), ivec2(639, 359)), 0) * 0.02;
    s += texelFetch(_MainTex, clamp(p + ivec2(0, -3), ivec2(0), ivec2(639, 359)), 0) * 0.02;
    s += texelFetch(_MainTex, clamp(p + ivec2(1, -3), ivec2(0), ivec2(639, 359)), 0) * 0.02;
    s += texelFetch(_MainTex, clamp(p + ivec2(2, -3), ivec2(0), ivec2(639, 359)), 0) * 0.02;
    s += texelFetch(_MainTex, clamp(p + ivec2(3, -3), ivec2(0), ivec2(639, 359)), 0) * 0.02;
    s += texelFetch(_MainTex, clamp(p + ivec2(-3, -2), ivec2(0), ivec2(639, 359)), 0) * 0.02;
    s += texelFetch(_MainTex, clamp(p + ivec2(-2, -2), ivec2(0), ivec2(639, 359)), 0) * 0.02;
    s += texelFetch(_MainTex, clamp(p + ivec2(-1, -2), ivec2(0), ivec2(639, 359)), 0) * 0.02;
    s += texelFetch(_MainTex, clamp(p + ivec2(0, -2), ivec2(0), ivec2(639, 359)), 0) * 0.02;
    s += texelFetch(_MainTex, clamp(p + ivec2(1, -2), ivec2(0), ivec2(639, 359)), 0) * 0.02;
    s += texelFetch(_MainTex, clamp(p + ivec2(2, -2), ivec2(0), ivec2(639, 359)), 0) * 0.02;
    s += texelFetch(_MainTex, clamp(p + ivec2(3, -2), ivec2(0), ivec2(639, 359)), 0) * 0.02;
    s += texelFetch(_MainTex, clamp(p + ivec2(-3, -1), ivec2(0), ivec2(639, 359)), 0) * 0.02;
    s += texelFetch(_MainTex, clamp(p + ivec2(-2, -1), ivec2(0), ivec2(639, 359)), 0) * 0.02;
    s += texelFetch(_MainTex, clamp(p + ivec2(-1, -1), ivec2(0), ivec2(639, 359)), 0) * 0.02;
    s += texelFetch(_MainTex, clamp(p + ivec2(0, -1), ivec2(0), ivec2(639, 359)), 0) * 0.02;
    s += texelFetch(_MainTex, clamp(p + ivec2(1, -1), ivec2(0), ivec2(639, 359)), 0) * 0.02;
    s += texelFetch(_MainTex, clamp(p + ivec2(2, -1), ivec2(0), ivec2(639, 359)), 0) * 0.02;
    s += texelFetch(_MainTex, clamp(p + ivec2(3, -1), ivec2(0), ivec2(639, 359)), 0) * 0.02;
    s += texelFetch(_MainTex, clamp(p + ivec2(-3, 0), ivec2(0), ivec2(639, 359)), 0) * 0.02;
    s += texelFetch(_MainTex, clamp(p + ivec2(-2, 0), ivec2(0), ivec2(639, 359)), 0) * 0.02;
    s += texelFetch(_MainTex, clamp(p + ivec2(-1, 0), ivec2(0), ivec2(639, 359)), 0) * 0.02;
    s += texelFetch(_MainTex, clamp(p + ivec2(0, 0), ivec2(0), ivec2(639, 359)), 0) * 0.02;
    s += texelFetch(_MainTex, clamp(p + ivec2(1, 0), ivec2(0), ivec2(639, 359)), 0) * 0.02;
    s += texelFetch(_MainTex, clamp(p + ivec2(2, 0), ivec2(0), ivec2(639, 359)), 0) * 0.02;
    s += texelFetch(_MainTex, clamp(p + ivec2(3, 0), ivec2(0), ivec2(639, 359)), 0) * 0.02;
    s += texelFetch(_MainTex, clamp(p + ivec2(-3, 1), ivec2(0), ivec2(639, 359)), 0) * 0.02;
    s += texelFetch(_MainTex, clamp(p + ivec2(-2, 1), ivec2(0), ivec2(639, 359)), 0) * 0.02;
    s += texelFetch(_MainTex, clamp(p + ivec2(-1, 1), ivec2(0), ivec2(639, 359)), 0) * 0.02;
    s += texelFetch(_MainTex, clamp(p + ivec2(0, 1), ivec2(0), ivec2(639, 359)), 0) * 0.02;
    s += texelFetch(_MainTex, clamp(p + ivec2(1, 1), ivec2(0), ivec2(639, 359)), 0) * 0.02;
    s += texelFetch(_MainTex, clamp(p + ivec2(2, 1), ivec2(0), ivec2(639, 359)), 0) * 0.02;
    s += texelFetch(_MainTex, clamp(p + ivec2(3, 1), ivec2(0), ivec2(639, 359)), 0) * 0.02;
    s += texelFetch(_MainTex, clamp(p + ivec2(-3, 2), ivec2(0), ivec2(639, 359)), 0) * 0.02;
    s += texelFetch(_MainTex, clamp(p + ivec2(-2, 2), ivec2(0), ivec2(639, 359)), 0) * 0.02;
    s += texelFetch(_MainTex, clamp(p + ivec2(-1, 2), ivec2(0), ivec2(639, 359)), 0) * 0.02;
    s += texelFetch(_MainTex, clamp(p + ivec2(0, 2), ivec2(0), ivec2(639, 359)), 0) * 0.02;
    s += texelFetch(_MainTex, clamp(p + ivec2(1, 2), ivec2(0), ivec2(639, 359)), 0) * 0.02;
    s += texelFetch(_MainTex, clamp(p + ivec2(2, 2), ivec2(0), ivec2(639, 359)), 0) * 0.02;
    s += texelFetch(_MainTex, clamp(p + ivec2(3, 2), ivec2(0), ivec2(639, 359)), 0) * 0.02;
    s += texelFetch(_MainTex, clamp(p + ivec2(-3, 3), ivec2(0), ivec2(639, 359)), 0) * 0.02;
    s += texelFetch(_MainTex, clamp(p + ivec2(-2, 3), ivec2(0), ivec2(639, 359)), 0) * 0.02;
    s += texelFetch(_MainTex, clamp(p + ivec2(-1, 3), ivec2(0), ivec2(639, 359)), 0) * 0.02;
    s += texelFetch(_MainTex, clamp(p + ivec2(0, 3), ivec2(0), ivec2(639, 359)), 0) * 0.02;
    s += texelFetch(_MainTex, clamp(p + ivec2(1, 3), ivec2(0), ivec2(639, 359)), 0) * 0.02;
    s += texelFetch(_MainTex, clamp(p + ivec2(2, 3), ivec2(0), ivec2(639, 359)), 0) * 0.02;
    return s;
}

void main()
{
    ivec2 p = ivec2(gl_FragCoord.xy);
    vec4 c = texelFetch(_MainTex, p, 0);
#if defined(PASS_COPY_SAMPLED)
    o_Color = texture(_MainTex, v_UV);
#elif defined(PASS_COPY_FETCH)
    o_Color = c;
#elif defined(PASS_HEAVY_IF_NEVER)
    if (c.r > _Params.x)
        c = heavy(p);
    o_Color = c;
#elif defined(PASS_HEAVY_LOOP_NEVER)
    int n = c.r > _Params.x ? 1 : 0;
    for (int k = 0; k < n; k++)
        c = heavy(p);
    o_Color = c;
#elif defined(PASS_FLAT_IF_NEVER)
    if (c.r > _Params.x)
        c = unrolled(p);
    o_Color = c;
#elif defined(PASS_FLAT_LOOP_NEVER)
    int m = c.r > _Params.x ? 1 : 0;
    for (int k = 0; k < m; k++)
        c = unrolled(p);
    o_Color = c;
#elif defined(PASS_FLAT_ALWAYS)
    o_Color = unrolled(p);
#else
    o_Color = heavy(p);
#endif
}
#endif
""";

    public static int Run(string[] args)
    {
        var rounds = args.Length > 0 && int.TryParse(args[0], out var r) ? r : 7;
        var repeats = args.Length > 1 && int.TryParse(args[1], out var n) ? n : 20;
        var width = args.Length > 2 && int.TryParse(args[2], out var w) ? w : 640;
        var height = args.Length > 3 && int.TryParse(args[3], out var h) ? h : 360;
        var host = BenchWindow.Open();
        if (host == null)
            return 1;
        using (host)
        {
            var renderer = host.Renderer;
            var cmd = renderer.PostCommands;
            var shader = new Shader("Bench/PostCosts", Source);
            var sheets = new PropertySheetFactory();
            var sheet = sheets.Get(shader);
            sheet.Properties.SetVector(PostProcessIds.Params, new System.Numerics.Vector4(2f, 0f, 0f, 0f));
            var a = new RenderTexture(width, height, 0, RenderTextureFormat.ARGB32, "Bench A");
            var b = new RenderTexture(width, height, 0, RenderTextureFormat.ARGB32, "Bench B");
            var variants = new List<(string Name, Action Once)>();
            for (var pass = 0; pass < shader.Passes.Count; pass++)
            {
                var p = pass;
                variants.Add((shader.Passes[p].ToLowerInvariant().Replace('_', ' '), () => cmd.BlitFullscreenTriangle(a, b, sheet, p)));
            }

            // Ten passes waited for once: each reading the last one's output, all reading one image into
            // one target (no dependency, the same target), and into two targets in turn (a target change
            // each pass but no dependency); the medians are per pass.
            var copy = 1;
            variants.Add(("x10 chained", () =>
            {
                for (var i = 0; i < 5; i++)
                {
                    cmd.BlitFullscreenTriangle(a, b, sheet, copy);
                    cmd.BlitFullscreenTriangle(b, a, sheet, copy);
                }
            }));
            variants.Add(("x10 same target", () =>
            {
                for (var i = 0; i < 10; i++)
                    cmd.BlitFullscreenTriangle(a, b, sheet, copy);
            }));
            var c2 = new RenderTexture(width, height, 0, RenderTextureFormat.ARGB32, "Bench C");
            variants.Add(("x10 two targets", () =>
            {
                for (var i = 0; i < 5; i++)
                {
                    cmd.BlitFullscreenTriangle(a, b, sheet, copy);
                    cmd.BlitFullscreenTriangle(a, c2, sheet, copy);
                }
            }));
            variants.Add(("blit between targets", () => cmd.BlitFullscreenTriangle(a, b)));
            variants.Add(("window blit, linear", () => WindowBlit(renderer, true)));
            variants.Add(("window blit, nearest", () => WindowBlit(renderer, false)));
            variants.Add(("window quad (raylib)", () =>
            {
                renderer.PresentWithBlit = false;
                renderer.Present(1280, 720);
                Raylib_cs.Rlgl.DrawRenderBatchActive();
                renderer.PresentWithBlit = true;
            }));
            variants.Add(("window clear", () =>
            {
                Raylib_cs.Raylib.ClearBackground(Raylib_cs.Color.Black);
                Raylib_cs.Rlgl.DrawRenderBatchActive();
            }));
            variants.Add(("nothing (finish only)", () => { }));

            // The effects' own passes on a frame of the race (KORVESSA_BENCH_IMAGE: a screenshot, scaled to the pass size).
            var image = Environment.GetEnvironmentVariable("KORVESSA_BENCH_IMAGE");
            if (image != null && File.Exists(image))
            {
                var frame = LoadImage(image, width, height);
                var smaaArea = SmaaAreaTable.CreateTexture();
                var smaaSheet = sheets.Get(PostProcessResources.Instance.SubpixelMorphological);
                smaaSheet.Properties.SetVector(PostProcessIds.Params, new System.Numerics.Vector4(0.15f, 4f, SmaaAreaTable.MaxDistance, 0f));
                smaaSheet.Properties.SetTexture(PostProcessIds.AreaTex, smaaArea);
                variants.Add(("copy of the frame", () => cmd.BlitFullscreenTriangle(frame, b, sheet, 1)));
                variants.Add(("SMAA", () => cmd.BlitFullscreenTriangle(frame, b, smaaSheet, 0)));
                var frameTarget = new RenderTexture(width, height, 0, RenderTextureFormat.ARGB32, "Bench frame target");
                cmd.BlitFullscreenTriangle(frame, frameTarget, sheet, 1);
                variants.Add(("SMAA at marked edges only", () => cmd.BlitMarked(frameTarget, b, smaaSheet, 1, 0)));

                // Temporal AA at the High preset's size on the same frame (its own history), and variants of it.
                var taaFrame = LoadImage(image, 896, 504);
                var taaOut = new RenderTexture(896, 504, 0, RenderTextureFormat.ARGB32, "Bench TAA out");
                var taaHistory = new RenderTexture(896, 504, 0, RenderTextureFormat.ARGB32, "Bench TAA history");
                var taaDepth = new RenderTexture(896, 504, 24, RenderTextureFormat.ARGB32, "Bench TAA depth");
                var taaSheet = sheets.Get(PostProcessResources.Instance.Temporal);
                var vp = System.Numerics.Matrix4x4.CreatePerspectiveFieldOfView(1f, 896f / 504f, 0.3f, 1000f);
                System.Numerics.Matrix4x4.Invert(vp, out var ivp);
                taaSheet.SetMatrix(PostProcessIds.ToPreviousClip, ivp * vp);
                taaSheet.Properties.SetTexture(PostProcessIds.DepthTex, taaDepth.Depth!);
                taaSheet.Properties.SetTexture(PostProcessIds.HistoryTex, taaFrame);
                taaSheet.Properties.SetVector(PostProcessIds.Params, new System.Numerics.Vector4(0.2f / 896f, -0.3f / 504f, 0.9f, 0.8f));
                variants.Add(("copy at 896 x 504", () => cmd.BlitFullscreenTriangle(taaFrame, taaOut, sheet, 1)));
                variants.Add(("TAA", () => cmd.BlitFullscreenTriangle(taaFrame, taaOut, taaHistory, taaSheet, 0)));
            }


            // One frame through the game's path, so the renderer's scene target exists for the window blits.
            Korvessa.Engine.Application.Renderer = renderer;
            Screen.RenderScale = width / 1280f;
            host.Run(3);
            var times = variants.Select(_ => new List<double>()).ToArray();
            var submit = variants.Select(_ => new List<double>()).ToArray();
            var watch = new Stopwatch();
            for (var round = 0; round < rounds; round++)
            {
                for (var v = 0; v < variants.Count; v++)
                {
                    variants[v].Once();
                    renderer.Finish();
                    watch.Restart();
                    var submitted = 0.0;
                    for (var i = 0; i < repeats; i++)
                    {
                        var t0 = watch.Elapsed.TotalMilliseconds;
                        variants[v].Once();
                        submitted += watch.Elapsed.TotalMilliseconds - t0;
                        renderer.Finish();
                    }

                    submit[v].Add(submitted / repeats);

                    times[v].Add(watch.Elapsed.TotalMilliseconds / repeats);
                }
            }

            Console.WriteLine($"full-screen passes at {width} x {height}, {rounds} rounds of {repeats}, each waited for: median ms per pass (of which the CPU spent submitting)");
            for (var v = 0; v < variants.Count; v++)
                Console.WriteLine($"  {variants[v].Name,-26} {Stats.Median(times[v]),7:F3} ({Stats.Median(submit[v]):F3})");
        }

        return 0;
    }

    private static Texture2D LoadImage(string path, int width, int height)
    {
        var img = Raylib_cs.Raylib.LoadImage(path);
        Raylib_cs.Raylib.ImageFormat(ref img, Raylib_cs.PixelFormat.UncompressedR8G8B8A8);
        Raylib_cs.Raylib.ImageResizeNN(ref img, width, height);
        var t = new Texture2D(width, height, false, "Bench frame") { FilterMode = FilterMode.Point };
        unsafe
        {
            new ReadOnlySpan<byte>(img.Data, width * height * 4).CopyTo(t.PixelData);
        }

        t.Apply();
        Raylib_cs.Raylib.UnloadImage(img);
        return t;
    }

    private static void WindowBlit(GlRenderer renderer, bool linear)
    {
        renderer.PresentFilter = linear;
        renderer.Present(1280, 720);
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        renderer.PresentFilter = true;
    }
}
