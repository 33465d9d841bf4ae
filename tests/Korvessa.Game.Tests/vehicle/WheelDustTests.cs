/*
 * Runs a moving test car with a WheelDust component over a tagged surface and checks whether its
 * particle system holds particles afterwards. The rows vary one condition at a time around the
 * case that raises dust.
 */
using Korvessa.Engine;
using Korvessa.Engine.Particles;

namespace Korvessa.Game.Tests.Vehicle;

/// <summary>The dust a car's wheels raise: off the dusty ground above a speed, lighter off the road, never with wheel effects off.</summary>
public sealed class WheelDustTests : GameFixture
{
    [Theory]
    [InlineData("Ground", 40f, true, 0f, true)]
    [InlineData("Ground", 7f, true, 0f, false)]
    [InlineData("Ground", 40f, false, 0f, false)]
    [InlineData("Road", 40f, true, 0f, false)]
    [InlineData("Road", 40f, true, 0.05f, true)]
    [InlineData("Untagged", 40f, true, 0.05f, false)]
    public void Wheels_raise_dust_only_on_a_dusty_surface_above_the_speed_with_wheel_effects_on(
        string surface, float mph, bool effects, float roadRate, bool dusty)
    {
        var car = new TestCar(kinematic: false);
        car.Ground!.Tag = surface;
        var cloud = new SceneObject("Dust");
        var particles = cloud.AddComponent<ParticleSystem>();
        // The system's own emission is off, so a particle can come only from WheelDust, and the 10
        // s lifetime keeps early ones alive until the count.
        particles.Emission.Enabled = false;
        particles.StartLifetime = new MinMax(10f);
        var dust = car.Root.AddComponent<WheelDust>();
        dust.dust = particles;
        dust.roadRate = roadRate;
        Host.Run(2);
        car.Controller.enableWheelEffects = effects;
        for (var i = 0; i < 60; i++)
        {
            // Set again before each frame so the non-kinematic car cannot slow down during the
            // run.
            car.SetSpeed(mph);
            Host.Run(1);
        }

        Assert.Equal(dusty, particles.ParticleCount > 0);
    }
}
