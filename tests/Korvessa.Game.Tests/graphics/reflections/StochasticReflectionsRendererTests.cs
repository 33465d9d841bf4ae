/*
 * Checks the reflection renderer without a GPU: each test sets up settings, makes a renderer
 * through NewRenderer and renders a frame from Context, whose command object writes down each
 * blit, copy, dispatch and scratch target in place of running it. The assertions then read that
 * record, the parameters left on the compute shader and property sheet, and the global textures.
 * The first test pins the whole sequence of a default frame; the later ones change one setting or
 * size at a time, or look at the textures, ids and memory the renderer keeps between frames.
 */
using System.Numerics;
using Korvessa.Engine;
using Korvessa.Engine.Rendering;
using Korvessa.Engine.Rendering.PostProcessing;
using Ostmere.Rendering;
using Xunit;

namespace Korvessa.Game.Tests.Graphics.Reflections;

/// <summary>The reflections' host side: what each frame asks of the GPU, in which order, with which sizes and names.</summary>
public sealed class StochasticReflectionsRendererTests : GameFixture
{
    /// <summary>
    /// Shared by every context a test makes, so a second render in the same test adds to the same
    /// record. xUnit builds the class anew for each test, which starts the record empty.
    /// </summary>
    private readonly RecordingCommands commands = new();
    private readonly Korvessa.Engine.Rendering.Camera camera;

    /// <summary>
    /// The position has three different coordinates so that swapped ones would show, and far over
    /// near is a round 800 / 0.5 = 1600, which the depth parameters are checked against.
    /// </summary>
    public StochasticReflectionsRendererTests()
    {
        var o = new SceneObject("camera");
        o.Transform.Position = new Vector3(1f, 2f, 3f);
        camera = o.AddComponent<Korvessa.Engine.Rendering.Camera>();
        camera.NearClip = 0.5f;
        camera.FarClip = 800f;
    }

    /// <summary>
    /// Settings are assigned before Init, and null means the defaults. The caller keeps its own
    /// settings object and can change it afterwards, as the test of the owned textures does between
    /// calls.
    /// </summary>
    private StochasticReflectionsRenderer NewRenderer(StochasticReflections? settings = null)
    {
        var renderer = new StochasticReflectionsRenderer { settings = settings ?? new StochasticReflections() };
        renderer.Init();
        return renderer;
    }

    /// <summary>
    /// The texture names given here are what the record shows, so the expected strings depend on
    /// them. The view matrix is taken once, at this moment: a test that moves the camera has to set
    /// it again. Each context also gets its own property sheets, so a sheet must be read from the
    /// context that was rendered.
    /// </summary>
    private PostProcessRenderContext Context(int width, int height)
    {
        var source = new RenderTexture(width, height, 0, RenderTextureFormat.ARGB32, "source");
        return new PostProcessRenderContext
        {
            Camera = camera,
            Command = commands,
            PropertySheets = new PropertySheetFactory(),
            Source = source,
            Destination = new RenderTexture(width, height, 0, RenderTextureFormat.ARGB32, "destination"),
            Width = width,
            Height = height,
            RenderingPath = RenderingPath.Deferred,
            DepthTexture = new RenderTexture(width, height, 0, RenderTextureFormat.RHalf, "depth"),
            NormalsTexture = new RenderTexture(width, height, 0, RenderTextureFormat.ARGB32, "normals"),
            SpecularTexture = new RenderTexture(width, height, 0, RenderTextureFormat.ARGB32, "specular"),
            MotionVectorsTexture = new RenderTexture(width, height, 0, RenderTextureFormat.RGHalf, "motion"),
            ViewMatrix = camera.WorldToCameraMatrix,
            ProjectionMatrix = camera.ProjectionMatrix,
            NonJitteredProjectionMatrix = camera.ProjectionMatrix,
        };
    }

