using System.Numerics;

namespace Korvessa.Engine.Audio;

/// <summary>
/// The game side of the mixer: every playing voice, advanced once per frame by the frame's real
/// (unscaled) length, so sources keep the same time and end at the same frame with or without sound.
/// The sound itself is made on the audio side (<see cref="Renderer"/>): each frame sends it what
/// changed (voices started, stopped, paused, moved; pitch and gain targets), and the device's callback
/// mixes from its own copy whenever the device asks, however long a frame takes. For a capture the
/// main thread renders each frame's share itself. Main thread only.
/// </summary>
internal static class AudioMixer
{
    /// <summary>Output frames per second of the mix, with or without a device.</summary>
    public const int SampleRate = 48_000;

    /// <summary>Volume, pan and listener-volume changes glide over this many frames (about 5 ms), so they never click.</summary>
    public const int RampFrames = 256;

    /// <summary>A start fades in over this many frames (under 1 ms): no click, attack kept.</summary>
    public const int StartRampFrames = 32;

    /// <summary>Highest pitch the resampler honours.</summary>
    public const float MaximumPitch = 8f;

    private const int ChunkFrames = 512;
    private const float FixedOne = 4294967296f;

    private static readonly List<Voice> Voices = new(64);
    private static readonly Stack<Voice> Pool = new(64);
    private static readonly Stack<int> FreeIds = NewIds();
    private static readonly List<AudioListener> Listeners = new(2);
    private static readonly float[] Bus = new float[ChunkFrames * 2];
    private static IAudioSink? sink;
    private static bool deviceRenders;
    private static bool resync;
    private static double frameDebt;
    private static float listenerVolume = 1f;
    private static float sentListenerVolume = 1f;

    static AudioMixer() => EngineServices.Register(new EngineService("audio mixer") { Reset = Reset, EndOfFrame = OnFrameEnded });

    /// <summary>The audio side: fed by commands, mixed by the device's callback or, for a capture, each frame.</summary>
    internal static AudioRenderer Renderer { get; } = new();

    /// <summary>
    /// A capture the main thread renders each frame's sound into (tests, benchmarks); null for none.
    /// Setting it starts the audio side afresh from what is playing.
    /// </summary>
    internal static IAudioSink? Sink
    {
        get => sink;
        set
        {
            if (ReferenceEquals(sink, value))
                return;
            sink = value;
            Resync();
        }
    }

    /// <summary>True while the device's callback renders (set by the device); the main thread then only sends commands.</summary>
    internal static bool DeviceRenders
    {
        get => deviceRenders;
        set
        {
            if (deviceRenders == value)
                return;
            deviceRenders = value;
            Resync();
        }
    }

    // Someone makes sound: the audio side must hear about every change.
    private static bool Rendering => sink != null || deviceRenders;

    /// <summary>Voices being kept in time (the game's sounds).</summary>
    internal static int VoiceCount => Voices.Count;

    /// <summary>Global volume, 0..1, applied after all sources.</summary>
    internal static float ListenerVolume
    {
        get => listenerVolume;
        set => listenerVolume = Level(value, "listener");
    }

    /// <summary>Volume 0..1 of every source but music, before the global volume.</summary>
    internal static float EffectsVolume
    {
        get => effectsVolume;
        set => effectsVolume = Level(value, "effects");
    }

    private static float effectsVolume = 1f;

    private static float Level(float value, string which) =>
        float.IsNaN(value) ? throw new ArgumentException($"The {which} volume must be a number.", nameof(value)) : Math.Clamp(value, 0f, 1f);

    internal static AudioListener? CurrentListener => Listeners.Count > 0 ? Listeners[^1] : null;

    internal static void AddListener(AudioListener listener)
    {
        Listeners.Remove(listener);
        Listeners.Add(listener);
    }

    internal static void RemoveListener(AudioListener listener) => Listeners.Remove(listener);

    internal static Voice Rent(AudioClip clip, AudioSource? owner, bool oneShot, float volumeScale)
    {
        var voice = Pool.Count > 0 ? Pool.Pop() : new Voice();
        voice.Start(clip, owner, oneShot, volumeScale);
        voice.Id = FreeIds.Count > 0 ? FreeIds.Pop() : -1;
        Voices.Add(voice);
        return voice;
    }

    /// <summary>Takes a voice out of play now; the audio side fades it out over a few milliseconds so the cut does not click.</summary>
    internal static void Release(Voice voice)
    {
        if (voice.Ended)
            return;
        Send(voice, AudioCommandKind.Stop);
        FreeId(voice);
        voice.Ended = true;
        voice.Owner = null;
    }

