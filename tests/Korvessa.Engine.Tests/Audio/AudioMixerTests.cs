/*
 * Steps the engine frame by frame and measures the samples the mixer hands to an AudioCapture,
 * attached for the length of each test. Source makes a speaker that stays silent until Play. A
 * Constant clip turns the output level into a direct reading of the gain, while tones show pitch,
 * loop joins and limiting. Several tests skip or clear the first samples, where start and volume
 * ramps would distort the measurement.
 */
using System.Numerics;
using Korvessa.Engine.Audio;
using Korvessa.Engine.Audio.Synth;

namespace Korvessa.Engine.Tests.Audio;

/// <summary>What the mixer writes to the device, checked on captured buffers.</summary>
public sealed class AudioMixerTests : EngineFixture
{
    private const int Rate = AudioMixer.SampleRate;
    /// <summary>
    /// xUnit creates the class anew for each test, so each starts with an empty capture.
    /// </summary>
    private readonly AudioCapture capture = new();

    public override void Dispose()
    {
        // Detaches the capture before the base fixture is torn down.
        capture.Dispose();
        base.Dispose();
    }

    private static AudioSource Source(AudioClip clip, bool loop = true)
    {
        var source = new SceneObject("speaker").AddComponent<AudioSource>();
        // Lets a test set pitch, position and volume before the sound starts.
        source.PlayOnAwake = false;
        source.Clip = clip;
        source.Loop = loop;
        return source;
    }

    private static AudioClip Constant(float value, float seconds) =>
        AudioClip.Create("dc", Enumerable.Repeat(value, (int)(seconds * Rate)).ToArray(), 1, Rate);

    /// <summary>
    /// A click shows up as a large difference between neighbouring samples. The start is at least
    /// 1, because each sample is compared with the one before it.
    /// </summary>
    private static float LargestStep(float[] signal, int from = 1)
    {
        var largest = 0f;
        for (var i = Math.Max(1, from); i < signal.Length; i++)
            largest = Math.Max(largest, MathF.Abs(signal[i] - signal[i - 1]));
        return largest;
    }

    private static int ZeroCrossings(float[] signal)
    {
        var count = 0;
        for (var i = 1; i < signal.Length; i++)
        {
            // Zero counts as positive, so a wave passing through an exact zero, such as -1, 0, 1,
            // is counted once.
            if (signal[i - 1] < 0f != signal[i] < 0f)
                count++;
        }

        return count;
    }

    [Fact]
    public void OutputRunsInRealTimeAtTheMixRate()
    {
        Host.Run(120);
        Assert.InRange(capture.Frames, 2 * Rate - 1, 2 * Rate + 1);
        // With game time stopped, the mixer must still deliver a further second of output for 60
        // frames.
        Time.TimeScale = 0f;
        Host.Run(60);
        Assert.InRange(capture.Frames, 3 * Rate - 1, 3 * Rate + 1);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(1.37f)]
    [InlineData(0.43f)]
    public void LoopingSineHasNoStepAtTheLoopPoint(float pitch)
    {
        // 480 Hz fits 4.8 cycles into 10 ms, so the tone is built with whole cycles: 500 Hz, 5 cycles.
        var tone = SoundLibrary.Tone(480f, 0.01f);
        var source = Source(tone);
        source.Pitch = pitch;
        source.Play();
        Host.Run(30);

        // Skips the start ramp, whose changing gain would add to the tone's own steps.
        var left = capture.Left(fromFrame: AudioMixer.StartRampFrames + 1);
        // Amplitude 0.5 at 500 Hz × pitch: the steepest honest step between samples.
        var steepest = 0.5f * 2f * MathF.PI * 500f * pitch / Rate;
        // The upper bound catches a jump where the loop joins. The lower one proves the tone is
        // really sounding at this pitch, as silence would pass the upper bound alone.
        Assert.InRange(LargestStep(left), steepest * 0.9f, steepest * 1.02f);
        Assert.InRange(left.Max(), 0.49f, 0.5f);
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(1f)]
    [InlineData(1.5f)]
    [InlineData(2f)]
    public void PitchScalesTheFrequency(float pitch)
    {
        var source = Source(SoundLibrary.Tone(300f, 1f));
        source.Pitch = pitch;
        source.Play();
        // Lets the start pass, then clears, so the count covers exactly the 60 frames that follow.
        Host.Run(2);
        capture.Clear();
        Host.Run(60);

        // Two zero crossings per cycle over one second.
        var measuredHz = ZeroCrossings(capture.Left()) / 2f;
        Assert.InRange(measuredHz, 300f * pitch - 2f, 300f * pitch + 2f);
    }