    [Fact]
    public void A_frame_runs_every_step_in_order_and_releases_what_it_took()
    {
        var renderer = NewRenderer();
        var context = Context(1478, 831);
        renderer.Render(context);

        // Level i is the frame shifted right by i + 1, in groups of 8 texels rounded up: level 0
        // is 739 x 415 and takes 93 x 52 groups, level 6 is 11 x 6 and takes 2 x 1.
        string Depth(int i) => $"dispatch Shaders/DepthPyramid KMain {(int)Math.Ceiling((1478 >> (i + 1)) / 8.0)}x{(int)Math.Ceiling((831 >> (i + 1)) / 8.0)}x1";
        string Color(int j) => $"dispatch Korvessa/Post/GaussianDownsample KMainHalf {(int)Math.Ceiling((1478 >> (j + 1)) / 8.0)}x{(int)Math.Ceiling((831 >> (j + 1)) / 8.0)}x1";
        var expected = new List<string> { "blit COST_MAP source -> CostMap", "blit COPY_DEPTH Black -> DepthPyramid1" };
        for (var i = 0; i < 7; i++)
            expected.AddRange(new[] { Depth(i), $"copy _SSSRDepthMip{i}:0 -> DepthPyramid1:{i + 1}" });
        // The scratch levels are released only after the whole chain is built, because each level
        // is computed from the one before it.
        for (var i = 0; i < 7; i++)
            expected.Add($"release _SSSRDepthMip{i}");
        // The feedback step draws into a second texture and copies the result back, since a draw
        // cannot read the texture it is writing. It comes before the ray cast and the colour
        // pyramid, so that both the base level and the smaller levels hold the earlier
        // reflections.
        expected.AddRange(new[]
        {
            "blit RECURSIVE Stochastic reflections colour -> Stochastic reflections feedback",
            "copy Stochastic reflections feedback -> Stochastic reflections colour",
            "dispatch Shaders/RayTraceCompute CSRaycast 93x52x1",
        });
        for (var j = 0; j < 7; j++)
            expected.AddRange(new[] { Color(j), $"copy _SSSRGaussianMip{j}:0 -> Stochastic reflections colour:{j + 1}" });
        for (var j = 0; j < 7; j++)
            expected.Add($"release _SSSRGaussianMip{j}");
        // These dispatches cover the full 1478 x 831 in groups of 16 texels, which gives 93 x 52
        // again. The temporal step reads the history, so it writes to a scratch target that is
        // then copied over the history; the blur after it works on the history itself. The
        // composite goes to the kept colour first and from there to the destination, which leaves
        // the finished image for the next frame's feedback.
        expected.AddRange(new[]
        {
            "dispatch Shaders/RayTraceCompute CSResolve 93x52x1",
            "dispatch Shaders/RayTraceCompute CSTemporal 93x52x1",
            "copy temporalBuffer0 -> Stochastic reflections history",
            "release temporalBuffer0",
            "dispatch Shaders/MedianBlur KMainHighQuality 93x52x1",
            "blit COMBINE source -> Stochastic reflections colour",
            "copy Stochastic reflections colour -> destination",
            "release ResolveResult",
            "release _RayCast",
            "release _RayCastMask",
            "release DepthPyramid1",
            "release CostMap",
        });
        // The lists are compared item by item, so an extra, missing or moved command fails the
        // test, not just a changed one.
        Assert.Equal(expected, commands.Log);

        // The outer name is marked again after each of the eight steps, which makes 17 marks: the
        // outer sample before, between and after the steps.
        var samples = new[]
        {
            "Stochastic Reflection", "Stochastic Reflection Cost Map", "Stochastic Reflection", "Stochastic Reflection Depth Pyramid", "Stochastic Reflection",
            "Stochastic Reflection Raycasting", "Stochastic Reflection", "Stochastic Reflection Color Pyramid", "Stochastic Reflection", "Stochastic Reflection Resolve",
            "Stochastic Reflection", "Stochastic Reflection Temporal", "Stochastic Reflection", "Stochastic Reflection Blur", "Stochastic Reflection",
            "Stochastic Reflection Combine", "Stochastic Reflection",
        };
        Assert.Equal(samples, commands.Samples);
        // The frame ends by keeping its own view-projection as the previous one for the next
        // frame. Vectors are rows here, so the view matrix comes first in the product.
        Assert.Equal(camera.WorldToCameraMatrix * camera.ProjectionMatrix, renderer.prevViewProjectionMatrix);
    }

