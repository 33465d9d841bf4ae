/*
 * Runs the reflection shaders on a real GL window and compares their output with values worked out
 * on the CPU. The window is opened once and shared through the class fixture; each test first
 * calls Open, directly or through MirrorScene, which resets the engine's static state and hands
 * over the host. Three tests run one shader on made-up textures and read the result back. The
 * other two build a mirror floor and a wall, run whole frames and read the global textures the
 * effect leaves behind.
 */
using System.Numerics;
using Korvessa.Engine;
using Korvessa.Engine.Host;
using Korvessa.Engine.Rendering;
using Korvessa.Engine.Rendering.PostProcessing;
using Ostmere.Rendering;
using Xunit;

namespace Korvessa.Game.Tests.Graphics.Reflections;

/// <summary>A test that needs a real window and GL context: skipped without a display (the test script runs it under xvfb-run).</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    /// <summary>
    /// The check runs when xUnit builds the attribute, so without a display the test is reported as
    /// skipped and its body, which would open the window, does not run.
    /// </summary>
    public WindowFactAttribute()
    {
        if (!WindowHost.DisplayAvailable(out var reason))
            Skip = "Needs a display (" + reason + "); run under xvfb-run.";
    }
}

/// <summary>One window for the reflection tests, opened on first use.</summary>
public sealed class ReflectionWindow : IDisposable
{
    private WindowHost? host;

    /// <summary>
    /// The window is made on the first call and reused after that; the static Application and
    /// Screen state is reset on every call, so what an earlier test left there does not reach the
    /// next one.
    /// </summary>
    public WindowHost Fresh()
    {
        if (host == null)
        {
            Log.PrintToConsole = false;
            host = new WindowHost(1280, 720);
        }

        Application.Reset();
        Screen.Reset();
        Application.Renderer = host.Renderer;
        Application.RendererAvailable = true;
        host.FixedFrameTime = 1f / 60f;
        return host;
    }

    /// <summary>
    /// xUnit disposes the fixture once, after the class's last test. The host is still null if no
    /// test opened it, as when all were skipped.
    /// </summary>
    public void Dispose()
    {
        host?.Dispose();
        Screen.Reset();
        Application.Reset();
        Log.PrintToConsole = true;
    }
}

/// <summary>The reflections' shaders against what their call sites expect, on the GPU of a real window.</summary>
public sealed class ReflectionShaderWindowTests : IClassFixture<ReflectionWindow>, IDisposable
{
    private const int W = 1280;
    private const int H = 720;
    private readonly ReflectionWindow window;
    /// <summary>
    /// Null until Open runs, so a test must call Open or MirrorScene before it touches the host.
    /// xUnit builds a new instance of this class for each test.
    /// </summary>
    private WindowHost host = null!;

    public ReflectionShaderWindowTests(ReflectionWindow window) => this.window = window;

    private void Open() => host = window.Fresh();

    public void Dispose()
    {
        Screen.Reset();
        Application.Reset();
    }

    [WindowFact]
    public void The_depth_pyramid_keeps_the_nearest_depth_of_each_block_level_by_level()
    {
        Open();
        new SceneObject("camera").AddComponent<Korvessa.Engine.Rendering.Camera>();
        host.Run(1);

        // Random depths with odd sizes along the way: 256 x 130 halves to 128 x 65, then 64 x 32 drops a row ...
        const int w = 256, h = 130;
        var random = new Random(5);
        var fixture = new Texture2D(w, h, mipmaps: false) { FilterMode = FilterMode.Point };
        random.NextBytes(fixture.PixelData);
        fixture.Apply();
        var commands = host.Renderer.PostCommands;
        RenderTexture source = new RenderTexture(w, h, 0, RenderTextureFormat.RHalf, "depth") { FilterMode = FilterMode.Point };
        commands.BlitFullscreenTriangle(fixture, source);
        // The expected values start from what the GPU stored, not from the fixture's bytes. That
        // takes in the rounding to half floats and any flip by the blit, and since a minimum only
        // picks an existing value, the levels can be compared exactly.
        var expected = Red(host.Renderer.ReadPixelsFloat(source));

        var shader = (ComputeShader)ReflectionResources.Load(ReflectionResources.DepthPyramidName)!;
        int sw = w, sh = h;
        for (var level = 0; level < 7; level++)
        {
            // Integer division drops an odd last row: 65 rows become 32, and row 64 feeds no
            // block.
            int dw = sw / 2, dh = sh / 2;
            var result = new RenderTexture(dw, dh, 0, RenderTextureFormat.RHalf, "level", randomWrite: true) { FilterMode = FilterMode.Point };
            shader.SetTexture(0, Shader.PropertyToID("_Source"), source);
            shader.SetTexture(0, Shader.PropertyToID("_Result"), result);
            shader.SetVector(Shader.PropertyToID("_Size"), new Vector4(1f / dw, 1f / dh, 1f / sw, 1f / sh));
            // Rounded up to whole groups of 8 texels, so a size that is no multiple of 8 is still
            // covered: 65 rows take 9 groups.
            commands.DispatchCompute(shader, 0, (dw + 7) / 8, (dh + 7) / 8, 1);

            var reference = new float[dw * dh];
            for (var y = 0; y < dh; y++)
            {
                for (var x = 0; x < dw; x++)
                {
                    // The minimum of a 2 x 2 block one level down, the smaller value being the
                    // nearer: texel (3, 1) takes columns 6 and 7 of rows 2 and 3.
                    reference[y * dw + x] = MathF.Min(
                        MathF.Min(expected[2 * y * sw + 2 * x], expected[2 * y * sw + 2 * x + 1]),
                        MathF.Min(expected[(2 * y + 1) * sw + 2 * x], expected[(2 * y + 1) * sw + 2 * x + 1]));
                }
            }

            var got = Red(host.Renderer.ReadPixelsFloat(result));
            Assert.Equal(reference, got);
            // The next level is checked against the CPU's own chain, while the shader goes on from
            // the texture it has just written.
            expected = reference;
            source = result;
            sw = dw;
            sh = dh;
        }

        // Seven halvings take 256 to 2, and 130 through 65, 32, 16, 8, 4 and 2 to 1.
        Assert.Equal((2, 1), (sw, sh));
    }

