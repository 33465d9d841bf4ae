/*
 * Checks how a source's time and playing state advance as frames are stepped. The helpers build a
 * source that stays quiet until told to play; a test then changes it, runs frames through Host,
 * and compares Time, IsPlaying or the mixer's voice count. Expected values come from counting
 * frames of 1/60 s, and frame counts get a frame or so of slack on either side for rounding. Time
 * scale, listener volume and the mixer's voices are static state shared by whatever runs in the
 * process.
 */
using Korvessa.Engine.Audio;
using Korvessa.Engine.Audio.Synth;

namespace Korvessa.Engine.Tests.Audio;

/// <summary>Logical playback: what game code sees of a source, with no sound device.</summary>
public sealed class AudioPlaybackTests : EngineFixture
{
    private const float Frame = 1f / 60f;

    /// <summary>
    /// The samples are all zero because these tests look at time and state, not at sound; at 48,000
    /// Hz in one channel, Clip(0.5f) holds 24,000 of them.
    /// </summary>
    private static AudioClip Clip(float seconds) => AudioClip.Create("c", new float[(int)(seconds * 48_000)], 1, 48_000);

    private static AudioSource Source(AudioClip? clip = null, bool loop = false)
    {
        var source = new SceneObject("speaker").AddComponent<AudioSource>();
        source.PlayOnAwake = false;
        source.Clip = clip;
        source.Loop = loop;
        return source;
    }

    /// <summary>Frames run until the source stops (or limit); each frame is 1/60 s of real time.</summary>
    private int FramesUntilStopped(AudioSource source, int limit = 2000)
    {
        var frames = 0;
        // The limit bounds the loop for a source that does not stop, so that case shows up as a
        // count of 2000 outside the expected range instead of a hung test run.
        while (source.IsPlaying && frames < limit)
        {
            Host.Step();
            frames++;
        }

        return frames;
    }

    /// <summary>
    /// The time scale must not matter: at pitch 0.43 a 1 s clip takes 1 / 0.43 × 60 ≈ 139.5 frames,
    /// so 138 to 141 pass even at time scale 3, and the rows with time scale 0 must still end.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 1f)]
    [InlineData(1f, 2f, 1f)]
    [InlineData(1f, 0.5f, 1f)]
    [InlineData(0.5f, 1.2f, 0f)]
    [InlineData(1f, 1f, 0f)]
    [InlineData(1f, 0.43f, 3f)]
    public void OneShotPlaybackStopsAfterLengthOverPitchOfRealTime(float length, float pitch, float timeScale)
    {
        Time.TimeScale = timeScale;
        var source = Source(Clip(length));
        source.Pitch = pitch;
        source.Play();
        Assert.True(source.IsPlaying);

        var frames = FramesUntilStopped(source);

        var expected = length / pitch / Frame;
        Assert.InRange(frames, MathF.Floor(expected) - 1, MathF.Ceiling(expected) + 1);
        Assert.Equal(0f, source.Time);
    }

    /// <summary>
    /// 60 frames at pitch 1.5 give 1.5 s; 30 more with game time frozen add 0.75 s, which shows
    /// that the source does not follow the scaled clock.
    /// </summary>
    [Fact]
    public void TimeFollowsRealTimeTimesPitch()
    {
        var source = Source(Clip(5f));
        source.Pitch = 1.5f;
        source.Play();
        Host.Run(60);
        Assert.Equal(1.5f, source.Time, 3);
        Time.TimeScale = 0f;
        Host.Run(30);
        Assert.Equal(2.25f, source.Time, 3);
    }

    /// <summary>
    /// 150 frames are 2.5 s, two whole passes of the clip plus 0.5 s. Clearing Loop in mid-pass
    /// lets the current pass finish, which leaves 0.5 s or about 30 frames.
    /// </summary>
    [Fact]
    public void LoopKeepsPlayingAndWrapsItsTime()
    {
        var source = Source(Clip(1f), loop: true);
        source.Play();
        Host.Run(150);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.5f, source.Time, 3);