    /// <summary>
    /// The arguments are the frame's size, the two halving switches, then the expected ray cast
    /// size (rw, rh) and resolve size (qw, qh). Halving drops the odd pixel: 1479 x 831 becomes 739
    /// x 415, and 985 x 555 becomes 492 x 277. Each switch moves its own pair and leaves the other
    /// alone.
    /// </summary>
    [Theory]
    [InlineData(1478, 831, false, false, 1478, 831, 1478, 831)]
    [InlineData(1479, 831, true, false, 739, 415, 1479, 831)]
    [InlineData(1478, 831, false, true, 1478, 831, 739, 415)]
    [InlineData(985, 555, true, true, 492, 277, 492, 277)]
    public void Targets_have_the_sizes_and_formats_the_settings_ask_for(int w, int h, bool raycastHalf, bool resolveHalf, int rw, int rh, int qw, int qh)
    {
        var s = new StochasticReflections();
        s.raycastDownsample.value = raycastHalf;
        s.resolveDownsample.value = resolveHalf;
        var renderer = NewRenderer(s);
        renderer.Render(Context(w, h));

        Assert.Equal(new RenderTextureSnapshot("CostMap", w, h, RenderTextureFormat.RG16, FilterMode.Bilinear, false, false), commands.Taken("CostMap"));
        // The pyramid has mips but no random write, so a compute shader does not write its levels
        // directly: each is computed in a scratch target of its own, which has random write, and
        // copied in.
        Assert.Equal(new RenderTextureSnapshot("DepthPyramid1", w, h, RenderTextureFormat.RHalf, FilterMode.Point, false, true), commands.Taken("DepthPyramid1"));
        Assert.Equal(new RenderTextureSnapshot("_RayCast", rw, rh, RenderTextureFormat.ARGBHalf, FilterMode.Point, true, false), commands.Taken("_RayCast"));
        Assert.Equal(new RenderTextureSnapshot("_RayCastMask", rw, rh, RenderTextureFormat.RHalf, FilterMode.Point, true, false), commands.Taken("_RayCastMask"));
        Assert.Equal(new RenderTextureSnapshot("ResolveResult", qw, qh, RenderTextureFormat.DefaultHDR, FilterMode.Bilinear, true, false), commands.Taken("ResolveResult"));
        Assert.Equal(new RenderTextureSnapshot("temporalBuffer0", qw, qh, RenderTextureFormat.DefaultHDR, FilterMode.Bilinear, true, false), commands.Taken("temporalBuffer0"));
        for (var i = 0; i < 7; i++)
            Assert.Equal(new RenderTextureSnapshot("_SSSRDepthMip" + i, w >> (i + 1), h >> (i + 1), RenderTextureFormat.RHalf, FilterMode.Point, true, false), commands.Taken("_SSSRDepthMip" + i));
        Assert.Equal(new RenderTextureSnapshot("_SSSRGaussianMip0", w >> 1, h >> 1, RenderTextureFormat.DefaultHDR, FilterMode.Bilinear, true, false), commands.Taken("_SSSRGaussianMip0"));

        // These three textures belong to the renderer and outlive the frame, so they are read from
        // its fields and do not appear among the temporaries. The colour and feedback keep the
        // full size; the history follows the resolve size.
        Assert.Equal((w, h, RenderTextureFormat.DefaultHDR, true), (renderer.mainBuffer!.Width, renderer.mainBuffer.Height, renderer.mainBuffer.Format, renderer.mainBuffer.UseMipMap));
        Assert.Equal((w, h, RenderTextureFormat.DefaultHDR), (renderer.recursiveTex!.Width, renderer.recursiveTex.Height, renderer.recursiveTex.Format));
        Assert.Equal((qw, qh, RenderTextureFormat.DefaultHDR, true), (renderer.temporalBuffer!.Width, renderer.temporalBuffer.Height, renderer.temporalBuffer.Format, renderer.temporalBuffer.RandomWrite));

        // Groups of 16 texels, rounded up so that the last partial group is still run: 739 gives
        // 46.2 and so 47, 415 gives 25.9 and so 26.
        int G(int size) => (int)Math.Ceiling(size / 16.0);
        Assert.Equal((G(rw), G(rh)), Groups("CSRaycast"));
        Assert.Equal((G(qw), G(qh)), Groups("CSResolve"));
        Assert.Equal((G(qw), G(qh)), Groups("CSTemporal"));
        Assert.Equal((G(qw), G(qh)), Groups("KMainHighQuality"));
        var ray = commands.Dispatches.First(d => d.Kernel == "CSRaycast");
        // Size parameters hold width and height, then their reciprocals.
        Assert.Equal(new Vector4(rw, rh, 1f / rw, 1f / rh), renderer.computeShader!.Vector("RayCastSize"));
        Assert.Equal(new Vector4(qw, qh, 1f / qw, 1f / qh), renderer.computeShader!.Vector("ResolveSize"));
        Assert.Equal(new Vector4(w, h, 1f / w, 1f / h), renderer.computeShader!.Vector("ScreenSize"));
        Assert.Equal((rw, rh), (ray.Textures["RaycastResult"].Width, ray.Textures["RaycastResult"].Height));
    }

    /// <summary>
    /// Looks at the first dispatch of the kernel and throws if there is none, so a step that was
    /// skipped fails here too. The group count in z is left out.
    /// </summary>
    private (int, int) Groups(string kernel)
    {
        var d = commands.Dispatches.First(x => x.Kernel == kernel);
        return (d.X, d.Y);
    }

    [Fact]
    public void An_odd_width_halved_for_the_ray_cast_is_739_wide_in_47_groups()
    {
        var s = new StochasticReflections();
        s.raycastDownsample.value = true;
        NewRenderer(s).Render(Context(1479, 832));
        // 1479 / 2 is 739.5, cut to 739. The group count alone would not show a wrong rounding,
        // since 740 also needs 47 groups; hence the check of the width itself.
        Assert.Equal(739, commands.Taken("_RayCast").Width);
        Assert.Equal((47, 26), Groups("CSRaycast"));
    }