    [WindowFact]
    public void The_composite_fills_the_kept_colour_and_the_destination_in_one_draw()
    {
        Open();
        new SceneObject("camera").AddComponent<Korvessa.Engine.Rendering.Camera>();
        host.Run(1);

        // A random camera image over matt pixels (an empty cost map): both targets get the image unchanged, the
        // half-float colour and the 8-bit destination alike.
        const int w = 64, h = 48;
        var fixture = new Texture2D(w, h, mipmaps: false) { FilterMode = FilterMode.Point };
        new Random(9).NextBytes(fixture.PixelData);
        fixture.Apply();
        var commands = host.Renderer.PostCommands;
        var image = new RenderTexture(w, h, 0, RenderTextureFormat.ARGB32, "image") { FilterMode = FilterMode.Point };
        commands.BlitFullscreenTriangle(fixture, image);
        var colour = new RenderTexture(w, h, 0, RenderTextureFormat.DefaultHDR, "colour", useMipMap: true);
        var destination = new RenderTexture(w, h, 0, RenderTextureFormat.ARGB32, "destination");
        var shader = ReflectionResources.Fullscreen;
        var sheet = new PropertySheetFactory().Get(shader);
        Shader.SetGlobalTexture(Shader.PropertyToID("_CostMap"), Texture2D.Black);
        commands.BlitFullscreenTriangle(image, colour, destination, sheet, shader.FindPass("COMBINE"));

        var expected = host.Renderer.ReadPixelsFloat(image);
        foreach (var target in new[] { colour, destination })
        {
            var got = host.Renderer.ReadPixelsFloat(target);
            // The tolerance is about half an 8-bit step (1/255 is 0.0039), so a destination value
            // off by one step fails while half-float rounding passes.
            for (var i = 0; i < expected.Length; i++)
                Assert.True(Math.Abs(got[i] - expected[i]) < 2e-3f, $"{target.Name}, texel {i / 4}, channel {i % 4}: {got[i]} instead of {expected[i]}");
        }
    }

