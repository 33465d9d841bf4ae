namespace Korvessa.Engine.Audio;

/// <summary>
/// Plays clips from a scene object: one main sound (Play, Stop, Pause, loop, seek) plus any number of
/// overlapping one-shots, all following the source's volume, pitch and position. Sources run in real
/// time, not game time, and keep the same time with or without a sound device.
/// </summary>
public sealed class AudioSource : Component
{
    /// <summary>How far a fully 3D sound at the listener's side leans to that ear (0 = no pan, 1 = only that ear).</summary>
    internal const float PanWidth = 0.8f;

    private AudioClip? clip;
    private bool enabled = true;
    private float volume = 1f;
    private float pitch = 1f;
    private float spatialBlend;
    private float minDistance = 1f;
    private float maxDistance = 500f;
    [NonCloned] private Voice? main;
    [NonCloned] private int oneShots;
    [NonCloned] private bool paused;
    [NonCloned] private bool warned;

    /// <summary>The main sound. Changing it stops the main sound (one-shots go on).</summary>
    public AudioClip? Clip
    {
        get => clip;
        set
        {
            if (ReferenceEquals(clip, value))
                return;
            ReleaseMain();
            clip = value;
        }
    }

    /// <summary>Switches the source on or off; switching it off stops it, switching it on plays it when <see cref="PlayOnAwake"/> is set.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value)
                return;
            enabled = value;
            if (IsAlive)
                SceneObject.Scene?.RefreshLive(this);
        }
    }

    internal override bool EnabledSelf => enabled;

    /// <summary>The main sound starts again from its beginning when it reaches its end.</summary>
    public bool Loop { get; set; }

    /// <summary>Plays the clip each time the source goes live (its object becomes active, or it is enabled).</summary>
    public bool PlayOnAwake { get; set; } = true;

    /// <summary>Silences the source; its sounds keep their time.</summary>
    public bool Mute { get; set; }

    /// <summary>Music follows its own volume alone, not the listener's effects volume.</summary>
    public bool Music { get; set; }

    /// <summary>Loudness 0..1 (values outside are clamped). Changes glide over a few milliseconds.</summary>
    public float Volume
    {
        get => volume;
        set => volume = Math.Clamp(Checked(value, nameof(Volume)), 0f, 1f);
    }

    /// <summary>
    /// Playback speed and pitch: 1 is the clip as it is, 2 an octave up and twice as fast, 0 holds the
    /// sound silent where it is. Negative values count as 0; the mixer honours up to 8.
    /// </summary>
    public float Pitch
    {
        get => pitch;
        set => pitch = Math.Max(0f, Checked(value, nameof(Pitch)));
    }

    /// <summary>0 plays the same in both ears at any distance; 1 fades with distance from the listener and pans to its side.</summary>
    public float SpatialBlend
    {
        get => spatialBlend;
        set => spatialBlend = Math.Clamp(Checked(value, nameof(SpatialBlend)), 0f, 1f);
    }

    /// <summary>Metres within which a 3D sound is at full volume.</summary>
    public float MinDistance
    {
        get => minDistance;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value))
                throw new ArgumentOutOfRangeException(nameof(MinDistance), value, "The minimum distance must be a positive number of metres.");
            minDistance = value;
        }
    }

    /// <summary>Metres beyond which a 3D sound gets no quieter (logarithmic) or is silent (linear).</summary>
    public float MaxDistance
    {
        get => maxDistance;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value))
                throw new ArgumentOutOfRangeException(nameof(MaxDistance), value, "The maximum distance must be a positive number of metres.");
            maxDistance = value;
        }
    }

    public AudioRolloff Rolloff { get; set; } = AudioRolloff.Logarithmic;

    /// <summary>True while the main sound or a one-shot is playing and the source is not paused.</summary>
    public bool IsPlaying => !paused && (main != null || oneShots > 0);

    /// <summary>True between <see cref="Pause"/> and <see cref="UnPause"/>, <see cref="Play"/> or <see cref="Stop"/>.</summary>
    public bool IsPaused => paused && (main != null || oneShots > 0);

    /// <summary>Seconds into the main sound's clip (0 when it is not playing). Setting it seeks.</summary>
    public float Time
    {
        get => main == null ? 0f : (float)main.Seconds;
        set
        {
            Checked(value, nameof(Time));
            if (main == null)
                return;
            var frames = Math.Clamp((double)value * main.Clip.SampleRate, 0, main.Frames);
            AudioMixer.Seek(main, Math.Min((long)(frames * 4294967296.0), main.End - 1));
        }
    }

    /// <summary>Plays <see cref="Clip"/> from its beginning (restarting it if it was playing) and resumes paused one-shots.</summary>
    public void Play()
    {
        if (!CanPlay("Play"))
            return;
        ReleaseMain();
        if (paused)
        {
            paused = false;
            AudioMixer.SetOneShotsPaused(this, false);
        }

        if (clip == null)
        {
            WarnOnce($"AudioSource on '{Name}' has no clip to play.");
            return;
        }

        if (clip.HasSamples)
            main = AudioMixer.Rent(clip, this, oneShot: false, volumeScale: 1f);
    }

    /// <summary>
    /// Plays clip once over whatever the source is already playing, at the source's volume times
    /// volumeScale. On a paused source it waits, paused, for <see cref="UnPause"/>.
    /// </summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (!CanPlay("PlayOneShot"))
            return;
        if (clip == null)
        {
            WarnOnce($"AudioSource on '{Name}' was asked to play a one-shot without a clip.");
            return;
        }

        if (!clip.HasSamples)
            return;
        var voice = AudioMixer.Rent(clip, this, oneShot: true, volumeScale: Math.Max(0f, Checked(volumeScale, nameof(volumeScale))));
        voice.Paused = paused;
        oneShots++;
    }

    /// <summary>Stops the main sound and every one-shot.</summary>
    public void Stop()
    {
        ReleaseMain();
        if (oneShots > 0)
            AudioMixer.ReleaseOneShots(this);
        oneShots = 0;
        paused = false;
    }

    /// <summary>Holds the main sound and the one-shots where they are; <see cref="UnPause"/> goes on from there.</summary>
    public void Pause()
    {
        if (paused)
            return;
        paused = true;
        if (main != null)
            AudioMixer.SetPaused(main, true);
        if (oneShots > 0)
            AudioMixer.SetOneShotsPaused(this, true);
    }

    public void UnPause()
    {
        if (!paused)
            return;
        paused = false;
        if (main != null)
            AudioMixer.SetPaused(main, false);
        if (oneShots > 0)
            AudioMixer.SetOneShotsPaused(this, false);
    }

    /// <summary>Gain 0..1 of a 3D sound at distance metres from the listener.</summary>
    internal float Attenuation(float distance)
    {
        if (distance <= minDistance)
            return 1f;
        if (Rolloff == AudioRolloff.Linear)
            return maxDistance <= minDistance ? 0f : Math.Clamp(1f - (distance - minDistance) / (maxDistance - minDistance), 0f, 1f);
        return minDistance / Math.Min(distance, Math.Max(maxDistance, minDistance));
    }

    /// <summary>The mixer tells a source when one of its sounds reached its end.</summary>
    internal void VoiceFinished(Voice voice)
    {
        if (ReferenceEquals(voice, main))
            main = null;
        else if (voice.OneShot && oneShots > 0)
            oneShots--;
    }

    internal override void InvokeEnabled()
    {
        if (PlayOnAwake && clip != null)
            Play();
    }

    internal override void InvokeDisabled() => Stop();

    internal override void InvokeDestroyed() => Stop();

    private void ReleaseMain()
    {
        if (main == null)
            return;
        AudioMixer.Release(main);
        main = null;
    }

    private bool CanPlay(string operation)
    {
        if (IsLive)
            return true;
        WarnOnce($"AudioSource on '{Name}' is not active; {operation} is ignored.");
        return false;
    }

    private void WarnOnce(string message)
    {
        if (warned)
            return;
        warned = true;
        Log.Warning(message);
    }

    private static float Checked(float value, string name)
    {
        if (float.IsNaN(value))
            throw new ArgumentException($"{name} must be a number, not NaN.", name);
        return value;
    }
}