    [Theory]
    [InlineData(1478, 831, new[] { 739, 369, 184, 92, 46, 23, 11 }, new[] { 415, 207, 103, 51, 25, 12, 6 })]
    [InlineData(960, 540, new[] { 480, 240, 120, 60, 30, 15, 7 }, new[] { 270, 135, 67, 33, 16, 8, 4 })]
    [InlineData(1281, 129, new[] { 640, 320, 160, 80, 40, 20, 10 }, new[] { 64, 32, 16, 8, 4, 2, 1 })]
    public void The_depth_pyramid_always_has_seven_halved_levels(int w, int h, int[] widths, int[] heights)
    {
        NewRenderer().Render(Context(w, h));
        // The kernel name is not enough, since the median blur has a KMain as well; the _Result
        // binding and the one-channel format single out the depth levels.
        var levels = commands.Dispatches.Where(d => d.Textures.ContainsKey("_Result") && d.Kernel == "KMain" && d.Textures["_Result"].Format == RenderTextureFormat.RHalf).ToList();
        Assert.Equal(7, levels.Count);
        for (var i = 0; i < 7; i++)
        {
            var result = levels[i].Textures["_Result"];
            Assert.Equal((widths[i], heights[i]), (result.Width, result.Height));
            var source = levels[i].Textures["_Source"];
            // Level 0 reads the full-size base of the pyramid, each later one the scratch target
            // of the level before, not the copy inside the pyramid.
            Assert.Equal(i == 0 ? "DepthPyramid1" : "_SSSRDepthMip" + (i - 1), source.Name);
            Assert.Equal(((widths[i] + 7) / 8, (heights[i] + 7) / 8), (levels[i].X, levels[i].Y));
        }
    }

    /// <summary>
    /// The count is the whole part of log2 of the width, less three: 1478 gives 10 - 3 = 7, 960
    /// gives 9 - 3 = 6 and 2400 gives 11 - 3 = 8. The depth pyramid, by contrast, keeps seven
    /// levels at any size.
    /// </summary>
    [Theory]
    [InlineData(1478, 831, true, 7)]
    [InlineData(960, 540, true, 6)]
    [InlineData(2400, 1350, true, 8)]
    [InlineData(1478, 831, false, 0)]
    public void The_colour_pyramid_has_log2_width_minus_three_levels(int w, int h, bool useMipMap, int levels)
    {
        var s = new StochasticReflections();
        s.useMipMap.value = useMipMap;
        var renderer = NewRenderer(s);
        renderer.Render(Context(w, h));
        var pyramid = commands.Dispatches.Where(d => d.Kernel == "KMainHalf").ToList();
        Assert.Equal(levels, pyramid.Count);
        for (var j = 0; j < levels; j++)
            Assert.Equal((w >> (j + 1), h >> (j + 1)), (pyramid[j].Textures["_Result"].Width, pyramid[j].Textures["_Result"].Height));
        // With the pyramid switched off the shader is told 1, not 0, although no level is built.
        Assert.Equal(useMipMap ? levels : 1, renderer.computeShader!.Int("MaxMipMap"));
        Assert.Equal(useMipMap, commands.Samples.Contains("Stochastic Reflection Color Pyramid"));
    }

