/*
 * Pins the settings object of the stochastic reflections effect: its registration, its parameter
 * list and defaults, the gate that decides whether it runs, and the numbers of its debug views.
 * Each test reads the objects directly, without rendering a frame. Only the gate test changes
 * shared state, the static capability flags of Graphics, and it restores them itself.
 */
using Korvessa.Engine.Rendering;
using Korvessa.Engine.Rendering.PostProcessing;
using Ostmere.Rendering;
using Xunit;

namespace Korvessa.Game.Tests.Graphics.Reflections;

public sealed class StochasticReflectionsSettingsTests
{
    [Fact]
    public void The_effect_is_registered_before_transparent_objects_under_its_menu_name()
    {
        // Constructing the effect runs its type's static initialisation before the lookup; the
        // instance itself is not used.
        _ = new StochasticReflections();
        var info = PostProcessEffects.Find(typeof(StochasticReflections));
        Assert.NotNull(info);
        Assert.Equal(PostProcessEvent.BeforeTransparent, info!.InjectionPoint);
        Assert.Equal("Custom/Stochastic Screen Space Reflections", info.MenuName);
        Assert.True(info.AllowInSceneView);
        Assert.IsType<StochasticReflectionsRenderer>(info.CreateRenderer());
    }

    [Fact]
    public void Parameters_come_in_declaration_order_with_their_defaults()
    {
        var s = new StochasticReflections();
        var names = new[]
        {
            "enabled", "intensity", "raycastDownsample", "resolveDownsample", "rayDistance", "thickness", "screenFadeSize", "useFresnel", "BRDFBias",
            "useMipMap", "normalization", "blurring", "highQualityBlur", "useTemporal", "multipleBounces", "temporalResponseMin",
            "temporalResponseMax", "smoothnessRange", "debugPass",
        };
        // GetFields promises no order, so fields are looked up by name and the expected order
        // comes from the names array alone.
        var fields = typeof(StochasticReflections).GetFields();
        Assert.Equal(names.Length, s.Parameters.Count);
        // Same compares references: the list has to hold the very objects the fields hold, so a
        // copy with equal values would fail.
        for (var i = 0; i < names.Length; i++)
            Assert.Same(Array.Find(fields, f => f.Name == names[i])!.GetValue(s), s.Parameters[i]);

        Assert.False(s.enabled.value);
        Assert.True(s.enabled.overrideState);
        Assert.Equal(0f, s.intensity.value);
        Assert.False(s.raycastDownsample.value);
        Assert.False(s.resolveDownsample.value);
        Assert.Equal(70, s.rayDistance.value);
        Assert.Equal(0.2f, s.thickness.value);
        Assert.Equal(0.25f, s.screenFadeSize.value);
        Assert.True(s.useFresnel.value);
        Assert.Equal(0.7f, s.BRDFBias.value);
        Assert.True(s.useMipMap.value && s.normalization.value && s.blurring.value && s.highQualityBlur.value && s.useTemporal.value && s.multipleBounces.value);
        Assert.Equal(0.85f, s.temporalResponseMin.value);
        Assert.Equal(1f, s.temporalResponseMax.value);
        Assert.Equal(1f, s.smoothnessRange.value);
        Assert.Equal(SSRDebugPass.Combine, s.debugPass.value);
        // Starts at 1 because entry 0 is enabled, the one parameter whose override is on from the
        // start.
        for (var i = 1; i < s.Parameters.Count; i++)
            Assert.False(s.Parameters[i].overrideState);
    }

    [Theory]
    [InlineData("defaults", false)]
    [InlineData("enabled, intensity 0", false)]
    [InlineData("runs", true)]
    [InlineData("ray distance 0", false)]
    [InlineData("screen fade 1", false)]
    [InlineData("forward camera", false)]
    [InlineData("no motion vectors", false)]
    [InlineData("no compute", false)]
    [InlineData("no texture copy", false)]
    public void The_effect_runs_only_switched_on_with_intensity_on_a_deferred_camera_of_a_capable_device(string setup, bool runs)
    {
        var s = new StochasticReflections();
        // The setups build on each other: past the first two rows the effect is on at intensity
        // 0.8, so a false result there comes from the single condition that row changes.
        if (setup != "defaults")
            s.enabled.value = true;
        if (setup != "defaults" && setup != "enabled, intensity 0")
            s.intensity.value = 0.8f;
        if (setup == "ray distance 0")
            s.rayDistance.value = 0;
        if (setup == "screen fade 1")
            s.screenFadeSize.value = 1f;
        var context = new PostProcessRenderContext { RenderingPath = setup == "forward camera" ? RenderingPath.Forward : RenderingPath.Deferred };
        // The flags are static and outlive the test, so they are saved first and put back in the
        // finally block even when the assertion throws.
        var saved = (Engine.Rendering.Graphics.SupportsMotionVectors, Engine.Rendering.Graphics.SupportsComputeShaders, Engine.Rendering.Graphics.SupportsTextureCopy);
        try
        {
            Engine.Rendering.Graphics.SupportsMotionVectors = setup != "no motion vectors";
            Engine.Rendering.Graphics.SupportsComputeShaders = setup != "no compute";
            Engine.Rendering.Graphics.SupportsTextureCopy = setup != "no texture copy";
            Assert.Equal(runs, s.IsEnabledAndSupported(context));
        }
        finally
        {
            (Engine.Rendering.Graphics.SupportsMotionVectors, Engine.Rendering.Graphics.SupportsComputeShaders, Engine.Rendering.Graphics.SupportsTextureCopy) = saved;
        }
    }

    [Fact]
    public void Debug_views_keep_their_numbers()
    {
        var expected = new[] { "Combine", "Reflection", "Cubemap", "ReflectionAndCubemap", "SSRMask", "CombineNoCubemap", "RayCast", "CostMap", "Depth", "Resolve" };
        // Casting an undefined number to an enum is legal and prints as digits, so a removed or
        // renumbered view fails here; 4, for example, has to print as SSRMask.
        for (var i = 0; i < expected.Length; i++)
            Assert.Equal(expected[i], ((SSRDebugPass)i).ToString());
    }
}
