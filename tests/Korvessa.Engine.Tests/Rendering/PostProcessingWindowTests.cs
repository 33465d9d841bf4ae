/*
 * Draws small scenes in a real window and judges the post-processing effects, the deferred path
 * and compute kernels by the pixels read back. A test takes a fresh host from the fixture, builds
 * its scene with helpers such as Block, NewCamera and Profile, runs some frames and compares the
 * images through Pixels. A changed setting shows only after another host.Run, so the order is
 * always change, run, read. Dispose resets static screen, application and log state, while tests
 * that flip static switches or register effects undo that themselves in finally blocks.
 */
using System.Numerics;
using Korvessa.Engine.Host;
using Korvessa.Engine.Rendering;
using Korvessa.Engine.Rendering.PostProcessing;

namespace Korvessa.Engine.Tests.Rendering;

/// <summary>The post-processing stack's effects and the deferred path, checked on their pixels in a real window.</summary>
[Collection("Window")]
public sealed class PostProcessingWindowTests : IDisposable
{
    /// <summary>
    /// The fixture is shared by the tests of the collection, which xUnit runs one after another;
    /// each test gets a new instance of this class and asks the shared window for a fresh host.
    /// </summary>
    private readonly WindowFixture window;

    public PostProcessingWindowTests(WindowFixture window) => this.window = window;

    /// <summary>
    /// xUnit calls this after each test. The state is static, so a changed screen or application
    /// setting would otherwise carry over into the next test.
    /// </summary>
    public void Dispose()
    {
        Screen.Reset();
        Application.Reset();
        Log.PrintToConsole = true;
    }

    private static SceneObject Block(Vector3 position, Color color, float size = 2f, Shader? shader = null)
    {
        var o = new SceneObject("block");
        o.Transform.Position = position;
        o.AddComponent<MeshFilter>().SharedMesh = Primitives.Cube(size);
        // Unlit by default, so the pixels show the material's own colour whatever lights the scene
        // has, and tests can compare them with fixed values.
        o.AddComponent<MeshRenderer>().SharedMaterial = new Material(shader ?? Shader.Unlit) { Color = color };
        return o;
    }

    /// <summary>
    /// The camera stays at the origin looking along positive z, so blocks at z = 10 stand in front
    /// of it. The solid background gives sky pixels a known colour.
    /// </summary>
    private static Camera NewCamera(Color background)
    {
        var o = new SceneObject("camera") { Tag = "MainCamera" };
        var camera = o.AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = background;
        return camera;
    }