    [WindowFact]
    public void The_median_blur_takes_out_a_lone_texel_and_keeps_a_patch_and_the_empty_texels()
    {
        Open();
        new SceneObject("camera").AddComponent<Korvessa.Engine.Rendering.Camera>();
        host.Run(1);

        // Empty but for one lone bright texel and a 4 x 4 patch, placed so that the copy's turn upside down
        // leaves them on the same rows.
        const int w = 32, h = 32;
        var fixture = new Texture2D(w, h, mipmaps: false) { FilterMode = FilterMode.Point };
        fixture.PixelData.Clear();
        void Set(int x, int y, byte v)
        {
            for (var c = 0; c < 4; c++)
                fixture.PixelData[(y * w + x) * 4 + c] = v;
        }

        Set(5, 15, 255);
        for (var y = 14; y < 18; y++)
        {
            for (var x = 16; x < 20; x++)
                Set(x, y, 128);
        }

        fixture.Apply();
        var shader = (ComputeShader)ReflectionResources.Load(ReflectionResources.MedianBlurName)!;
        foreach (var kernel in new[] { "KMain", "KMainHighQuality" })
        {
            // The blur reads and writes this one texture in place, so each kernel needs a fresh
            // copy of the fixture.
            var image = new RenderTexture(w, h, 0, RenderTextureFormat.DefaultHDR, "reflections", randomWrite: true) { FilterMode = FilterMode.Point };
            host.Renderer.PostCommands.BlitFullscreenTriangle(fixture, image);
            var k = shader.FindKernel(kernel);
            shader.SetTexture(k, Shader.PropertyToID("Result"), image);
            host.Renderer.PostCommands.DispatchCompute(shader, k, 2, 2, 1);
            var got = host.Renderer.ReadPixelsFloat(image);
            float At(int x, int y) => got[(y * w + x) * 4];
            // The flip turns row y into 31 - y: the lone texel set on row 15 lands on row 16, so
            // both places must be empty, while the patch's rows 14 to 17 map onto themselves.
            foreach (var (x, y) in new[] { (5, 15), (5, 16) })
                Assert.Equal(0f, At(x, y));
            // These are the patch's inner four texels: their direct neighbours are all lit, so the
            // median keeps 128/255. The corners are not checked, as most of their neighbours are
            // empty.
            foreach (var (x, y) in new[] { (17, 15), (18, 15), (17, 16), (18, 16) })
                Assert.Equal(128f / 255f, At(x, y), 2);
            foreach (var (x, y) in new[] { (0, 0), (4, 15), (6, 16), (30, 2), (15, 15), (21, 19) })
                Assert.Equal(0f, At(x, y));
        }
    }

    /// <summary>
    /// The readback holds four floats a texel; this keeps the first, the only channel a one-channel
    /// target has.
    /// </summary>
    private static float[] Red(float[] rgba)
    {
        var r = new float[rgba.Length / 4];
        for (var i = 0; i < r.Length; i++)
            r[i] = rgba[i * 4];
        return r;
    }

    /// <summary>A camera at the origin looking along +z over a mirror floor one metre below, a matt wall 20 m ahead.</summary>
    private StochasticReflections MirrorScene(float floorGloss)
    {
        Open();
        var o = new SceneObject("camera") { Tag = "MainCamera" };
        var camera = o.AddComponent<Korvessa.Engine.Rendering.Camera>();
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = new Color(0.2f, 0.3f, 0.6f);
        camera.RenderingPath = RenderingPath.Deferred;
        camera.FarClip = 200f;
        o.AddComponent<PostProcessLayer>();

        // The box is 1 m thick and centred at y = -1.5, so its top lies at y = -1. The wall, 2 m
        // deep and centred at z = 21, has its near face at z = 20. The ray test relies on both
        // numbers, so move them together.
        Box("floor", new Vector3(0f, -1.5f, 20f), new Vector3(60f, 1f, 60f), new Color(0.2f, 0.2f, 0.2f), floorGloss, 1f);
        var wall = Box("wall", new Vector3(0f, 5f, 21f), new Vector3(60f, 20f, 2f), Color.White, 0f, 0f);
        // The scene has no light of its own, so the wall's emission is what gives the reflections
        // a colour to pick up.
        wall.GetComponent<MeshRenderer>()!.SharedMaterial!.SetColor(Material.EmissionColorId, new Color(0.9f, 0.5f, 0.1f));

        var volume = new SceneObject("volume").AddComponent<PostProcessVolume>();
        volume.Profile = new PostProcessProfile();
        var s = volume.Profile.AddSettings<StochasticReflections>();
        s.SetAllOverridesTo(true);
        s.enabled.value = true;
        s.intensity.value = 1f;
        // Without bounces the rays read the current image alone, so earlier reflections do not
        // feed back into what is measured.
        s.multipleBounces.value = false;
        return s;
    }