    [Fact]
    public void Each_kernel_gets_the_textures_its_step_names()
    {
        NewRenderer().Render(Context(640, 360));
        // Maps each property name to the name of the texture bound to that kernel when it was
        // dispatched. The whole dictionaries are compared, so a binding too many fails as well as
        // a missing one.
        Dictionary<string, string> Bound(string kernel) => commands.Dispatches.First(d => d.Kernel == kernel).Textures.ToDictionary(t => t.Key, t => t.Value.Name);
        Assert.Equal(new Dictionary<string, string>
        {
            ["Noise"] = "tex_BlueNoise_1024x1024_UNI", ["MinDepth"] = "DepthPyramid1", ["CostMap"] = "CostMap", ["CameraGBufferTexture1"] = "specular",
            ["CameraGBufferTexture2"] = "normals", ["MaskResult"] = "_RayCastMask", ["RaycastResult"] = "_RayCast",
        }, Bound("CSRaycast"));
        Assert.Equal(new Dictionary<string, string>
        {
            ["Noise"] = "tex_BlueNoise_1024x1024_UNI", ["CameraGBufferTexture1"] = "specular", ["CameraGBufferTexture2"] = "normals", ["CameraMotionVectorsTexture"] = "motion",
            ["MinDepth"] = "DepthPyramid1", ["ResolveResult"] = "ResolveResult", ["ScreenInput"] = "Stochastic reflections colour", ["RaycastInput"] = "_RayCast",
            ["MaskInput"] = "_RayCastMask", ["CostMap"] = "CostMap",
        }, Bound("CSResolve"));
        // ScreenInput changes its meaning between kernels: the resolve reads the scene's colour
        // through it, the temporal step reads the resolve's result.
        Assert.Equal(new Dictionary<string, string>
        {
            ["MinDepth"] = "DepthPyramid1", ["RaycastInput"] = "_RayCast", ["MaskInput"] = "_RayCastMask", ["PreviousTemporalInput"] = "Stochastic reflections history",
            ["ScreenInput"] = "ResolveResult", ["CameraMotionVectorsTexture"] = "motion", ["CameraDepthTexture"] = "depth", ["TemporalResult"] = "temporalBuffer0",
        }, Bound("CSTemporal"));
        // The blur has one binding because it works in place, here on the history that the
        // temporal step has just refreshed.
        Assert.Equal(new Dictionary<string, string> { ["Result"] = "Stochastic reflections history" }, Bound("KMainHighQuality"));

        // The global textures the composite reads, as the frame leaves them.
        Assert.Equal("CostMap", Shader.GetGlobalTexture(Shader.PropertyToID("_CostMap"))!.Name);
        // The pyramid, the cost map and the ray cast targets have gone back to the pool by now,
        // yet the globals still point at them.
        Assert.Equal("DepthPyramid1", Shader.GetGlobalTexture(Shader.PropertyToID("_MinDepth"))!.Name);
        Assert.Equal("_RayCast", Shader.GetGlobalTexture(Shader.PropertyToID("_RayCast"))!.Name);
        Assert.Equal("_RayCastMask", Shader.GetGlobalTexture(Shader.PropertyToID("_RayCastMask"))!.Name);
        Assert.Equal("Stochastic reflections history", Shader.GetGlobalTexture(Shader.PropertyToID("_ReflectionBuffer"))!.Name);
    }

    [Fact]
    public void Parameters_come_from_the_settings()
    {
        var s = new StochasticReflections();
        // Each value is set by hand, so that what reaches the shader can be traced to the settings
        // and not to a default.
        s.intensity.value = 0.8f;
        s.rayDistance.value = 33;
        s.thickness.value = 0.4f;
        s.screenFadeSize.value = 0.1f;
        s.useFresnel.value = false;
        s.BRDFBias.value = 0.5f;
        s.normalization.value = false;
        s.blurring.value = false;
        s.temporalResponseMin.value = 0.6f;
        s.temporalResponseMax.value = 0.9f;
        s.smoothnessRange.value = 0.4f;
        s.debugPass.value = SSRDebugPass.CostMap;
        var renderer = NewRenderer(s);
        var context = Context(640, 360);
        renderer.Render(context);
        var cs = renderer.computeShader!;
        Assert.Equal(33, cs.Int("NumSteps"));
        Assert.Equal(0, cs.Int("Normalization"));
        Assert.Equal(new[] { 0.4f, 0.5f, 0.1f, 0.6f, 0.9f, 0.4f }, new[] { cs.Float("Thickness"), cs.Float("BRDFBias"), cs.Float("EdgeFactor"), cs.Float("TResponseMin"), cs.Float("TResponseMax"), cs.Float("SmoothnessRange") });
        Assert.Equal(new Vector4(64, 64, 1f / 64, 1f / 64), cs.Vector("NoiseSize"));
        Assert.Equal(new Vector4(1f, 0.5f, 800f, 1f / 800f), cs.Vector("ProjectionParams"));
        // The first component is 1 - far / near and the second far / near, with 800 / 0.5 = 1600;
        // the third is the first divided by the far distance.
        Assert.Equal(new Vector4(1f - 1600f, 1600f, (1f - 1600f) / 800f, 1f / 800f), cs.Vector("ZBufferParams"));
        // The first half is the screen over the noise size, 10 and 5.625 tiles. The offset is zero
        // because this is the renderer's first frame and the jitter cycle starts at (0, 0).
        Assert.Equal(new Vector4(640f / 64, 360f / 64, 0f, 0f), cs.Vector("JitterSizeAndOffset"));
        Assert.Equal(new Vector4(1f, 2f, 3f, 0f), cs.Vector("WorldSpaceCameraPos"));

        // Asking the same context for the sheet gives the one the renderer filled in, as the
        // factory keeps a sheet for each shader.
        var sheet = context.PropertySheets.Get(Shader.Find("Hidden/Stochastic SSR")!).Properties;
        // The debug view goes to the shader as its enum number, which is 7 for CostMap; reordering
        // the enum would break the match.
        Assert.Equal(new[] { 0f, 0f, 7f, 0.8f }, new[] { sheet.GetFloat("_UseFresnel"), sheet.GetFloat("_MaskBlur"), sheet.GetFloat("_DebugPass"), sheet.GetFloat("_Intensity") });
        Assert.Equal(new Vector4(640, 360, 1f / 640, 1f / 360), sheet.GetVector("_ScreenSize"));
    }