    /// <summary>A white slab turned 30 degrees about the view axis on black: long hard diagonal edges.</summary>
    private static Camera DiagonalScene()
    {
        var camera = NewCamera(Color.Black);
        var slab = Block(new Vector3(0f, 0f, 10f), Color.White);
        slab.Transform.LocalScale = new Vector3(3f, 3f, 0.1f);
        slab.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.52f);
        return camera;
    }

    /// <summary>
    /// New settings start with the effect off, so the switch is overridden here. Volumes are
    /// blended again as frames run, so a test may change the returned settings between two runs and
    /// see the effect.
    /// </summary>
    private static T Profile<T>(out PostProcessVolume volume)
        where T : PostProcessEffectSettings, new()
    {
        volume = new SceneObject("volume").AddComponent<PostProcessVolume>();
        volume.Profile = new PostProcessProfile();
        var settings = volume.Profile.AddSettings<T>();
        settings.enabled.Override(true);
        return settings;
    }

    [WindowFact]
    public void MorphologicalAntialiasingSoftensAHardDiagonalAndLeavesFlatAreasAlone()
    {
        var host = window.Fresh();
        var layer = DiagonalScene().SceneObject.AddComponent<PostProcessLayer>();
        host.Run(2);
        var hard = host.Renderer.ReadPixels();
        layer.AntialiasingMode = PostProcessAntialiasing.SubpixelMorphological;
        foreach (var quality in new[] { SmaaQuality.Low, SmaaQuality.High })
        {
            layer.SmaaQuality = quality;
            host.Run(1);
            var soft = host.Renderer.ReadPixels();
            var before = Pixels.CountBetween(hard, 0.05f, 0.95f);
            var after = Pixels.CountBetween(soft, 0.05f, 0.95f);
            // The fixed 300 keeps the demand meaningful when the hard image has no intermediate
            // pixels: with before at 0, three times as many would still be 0.
            Assert.True(after > before * 3 + 300, $"{quality}: {after} soft edge pixels against {before} without anti-aliasing");

            // Away from the edges nothing changes: the middle of the slab and the corner stay as they were.
            int w = Application.ScreenWidth, h = Application.ScreenHeight;
            Assert.Equal(1f, Pixels.Sample(soft, w, h, new Vector2(w / 2f, h / 2f)).X, 2);
            Assert.Equal(0f, Pixels.Sample(soft, w, h, new Vector2(20, 20)).X, 2);
        }
    }

    [WindowFact]
    public void TemporalAntialiasingConvergesOnAStillScene()
    {
        var host = window.Fresh();
        var layer = DiagonalScene().SceneObject.AddComponent<PostProcessLayer>();
        layer.AntialiasingMode = PostProcessAntialiasing.Temporal;

        // Keeping no history shows the jittered frames as they are drawn.
        layer.StationaryBlending = 0f;
        var frames = new List<byte[]>();
        for (var i = 0; i < 4; i++)
        {
            // One frame per read, so neighbouring entries in the list differ by one step of the
            // jitter.
            host.Run(1);
            frames.Add(host.Renderer.ReadPixels());
        }

        // Two steps are summed here, as for early and late below, so the three figures compare
        // directly. The first frame is left out.
        var raw = Pixels.MeanDifference(frames[1], frames[2]) + Pixels.MeanDifference(frames[2], frames[3]);
        layer.StationaryBlending = 0.9f;
        frames.Clear();
        for (var i = 0; i < 24; i++)
        {
            host.Run(1);
            frames.Add(host.Renderer.ReadPixels());
        }

        var early = Pixels.MeanDifference(frames[0], frames[1]) + Pixels.MeanDifference(frames[1], frames[2]);
        var late = Pixels.MeanDifference(frames[21], frames[22]) + Pixels.MeanDifference(frames[22], frames[23]);
        Assert.True(raw > 0, "the jitter does not move the edges");
        // After more than twenty blended frames an edge may still flicker, but by less than 35 %
        // of what the jitter does without history.
        Assert.True(late < raw * 0.35 && late <= early, $"frame-to-frame change {late} late, {early} early, {raw} without history");
        Assert.True(Pixels.CountBetween(frames[^1], 0.05f, 0.95f) > 1000, "the converged edge is not soft");

        // What the next frame blends with is exactly the image this frame showed.
        Assert.True(frames[^1].AsSpan().SequenceEqual(host.Renderer.ReadPixels(layer.Temporal.History)), "the history is not the last frame");
    }

    [WindowFact]
    public void MotionBlurSmearsOnlyWhileTheCameraMoves()
    {
        var host = window.Fresh();
        var camera = NewCamera(Color.Black);
        camera.SceneObject.AddComponent<PostProcessLayer>();
        for (var i = -3; i <= 3; i++)
            Block(new Vector3(i * 2.5f, 0f, 15f), Color.White, 1.2f);
        host.Run(2);
        var sharp = host.Renderer.ReadPixels();

        Profile<MotionBlur>(out _);
        host.Run(2);
        var still = host.Renderer.ReadPixels();
        Assert.True(Pixels.MeanDifference(sharp, still) < 0.002, "a still camera blurred the image");

        // The turn of about 3.4 degrees happens once, between two frames. The single frame after
        // it is the one whose view differs from the last; a second would already be still again.
        camera.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.06f);
        host.Run(1);
        var moving = host.Renderer.ReadPixels();
        var soft = Pixels.CountBetween(moving, 0.08f, 0.92f);
        Assert.True(soft > Pixels.CountBetween(still, 0.08f, 0.92f) + 2000, $"{soft} smeared pixels while turning");

        host.Run(2);
        Assert.True(Pixels.CountBetween(host.Renderer.ReadPixels(), 0.08f, 0.92f) < soft / 4, "the smear stayed after the camera stopped");
    }

    [WindowFact]
    public void GlobalFogThickensWithDistanceAndLeavesTheSky()
    {
        var host = window.Fresh();
        var camera = NewCamera(Color.Black);
        var fog = camera.SceneObject.AddComponent<GlobalFog>();
        // Only the component's own colour and density count here, and without height fog distance
        // is the one thing that thickens it.
        fog.UseSceneFogSettings = false;
        fog.HeightFog = false;
        fog.Color = new Color(0f, 0f, 1f);
        fog.Density = 0.03f;
        var distances = new[] { 8f, 20f, 45f };
        // Size grows with distance (0.64, 1.6 and 3.6), so the blocks look about equally large,
        // and the x offset spreads them over the screen: x / z is -0.3, 0 and 0.11.
        foreach (var z in distances)
            Block(new Vector3(z * 0.2f - 4f, 0f, z), Color.Red, z * 0.08f);
        int w = Application.ScreenWidth, h = Application.ScreenHeight;

        // Left clear, the sky keeps its colour and the surfaces draw the fog themselves; fogged too, the
        // sky takes the fog's colour from a pass over the image, and the surfaces look the same either way.
        var byForm = new List<List<float>>();
        foreach (var overSky in new[] { false, true })
        {
            fog.ExcludeFarPixels = !overSky;
            host.Run(2);
            var pixels = host.Renderer.ReadPixels();
            var blue = new List<float>();
            foreach (var z in distances)
            {
                // The cube's edge is z * 0.08, so its front face lies z * 0.04 nearer than its
                // centre; for the block at 45 that is 43.2.
                var at = camera.WorldToScreenPoint(new Vector3(z * 0.2f - 4f, 0f, z - z * 0.04f));
                var c = Pixels.Sample(pixels, w, h, new Vector2(at.X, at.Y), 1);
                blue.Add(c.Z);
                // Fog mixes red towards blue, so the two channels should add up to about 1 at
                // whatever thickness. With a clear sky, a sample that missed the block would give
                // about 0.
                Assert.True(c.X + c.Z > 0.9f, $"at {z} m {c} is neither object nor fog");
            }

            Assert.True(blue[0] < blue[1] && blue[1] < blue[2], $"fog {string.Join(", ", blue)} by distance");
            Assert.True(blue[0] > 0.03f && blue[2] > 0.5f, $"fog {string.Join(", ", blue)} by distance");
            Assert.Equal(overSky ? 1f : 0f, Pixels.Sample(pixels, w, h, new Vector2(20, 20)).Z, 1);
            byForm.Add(blue);
        }

        for (var i = 0; i < distances.Length; i++)
            Assert.True(MathF.Abs(byForm[0][i] - byForm[1][i]) < 0.03f, $"at {distances[i]} m the surfaces' fog {byForm[0][i]} against the pass's {byForm[1][i]}");

        foreach (var overSky in new[] { false, true })
        {
            fog.ExcludeFarPixels = !overSky;
            fog.Enabled = false;
            host.Run(1);
            // The block at 45 is red and had the most fog, so leftover blue would show here first.
            // Both forms are tried, because one is drawn by the surfaces and the other by a pass.
            var far = camera.WorldToScreenPoint(new Vector3(45f * 0.2f - 4f, 0f, 43f));
            Assert.True(Pixels.Sample(host.Renderer.ReadPixels(), w, h, new Vector2(far.X, far.Y), 1).Z < 0.02f, "switched off, the fog still shows");
            fog.Enabled = true;
        }
    }

    [WindowFact]
    public void SunShaftsBrightenTowardTheCaster()
    {
        var host = window.Fresh();
        // Not quite white, so that the shafts can still brighten the open sky measured at the end.
        var camera = NewCamera(new Color(0.8f, 0.8f, 0.85f));
        var caster = new SceneObject(SunShafts.CasterName);
        caster.Transform.Position = new Vector3(0f, 6f, 100f);

        // Dark posts near and far from the sun, which the shafts light up from the bright sky around them.
        var near = new Vector3(1.2f, 0.6f, 10f);
        // On screen the caster sits at x / z = 0 and y / z = 0.06. The near post is at 0.12 and
        // 0.06, the far one at -0.6 and -0.28, so they differ clearly in distance to the sun.
        var far = new Vector3(-6f, -2.8f, 10f);
        Block(near, new Color(0.05f, 0.05f, 0.05f), 0.8f);
        Block(far, new Color(0.05f, 0.05f, 0.05f), 0.8f);
        host.Run(2);
        var plain = host.Renderer.ReadPixels();
        var shafts = camera.SceneObject.AddComponent<SunShafts>();
        Assert.True(shafts.Enabled);
        host.Run(2);
        var lit = host.Renderer.ReadPixels();
        int w = Application.ScreenWidth, h = Application.ScreenHeight;

        // Luminance gained at the point's place on screen. Taking the difference removes the
        // colour already there, so dark posts and bright sky can be judged alike.
        float Added(Vector3 world)
        {
            var at = camera.WorldToScreenPoint(world);
            var p = new Vector2(at.X, at.Y);
            return Pixels.Luminance(Pixels.Sample(lit, w, h, p, 2)) - Pixels.Luminance(Pixels.Sample(plain, w, h, p, 2));
        }

        var nearGain = Added(near);
        var farGain = Added(far);
        Assert.True(nearGain > 0.05f, $"the post by the sun gained {nearGain}");
        Assert.True(nearGain > farGain + 0.08f, $"near {nearGain} against far {farGain}");

        // The open sky too: brighter the closer to the sun, on a line out to the right.
        var gains = new List<float>();
        // At z = 100 and the caster's height, these points lie 3, 30 and 85 to the right of it.
        foreach (var x in new[] { 3f, 30f, 85f })
            gains.Add(Added(new Vector3(x, 6f, 100f)));
        Assert.True(gains[0] > gains[1] && gains[1] > gains[2], $"sky gains {string.Join(", ", gains)} going away from the sun");
    }

    [WindowFact]
    public void DeferredAndForwardDrawTheSameLitScene()
    {
        var host = window.Fresh();
        var camera = NewCamera(new Color(0.3f, 0.4f, 0.6f));
        camera.Transform.Position = new Vector3(0f, 4f, -6f);
        camera.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.35f);
        var sun = new SceneObject("sun").AddComponent<Light>();
        sun.Type = LightType.Directional;
        sun.Shadows = LightShadows.Soft;
        sun.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.6f, 0.9f, 0f);
        var lamp = new SceneObject("lamp").AddComponent<Light>();
        lamp.Type = LightType.Point;
        lamp.Range = 6f;
        lamp.Intensity = 2f;
        lamp.Color = new Color(1f, 0.4f, 0.2f);
        lamp.Transform.Position = new Vector3(-2f, 1f, 6f);
        var ground = new SceneObject("ground");
        ground.AddComponent<MeshFilter>().SharedMesh = Primitives.Plane(40f, 40f);
        ground.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Lit) { Color = new Color(0.6f, 0.65f, 0.6f) };
        Block(new Vector3(1f, 1f, 8f), new Color(0.8f, 0.2f, 0.2f), 2f, Shader.Lit);
        var shiny = Block(new Vector3(-2.5f, 0.75f, 10f), new Color(0.2f, 0.3f, 0.9f), 1.5f, Shader.Lit);
        // A glossy surface brings a specular highlight into the comparison, which depends on
        // material values the deferred path has to carry over to its lighting.
        shiny.GetComponent<MeshRenderer>()!.SharedMaterial!.SetFloat("_Glossiness", 0.9f);
        shiny.GetComponent<MeshRenderer>()!.SharedMaterial!.SetFloat("_Specular", 0.8f);
        Block(new Vector3(3f, 0.5f, 5f), Color.Yellow, 1f);
        host.Run(3);
        var forward = host.Renderer.ReadPixels();
        camera.RenderingPath = RenderingPath.Deferred;
        // The path in effect can differ from the one asked for. Without this check a fall back to
        // forward would compare forward with itself and pass.
        Assert.Equal(RenderingPath.Deferred, camera.ActualRenderingPath);
        host.Run(2);
        var deferred = host.Renderer.ReadPixels();
        var mean = Pixels.MeanDifference(forward, deferred);
        var off = 0;
        for (var i = 0; i < forward.Length; i += 4)
        {
            // The three colour differences are added and alpha is left out, so a pixel counts once
            // the sum passes 24 of 765.
            if (Math.Abs(forward[i] - deferred[i]) + Math.Abs(forward[i + 1] - deferred[i + 1]) + Math.Abs(forward[i + 2] - deferred[i + 2]) > 24)
                off++;
        }

        Assert.True(mean < 0.01, $"mean difference {mean}");
        // Half a percent may differ: at 640 by 360 that is fewer than 1,152 of 230,400 pixels. The
        // mean limits small errors spread over the image, this count limits strong ones in few
        // places.
        Assert.True(off < forward.Length / 4 / 200, $"{off} pixels differ visibly");
    }

    /// <summary>A deferred camera looking down a glossy dark floor under the sun.</summary>
    private (WindowHost Host, Camera Camera) MirrorFloorScene()
    {
        var host = window.Fresh();
        var camera = NewCamera(Color.Black);
        camera.Transform.Position = new Vector3(0f, 1.5f, 0f);
        camera.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.25f);
        camera.RenderingPath = RenderingPath.Deferred;
        camera.SceneObject.AddComponent<PostProcessLayer>();
        var sun = new SceneObject("sun").AddComponent<Light>();
        sun.Type = LightType.Directional;
        sun.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0f, 1.2f, 0f);
        var floor = new SceneObject("floor");
        floor.AddComponent<MeshFilter>().SharedMesh = Primitives.Plane(60f, 60f);
        // Almost black and fully glossy: the floor gives little light of its own, so what it shows
        // is mainly reflection.
        var mirror = new Material(Shader.Lit) { Color = new Color(0.05f, 0.05f, 0.05f) };
        mirror.SetFloat("_Glossiness", 1f);
        floor.AddComponent<MeshRenderer>().SharedMaterial = mirror;
        return (host, camera);
    }

    [WindowFact]
    public void ReflectionsShowABrightObjectInAGlossyFloor()
    {
        var (host, camera) = MirrorFloorScene();
        Block(new Vector3(0f, 1.5f, 12f), Color.Green, 3f);
        host.Run(2);
        int w = Application.ScreenWidth, h = Application.ScreenHeight;
        var top = camera.WorldToScreenPoint(new Vector3(0f, 1.5f, 10.5f));
        // From the camera at height 1.5, a ray to the floor at z = 7 falls 1.5 over 7 and rises
        // again at the same slope. At the block's face, z = 12 - 1.5 = 10.5, it is at 3.5 * 1.5 /
        // 7 = 0.75, within the face's height of 0 to 3.
        var mirrorPoint = camera.WorldToScreenPoint(new Vector3(0f, 0f, 7f));
        var before = Pixels.Sample(host.Renderer.ReadPixels(), w, h, new Vector2(mirrorPoint.X, mirrorPoint.Y), 2);
        var ssr = Profile<ScreenSpaceReflections>(out _);
        ssr.intensity.Override(1f);
        foreach (var half in new[] { false, true })
        {
            ssr.halfResolution.Override(half);
            host.Run(2);
            var pixels = host.Renderer.ReadPixels();
            var after = Pixels.Sample(pixels, w, h, new Vector2(mirrorPoint.X, mirrorPoint.Y), 2);
            // Green must also be twice the red, since a general brightening of the floor would
            // raise both channels.
            Assert.True(after.Y > before.Y + 0.1f && after.Y > after.X * 2f, $"half size {half}: floor below the block {before} then {after}");
            Assert.True(Pixels.Sample(pixels, w, h, new Vector2(top.X, top.Y), 2).Y > 0.5f, "the block itself changed");
        }
    }

    [WindowFact]
    public void MorphologicalAntialiasingDrawnOnlyAtEdgesGivesTheImageDrawnEverywhere()
    {
        // The diagonal slab, a lit block and a striped one: edges of every slope and length, and flat areas.
        var host = window.Fresh();
        var camera = DiagonalScene();
        var layer = camera.SceneObject.AddComponent<PostProcessLayer>();
        layer.AntialiasingMode = PostProcessAntialiasing.SubpixelMorphological;
        var sun = new SceneObject("sun").AddComponent<Light>();
        sun.Type = LightType.Directional;
        sun.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.4f, 0.9f, 0f);
        var lit = Block(new Vector3(-3f, -1f, 9f), Color.Green, 1.5f, Shader.Lit);
        lit.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.7f, 0.3f, 0.2f);
        for (var i = 0; i < 5; i++)
            Block(new Vector3(3f + 0.15f * i, -1f + 0.5f * i, 9f), i % 2 == 0 ? Color.Red : Color.Blue, 0.4f);
        try
        {
            foreach (var quality in new[] { SmaaQuality.Low, SmaaQuality.High })
            {
                layer.SmaaQuality = quality;
                // The scene is still, so this switch is the one difference between the two frames,
                // and they are compared byte for byte with no tolerance.
                SubpixelMorphologicalAntialiasing.Masked = false;
                host.Run(1);
                var everywhere = host.Renderer.ReadPixels();
                SubpixelMorphologicalAntialiasing.Masked = true;
                host.Run(1);
                var atEdges = host.Renderer.ReadPixels();
                Assert.Equal(everywhere, atEdges);
            }
        }
        finally
        {
            SubpixelMorphologicalAntialiasing.Masked = true;
        }
    }

    [WindowFact]
    public void ReflectionsLaidOnByTheLightingMatchThoseDrawnOverTheLitImage()
    {
        // A still deferred scene: a lit block and an unlit one (drawn forward, after the lighting) over a mirror.
        var (host, camera) = MirrorFloorScene();
        var lit = Block(new Vector3(-2f, 1.5f, 12f), Color.Green, 3f, Shader.Lit);
        lit.GetComponent<MeshRenderer>()!.SharedMaterial!.SetFloat("_Glossiness", 0f);
        Block(new Vector3(2.5f, 1.5f, 12f), Color.Red, 3f);
        var ssr = Profile<ScreenSpaceReflections>(out _);
        ssr.intensity.Override(1f);
        int w = Application.ScreenWidth, h = Application.ScreenHeight;
        try
        {
            foreach (var half in new[] { false, true })
            {
                ssr.halfResolution.Override(half);
                ScreenSpaceReflectionsRenderer.WithLighting = false;
                host.Run(3);
                var over = host.Renderer.ReadPixels();
                ScreenSpaceReflectionsRenderer.WithLighting = true;
                host.Run(3);
                var laid = host.Renderer.ReadPixels();

                // Both blocks show in the floor, and the two ways agree pixel for pixel within rounding.
                foreach (var (block, channel) in new[] { (new Vector3(-2f, 0f, 9f), 1), (new Vector3(2.5f, 0f, 9f), 0) })
                {
                    // The floor points lie 1.5 in front of the blocks' faces at z = 10.5, each
                    // paired with the channel of its block: 1 is green, 0 is red. The minimum of
                    // 0.15 shows that there are reflections to compare at all; two images without
                    // them would agree too.
                    var p = camera.WorldToScreenPoint(block);
                    var c = Pixels.Sample(laid, w, h, new Vector2(p.X, p.Y), 2);
                    Assert.True((channel == 0 ? c.X : c.Y) > 0.15f, $"half size {half}: the floor below the block at {block} shows {c}");
                }

                var differing = 0;
                for (var i = 0; i < over.Length; i++)
                {
                    if (Math.Abs(over[i] - laid[i]) > 3)
                        differing++;
                }

                Assert.True(differing < over.Length / 500, $"half size {half}: {differing} channels differ by more than 3 of {over.Length}");
            }
        }
        finally
        {
            ScreenSpaceReflectionsRenderer.WithLighting = true;
        }
    }

    [WindowFact]
    public void ComputeKernelsWriteTexturesAnEffectCanRead()
    {
        var host = window.Fresh();
        NewCamera(Color.Black);
        host.Run(1);
        Assert.True(Graphics.SupportsComputeShaders);
        // Each kernel line names an entry with its group size, and one source serves both:
        // KERNEL_CSFill is defined while that kernel is compiled and picks its main, and the other
        // gets the empty one. The filled colour is a ramp, x / 31 in red and y / 31 in green, so
        // the place of a texel can be told from its value.
        var shader = new ComputeShader("Test/Fill", """
            //@kernel CSFill 8 8
            //@kernel CSOther 4 4
            #ifdef KERNEL_CSFill
            layout(rgba8) uniform writeonly image2D Result;
            uniform vec4 Fill;
            void main() { imageStore(Result, ivec2(gl_GlobalInvocationID.xy), Fill * vec4(vec2(gl_GlobalInvocationID.xy) / 31.0, 1.0, 1.0)); }
            #else
            void main() { }
            #endif
            """);
        var kernel = shader.FindKernel("CSFill");
        Assert.Equal((8, 8, 1), shader.GetKernelThreadGroupSizes(kernel));
        var target = new RenderTexture(32, 32, 0, RenderTextureFormat.ARGB32, "compute", randomWrite: true);
        shader.SetTexture(kernel, Shader.PropertyToID("Result"), target);
        shader.SetVector(Shader.PropertyToID("Fill"), new Vector4(1f, 1f, 0.5f, 1f));
        var commands = new SceneCommands(host);
        // Dispatch counts groups, not texels: 4 groups of 8 cover the 32 texels in each direction.
        commands.Dispatch(shader, kernel, 4, 4, 1);
        var pixels = host.Renderer.ReadPixels(target);

        // Rows come back top to bottom: texel (31, 0) is the last pixel of the last row.
        var last = (31 * 32 + 31) * 4;
        // At (31, 0) the ramp gives red 31 / 31 = 1, green 0 and blue 1 * 0.5, which is 127.5 of
        // 255; the ranges leave room for rounding. With the rows the other way up, green would be
        // 255 here.
        Assert.InRange(pixels[last], 250, 255);
        Assert.InRange(pixels[last + 1], 0, 5);
        Assert.InRange(pixels[last + 2], 125, 130);
    }

    [WindowFact]
    public void ACameraDrawnOverAnotherKeepsTheImageBelowWhenItPostProcesses()
    {
        var host = window.Fresh();
        var below = NewCamera(Color.Red);
        below.SceneObject.Tag = "Untagged";
        var above = NewCamera(Color.Black);
        above.Depth = 1f;
        // Clears depth but keeps colour, so the upper camera's black background is not drawn. Its
        // post-processing rewrites the image, and so must start from what the lower camera left.
        above.ClearFlags = CameraClearFlags.DepthOnly;
        above.SceneObject.AddComponent<PostProcessLayer>().AntialiasingMode = PostProcessAntialiasing.SubpixelMorphological;
        Block(new Vector3(0f, 0f, 10f), Color.White);
        host.Run(2);
        int w = Application.ScreenWidth, h = Application.ScreenHeight;
        var pixels = host.Renderer.ReadPixels();
        var corner = Pixels.Sample(pixels, w, h, new Vector2(30, 30));
        Assert.True(corner.X > 0.9f && corner.Y < 0.1f, $"corner {corner}: the first camera's image was lost");
        Assert.True(Pixels.Sample(pixels, w, h, new Vector2(w / 2f, h / 2f)).Y > 0.9f, "the block is missing");
    }

    private sealed class MotionProbe : PostProcessEffectSettings
    {
    }

    /// <summary>Keeps a copy of the motion vectors it was given, and passes the image through.</summary>
    private sealed class MotionProbeRenderer : PostProcessEffectRenderer<MotionProbe>
    {
        /// <summary>
        /// Static because the stack creates the renderer itself and the test has no instance to
        /// ask.
        /// </summary>
        public static RenderTexture? Copy;

        /// <summary>
        /// Motion vectors are asked for here, which is what lets Render use MotionVectorsTexture
        /// without a null check.
        /// </summary>
        public override PostProcessInputs Inputs => PostProcessInputs.Depth | PostProcessInputs.MotionVectors;

        public override void Render(PostProcessRenderContext context)
        {
            // Made at the first frame's size and kept until the test sets it to null. ARGB32
            // stores 0 to 1, so a negative motion reads back as 0; the test therefore turns the
            // way that gives positive x.
            Copy ??= new RenderTexture(context.Width, context.Height, 0, RenderTextureFormat.ARGB32, "motion copy");
            context.Command.BlitFullscreenTriangle(context.MotionVectorsTexture!, Copy);
            // The effect owns the step from source to destination, so without this copy the image
            // would not reach the rest of the stack.
            context.Command.BlitFullscreenTriangle(context.Source, context.Destination);
        }
    }

    [WindowFact]
    public void AnEffectThatAsksForMotionVectorsSeesTheCameraTurn()
    {
        var host = window.Fresh();
        // Registered before the layer is created, so that the layer knows the effect, and taken
        // out again below together with the copy, as both are static.
        PostProcessEffects.Register<MotionProbe, MotionProbeRenderer>(PostProcessEvent.BeforeStack, "Test/Motion Probe");
        try
        {
            var camera = NewCamera(Color.Black);
            camera.SceneObject.AddComponent<PostProcessLayer>();
            Profile<MotionProbe>(out _);
            Block(new Vector3(0f, 0f, 10f), Color.White);
            host.Run(2);
            int w = Application.ScreenWidth, h = Application.ScreenHeight;
            var still = host.Renderer.ReadPixels(MotionProbeRenderer.Copy);
            Assert.True(Pixels.Sample(still, w, h, new Vector2(w / 2f, h / 2f)).X < 0.01f, "a still camera has motion");

            // Turning left moves everything right on screen: positive x motion (this frame minus the last).
            camera.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -0.05f);
            // Exactly one frame: motion is measured against the frame before, and after a second
            // one the camera would count as still.
            host.Run(1);
            var turning = host.Renderer.ReadPixels(MotionProbeRenderer.Copy);
            var motion = Pixels.Sample(turning, w, h, new Vector2(w / 2f, h / 2f));
            Assert.InRange(motion.X, 0.01f, 0.2f);
            Assert.True(motion.Y < 0.01f, $"turning about the vertical moved the image vertically: {motion}");
        }
        finally
        {
            PostProcessEffects.Unregister(typeof(MotionProbe));
            MotionProbeRenderer.Copy = null;
        }
    }

    [WindowFact]
    public void PassTimesNameEveryPassOfTheFrameOnlyWhileMeasuring()
    {
        var host = window.Fresh();
        var camera = NewCamera(Color.Black);
        camera.SceneObject.AddComponent<PostProcessLayer>().AntialiasingMode = PostProcessAntialiasing.SubpixelMorphological;
        camera.SceneObject.AddComponent<GlobalFog>();
        Block(new Vector3(0f, 0f, 10f), Color.White, 2f, Shader.Lit);
        host.Run(2);
        Assert.Empty(Graphics.PassTimes);
        try
        {
            Graphics.MeasurePasses = true;
            host.Run(8);
            var names = Graphics.PassTimes.Select(p => p.Name).ToList();
            // The order counts as well as the names. Shadow passes are filtered out, so their
            // number does not matter, and the fog on this camera adds no pass of its own.
            Assert.Equal(new[] { "Opaque", "Transparent", "Morphological AA", "Present", "UI" }, names.Where(n => n != "Shadows"));
            Assert.All(Graphics.PassTimes, p => Assert.True(p.Milliseconds >= 0.0 && p.Milliseconds < 1000.0, $"{p.Name}: {p.Milliseconds} ms"));
            Assert.True(Graphics.PassTimes.Sum(p => p.Milliseconds) > 0.0);
        }
        finally
        {
            Graphics.MeasurePasses = false;
        }

        host.Run(1);
        Assert.Empty(Graphics.PassTimes);
    }

    [WindowFact]
    public void TheStacksGaussianDownsampleHalvesAnImageAndKeepsItsAverage()
    {
        var host = window.Fresh();
        NewCamera(Color.Black);
        host.Run(1);

        // Left half white, right half black; the written image is new, so making it must not disturb the sampled one.
        var source = new Texture2D(64, 32, mipmaps: false) { FilterMode = FilterMode.Bilinear, WrapMode = TextureWrapMode.Clamp };
        var pixels = new Color[64 * 32];
        for (var i = 0; i < pixels.Length; i++)
            pixels[i] = (i % 64) < 32 ? Color.White : Color.Black;
        source.SetPixels(pixels);
        source.Apply();
        var result = new RenderTexture(32, 16, 0, RenderTextureFormat.ARGB32, "half", randomWrite: true);
        var shader = PostProcessResources.Instance.GaussianDownsample;
        var kernel = shader.FindKernel("KMain");
        Assert.Equal((8, 8, 1), shader.GetKernelThreadGroupSizes(kernel));
        shader.SetTexture(kernel, Shader.PropertyToID("_Source"), source);
        shader.SetTexture(kernel, Shader.PropertyToID("_Result"), result);
        // Size of the written image and its reciprocals, not of the source. With groups of 8, the
        // dispatch of 4 by 2 covers its 32 by 16 texels.
        shader.SetVector(Shader.PropertyToID("_Size"), new Vector4(32, 16, 1f / 32, 1f / 16));
        new SceneCommands(host).Dispatch(shader, kernel, 4, 2, 1);
        var half = host.Renderer.ReadPixels(result);

        double sum = 0;
        // Black and white have equal colour channels, so red alone gives the brightness. Half of
        // the columns are white, hence a mean of 0.5.
        for (var i = 0; i < half.Length; i += 4)
            sum += half[i];
        Assert.Equal(0.5, sum / (half.Length / 4) / 255.0, 1);
        // The source's border at column 32 falls on column 16 here, so columns 2 and 29 of row 8
        // lie well inside their halves.
        Assert.True(half[(8 * 32 + 2) * 4] > 250 && half[(8 * 32 + 29) * 4] < 5, "the halves are not kept");
        // Column 16 covers source columns 32 and 33, both black. It is above 0 only because the
        // filter reaches over the border into the white half, which a plain average of the two
        // columns would not.
        Assert.InRange(half[(8 * 32 + 16) * 4], 5, 250);
        Assert.Equal(255, half[(8 * 32 + 2) * 4 + 3]);
    }

    /// <summary>The renderer's post-processing commands, reached the way an effect reaches them.</summary>
    private sealed class SceneCommands(Host.WindowHost host)
    {
        public void Dispatch(ComputeShader shader, int kernel, int x, int y, int z) => host.Renderer.PostCommands.DispatchCompute(shader, kernel, x, y, z);
    }
}