    private static SceneObject Box(string name, Vector3 position, Vector3 size, Color color, float gloss, float specular)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        o.Transform.LocalScale = size;
        o.AddComponent<MeshFilter>().SharedMesh = Primitives.Cube(1f);
        var m = new Material(Shader.Lit) { Color = color };
        m.SetFloat("_Glossiness", gloss);
        m.SetFloat("_Specular", specular);
        o.AddComponent<MeshRenderer>().SharedMaterial = m;
        return o;
    }

    private static RenderTexture Global(string name) => (RenderTexture)Shader.GetGlobalTexture(Shader.PropertyToID(name))!;

    [WindowFact]
    public void A_ray_from_the_mirror_floor_hits_the_wall_where_its_reflection_is()
    {
        var s = MirrorScene(1f);
        s.BRDFBias.value = 1f;
        s.useTemporal.value = false;
        host.Run(3);
        var camera = Korvessa.Engine.Rendering.Camera.Main!;
        var hits = host.Renderer.ReadPixelsFloat(Global("_RayCast"));
        var masks = host.Renderer.ReadPixelsFloat(Global("_RayCastMask"));

        // Floor pixels in the lower half, left, middle and right: the reflected view ray meets the wall's face at z = 20.
        foreach (var (px, py) in new[] { (640, 100), (300, 140), (1000, 60), (640, 250) })
        {
            var ray = camera.ViewportPointToRay(new Vector2((px + 0.5f) / W, (py + 0.5f) / H));
            // Follows the ray to the plane y = -1, the floor's top; below, the bounced ray is
            // followed to the plane z = 20 in the same way.
            var floor = ray.GetPoint((-1f - ray.Origin.Y) / ray.Direction.Y);
            var bounce = Vector3.Reflect(ray.Direction, Vector3.UnitY);
            var wall = floor + bounce * ((20f - floor.Z) / bounce.Z);
            // The shader's hit is in the same terms: x and y run from 0 to 1 across the screen and
            // are scaled to pixels for the comparison, z is a distance in metres.
            var expected = camera.WorldToViewportPoint(wall);
            var i = (py * W + px) * 4;
            var found = $"pixel ({px}, {py}): hit ({hits[i] * W:F1}, {hits[i + 1] * H:F1}) at {hits[i + 2]:F2} m, mask {masks[i]:F2}; expected ({expected.X * W:F1}, {expected.Y * H:F1}) at {expected.Z:F2} m";
            Assert.True(masks[i] > 0.5f, found);
            Assert.True(MathF.Abs(hits[i] * W - expected.X * W) < 1.5f && MathF.Abs(hits[i + 1] * H - expected.Y * H) < 1.5f, found);
            Assert.True(MathF.Abs(hits[i + 2] - expected.Z) < 0.3f, found);
        }

        // The matt wall casts no rays.
        Assert.Equal(0f, masks[(700 * W + 640) * 4]);
    }

    [WindowFact]
    public void The_temporal_filter_settles_on_the_mean_of_a_still_scene()
    {
        var s = MirrorScene(0.7f);
        // The bias is 0 here and the floor less glossy than in the ray test, because the rays must
        // vary between frames or there would be nothing to average.
        s.BRDFBias.value = 0f;
        s.blurring.value = false;
        s.useTemporal.value = false;
        host.Run(2);

        // Without the filter each frame's jittered rays give a different image; their average is the target.
        var frames = new List<float[]>();
        for (var i = 0; i < 24; i++)
        {
            host.Run(1);
            frames.Add(host.Renderer.ReadPixelsFloat(Global("_ReflectionBuffer")));
        }

        var mean = new float[frames[0].Length];
        foreach (var f in frames)
        {
            for (var i = 0; i < mean.Length; i++)
                mean[i] += f[i] / frames.Count;
        }

        var rawChange = Change(frames[^2], frames[^1]);
        s.useTemporal.value = true;
        host.Run(48);
        var before = host.Renderer.ReadPixelsFloat(Global("_ReflectionBuffer"));
        host.Run(1);
        var after = host.Renderer.ReadPixelsFloat(Global("_ReflectionBuffer"));
        var filteredChange = Change(before, after);
        Assert.True(rawChange > 0.004, $"the rays do not vary from frame to frame ({rawChange}): nothing to filter");
        Assert.True(filteredChange < rawChange * 0.4, $"filtered frames change by {filteredChange}, raw ones by {rawChange}");
        var settled = Level(after);
        var target = Level(mean);
        // A filter that faded to black would also change little between frames, so the level must
        // lie within 10% of the raw mean as well.
        Assert.True(Math.Abs(settled - target) < target * 0.1, $"the history settled at {settled}, the rays' mean is {target} (raw change {rawChange}, filtered {filteredChange})");
    }

    /// <summary>Mean of the colour channels over the floor's lower part of the screen.</summary>
    private static double Level(float[] a) => Change(a, new float[a.Length]);

    /// <summary>Mean absolute difference of the colour channels over the floor's lower part of the screen.</summary>
    private static double Change(float[] a, float[] b)
    {
        double sum = 0;
        var n = 0;
        // Takes every second row and column, 140 x 620 pixels, and keeps 20 pixels away from the
        // left, right and bottom edges. Three values are counted a pixel, as alpha is left out.
        for (var y = 20; y < 300; y += 2)
        {
            for (var x = 20; x < W - 20; x += 2)
            {
                var i = (y * W + x) * 4;
                for (var c = 0; c < 3; c++)
                    sum += Math.Abs(a[i + c] - b[i + c]);
                n += 3;
            }
        }

        return sum / n;
    }
}