    [Fact]
    public void The_matrices_follow_the_camera_and_last_frame()
    {
        var renderer = NewRenderer();
        var context = Context(640, 360);
        renderer.Render(context);
        var cs = renderer.computeShader!;
        var view = camera.WorldToCameraMatrix;
        var projection = camera.ProjectionMatrix;
        Assert.Equal(view, cs.Matrix("WorldToCameraMatrix"));
        Assert.Equal(projection, cs.Matrix("ProjectionMatrix"));
        Assert.Equal(view * projection, cs.Matrix("ViewProjectionMatrix"));
        // There is no earlier frame yet, so the previous matrix is all zeros and not a copy of the
        // current one.
        Assert.Equal(new Matrix4x4(), cs.Matrix("PrevViewProjectionMatrix"));
        Matrix4x4.Invert(view * projection, out var inverse);
        Assert.Equal(inverse, cs.Matrix("InverseViewProjectionMatrix"));

        // The camera's own axes, its z turned to where it looks; the position row unchanged.
        var c = cs.Matrix("CameraToWorldMatrix");
        // Vectors are rows, so the third row is the z axis and the fourth the position. Only the z
        // axis is negated; M11 is a spot check that the x axis is left as it was.
        var expected = camera.CameraToWorldMatrix;
        Assert.Equal(new Vector3(-expected.M31, -expected.M32, -expected.M33), new Vector3(c.M31, c.M32, c.M33));
        Assert.Equal(new Vector4(expected.M41, expected.M42, expected.M43, expected.M44), new Vector4(c.M41, c.M42, c.M43, c.M44));
        Assert.Equal(expected.M11, c.M11);

        // Moving the camera makes the two frames' matrices differ. The local view still holds the
        // first frame's matrix, so the last assertion fails if the renderer stores the new matrix
        // before handing out the old one.
        camera.Transform.Position += new Vector3(0f, 0f, 5f);
        context.ViewMatrix = camera.WorldToCameraMatrix;
        renderer.Render(context);
        Assert.Equal(view * projection, cs.Matrix("PrevViewProjectionMatrix"));
    }

    [Fact]
    public void The_jitter_walks_a_64_point_halton_cycle()
    {
        var renderer = NewRenderer();
        // x is the index's digits in base 2 mirrored behind the point, y the same in base 3. Index
        // 4 is 100 in binary, giving 0.001 or 1/8, and 11 in base 3, giving 1/3 + 1/9 = 4/9.
        var first = new[] { new Vector2(0f, 0f), new Vector2(0.5f, 1f / 3f), new Vector2(0.25f, 2f / 3f), new Vector2(0.75f, 1f / 9f), new Vector2(0.125f, 4f / 9f) };
        var offsets = new List<Vector2>();
        for (var i = 0; i < 130; i++)
            offsets.Add(renderer.GenerateRandomOffset());
        for (var i = 0; i < first.Length; i++)
        {
            Assert.Equal(first[i].X, offsets[i].X, 6);
            Assert.Equal(first[i].Y, offsets[i].Y, 6);
        }

        // The second run of 64 must repeat the first exactly, and within one run no point may come
        // twice; together they show that the cycle is 64 long and no shorter.
        for (var i = 0; i < 64; i++)
        {
            Assert.Equal(offsets[i], offsets[i + 64]);
            for (var k = 0; k < i; k++)
                Assert.NotEqual(offsets[k], offsets[i]);
        }

        // 130 calls are two full cycles and two more, so the index has wrapped round to 2. An
        // index of zero or below gives 0, and 13, binary 1101, mirrors to 0.1011 = 0.5 + 0.125 +
        // 0.0625 = 0.6875.
        Assert.Equal(130 % 64, renderer.m_SampleIndex);
        Assert.Equal(0f, StochasticReflectionsRenderer.GetHaltonValue(0, 2));
        Assert.Equal(0f, StochasticReflectionsRenderer.GetHaltonValue(-3, 3));
        Assert.Equal(0.6875f, StochasticReflectionsRenderer.GetHaltonValue(13, 2));
    }

    [Fact]
    public void A_debug_view_never_feeds_back_and_refills_the_colour_from_the_image()
    {
        var s = new StochasticReflections();
        s.debugPass.value = SSRDebugPass.RayCast;
        NewRenderer(s).Render(Context(640, 360));
        // The bounces are still on in these settings, so this shows that a debug view overrides
        // them: the colour is refilled from the image, and the composite, which now shows debug
        // output, goes straight to the destination and is not kept for the next frame.
        Assert.Contains("blit REMOVE_CUBEMAP source -> Stochastic reflections colour", commands.Log);
        Assert.Contains("blit COMBINE source -> destination", commands.Log);
        Assert.DoesNotContain(commands.Log, l => l.Contains("RECURSIVE"));
    }

