/*
 * Checks the post-processing stack's decisions on the CPU: how volumes blend, how effects are
 * registered and sorted, when a camera needs the stage, and the numbers behind the anti-aliasing.
 * Layer and Volume put objects into the active scene, and Blended then runs one settings update
 * over it and returns the layer's result, so a volume has to exist before that call to count. The
 * effect registry is static and outlives a test, which is why the registering test cleans up after
 * itself. The later tests call the jitter, area table and scratch target code directly.
 */
using System.Numerics;
using Korvessa.Engine.Rendering;
using Korvessa.Engine.Rendering.PostProcessing;

namespace Korvessa.Engine.Tests.Rendering;

/// <summary>The post-processing stack's bookkeeping without a GPU: volumes, registration, what runs, and the anti-aliasing tables.</summary>
public sealed class PostProcessingTests : EngineFixture
{
    private static PostProcessVolume Volume(float priority, float weight, Action<MotionBlur> set, bool global = true)
    {
        var volume = new SceneObject("volume").AddComponent<PostProcessVolume>();
        volume.Priority = priority;
        volume.Weight = weight;
        volume.IsGlobal = global;
        volume.Profile = new PostProcessProfile();
        set(volume.Profile.AddSettings<MotionBlur>());
        return volume;
    }

    private static PostProcessLayer Layer() => new SceneObject("camera").AddComponent<Camera>().SceneObject.AddComponent<PostProcessLayer>();

    private static MotionBlur Blended(PostProcessLayer layer)
    {
        layer.UpdateSettings(SceneManager.ActiveScene.GetSystem<PostProcessWorld>());
        return layer.GetSettings<MotionBlur>()!;
    }

    [Fact]
    public void VolumesBlendOverriddenParametersByPriorityAndWeightAndLeaveTheRestAtTheirDefaults()
    {
        var layer = Layer();
        // The switch is overridden (and off) in new settings, so this volume leaves it to the other one.
        Volume(priority: 1f, weight: 0.5f, m =>
        {
            m.enabled.overrideState = false;
            m.shutterAngle.Override(90f);
        });
        // Created second but with the lower priority, so it must be applied first: 180 at full
        // weight, then the other volume moves halfway to 90, giving 180 + (90 - 180) * 0.5 = 135.
        // In order of creation the result would be 180.
        Volume(priority: 0f, weight: 1f, m =>
        {
            m.enabled.Override(true);
            m.shutterAngle.Override(180f);
        });
        var blended = Blended(layer);
        Assert.True(blended.enabled.value);
        Assert.Equal(135f, blended.shutterAngle.value, 3);
        Assert.Equal(new MotionBlur().sampleCount.value, blended.sampleCount.value);

        // A volume's profile is its own: blending never writes into it.
        var again = Blended(layer);
        // Had the first blend stored 135 in the lower volume's profile, this one would give 135 +
        // (90 - 135) * 0.5 = 112.5.
        Assert.Equal(135f, again.shutterAngle.value, 3);
    }

    /// <summary>
    /// Extents count from the centre, so the box ends at x = 4. At 6 the camera is 2 outside, and 1
    /// - 2 / 4 leaves weight 0.5; at 9 it is 5 outside, past the blend distance of 4, and the
    /// weight is 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(6f, 0.5f)]
    [InlineData(9f, 0f)]
    public void ALocalVolumeAppliesInsideItsBoxAndFadesOverItsBlendDistance(float cameraX, float expectedWeight)
    {
        var layer = Layer();
        layer.Transform.Position = new Vector3(cameraX, 0f, 0f);
        // Overriding with 0 makes the weight readable: blending the default towards 0 leaves
        // default * (1 - weight).
        var local = Volume(0f, 1f, m => m.shutterAngle.Override(0f), global: false);
        local.Extents = new Vector3(4f);
        local.BlendDistance = 4f;
        var angle = Blended(layer).shutterAngle.value;
        var defaults = new MotionBlur().shutterAngle.value;
        Assert.Equal(defaults * (1f - expectedWeight), angle, 2);
    }

    [Fact]
    public void VolumesOnLayersTheCameraDoesNotListenToAreIgnored()
    {
        var layer = Layer();
        // VolumeLayer is a bit mask, while SceneObject.Layer is an index: bit 3 lets in layer 3
        // only. Moving the same volume there later must be picked up by the next update.
        layer.VolumeLayer = 1 << 3;
        var volume = Volume(0f, 1f, m => m.enabled.Override(true));
        Assert.False(Blended(layer).enabled.value);
        volume.SceneObject.Layer = 3;
        Assert.True(Blended(layer).enabled.value);
    }

