/*
 * Checks how the lightning sky and the thunder follow a flash light, whose intensity the tests set
 * by hand in place of a real storm. Each test builds its own small scene, then alternates between
 * changing the light and stepping the host, so a component sees a new intensity only on the next
 * step. The sky test compares colours after each step; the thunder test collects start times over
 * many frames and compares them at the end.
 */
using Korvessa.Engine;
using Korvessa.Engine.Audio;
using Korvessa.Engine.Rendering;

namespace Korvessa.Game.Tests.World;

/// <summary>What follows the lightning: one thunder a storm, a set time after its first flash, and the haze and sky lit with each flash.</summary>
public sealed class StormTests : GameFixture
{
    [Fact]
    public void A_flash_lifts_the_haze_and_sky_light_in_proportion_and_they_fall_back_after_it()
    {
        // The base colours are set before the sky component exists and differ from each other, so
        // the later blends can start only from these values.
        var settings = RenderSettings.Of(SceneManager.ActiveScene);
        var fog = new Color(0.1f, 0.1f, 0.2f);
        var ambient = new Color(0.2f, 0.2f, 0.3f);
        settings.FogColor = fog;
        settings.AmbientSkyColor = ambient;
        var flash = new SceneObject("Flash").AddComponent<Light>();
        flash.Intensity = 0f;
        var sky = flash.SceneObject.AddComponent<LightningSky>();
        sky.flash = flash;
        sky.fullIntensity = 2f;
        Host.Step();
        Assert.Equal(fog, settings.FogColor);

        // The expected share is intensity over fullIntensity, held to 1: 1 / 2 gives 0.5, while 5
        // / 2 would be 2.5 and counts as 1. The closing 0 proves the base colours come back.
        foreach (var (intensity, k) in new[] { (2f, 1f), (1f, 0.5f), (5f, 1f), (0f, 0f) })
        {
            flash.Intensity = intensity;
            Host.Step();
            Assert.Equal(Color.Lerp(fog, sky.flashFog, k), settings.FogColor);
            Assert.Equal(Color.Lerp(ambient, sky.flashAmbient, k), settings.AmbientSkyColor);
        }
    }

    [Fact]
    public void Thunder_rolls_once_for_each_storm_its_delay_after_the_first_flash()
    {
        var flash = new SceneObject("Flash").AddComponent<Light>();
        flash.Intensity = 0f;
        var source = new SceneObject("Thunder").AddComponent<AudioSource>();
        source.PlayOnAwake = false;
        // 4800 samples at 48,000 a second last 0.1 s, so one roll ends long before the next storm
        // and the two starts stay apart.
        source.Clip = AudioClip.Create("Thunder", new float[4800], 1, 48_000);
        var rumble = source.SceneObject.AddComponent<ThunderRumble>();
        rumble.flash = flash;
        rumble.source = source;
        rumble.minDelay = rumble.maxDelay = 1f;

        var plays = new List<double>();
        var playing = false;
        void Run(float seconds)
        {
            for (var t = 0f; t < seconds; t += FrameTime)
            {
                Host.Step();
                // Only the change from silent to playing is recorded, so a roll lasting several
                // frames counts once.
                if (source.IsPlaying && !playing)
                    plays.Add(Time.GameTime);
                playing = source.IsPlaying;
            }
        }

        // Two storms of a double flash each, five seconds apart.
        var firstFlashes = new List<double>();
        for (var storm = 0; storm < 2; storm++)
        {
            Run(storm == 0 ? 0.5f : 5f);
            flash.Intensity = 1f;
            // Runs exactly one step, so the time noted next is that of the first frame with the
            // flash lit.
            Run(FrameTime);
            firstFlashes.Add(Time.GameTime);
            flash.Intensity = 0f;
            Run(0.1f);
            flash.Intensity = 1f;
            Run(0.1f);
            flash.Intensity = 0f;
        }

        // The second storm's thunder is still to come here; two seconds cover its one-second
        // delay.
        Run(2f);
        Assert.Equal(2, plays.Count);
        for (var i = 0; i < plays.Count; i++)
            Assert.InRange(plays[i] - firstFlashes[i], 1.0 - 2 * FrameTime, 1.0 + 2 * FrameTime);
    }
}