    [Fact]
    public void Without_bounces_the_image_is_copied_and_the_composite_goes_straight_out()
    {
        var s = new StochasticReflections();
        s.multipleBounces.value = false;
        NewRenderer(s).Render(Context(640, 360));
        Assert.Contains("copy source -> Stochastic reflections colour", commands.Log);
        // Single also throws if there is a second composite, so this proves that just one is
        // drawn, with no detour through the kept colour.
        Assert.Equal("blit COMBINE source -> destination", commands.Log.Single(l => l.Contains("COMBINE")));
    }

    [Fact]
    public void Without_the_temporal_filter_the_blur_works_on_the_resolve()
    {
        var s = new StochasticReflections();
        s.useTemporal.value = false;
        s.highQualityBlur.value = false;
        NewRenderer(s).Render(Context(640, 360));
        Assert.DoesNotContain(commands.Dispatches, d => d.Kernel == "CSTemporal");
        // The ordinary blur's kernel shares the name KMain with the depth pyramid, so the binding
        // tells them apart: the blur binds Result, the pyramid _Result. With no history to work
        // on, the blur changes the resolve's target in place, and that target is what the
        // composite gets.
        Assert.Equal("ResolveResult", commands.Dispatches.Single(d => d.Kernel == "KMain" && d.Textures.ContainsKey("Result")).Textures["Result"].Name);
        Assert.Equal("ResolveResult", Shader.GetGlobalTexture(Shader.PropertyToID("_ReflectionBuffer"))!.Name);

        // The blur's sample is there even when it does nothing.
        commands.Dispatches.Clear();
        commands.Samples.Clear();
        s.blurring.value = false;
        NewRenderer(s).Render(Context(640, 360));
        Assert.DoesNotContain(commands.Dispatches, d => d.Textures.ContainsKey("Result"));
        Assert.Contains("Stochastic Reflection Blur", commands.Samples);
    }

    [Fact]
    public void Owned_textures_are_made_once_per_size_and_freed_on_release()
    {
        var s = new StochasticReflections();
        s.resolveDownsample.value = true;
        var renderer = NewRenderer(s);
        var context = Context(1478, 831);
        renderer.CreateTextures(context);
        // Keeps the three references so that later calls can be checked for reuse by identity;
        // equal sizes alone would not show that a texture had been made again.
        var (main, history, feedback) = (renderer.mainBuffer, renderer.temporalBuffer, renderer.recursiveTex);
        Assert.Equal((739, 415), (history!.Width, history.Height));
        renderer.CreateTextures(context);
        Assert.Same(main, renderer.mainBuffer);
        Assert.Same(history, renderer.temporalBuffer);
        Assert.Same(feedback, renderer.recursiveTex);

        // Only the history depends on the resolve size, so this switch replaces it and leaves the
        // other two as they are.
        s.resolveDownsample.value = false;
        renderer.CreateTextures(context);
        Assert.Same(main, renderer.mainBuffer);
        Assert.NotSame(history, renderer.temporalBuffer);
        Assert.Equal((1478, 831), (renderer.temporalBuffer!.Width, renderer.temporalBuffer.Height));

        renderer.CreateTextures(Context(985, 554));
        Assert.NotSame(main, renderer.mainBuffer);
        // The second value is the feedback texture's height if that is 554 and 0 otherwise, so one
        // comparison covers the colour's width and the feedback's height.
        Assert.Equal((985, 554), (renderer.mainBuffer!.Width, renderer.recursiveTex!.Height == 554 ? 554 : 0));

        renderer.Release();
        Assert.Null(renderer.mainBuffer);
        Assert.Null(renderer.temporalBuffer);
        Assert.Null(renderer.recursiveTex);
    }

    /// <summary>Commands that do nothing, not even write down what they were asked.</summary>
    private sealed class SilentCommands : PostProcessCommands
    {
        public override void BlitFullscreenTriangle(Texture source, RenderTexture destination, PropertySheet sheet, int pass, bool clear = false)
        {
        }

        public override void BlitFullscreenTriangle(Texture source, RenderTexture destination)
        {
        }

        public override void CopyTexture(RenderTexture source, int sourceMip, RenderTexture destination, int destinationMip)
        {
        }

        public override void GenerateMips(RenderTexture texture)
        {
        }

        public override void DispatchCompute(ComputeShader shader, int kernel, int groupsX, int groupsY, int groupsZ)
        {
        }
    }