    private sealed class Probe : PostProcessEffectSettings
    {
        public FloatParameter strength = new(1f);
    }

    private sealed class ProbeRenderer : PostProcessEffectRenderer<Probe>
    {
        public static int Inits;

        public override void Init() => Inits++;

        public override void Render(PostProcessRenderContext context)
        {
        }
    }

    [Fact]
    public void ARegisteredEffectRunsInOrderOfInjectionPointAndOrderAndReachesEveryCamera()
    {
        try
        {
            var info = PostProcessEffects.Register<Probe, ProbeRenderer>(PostProcessEvent.BeforeTransparent, "Test/Probe", order: -5, allowInSceneView: true);
            var all = PostProcessEffects.All;
            var at = IndexOf(typeof(Probe));
            Assert.Equal(typeof(ScreenSpaceReflections), all[at + 1].SettingsType);
            Assert.Equal("Test/Probe", info.MenuName);

            var layer = Layer();
            Assert.NotNull(layer.GetSettings<Probe>());

            // Registering again replaces the entry rather than adding a second one.
            PostProcessEffects.Register<Probe, ProbeRenderer>(PostProcessEvent.AfterStack, "Test/Probe", order: 1);
            Assert.Equal(PostProcessEvent.AfterStack, PostProcessEffects.Find(typeof(Probe))!.InjectionPoint);
            Assert.Single(all, e => e.SettingsType == typeof(Probe));
            Assert.True(IndexOf(typeof(Probe)) > IndexOf(typeof(MotionBlur)));
        }
        finally
        {
            // Left registered, the probe would turn up in the layers of later tests.
            PostProcessEffects.Unregister(typeof(Probe));
        }

        Assert.Null(PostProcessEffects.Find(typeof(Probe)));

        static int IndexOf(Type t)
        {
            var all = PostProcessEffects.All;
            for (var i = 0; i < all.Count; i++)
            {
                if (all[i].SettingsType == t)
                    return i;
            }

            return -1;
        }
    }

    /// <summary>
    /// Every command throws, so a Prepare that tried to draw, copy or dispatch instead of only
    /// deciding would fail the test.
    /// </summary>
    private sealed class NoCommands : PostProcessCommands
    {
        public override void BlitFullscreenTriangle(Texture source, RenderTexture destination, PropertySheet sheet, int pass, bool clear = false) => throw new InvalidOperationException();

        public override void BlitFullscreenTriangle(Texture source, RenderTexture destination) => throw new InvalidOperationException();

        public override void CopyTexture(RenderTexture source, int sourceMip, RenderTexture destination, int destinationMip) => throw new InvalidOperationException();

        public override void GenerateMips(RenderTexture texture) => throw new InvalidOperationException();

        public override void DispatchCompute(ComputeShader shader, int kernel, int groupsX, int groupsY, int groupsZ) => throw new InvalidOperationException();
    }

    /// <summary>
    /// The names are more than labels: the test picks the scene by their beginnings and endings, so
    /// renaming one can silently build another scene. "no layer" matches no branch and leaves a
    /// bare camera. The flag is whether the stage must run.
    /// </summary>
    public static TheoryData<string, bool> Setups => new()
    {
        { "no layer", false },
        { "layer, everything off", false },
        { "layer, motion blur on", true },
        { "layer, morphological", true },
        { "layer, temporal", true },
        // Fog that leaves the sky clear is drawn by the surfaces' shaders, not by a pass.
        { "fog on, sky left clear", false },
        { "fog on over the sky", true },
        { "fog switched off", false },
        { "shafts without a caster", false },
        { "shafts with a caster", true },
    };

