using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Korvessa.Engine.Audio;

/// <summary>
/// The engine's mixer: every playing voice, advanced once per frame by the frame's real (unscaled)
/// length. With an output (the device, or a capture) it resamples and sums the voices into one
/// stereo stream; without one it advances them by exactly the same amounts, so sources keep the
/// same time and end at the same frame with or without sound. Main thread only.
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
    private const float SoftKnee = 0.8f;
    private const float FixedOne = 4294967296f;

    private static readonly List<Voice> Voices = new(64);
    private static readonly Stack<Voice> Pool = new(64);
    private static readonly List<AudioListener> Listeners = new(2);
    private static readonly float[] Bus = new float[ChunkFrames * 2];
    private static double frameDebt;
    private static float listenerVolume = 1f;
    private static float masterGain = 1f;
    private static float masterTarget = 1f;
    private static float masterStep;
    private static int masterRamp;

    static AudioMixer() => EngineServices.Register(new EngineService("audio mixer") { Reset = Reset, EndOfFrame = OnFrameEnded });

    /// <summary>The mix goes here when set (the device or a capture); null means silent time keeping.</summary>
    internal static IAudioSink? Sink { get; set; }

    /// <summary>Voices being mixed or kept in time, including fading tails.</summary>
    internal static int VoiceCount => Voices.Count;

    /// <summary>Global volume, 0..1, applied after all sources.</summary>
    internal static float ListenerVolume
    {
        get => listenerVolume;
        set
        {
            if (float.IsNaN(value))
                throw new ArgumentException("The listener volume must be a number.", nameof(value));
            listenerVolume = Math.Clamp(value, 0f, 1f);
        }
    }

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
        Voices.Add(voice);
        return voice;
    }

    /// <summary>
    /// Takes a voice out of play now. When sound is being made and the voice is audible, a copy of
    /// it fades out over a few milliseconds so the cut does not click.
    /// </summary>
    internal static void Release(Voice voice)
    {
        if (voice.Ended)
            return;
        FadeOutCopy(voice);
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

    internal static void SetPaused(Voice voice, bool paused)
    {
        if (voice.Paused == paused)
            return;
        if (paused)
        {
            FadeOutCopy(voice);
            voice.Paused = true;
        }
        else
        {
            voice.Paused = false;
            voice.FadeInFromSilence(RampFrames);
        }
    }

    /// <summary>Starts a fading copy of an audible voice (being stopped or paused) when sound is being made.</summary>
    internal static void FadeOutCopy(Voice voice)
    {
        if (Sink == null || voice.Paused || voice.Ended || (voice.GainLeft == 0f && voice.GainRight == 0f))
            return;
        var tail = Pool.Count > 0 ? Pool.Pop() : new Voice();
        tail.CopyFrom(voice);
        tail.Tail = true;
        tail.FadeOut(RampFrames);
        Voices.Add(tail);
    }

    private static void OnFrameEnded() => Update(Time.UnscaledDeltaTime);

    /// <summary>Advances (and mixes, with an output) realSeconds of sound.</summary>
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

    /// <summary>Advances every voice by frames output frames, mixing them when there is an output.</summary>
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

        var sink = Sink;
        if (sink != null)
        {
            for (var offset = 0; offset < frames; offset += ChunkFrames)
            {
                var count = Math.Min(ChunkFrames, frames - offset);
                var bus = Bus.AsSpan(0, count * 2);
                bus.Clear();
                for (var i = 0; i < Voices.Count; i++)
                {
                    var voice = Voices[i];
                    if (!voice.Paused && !voice.Ended)
                        MixVoice(voice, Bus, count);
                }

                ApplyMaster(Bus, count);
                sink.Write(bus);
            }
        }
        else
        {
            for (var i = 0; i < Voices.Count; i++)
                Voices[i].Advance(frames);
            if (masterRamp > 0)
            {
                masterRamp = 0;
                masterGain = masterTarget;
            }
        }

        RemoveFinished();
    }

    private static void UpdateFromSource(Voice voice, AudioSource source, bool hasListener, Vector3 listenerPosition, Vector3 listenerRight)
    {
        voice.Loop = !voice.OneShot && source.Loop;
        var pitch = Math.Min(source.Pitch, MaximumPitch);
        voice.Step = (long)((double)pitch * voice.Clip.SampleRate / SampleRate * FixedOne);

        var gain = source.Mute || pitch <= 0f ? 0f : source.Volume * voice.VolumeScale;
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

        voice.RampTo(left, right, RampFrames);
    }

    private static void RemoveFinished()
    {
        for (var i = Voices.Count - 1; i >= 0; i--)
        {
            var voice = Voices[i];
            if (voice.Tail && voice.RampLeft == 0)
                voice.Ended = true;
            if (!voice.Ended)
                continue;
            voice.Owner?.VoiceFinished(voice);
            voice.Owner = null;
            voice.Clip = null!;
            voice.Data = Array.Empty<float>();
            Voices[i] = Voices[^1];
            Voices.RemoveAt(Voices.Count - 1);
            Pool.Push(voice);
        }
    }

    /// <summary>Adds count frames of one voice into the bus, ramping its gains where a ramp is running.</summary>
    private static void MixVoice(Voice voice, float[] bus, int count)
    {
        var done = 0;
        while (done < count && !voice.Ended)
        {
            var ramping = voice.RampLeft > 0;
            var length = ramping ? Math.Min(voice.RampLeft, count - done) : count - done;
            var stepLeft = ramping ? voice.StepLeft : 0f;
            var stepRight = ramping ? voice.StepRight : 0f;
            if (voice.Channels == 1)
                MixMono(voice, bus, done, length, stepLeft, stepRight);
            else
                MixStereo(voice, bus, done, length, stepLeft, stepRight);
            if (ramping)
            {
                voice.RampLeft -= length;
                if (voice.RampLeft == 0)
                {
                    voice.GainLeft = voice.TargetLeft;
                    voice.GainRight = voice.TargetRight;
                }
            }

            done += length;
        }
    }

    private static void MixMono(Voice voice, float[] bus, int start, int length, float stepLeft, float stepRight)
    {
        ref var data = ref MemoryMarshal.GetArrayDataReference(voice.Data);
        ref var output = ref MemoryMarshal.GetArrayDataReference(bus);
        var position = voice.Position;
        var step = voice.Step;
        var end = voice.End;
        var last = voice.Frames - 1;
        var loop = voice.Loop;
        var first = data;
        var gainLeft = voice.GainLeft;
        var gainRight = voice.GainRight;
        var o = start * 2;
        for (var i = 0; i < length; i++)
        {
            // position < end here, so index <= last.
            var index = (int)(position >> 32);
            var fraction = (uint)position * (1f / FixedOne);
            var a = Unsafe.Add(ref data, index);
            var b = index < last ? Unsafe.Add(ref data, index + 1) : loop ? first : 0f;
            var sample = a + (b - a) * fraction;
            gainLeft += stepLeft;
            gainRight += stepRight;
            Unsafe.Add(ref output, o) += sample * gainLeft;
            Unsafe.Add(ref output, o + 1) += sample * gainRight;
            o += 2;
            position += step;
            if (position >= end)
            {
                if (!loop)
                {
                    voice.Ended = true;
                    break;
                }

                position %= end;
            }
        }

        voice.Position = position;
        voice.GainLeft = gainLeft;
        voice.GainRight = gainRight;
    }

    private static void MixStereo(Voice voice, float[] bus, int start, int length, float stepLeft, float stepRight)
    {
        ref var data = ref MemoryMarshal.GetArrayDataReference(voice.Data);
        ref var output = ref MemoryMarshal.GetArrayDataReference(bus);
        var position = voice.Position;
        var step = voice.Step;
        var end = voice.End;
        var last = voice.Frames - 1;
        var loop = voice.Loop;
        var firstLeft = data;
        var firstRight = Unsafe.Add(ref data, 1);
        var gainLeft = voice.GainLeft;
        var gainRight = voice.GainRight;
        var o = start * 2;
        for (var i = 0; i < length; i++)
        {
            var index = (int)(position >> 32);
            var fraction = (uint)position * (1f / FixedOne);
            var s = index * 2;
            var aLeft = Unsafe.Add(ref data, s);
            var aRight = Unsafe.Add(ref data, s + 1);
            float bLeft, bRight;
            if (index < last)
            {
                bLeft = Unsafe.Add(ref data, s + 2);
                bRight = Unsafe.Add(ref data, s + 3);
            }
            else
            {
                bLeft = loop ? firstLeft : 0f;
                bRight = loop ? firstRight : 0f;
            }

            gainLeft += stepLeft;
            gainRight += stepRight;
            Unsafe.Add(ref output, o) += (aLeft + (bLeft - aLeft) * fraction) * gainLeft;
            Unsafe.Add(ref output, o + 1) += (aRight + (bRight - aRight) * fraction) * gainRight;
            o += 2;
            position += step;
            if (position >= end)
            {
                if (!loop)
                {
                    voice.Ended = true;
                    break;
                }

                position %= end;
            }
        }

        voice.Position = position;
        voice.GainLeft = gainLeft;
        voice.GainRight = gainRight;
    }

    /// <summary>Listener volume (ramped) and a soft clip that bends peaks above the knee smoothly toward ±1.</summary>
    private static void ApplyMaster(float[] bus, int count)
    {
        if (listenerVolume != masterTarget)
        {
            masterTarget = listenerVolume;
            masterStep = (masterTarget - masterGain) / RampFrames;
            masterRamp = RampFrames;
        }

        for (var i = 0; i < count; i++)
        {
            if (masterRamp > 0)
            {
                masterGain += masterStep;
                if (--masterRamp == 0)
                    masterGain = masterTarget;
            }

            bus[2 * i] = SoftClip(bus[2 * i] * masterGain);
            bus[2 * i + 1] = SoftClip(bus[2 * i + 1] * masterGain);
        }
    }

    /// <summary>Identity below the knee; above it a tanh curve with matching slope that never exceeds 1.</summary>
    internal static float SoftClip(float x)
    {
        if (x <= SoftKnee && x >= -SoftKnee)
            return x;
        const float room = 1f - SoftKnee;
        var magnitude = MathF.Abs(x);
        var bent = SoftKnee + room * MathF.Tanh((magnitude - SoftKnee) / room);
        return x < 0f ? -bent : bent;
    }

    /// <summary>Drops every voice and listener and puts the global volume back to 1 (engine reset).</summary>
    internal static void Reset()
    {
        for (var i = Voices.Count - 1; i >= 0; i--)
        {
            var voice = Voices[i];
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
        masterGain = masterTarget = 1f;
        masterRamp = 0;
    }
}