    [Fact]
    public void A_warm_frame_allocates_nothing()
    {
        var renderer = NewRenderer();
        var context = Context(985, 554);
        // The recording commands build strings and lists, which would count as allocations. The
        // silent ones leave GetTemporary and ReleaseTemporary to the base class, so the handling
        // of scratch targets is still part of what is measured.
        context.Command = new SilentCommands();
        // The first frames may allocate, for the kept textures, the scratch targets and the
        // property sheet; the measured ones must live on what these left behind.
        for (var i = 0; i < 3; i++)
            renderer.Render(context);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 10; i++)
            renderer.Render(context);
        // The counter is read before Assert.Equal is entered, so the assertion's own allocations
        // are not counted. It covers this thread alone.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void A_second_init_keeps_the_property_ids()
    {
        var renderer = NewRenderer();
        var mips = renderer.mipIDs!;
        var depths = renderer.depthIds!;
        // Twelve ids are prepared for each pyramid, more than the seven depth levels or the eight
        // colour levels of a frame 2400 wide.
        Assert.Equal(Enumerable.Range(0, 12).Select(i => Shader.PropertyToID("_SSSRGaussianMip" + i)), mips);
        Assert.Equal(Enumerable.Range(0, 12).Select(i => Shader.PropertyToID("_SSSRDepthMip" + i)), depths);
        renderer.Init();
        // The same array objects must survive, not just equal contents: a second Init does not
        // build the ids again.
        Assert.Same(mips, renderer.mipIDs);
        Assert.Same(depths, renderer.depthIds);
        // These numbers are the passes' and kernels' positions in their shaders, so reordering
        // either one shows up here.
        Assert.Equal(new[] { 0, 1, 2, 3, 4 }, new[] { renderer.combinePass, renderer.recusrsivePass, renderer.copyDepthPass, renderer.removeCubemapPass, renderer.costMapPass });
        Assert.Equal(new[] { 0, 1, 2 }, new[] { renderer.raycastKernel, renderer.resolveKernel, renderer.temporalKernel });
    }

    [Fact]
    public void The_property_tables_carry_the_shaders_names()
    {
        var uniforms = new Dictionary<string, string>
        {
            ["UseFresnel"] = "_UseFresnel", ["DebugPass"] = "_DebugPass", ["InverseViewProjectionMatrix"] = "_InverseViewProjectionMatrix",
            ["WorldToCameraMatrix"] = "_WorldToCameraMatrix", ["ScreenSize"] = "_ScreenSize", ["Raycast"] = "_RayCast", ["RaycastMask"] = "_RayCastMask",
            ["ReflectionBuffer"] = "_ReflectionBuffer", ["MaskBlur"] = "_MaskBlur", ["Intensity"] = "_Intensity", ["CostMap"] = "_CostMap", ["MinDepth"] = "_MinDepth",
        };
        // The whole table is compared, so a field added to the class or taken away must be matched
        // here too.
        Assert.Equal(uniforms, Table(typeof(StochasticReflectionsRenderer.Uniforms)));

        var compute = Table(typeof(StochasticReflectionsRenderer.ComputeUniforms));
        var fields = new[]
        {
            "Noise", "NoiseSize", "BDRFBias", "NumSteps", "Thickness", "JitterSizeAndOffset", "RayCastSize", "SmoothnessRange", "WorldToCameraMatrix",
            "InverseProjectionMatrix", "ProjectionMatrix", "ScreenSize", "ResolveSize", "MinDepth", "CameraGBufferTexture2", "CameraGBufferTexture1",
            "RaycastResult", "MaskResult", "WorldSpaceCameraPos", "CameraMotionVectorsTexture", "ResolveResult", "MaxMipMap", "EdgeFactor", "ScreenInput",
            "RaycastInput", "MaskInput", "PrevViewProjectionMatrix", "TResponseMin", "TResponseMax", "CameraToWorldMatrix", "ViewProjectionMatrix",
            "ProjectionParams", "ZBufferParams", "PreviousTemporalInput", "TemporalResult", "CameraDepthTexture", "InverseViewProjectionMatrix", "Source",
            "Result", "Size", "TemporalBuffet0", "BlurResult", "CostMap", "Normalization",
        };
        // Lists just the fields whose shader name differs from their own; the rest map to
        // themselves. Result and BlurResult are easy to mix up: the first stands for _Result, the
        // second for Result.
        var renamed = new Dictionary<string, string> { ["BDRFBias"] = "BRDFBias", ["Source"] = "_Source", ["Result"] = "_Result", ["Size"] = "_Size", ["TemporalBuffet0"] = "temporalBuffer0", ["BlurResult"] = "Result" };
        Assert.Equal(fields.ToDictionary(f => f, f => renamed.GetValueOrDefault(f, f)), compute);
    }

    /// <summary>
    /// Turns each static field, public or not, into its name and the shader name behind its id. The
    /// cast needs every static field of the class to be an int; one of another type would throw
    /// here.
    /// </summary>
    private static Dictionary<string, string> Table(Type type) =>
        type.GetFields(System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public)
            .ToDictionary(f => f.Name, f => Shader.PropertyName((int)f.GetValue(null)!));
}