    /// <summary>Releases every one-shot of source; returns how many there were.</summary>
    internal static int ReleaseOneShots(AudioSource source)
    {
        var released = 0;
        for (var i = 0; i < Voices.Count; i++)
        {
            var voice = Voices[i];
            if (voice.Owner == source && voice.OneShot && !voice.Ended)
            {
                Release(voice);
                released++;
            }
        }

        return released;
    }

    /// <summary>Pauses or resumes every one-shot of source.</summary>
    internal static void SetOneShotsPaused(AudioSource source, bool paused)
    {
        for (var i = 0; i < Voices.Count; i++)
        {
            var voice = Voices[i];
            if (voice.Owner != source || !voice.OneShot || voice.Ended || voice.Paused == paused)
                continue;
            SetPaused(voice, paused);
        }
    }

    /// <summary>Pauses or resumes a voice; the audio side fades the sound out or in.</summary>
    internal static void SetPaused(Voice voice, bool paused)
    {
        if (voice.Paused == paused)
            return;
        voice.Paused = paused;
        Send(voice, paused ? AudioCommandKind.Pause : AudioCommandKind.Resume);
    }

    /// <summary>Moves a voice to position (clip frames × 2^32); the audio side covers the jump with a short fade.</summary>
    internal static void Seek(Voice voice, long position)
    {
        voice.Position = position;
        if (voice.Ended || !voice.Sent || voice.Id < 0)
            return;
        var c = new AudioCommand { Kind = AudioCommandKind.Seek, Id = voice.Id, Position = position };
        Send(in c);
    }

    private static void OnFrameEnded() => Update(Time.UnscaledDeltaTime);

    /// <summary>Advances (and, for a capture, mixes) realSeconds of sound.</summary>
    internal static void Update(float realSeconds)
    {
        if (!(realSeconds > 0f))
            return;
        frameDebt += realSeconds * (double)SampleRate;
        var frames = (int)frameDebt;
        frameDebt -= frames;
        if (frames > 0)
            Mix(frames);
    }

    /// <summary>
    /// Advances every voice by frames output frames. With sound, first tells the audio side what
    /// changed; with a capture, then renders those frames into it.
    /// </summary>
    internal static void Mix(int frames)
    {
        var listener = CurrentListener;
        var hasListener = listener != null && listener.IsAlive;
        var listenerPosition = hasListener ? listener!.Transform.Position : Vector3.Zero;
        var listenerRight = hasListener ? listener!.Transform.Right : Vector3.UnitX;

        for (var i = 0; i < Voices.Count; i++)
        {
            var voice = Voices[i];
            if (voice.Owner != null && !voice.Ended)
                UpdateFromSource(voice, voice.Owner, hasListener, listenerPosition, listenerRight);
        }

        if (Rendering)
            SendChanges();

        for (var i = 0; i < Voices.Count; i++)
            Voices[i].Advance(frames);
        RemoveFinished();

        var capture = sink;
        if (capture == null)
            return;
        for (var offset = 0; offset < frames; offset += ChunkFrames)
        {
            var count = Math.Min(ChunkFrames, frames - offset);
            var bus = Bus.AsSpan(0, count * 2);
            Renderer.Render(bus);
            capture.Write(bus);
        }
    }

    /// <summary>Starts on the audio side what it does not have yet, and sends new pitch, loop and gain targets.</summary>
    private static void SendChanges()
    {
        if (resync && Renderer.Commands.Capacity - Renderer.Commands.Count > Voices.Count + 8)
        {
            // The queue overflowed (the audio side stalled): start it again from what is playing.
            resync = false;
            var reset = new AudioCommand { Kind = AudioCommandKind.Reset };
            Send(in reset);
            for (var i = 0; i < Voices.Count; i++)
                Voices[i].Sent = false;
            sentListenerVolume = float.NaN;
        }

        if (listenerVolume != sentListenerVolume)
        {
            var master = new AudioCommand { Kind = AudioCommandKind.Master, Left = listenerVolume };
            if (Send(in master))
                sentListenerVolume = listenerVolume;
        }

        for (var i = 0; i < Voices.Count; i++)
        {
            var voice = Voices[i];
            if (voice.Ended || voice.Id < 0)
                continue;
            if (!voice.Sent)
            {
                var start = new AudioCommand
                {
                    Kind = AudioCommandKind.Start, Id = voice.Id, Data = voice.Data, Channels = voice.Channels, Frames = voice.Frames,
                    Position = voice.Position, Step = voice.Step, Loop = voice.Loop, Paused = voice.Paused,
                    Left = voice.TargetLeft, Right = voice.TargetRight,
                };
                voice.Sent = Send(in start);
            }
            else if (voice.Step != voice.SentStep || voice.Loop != voice.SentLoop || voice.TargetLeft != voice.SentLeft || voice.TargetRight != voice.SentRight)
            {
                var update = new AudioCommand
                {
                    Kind = AudioCommandKind.Update, Id = voice.Id, Step = voice.Step, Loop = voice.Loop, Left = voice.TargetLeft, Right = voice.TargetRight,
                };
                if (!Send(in update))
                    continue;
            }
            else
            {
                continue;
            }

            voice.SentStep = voice.Step;
            voice.SentLoop = voice.Loop;
            voice.SentLeft = voice.TargetLeft;
            voice.SentRight = voice.TargetRight;
        }
    }