    [Fact]
    public void VolumeMuteStopAndListenerChangesGlideWithoutJumps()
    {
        var source = Source(Constant(0.5f, 0.25f));
        source.Play();
        Host.Run(3);
        var afterStart = capture.Frames;
        // Makes one change per frame, and each odd case undoes the one before, so 40 frames give
        // five rounds that end at full level.
        for (var frame = 0; frame < 40; frame++)
        {
            switch (frame % 8)
            {
                case 0: source.Volume = 0f; break;
                case 1: source.Volume = 1f; break;
                case 2: source.Mute = true; break;
                case 3: source.Mute = false; break;
                case 4: AudioListener.Volume = 0f; break;
                case 5: AudioListener.Volume = 1f; break;
                case 6: source.Pause(); break;
                case 7: source.UnPause(); break;
            }

            Host.Step();
        }

        source.Stop();
        Host.Run(3);

        // Begins one sample early, so the step into the first changed frame is measured too.
        var left = capture.Left(afterStart - 1);
        // The largest jump any change may make: the full level over one ramp.
        var bound = 0.5f / AudioMixer.RampFrames * 1.01f;
        // The lower bound shows that the changes reached the output; if they had been ignored, the
        // signal would have stayed flat.
        Assert.InRange(LargestStep(left), bound * 0.5f, bound);
        Assert.Equal(0f, left[^1]);
    }

    [Fact]
    public void StartFadesInWithinAMillisecond()
    {
        var source = Source(Constant(0.5f, 0.25f));
        source.Play();
        Host.Step();
        var left = capture.Left();
        // The first sample after the ramp must already be at the full level.
        Assert.Equal(0.5f, left[AudioMixer.StartRampFrames], 4);
        Assert.True(LargestStep(left) <= 0.5f / AudioMixer.StartRampFrames * 1.01f);
    }

