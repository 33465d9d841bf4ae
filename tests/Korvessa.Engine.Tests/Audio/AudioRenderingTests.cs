/*
 * Checks the samples that the mixer's renderer hands out. A test changes sources as game code
 * would, calls Host.Step so that the changes reach the renderer, then pulls periods and examines
 * the left channel for gaps, level or jumps. Pulling is independent of stepping, so a test can
 * stall the game while the device goes on, or run both on separate threads. The constructor turns
 * on AudioMixer.DeviceRenders, a static flag that Dispose must turn off again.
 */
using Korvessa.Engine.Audio;
using Korvessa.Engine.Audio.Synth;

namespace Korvessa.Engine.Tests.Audio;

/// <summary>
/// The sound as the device pulls it: mixed on the audio side in device periods, whatever the game's
/// frames are doing. The test plays the device, asking for periods of <see cref="Period"/> frames.
/// </summary>
public sealed class AudioRenderingTests : EngineFixture
{
    private const int Rate = AudioMixer.SampleRate;

    // 10 ms, a common device period.
    private const int Period = 480;

    public AudioRenderingTests() => AudioMixer.DeviceRenders = true;

    public override void Dispose()
    {
        // Cleared before the base fixture tears down; being static, the flag would otherwise still
        // be set for the tests that follow.
        AudioMixer.DeviceRenders = false;
        base.Dispose();
    }

    private static AudioSource Source(AudioClip clip, bool loop = true)
    {
        var source = new SceneObject("speaker").AddComponent<AudioSource>();
        source.PlayOnAwake = false;
        source.Clip = clip;
        source.Loop = loop;
        return source;
    }

    /// <summary>What the device gets for the next periods, left channel.</summary>
    private static float[] Pull(int periods)
    {
        var left = new float[periods * Period];
        var buffer = new float[Period * 2];
        for (var p = 0; p < periods; p++)
        {
            AudioMixer.Renderer.Render(buffer);
            // The renderer fills interleaved stereo, left sample first, so frame i of the left
            // channel sits at index 2 * i.
            for (var i = 0; i < Period; i++)
                left[p * Period + i] = buffer[2 * i];
        }

        return left;
    }

    /// <summary>Runs of at least 5 ms of silence.</summary>
    private static int Gaps(float[] signal)
    {
        int gaps = 0, run = 0;
        foreach (var v in signal)
        {
            if (MathF.Abs(v) < 1e-3f)
            {
                // Comparing with == counts a run once, at the moment it reaches Rate / 200
                // samples; a longer silence adds nothing more. The brief zero crossings of a tone
                // are far too short to reach that.
                if (++run == Rate / 200)
                    gaps++;
            }
            else
            {
                run = 0;
            }
        }

        return gaps;
    }

    [Theory]
    [InlineData(0.2f)]
    [InlineData(1f)]
    public void AFrameSlowerThanAnyQueueNeverStopsTheSound(float stallSeconds)
    {
        var engine = Source(SoundLibrary.Tone(150f, 0.5f, harmonics: 3));
        engine.Pitch = 1.3f;
        engine.Play();
        Host.Step();
        // 50 ms are pulled first, so that the stall is measured on a sound that is already
        // running.
        Pull(5);

        // The game is stuck in one long frame; the device keeps asking.
        var during = Pull((int)(stallSeconds * Rate / Period));
        Assert.Equal(0, Gaps(during));
        Assert.True(during.Max() > 0.3f);

        // The frame ends: the pitch change it made is heard from the next period on, still without a gap.
        engine.Pitch = 0.6f;
        Host.Step();
        Assert.Equal(0, Gaps(Pull(20)));
    }

    [Fact]
    public void AOneShotIsHeardInTheFirstPeriodAfterTheFrameThatPlayedIt()
    {
        // With a constant 0.5 as the clip, each output sample shows the gain directly, so the fade
        // can be read off by position.
        var source = Source(AudioClip.Create("click", Enumerable.Repeat(0.5f, Rate / 10).ToArray(), 1, Rate), loop: false);
        Host.Step();
        Assert.All(Pull(3), v => Assert.Equal(0f, v));

        source.PlayOneShot(source.Clip);
        Host.Step();
        var next = Pull(1);
        // Full level once the start's short fade is done: the wait is at most one period.
        Assert.Equal(0.5f, next[AudioMixer.StartRampFrames + 1], 3);
    }

