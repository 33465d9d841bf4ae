/*
 * Checks emission, lifetime, playback and rendering of particle systems by running frames and
 * reading the particle count. Make builds a looping emitter whose default lifetime of 10 s
 * outlasts the runs, so the count equals rate × time unless a test shortens the life. Expected
 * counts are ranges because emission falls on whole frames of 1/60 s. Tests that need exact
 * numbers switch the rate off and call Emit.
 */
using System.Numerics;
using Korvessa.Engine.Particles;
using Korvessa.Engine.Rendering;

namespace Korvessa.Engine.Tests.Particles;

public sealed class ParticleSystemTests : EngineFixture
{
    private static ParticleSystem Make(float rate = 100f, float lifetime = 10f)
    {
        var ps = new SceneObject("ps").AddComponent<ParticleSystem>();
        ps.Emission.RateOverTime = rate;
        ps.StartLifetime = lifetime;
        return ps;
    }

    [Fact]
    public void ConstantRateEmitsThatManyParticlesPerSecond()
    {
        var ps = Make(rate: 100f);
        Assert.True(ps.IsPlaying);
        Host.RunSeconds(1f);
        Assert.InRange(ps.ParticleCount, 98, 101);
        // Make adds no renderer, so this one must come with the particle system.
        Assert.NotNull(ps.GetComponent<ParticleSystemRenderer>());
    }

    [Fact]
    public void EmissionOffStopsRateButEmitStillWorksUpToThePool()
    {
        var ps = Make();
        ps.Emission.Enabled = false;
        // Two bursts of 30 ask for 60; the second is cut to 20 by this limit.
        ps.MaxParticles = 50;
        Host.RunSeconds(0.5f);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsEmitting);
        ps.Emit(30);
        ps.Emit(30);
        Assert.Equal(50, ps.ParticleCount);
    }

    [Fact]
    public void StopEndsEmissionAndParticlesDieAtTheEndOfTheirLife()
    {
        var ps = Make(rate: 50f, lifetime: 0.5f);
        Host.RunSeconds(1f);
        // After 1 s births and deaths balance at 50 × 0.5 = 25 alive.
        Assert.InRange(ps.ParticleCount, 20, 27);
        ps.Stop();
        Assert.False(ps.IsPlaying);
        // Outlasts the 0.5 s lifetime, so even a particle born just before Stop is gone.
        Host.RunSeconds(0.6f);
        Assert.Equal(0, ps.ParticleCount);
        ps.Play();
        Host.RunSeconds(0.2f);
        Assert.True(ps.ParticleCount > 0);
        ps.Clear();
        Assert.Equal(0, ps.ParticleCount);
    }

    [Fact]
    public void AHugeSimulationSpeedDevelopsTheEffectAtOnce()
    {
        var ps = Make(rate: 40f, lifetime: 2f);
        // One frame becomes 100000 / 60, about 1667 simulated seconds, yet the count must settle
        // near 40 × 2 = 80.
        ps.SimulationSpeed = 100000f;
        Host.Run(1);
        // Fully developed: rate × lifetime alive, spread over their ages.
        Assert.InRange(ps.ParticleCount, 70, 81);
    }

    [Fact]
    public void TimeScaleZeroFreezesAndNonLoopingSystemsStopAfterTheirDuration()
    {
        var ps = Make(rate: 100f);
        ps.Looping = false;
        ps.Duration = 0.5f;
        Time.TimeScale = 0f;
        Host.RunSeconds(0.5f);
        Assert.Equal(0, ps.ParticleCount);
        Time.TimeScale = 1f;
        Host.RunSeconds(1f);
        // Emission lasts for the 0.5 s duration, giving about 50 particles. With a 10 s life they
        // outlive it, so HasLife holds although playing has ended.
        Assert.InRange(ps.ParticleCount, 48, 51);
        Assert.False(ps.IsPlaying);
        Assert.True(ps.HasLife);
    }

    [Fact]
    public void GravityPullsParticlesDownAndWorldSpaceParticlesStayBehindAMovingEmitter()
    {
        var world = Make(rate: 0f);
        world.SimulationSpace = ParticleSystemSimulationSpace.World;
        // No speed and a zero radius put the particle exactly at the emitter, so later offsets
        // come from gravity or the move alone.
        world.StartSpeed = 0f;
        world.GravityModifier = 1f;
        world.Shape.Radius = 0f;
        var local = Make(rate: 0f);
        local.StartSpeed = 0f;
        local.Shape.Radius = 0f;
        world.Emit(1);
        local.Emit(1);
        world.Transform.Position = new Vector3(10, 0, 0);
        local.Transform.Position = new Vector3(10, 0, 0);
        Host.RunSeconds(1f);
        var worldBox = world.ComputeBounds();
        var localBox = local.ComputeBounds();
        Assert.InRange(worldBox.Center.X, -0.5f, 0.5f);
        // Free fall for 1 s covers about 4.9 m; the bound of 4 leaves room for step error.
        Assert.True(worldBox.Center.Y < -4f, $"fell to {worldBox.Center.Y}");
        Assert.InRange(localBox.Center.X, 9.5f, 10.5f);
    }

    [Fact]
    public void RendererMaterialTintsOnlyItsOwnSystem()
    {
        var a = Make().GetComponent<ParticleSystemRenderer>()!;
        var b = Make().GetComponent<ParticleSystemRenderer>()!;
        // Colouring through Material must leave the shared default as it was, which b still uses.
        a.Material.Color = new Color(0.2f, 0.2f, 0.2f);
        Assert.Equal(Color.White, b.SharedMaterial.Color);
        Assert.Same(ParticleSystemRenderer.DefaultMaterial, b.SharedMaterial);
    }

    [Fact]
    public void CopiesOfATemplateSimulateOnTheirOwn()
    {
        var template = new SceneObject("smoke");
        var ps = template.AddComponent<ParticleSystem>();
        ps.Emission.RateOverTime = 60f;
        template.MakeTemplate();
        var one = SceneObject.Instantiate(template).GetComponent<ParticleSystem>()!;
        var two = SceneObject.Instantiate(template).GetComponent<ParticleSystem>()!;
        two.Emission.Enabled = false;
        // The enabled copy emits about 60 × 0.5 = 30, while the template itself must stay empty.
        Host.RunSeconds(0.5f);
        Assert.True(one.ParticleCount > 20);
        Assert.Equal(0, two.ParticleCount);
        Assert.Equal(0, ps.ParticleCount);
    }
}