    [Fact]
    public void ListenerVolumeZeroSilencesTheMixButTimeGoesOn()
    {
        var source = Source(SoundLibrary.Tone(440f, 1f), loop: false);
        source.Play();
        AudioListener.Volume = 0f;
        Host.Run(30);
        var timeAtHalf = source.Time;
        // The volume was set after Play, so the listener's ramp down to silence is skipped.
        var left = capture.Left(AudioMixer.RampFrames);

        Assert.All(left, v => Assert.Equal(0f, v));
        Assert.Equal(0.5f, timeAtHalf, 3);
        // Brings the total to 61 frames, just past the one-second clip, so the unlooped source
        // must have ended while silent.
        Host.Run(31);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void TheEffectsVolumeScalesEverySourceButMusic()
    {
        var engine = Source(Constant(0.2f, 2f));
        var music = Source(Constant(0.1f, 2f));
        music.Music = true;
        engine.Play();
        music.Play();
        AudioListener.EffectsVolume = 0.25f;
        // Leaves time for the gains to settle, and only the last 100 samples are read.
        Host.Run(20);
        var mixed = capture.Left(capture.Frames - 100);

        // A constant signal each, so what is left is the sum of their gains: 0.2 x 0.25 + 0.1.
        Assert.All(mixed, v => Assert.Equal(0.15f, v, 3));
        AudioListener.EffectsVolume = 0f;
        Host.Run(10);
        // With effects at zero only the music's 0.1 is left, which shows that it bypasses this
        // volume.
        Assert.All(capture.Left(capture.Frames - 100), v => Assert.Equal(0.1f, v, 3));
    }

    [Fact]
    public void LoudMixIsTurnedDownWithHeadroomAndSoftClippedBelowFullScale()
    {
        for (var i = 0; i < 8; i++)
            Source(SoundLibrary.Tone(200f + 37f * i, 1f)).Play();
        Host.Run(30);
        var left = capture.Left();
        Assert.True(left.Max() <= 1f && left.Min() >= -1f);
        // Eight tones sum to about 4: after the limiter's first milliseconds the peaks sit at its ceiling, not at full scale.
        var settled = capture.Left(Rate / 100);
        Assert.InRange(settled.Max(MathF.Abs), AudioRenderer.LimiterCeiling * 0.9f, AudioRenderer.LimiterCeiling * 1.05f);
        // A level of 0.5 must pass through unchanged, and even an extreme input must stay within
        // full scale.
        Assert.Equal(0.5f, AudioMixer.SoftClip(0.5f));
        Assert.True(AudioMixer.SoftClip(100f) <= 1f);
    }

    [Theory]
    [InlineData(5f, 0f, 0f)]
    [InlineData(0f, 0f, 2f)]
    [InlineData(0f, 0f, 0.5f)]
    [InlineData(0f, 3f, 4f)]
    [InlineData(-3f, 0f, 0f)]
    public void ThreeDimensionalSoundFadesWithDistanceAndPansToItsSide(float x, float y, float z)
    {
        var ears = new SceneObject("ears").AddComponent<AudioListener>();
        ears.Transform.Position = new Vector3(0f, 0f, 0f);
        var source = Source(Constant(1f, 0.5f));
        source.SpatialBlend = 1f;
        source.MinDistance = 1f;
        source.Transform.Position = new Vector3(x, y, z);
        source.Play();
        AudioListener.Volume = 0.5f;
        Host.Run(3);

        // Listener volume 0.5 keeps the levels under the soft-clip knee.
        var left = capture.Left()[^1] * 2f;
        // The last sample is read after the ramps have ended, and doubling it undoes the
        // listener's 0.5.
        var right = capture.Right()[^1] * 2f;
        // A source straight ahead, or above, has no side and so no pan; otherwise only the sign of
        // x matters in these cases.
        var pan = x != 0f ? MathF.Sign(x) * AudioSource.PanWidth : 0f;
        // Logarithmic rolloff: full level within the minimum distance (1 m), then 1 / distance.
        var near = MathF.Min(1f, 1f / new Vector3(x, y, z).Length());
        // Only the ear away from the source is turned down. At x = 5 the distance gain is 0.2: the
        // right ear gets all of it and the left gets 0.2 x (1 - PanWidth). At (0, 3, 4) the
        // distance is also 5, and both ears get 0.2.
        Assert.Equal(near * (pan > 0f ? 1f - pan : 1f), left, 3);
        Assert.Equal(near * (pan < 0f ? 1f + pan : 1f), right, 3);
    }

    [Fact]
    public void StereoClipKeepsItsChannels()
    {
        var frames = Rate / 10;
        var samples = new float[frames * 2];
        for (var i = 0; i < frames; i++)
        {
            // Different levels and signs per side make a swap or a mix-down to mono visible.
            samples[2 * i] = 0.25f;
            samples[2 * i + 1] = -0.5f;
        }

        Source(AudioClip.Create("stereo", samples, 2, Rate)).Play();
        Host.Run(2);
        Assert.Equal(0.25f, capture.Left()[^1], 4);
        Assert.Equal(-0.5f, capture.Right()[^1], 4);
    }

    [Fact]
    public void ClipAtAnotherRateIsResampledToItsOwnSpeed()
    {
        var clip = AudioClip.Create("slow", new float[22_050], 1, 22_050);
        var source = Source(clip, loop: false);
        source.Play();
        // The samples are silent, so only the duration is tested. 22,050 frames at 22,050 Hz last
        // one second, or 60 host frames: still playing after 59 and finished by 61.
        Host.Run(59);
        Assert.True(source.IsPlaying);
        Host.Run(2);
        Assert.False(source.IsPlaying);
    }
}