    [Theory]
    [MemberData(nameof(Setups))]
    public void ACameraRunsThePostProcessingStageOnlyWhenSomethingIsOn(string setup, bool runs)
    {
        var camera = new SceneObject("camera").AddComponent<Camera>();
        if (setup.StartsWith("layer", StringComparison.Ordinal))
        {
            var layer = camera.SceneObject.AddComponent<PostProcessLayer>();
            layer.AntialiasingMode = setup.EndsWith("morphological", StringComparison.Ordinal) ? PostProcessAntialiasing.SubpixelMorphological
                : setup.EndsWith("temporal", StringComparison.Ordinal) ? PostProcessAntialiasing.Temporal : PostProcessAntialiasing.None;
            // The volume is present in each layer setup but switched on only for motion blur, so
            // in the anti-aliasing rows the mode alone has to start the stage.
            Volume(0f, 1f, m => m.enabled.Override(setup.EndsWith("motion blur on", StringComparison.Ordinal)));
        }
        else if (setup.StartsWith("fog", StringComparison.Ordinal))
        {
            var fog = camera.SceneObject.AddComponent<GlobalFog>();
            fog.Enabled = setup.StartsWith("fog on", StringComparison.Ordinal);
            fog.ExcludeFarPixels = setup != "fog on over the sky";
        }
        else if (setup.StartsWith("shafts", StringComparison.Ordinal))
        {
            // The caster is known by its name, and Enabled is checked straight after the component
            // is added, so the caster has to exist first.
            if (setup.EndsWith("with a caster", StringComparison.Ordinal))
                new SceneObject(SunShafts.CasterName).Transform.Position = new Vector3(0f, 10f, 100f);
            var shafts = camera.SceneObject.AddComponent<SunShafts>();
            Assert.Equal(runs, shafts.Enabled);
        }

        var stack = new PostProcessStack(new NoCommands());
        Assert.Equal(runs, stack.Prepare(camera, SceneManager.ActiveScene, camera.WorldToCameraMatrix, camera.ProjectionMatrix, 640, 360));
        // SurfaceFog must be null in the other setups, including fog over the sky, where a pass
        // draws the fog instead.
        Assert.Equal(setup == "fog on, sky left clear", stack.SurfaceFog != null);
    }

    [Fact]
    public void TemporalJitterCyclesThroughSubPixelOffsetsAndShiftsTheImageByExactlyThatMuch()
    {
        // Halton mirrors the digits of the index about the point: 3 is 11 in base 2 and gives
        // 0.11, or 0.75; 4 is 100 and gives 0.001, or 0.125. In base 3, 4 is 11 and gives 1/3 +
        // 1/9 = 4/9.
        Assert.Equal(new[] { 0f, 0.5f, 0.25f, 0.75f, 0.125f }, new[] { 0, 1, 2, 3, 4 }.Select(i => TemporalAntialiasing.Halton(i, 2)));
        Assert.Equal(1f / 3f, TemporalAntialiasing.Halton(1, 3), 6);
        Assert.Equal(4f / 9f, TemporalAntialiasing.Halton(4, 3), 6);

        var seen = new HashSet<Vector2>();
        for (var i = 0; i < TemporalAntialiasing.SampleCount; i++)
        {
            // A spread of 0.75 keeps the offsets within 0.375 pixels of the centre on both axes.
            // The index wraps, so SampleCount gives the offset of index 0 again.
            var j = TemporalAntialiasing.Jitter(i, 0.75f);
            Assert.InRange(j.X, -0.375f, 0.375f);
            Assert.InRange(j.Y, -0.375f, 0.375f);
            Assert.True(seen.Add(j), $"offset {j} repeats within the cycle");
            Assert.Equal(j, TemporalAntialiasing.Jitter(i + TemporalAntialiasing.SampleCount, 0.75f));
        }

        const int W = 640, H = 360;
        var point = new Vector4(1.5f, -0.7f, -20f, 1f);
        foreach (var projection in new[] { Camera.PerspectiveMatrix(60f, W / (float)H, 0.3f, 1000f), Camera.OrthographicMatrix(5f, W / (float)H, 0.3f, 1000f) })
        {
            var jitter = new Vector2(0.3f, -0.2f);
            var plain = Vector4.Transform(point, projection);
            var moved = Vector4.Transform(point, TemporalAntialiasing.JitteredProjection(projection, jitter, W, H));
            // Dividing by W gives coordinates from -1 to 1, two units across the frame, so half
            // the width turns the difference into pixels: 0.3 pixels of 640 is a shift of
            // 0.0009375. The shift must hold both with a perspective W and with an orthographic W
            // of 1.
            Assert.Equal(jitter.X, (moved.X / moved.W - plain.X / plain.W) * 0.5f * W, 3);
            Assert.Equal(jitter.Y, (moved.Y / moved.W - plain.Y / plain.W) * 0.5f * H, 3);
        }
    }

