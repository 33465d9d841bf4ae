using Korvessa.Engine.Rendering.PostProcessing;
using Ostmere.Rendering;
using Xunit;

namespace Korvessa.Game.Tests.Graphics.Reflections;

public sealed class StochasticReflectionsSettingsTests
{
    [Fact]
    public void The_effect_is_registered_before_transparent_objects_under_its_menu_name()
    {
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
        var fields = typeof(StochasticReflections).GetFields();
        Assert.Equal(names.Length, s.Parameters.Count);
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
        for (var i = 1; i < s.Parameters.Count; i++)
            Assert.False(s.Parameters[i].overrideState);
    }

    [Fact]
    public void Debug_views_keep_their_numbers()
    {
        var expected = new[] { "Combine", "Reflection", "Cubemap", "ReflectionAndCubemap", "SSRMask", "CombineNoCubemap", "RayCast", "CostMap", "Depth", "Resolve" };
        for (var i = 0; i < expected.Length; i++)
            Assert.Equal(expected[i], ((SSRDebugPass)i).ToString());
    }
}