        source.Loop = false;
        Assert.InRange(FramesUntilStopped(source), 29, 31);
    }

    [Fact]
    public void PauseHoldsTimeAndUnPauseGoesOnFromThere()
    {
        var source = Source(Clip(1f));
        source.Play();
        Host.Run(18);
        source.Pause();
        var held = source.Time;
        Host.Run(120);

        Assert.False(source.IsPlaying);
        Assert.True(source.IsPaused);
        Assert.Equal(held, source.Time);
        Assert.Equal(0.3f, held, 3);

        // 18 frames used up 0.3 s before the pause, so 0.7 s or about 42 frames must remain,
        // however long the pause lasted.
        source.UnPause();
        Assert.True(source.IsPlaying);
        Assert.InRange(FramesUntilStopped(source), 41, 43);
    }

    [Fact]
    public void PitchZeroHoldsTimeWithoutStopping()
    {
        var source = Source(Clip(1f));
        source.Play();
        Host.Run(30);
        source.Pitch = 0f;
        Host.Run(300);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.5f, source.Time, 3);
    }

    /// <summary>
    /// The source has no clip of its own, so the one-shots alone keep it playing. They start at
    /// frames 0, 12 and 24, and the last one ends at 24 + 60 = 84.
    /// </summary>
    [Fact]
    public void OneShotsOverlapAndKeepTheSourcePlayingUntilTheLastEnds()
    {
        var source = Source();
        var clip = Clip(1f);
        source.PlayOneShot(clip);
        Host.Run(12);
        source.PlayOneShot(clip, 0.5f);
        Host.Run(12);
        source.PlayOneShot(clip);
        Assert.Equal(3, AudioMixer.VoiceCount);

        // The last one-shot started 0.4 s in and lasts 1 s.
        var frames = 24 + FramesUntilStopped(source);
        Assert.InRange(frames, 83, 85);
        Assert.Equal(0, AudioMixer.VoiceCount);
    }

    [Fact]
    public void StopEndsMainSoundAndOneShots()
    {
        var source = Source(Clip(2f), loop: true);
        source.Play();
        source.PlayOneShot(Clip(2f));
        Host.Run(10);
        source.Stop();
        Assert.False(source.IsPlaying);
        // IsPlaying is false at once, while the voice count is checked after one more frame.
        Host.Step();
        Assert.Equal(0, AudioMixer.VoiceCount);
    }

    [Fact]
    public void PlayRestartsFromTheBeginning()
    {
        var source = Source(Clip(1f));
        source.Play();
        Host.Run(30);
        source.Play();
        // Six frames after the restart give 0.1 s; had the second Play been ignored, Time would
        // read 0.6 s.
        Host.Run(6);
        Assert.Equal(0.1f, source.Time, 3);
    }

    [Fact]
    public void SeekingMovesTheMainSound()
    {
        var source = Source(Clip(1f));
        source.Play();
        source.Time = 0.75f;
        // The new time reads back before any frame has run, and the 0.25 s left then takes about
        // 15 frames.
        Assert.Equal(0.75f, source.Time, 3);
        Assert.InRange(FramesUntilStopped(source), 14, 16);
    }

    [Fact]
    public void PlayOnAwakePlaysWhenLiveAndDisablingStops()
    {
        var template = new SceneObject("car");
        var source = template.AddComponent<AudioSource>();
        source.Clip = Clip(1f);
        source.Loop = true;
        template.MakeTemplate();

        var car = SceneObject.Instantiate(template);
        var copy = car.GetComponent<AudioSource>()!;
        Assert.True(copy.IsPlaying);
        // The template has the same clip and PlayOnAwake setting as its copy but is not live, so
        // it must stay silent.
        Assert.False(source.IsPlaying);

        copy.Enabled = false;
        Assert.False(copy.IsPlaying);
        copy.Enabled = true;
        Assert.True(copy.IsPlaying);

        car.SetActive(false);
        Assert.False(copy.IsPlaying);
        // The object is made active again before it is destroyed, so the destroy is tried on a
        // live source and not on one already switched off.
        car.SetActive(true);
        SceneObject.Destroy(car);
        Host.Step();
        Assert.False(copy.IsPlaying);
        Assert.Equal(0, AudioMixer.VoiceCount);
    }

    [Fact]
    public void PlayingAnInactiveSourceWarnsAndDoesNothing()
    {
        var obj = new SceneObject("off");
        var source = obj.AddComponent<AudioSource>();
        source.PlayOnAwake = false;
        source.Clip = Clip(1f);
        obj.SetActive(false);
        using var log = Log.Capture();

        source.Play();
        source.PlayOneShot(Clip(1f));

        Assert.False(source.IsPlaying);
        // Two refused calls must leave exactly one matching warning in the log.
        Assert.Single(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("not active"));
    }

    /// <summary>
    /// A clip with nothing in it must not hold the source in the playing state, not even with Loop
    /// set, and this shows before any frame has run.
    /// </summary>
    [Fact]
    public void SilentClipEndsAtOnce()
    {
        var source = Source(AudioClip.Silent("nothing"), loop: true);
        source.Play();
        source.PlayOneShot(AudioClip.Silent("nothing"));
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void ListenerVolumeOutlivesSceneLoadsButNotAnEngineReset()
    {
        SceneManager.Register("Track", _ => new SceneObject("ground"));
        var source = Source(Clip(1f), loop: true);
        source.Play();
        AudioListener.Volume = 0f;
        SceneManager.LoadScene("Track");
        Host.Step();

        Assert.False(source.IsPlaying);
        Assert.Equal(0, AudioMixer.VoiceCount);
        Assert.Equal(0f, AudioListener.Volume);

        Application.Reset();
        Assert.Equal(1f, AudioListener.Volume);
    }

    /// <summary>
    /// Runs one script of pitch, volume, one-shot and pause changes twice, with and without a
    /// capture attached, and demands identical traces. Any influence of the rendering side on
    /// logical time would make them differ.
    /// </summary>
    [Fact]
    public void SourcesKeepTheSameTimeWithAndWithoutSound()
    {
        string Run(bool withSound)
        {
            // Both runs must start from the same engine state, or the second would inherit the
            // sources and time of the first.
            Application.Reset();
            using var capture = withSound ? new AudioCapture() : null;
            var engine = Source(SoundLibrary.Tone(110f, 0.5f), loop: true);
            var once = Source(Clip(0.7f));
            engine.Play();
            var trace = new System.Text.StringBuilder();
            for (var frame = 0; frame < 240; frame++)
            {
                engine.Pitch = 0.43f + 0.77f * (frame % 90) / 90f;
                engine.Volume = frame % 50 < 25 ? 1f : 0.2f;
                if (frame % 40 == 0)
                    once.PlayOneShot(Clip(0.3f + frame / 400f));
                if (frame == 100)
                    once.Pause();
                if (frame == 130)
                    once.UnPause();
                Host.Step();
                // The "R" format round-trips a float exactly, so even a difference in the last bit
                // of Time fails the comparison.
                trace.Append(engine.Time.ToString("R")).Append(once.IsPlaying ? '+' : '-').Append(';');
            }

            return trace.ToString();
        }

        Assert.Equal(Run(withSound: false), Run(withSound: true));
    }
}