    [Fact]
    public void MorphologicalAreasRebuildTheSilhouetteFromHowTheEdgeEndsTurn()
    {
        const int Own = SmaaAreaTable.OwnSide, Neighbour = SmaaAreaTable.NeighbourSide, None = SmaaAreaTable.None;
        for (var l = 0; l < SmaaAreaTable.MaxDistance; l++)
        {
            for (var r = 0; r < SmaaAreaTable.MaxDistance; r++)
            {
                // l and r are the pixel's distances to the two ends of its edge. An edge that
                // turns at neither end is straight, so nothing is blended.
                Assert.Equal((0f, 0f), SmaaAreaTable.Area(l, r, None, None));
                for (var le = 0; le < 3; le++)
                {
                    for (var re = 0; re < 3; re++)
                    {
                        var a = SmaaAreaTable.Area(l, r, le, re);
                        Assert.InRange(a.IntoOwn, 0f, 0.5f);
                        Assert.InRange(a.IntoNeighbour, 0f, 0.5f);
                        // Seen from the other end the same edge has its distances and end types
                        // swapped, and the areas must not change.
                        var mirrored = SmaaAreaTable.Area(r, l, re, le);
                        Assert.Equal(a.IntoOwn, mirrored.IntoOwn, 4);
                        Assert.Equal(a.IntoNeighbour, mirrored.IntoNeighbour, 4);
                    }
                }
            }
        }

        // Whole edges of length 8: summed over their pixels, each shape moves the area of its triangles.
        (float Own, float Neighbour) Sum(int leftEnd, int rightEnd)
        {
            float own = 0f, neighbour = 0f;
            for (var i = 0; i < 8; i++)
            {
                var a = SmaaAreaTable.Area(i, 7 - i, leftEnd, rightEnd);
                own += a.IntoOwn;
                neighbour += a.IntoNeighbour;
            }

            return (own, neighbour);
        }

        // Ends turning to opposite sides give one triangle per side, 4 long and 0.5 high, area 1.
        // Ends turning to the same side give both triangles to that side, area 2. With one turning
        // end a single triangle runs the full 8, again area 2.
        var z = Sum(Neighbour, Own);
        Assert.Equal(1f, z.Own, 2);
        Assert.Equal(1f, z.Neighbour, 2);
        var u = Sum(Own, Own);
        Assert.Equal(2f, u.Own, 2);
        Assert.Equal(0f, u.Neighbour, 3);
        var shape = Sum(Neighbour, None);
        Assert.Equal(2f, shape.Neighbour, 2);
        Assert.Equal(0f, shape.Own, 3);

        // The texture holds the same numbers at twice the scale, addressed by end type and distance.
        var texture = SmaaAreaTable.CreateTexture();
        var expected = SmaaAreaTable.Area(3, 5, Neighbour, Own);
        // The left end picks the column and the right end the row, each as end type * MaxDistance
        // + distance. Doubling stretches the areas, at most 0.5, over the channel's range of 0 to
        // 1.
        var texel = texture.GetPixel(Neighbour * SmaaAreaTable.MaxDistance + 3, Own * SmaaAreaTable.MaxDistance + 5);
        Assert.Equal(expected.IntoOwn * 2f, texel.R, 2);
        Assert.Equal(expected.IntoNeighbour * 2f, texel.G, 2);
    }

    [Fact]
    public void ScratchTargetsComeBackFromThePoolOnlyForTheSameKind()
    {
        var a = RenderTexture.GetTemporary(64, 32, 0, RenderTextureFormat.ARGB32);
        RenderTexture.ReleaseTemporary(a);
        // The second release must not put the target into the pool twice. If it did, the two
        // requests in the last line would both get this target.
        RenderTexture.ReleaseTemporary(a);
        Assert.Same(a, RenderTexture.GetTemporary(64, 32, 0, RenderTextureFormat.ARGB32));
        RenderTexture.ReleaseTemporary(a);
        var writable = RenderTexture.GetTemporary(64, 32, 0, RenderTextureFormat.ARGB32, randomWrite: true);
        Assert.NotSame(a, writable);
        Assert.True(writable.RandomWrite);
        Assert.NotSame(RenderTexture.GetTemporary(64, 32, 0, RenderTextureFormat.ARGB32), RenderTexture.GetTemporary(64, 32, 0, RenderTextureFormat.ARGB32));
    }
}