    private static void Send(Voice voice, AudioCommandKind kind)
    {
        if (!voice.Sent || voice.Id < 0)
            return;
        var c = new AudioCommand { Kind = kind, Id = voice.Id };
        Send(in c);
    }

    private static bool Send(in AudioCommand command)
    {
        if (!Rendering)
            return false;
        if (Renderer.Commands.TryWrite(in command))
            return true;
        resync = true;
        return false;
    }

    /// <summary>The audio side starts again from what is playing now (a capture attached, the device opened or closed).</summary>
    private static void Resync()
    {
        for (var i = 0; i < Voices.Count; i++)
            Voices[i].Sent = false;
        sentListenerVolume = float.NaN;
        // With nobody rendering the queue is not read: empty it so the next renderer starts clean.
        if (!Rendering)
        {
            while (Renderer.Commands.TryRead(out _))
            {
            }

            resync = false;
            return;
        }

        var reset = new AudioCommand { Kind = AudioCommandKind.Reset };
        Send(in reset);
    }

    private static void FreeId(Voice voice)
    {
        if (voice.Id >= 0)
            FreeIds.Push(voice.Id);
        voice.Id = -1;
        voice.Sent = false;
    }

    private static Stack<int> NewIds()
    {
        var ids = new Stack<int>(AudioRenderer.MaximumVoices);
        for (var id = AudioRenderer.MaximumVoices - 1; id >= 0; id--)
            ids.Push(id);
        return ids;
    }

    private static void UpdateFromSource(Voice voice, AudioSource source, bool hasListener, Vector3 listenerPosition, Vector3 listenerRight)
    {
        voice.Loop = !voice.OneShot && source.Loop;
        var pitch = Math.Min(source.Pitch, MaximumPitch);
        voice.Step = (long)((double)pitch * voice.Clip.SampleRate / SampleRate * FixedOne);

        var gain = source.Mute || pitch <= 0f ? 0f : source.Volume * voice.VolumeScale * (source.Music ? 1f : effectsVolume);
        var left = gain;
        var right = gain;
        var blend = source.SpatialBlend;
        if (blend > 0f && hasListener && gain > 0f)
        {
            var offset = source.Transform.Position - listenerPosition;
            var distance = offset.Length();
            var attenuation = source.Attenuation(distance);
            var pan = distance > 1e-4f ? Vector3.Dot(offset / distance, listenerRight) * AudioSource.PanWidth * blend : 0f;
            var level = gain * (1f - blend + blend * attenuation);
            left = level * (pan > 0f ? 1f - pan : 1f);
            right = level * (pan < 0f ? 1f + pan : 1f);
        }

        voice.TargetLeft = left;
        voice.TargetRight = right;
    }

    private static void RemoveFinished()
    {
        for (var i = Voices.Count - 1; i >= 0; i--)
        {
            var voice = Voices[i];
            if (!voice.Ended)
                continue;
            // Reached its end here; the audio side, a little behind, plays out what it has left.
            Send(voice, AudioCommandKind.Finish);
            FreeId(voice);
            voice.Owner?.VoiceFinished(voice);
            voice.Owner = null;
            voice.Clip = null!;
            voice.Data = Array.Empty<float>();
            Voices[i] = Voices[^1];
            Voices.RemoveAt(Voices.Count - 1);
            Pool.Push(voice);
        }
    }

    /// <summary>The soft clip the audio side ends its mix with.</summary>
    internal static float SoftClip(float x) => AudioRenderer.SoftClip(x);

    /// <summary>Drops every voice and listener and puts the global volume back to 1 (engine reset).</summary>
    internal static void Reset()
    {
        for (var i = Voices.Count - 1; i >= 0; i--)
        {
            var voice = Voices[i];
            FreeId(voice);
            voice.Owner?.VoiceFinished(voice);
            voice.Owner = null;
            voice.Clip = null!;
            voice.Data = Array.Empty<float>();
            Pool.Push(voice);
        }

        Voices.Clear();
        Listeners.Clear();
        frameDebt = 0;
        listenerVolume = 1f;
        effectsVolume = 1f;
        Resync();
    }
}