    /// <summary>
    /// The constant clip makes every change of level come from a fade. The pulled periods are
    /// joined into one signal, so a jump on the border between two periods is caught as well.
    /// </summary>
    [Fact]
    public void StopsPausesAndSeeksReachTheDeviceAndFadeRatherThanClick()
    {
        var source = Source(AudioClip.Create("dc", Enumerable.Repeat(0.5f, Rate).ToArray(), 1, Rate));
        source.Play();
        Host.Step();
        var heard = new List<float>(Pull(4));
        source.Pause();
        Host.Step();
        var paused = Pull(4);
        heard.AddRange(paused);
        // Four periods are 40 ms, by which time the fade-out must have reached exact zero.
        Assert.Equal(0f, paused[^1]);
        source.UnPause();
        Host.Step();
        heard.AddRange(Pull(4));
        Assert.Equal(0.5f, heard[^1], 3);
        source.Time = 0.9f;
        Host.Step();
        heard.AddRange(Pull(4));
        source.Stop();
        Host.Step();
        var stopped = Pull(4);
        heard.AddRange(stopped);
        Assert.Equal(0f, stopped[^1]);

        var largestStep = 0f;
        for (var i = 1; i < heard.Count; i++)
            largestStep = MathF.Max(largestStep, MathF.Abs(heard[i] - heard[i - 1]));
        // A straight ramp from 0 to 0.5 over StartRampFrames moves by 0.5 / StartRampFrames per
        // sample; the factor 1.01 leaves room for rounding.
        Assert.True(largestStep <= 0.5f / AudioMixer.StartRampFrames * 1.01f, "a step of " + largestStep);
        Assert.Equal(0, AudioMixer.Renderer.ActiveVoices);
    }

    [Fact]
    public void EngineSkidAndImpactsTogetherStayUnderFullScale()
    {
        var engine = Source(SoundLibrary.EngineLoop(140f, 3));
        engine.Pitch = 1.6f;
        var skid = Source(SoundLibrary.TyreSkid(5));
        var crash = Source(SoundLibrary.Impact(7), loop: false);
        engine.Play();
        skid.Play();
        var heard = new List<float>();
        for (var frame = 0; frame < 120; frame++)
        {
            // An impact every sixth frame is ten a second, so the one-shots pile up on the two
            // loops and push the sum toward the limiter.
            if (frame % 6 == 0)
                crash.PlayOneShot(crash.Clip);
            Host.Step();
            heard.AddRange(Pull(2));
        }

        // The first 20 ms are left out of the level checks. The lower bound of 0.5 further down
        // keeps a mix that is merely too quiet from passing.
        var afterAttack = heard.Skip(Rate / 50).ToArray();
        Assert.Equal(0, afterAttack.Count(v => MathF.Abs(v) >= 0.99f));
        Assert.True(afterAttack.Max(MathF.Abs) <= AudioRenderer.LimiterCeiling + 0.1f);
        Assert.True(afterAttack.Max(MathF.Abs) > 0.5f);
    }

    [Fact]
    public void TheDeviceThreadMixesWhileTheGameChangesEverything()
    {
        var stop = false;
        var gaps = 0;
        var failure = (Exception?)null;
        var device = new Thread(() =>
        {
            try
            {
                while (!Volatile.Read(ref stop))
                {
                    gaps += Gaps(Pull(1));
                    Thread.Sleep(1);
                }
            }
            catch (Exception e)
            {
                // An exception that escaped this thread would end the whole test process, so it is
                // kept here and asserted after the join.
                failure = e;
            }
        });

        // The hum loops for the whole test and is never touched again, so whatever the other
        // sources do, a silent stretch can only be a dropout.
        var hum = Source(SoundLibrary.Tone(110f, 0.5f));
        hum.Play();
        var others = Enumerable.Range(0, 6).Select(i => Source(SoundLibrary.Tone(200f + 50f * i, 0.3f), loop: i % 2 == 0)).ToArray();
        Host.Step();
        device.Start();
        for (var frame = 0; frame < 600; frame++)
        {
            var s = others[frame % others.Length];
            // With six sources and five actions, each source meets each case once in 30 frames. In
            // case 4 the sources at index 0 and 3 get Stop and the rest UnPause, because frame % 3
            // follows from frame % 6.
            switch (frame % 5)
            {
                case 0: s.Play(); break;
                case 1: s.PlayOneShot(s.Clip, 0.5f); break;
                case 2: s.Pitch = 0.5f + frame % 7 * 0.2f; break;
                case 3: s.Pause(); break;
                case 4: if (frame % 3 == 0) s.Stop(); else s.UnPause(); break;
            }

            Host.Step();
        }

        Volatile.Write(ref stop, true);
        // The join comes before the asserts because the device thread writes gaps and failure
        // without a lock; once it has ended, both can be read here.
        device.Join();
        Assert.Null(failure);
        Assert.Equal(0, gaps);
    }
}
