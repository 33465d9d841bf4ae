using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Korvessa.Engine.Audio;

/// <summary>
/// The audio side of the mixer: its own copy of every playing voice, changed only by the commands the
/// game sends, mixed whenever the output asks for sound (the device's callback, or the main thread for
/// a capture). A slow game frame therefore delays a pitch change, never the sound itself. Allocates
/// nothing once built.
/// </summary>
internal sealed class AudioRenderer
{
    /// <summary>Voices the game can have sounding at once; more play silently (they still keep time).</summary>
    public const int MaximumVoices = 256;

    /// <summary>The bus is held under this level (about −3 dBFS) by a fast limiter, leaving room before the soft clip.</summary>
    public const float LimiterCeiling = 0.7f;

    private const int MaximumTails = 64;
    private const int ChunkFrames = 512;
    private const float SoftKnee = 0.8f;
    private const float FixedOne = 4294967296f;

    // The limiter's gain drops at once to what keeps a peak at the ceiling and comes back up over
    // about 150 ms, so loud moments are turned down without pumping.
    private static readonly float ReleaseCoefficient = 1f - MathF.Exp(-1f / (0.15f * AudioMixer.SampleRate));

    private readonly Voice?[] voices = new Voice?[MaximumVoices];
    private readonly List<Voice> tails = new(MaximumTails);
    private readonly Stack<Voice> pool = new(MaximumVoices + MaximumTails);
    private readonly float[] bus = new float[ChunkFrames * 2];
    private float masterGain = 1f;
    private float masterTarget = 1f;
    private float masterStep;
    private int masterRamp;
    private float limiterGain = 1f;

    public AudioRenderer()
    {
        for (var i = 0; i < MaximumVoices + MaximumTails; i++)
            pool.Push(new Voice());
    }

    /// <summary>What the game sends; read at the start of every <see cref="Render"/>.</summary>
    public AudioCommandQueue Commands { get; } = new(8192);

    /// <summary>Voices sounding or fading (the audio side's own count).</summary>
    public int ActiveVoices
    {
        get
        {
            var count = tails.Count;
            foreach (var v in voices)
            {
                if (v != null)
                    count++;
            }

            return count;
        }
    }

    /// <summary>Applies the queued commands, then mixes output.Length / 2 frames of interleaved stereo into output.</summary>
    public void Render(Span<float> output)
    {
        while (Commands.TryRead(out var command))
            Apply(in command);

        var frames = output.Length / 2;
        for (var offset = 0; offset < frames; offset += ChunkFrames)
        {
            var count = Math.Min(ChunkFrames, frames - offset);
            Array.Clear(bus, 0, count * 2);
            for (var i = 0; i < voices.Length; i++)
            {
                var voice = voices[i];
                if (voice != null && !voice.Paused && !voice.Ended)
                    MixVoice(voice, bus, count);
            }

            for (var i = 0; i < tails.Count; i++)
            {
                var tail = tails[i];
                if (!tail.Ended)
                    MixVoice(tail, bus, count);
            }

            ApplyMaster(bus, count);
            bus.AsSpan(0, count * 2).CopyTo(output.Slice(offset * 2, count * 2));
            RemoveFinishedTails();
        }
    }

    private void Apply(in AudioCommand c)
    {
        if (c.Kind == AudioCommandKind.Master)
        {
            SetMaster(c.Left);
            return;
        }

        if (c.Kind == AudioCommandKind.Reset)
        {
            Clear();
            return;
        }

        if ((uint)c.Id >= MaximumVoices)
            return;
        var voice = voices[c.Id];
        switch (c.Kind)
        {
            case AudioCommandKind.Start:
                if (voice != null)
                    Retire(c.Id, fade: true);
                if (c.Data == null || pool.Count == 0)
                    return;
                voice = pool.Pop();
                voice.StartRendering(c.Data, c.Channels, c.Frames, c.Position, c.Step, c.Loop, c.Paused);
                voice.RampTo(c.Left, c.Right, AudioMixer.StartRampFrames);
                voices[c.Id] = voice;
                break;
            case AudioCommandKind.Update when voice != null:
                voice.Step = c.Step;
                voice.Loop = c.Loop;
                voice.RampTo(c.Left, c.Right, AudioMixer.RampFrames);
                break;
            case AudioCommandKind.Stop:
                Retire(c.Id, fade: true);
                break;
            case AudioCommandKind.Finish:
                Retire(c.Id, fade: false);
                break;
            case AudioCommandKind.Pause when voice != null && !voice.Paused:
                FadeOutCopy(voice);
                voice.Paused = true;
                break;
            case AudioCommandKind.Resume when voice != null && voice.Paused:
                voice.Paused = false;
                voice.FadeInFromSilence(AudioMixer.RampFrames);
                voice.RampTo(voice.TargetLeft, voice.TargetRight, AudioMixer.RampFrames);
                break;
            case AudioCommandKind.Seek when voice != null:
                FadeOutCopy(voice);
                voice.Position = Math.Clamp(c.Position, 0, Math.Max(0, voice.End - 1));
                voice.Ended = false;
                voice.FadeInFromSilence(AudioMixer.StartRampFrames);
                voice.RampTo(voice.TargetLeft, voice.TargetRight, AudioMixer.StartRampFrames);
                break;
        }
    }

    /// <summary>Takes the voice out of its slot: fading out (stopped), or playing out what is left (finished).</summary>
    private void Retire(int id, bool fade)
    {
        var voice = voices[id];
        voices[id] = null;
        if (voice == null)
            return;
        var audible = !voice.Paused && !voice.Ended && (voice.GainLeft != 0f || voice.GainRight != 0f || voice.RampLeft > 0);
        if (!audible || tails.Count >= MaximumTails)
        {
            Return(voice);
            return;
        }

        voice.Tail = true;
        if (fade)
            voice.FadeOut(AudioMixer.RampFrames);
        else
            voice.Loop = false;
        voice.PlayOut = !fade;
        tails.Add(voice);
    }

    /// <summary>A copy of an audible voice that fades to silence while the voice itself pauses or jumps.</summary>
    private void FadeOutCopy(Voice voice)
    {
        if (voice.Paused || voice.Ended || (voice.GainLeft == 0f && voice.GainRight == 0f && voice.RampLeft == 0) ||
            tails.Count >= MaximumTails || pool.Count == 0)
            return;
        var tail = pool.Pop();
        tail.CopyFrom(voice);
        tail.Tail = true;
        tail.PlayOut = false;
        tail.FadeOut(AudioMixer.RampFrames);
        tails.Add(tail);
    }

    private void RemoveFinishedTails()
    {
        for (var i = tails.Count - 1; i >= 0; i--)
        {
            var tail = tails[i];
            if (!tail.Ended && (tail.PlayOut || tail.RampLeft > 0))
                continue;
            tails[i] = tails[^1];
            tails.RemoveAt(tails.Count - 1);
            Return(tail);
        }
    }

    private void Return(Voice voice)
    {
        voice.Data = Array.Empty<float>();
        voice.Tail = false;
        voice.PlayOut = false;
        pool.Push(voice);
    }

    private void Clear()
    {
        for (var i = 0; i < voices.Length; i++)
        {
            if (voices[i] is { } voice)
            {
                voices[i] = null;
                Return(voice);
            }
        }

        foreach (var tail in tails)
            Return(tail);
        tails.Clear();
        masterGain = masterTarget = 1f;
        masterRamp = 0;
        limiterGain = 1f;
    }

    private void SetMaster(float volume)
    {
        if (volume == masterTarget)
            return;
        masterTarget = volume;
        if (ActiveVoices == 0)
        {
            // Nothing sounds, so nothing can click: the new volume holds from the first sample.
            masterGain = volume;
            masterRamp = 0;
            return;
        }

        masterStep = (masterTarget - masterGain) / AudioMixer.RampFrames;
        masterRamp = AudioMixer.RampFrames;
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

    /// <summary>
    /// Listener volume (ramped), then a limiter that turns the whole mix down while it would pass
    /// <see cref="LimiterCeiling"/>, then the soft clip as a last guard.
    /// </summary>
    private void ApplyMaster(float[] bus, int count)
    {
        var gain = limiterGain;
        for (var i = 0; i < count; i++)
        {
            if (masterRamp > 0)
            {
                masterGain += masterStep;
                if (--masterRamp == 0)
                    masterGain = masterTarget;
            }

            var left = bus[2 * i] * masterGain;
            var right = bus[2 * i + 1] * masterGain;
            var peak = MathF.Max(MathF.Abs(left), MathF.Abs(right));
            var wanted = peak > LimiterCeiling ? LimiterCeiling / peak : 1f;
            gain = wanted < gain ? wanted : gain + (wanted - gain) * ReleaseCoefficient;
            bus[2 * i] = SoftClip(left * gain);
            bus[2 * i + 1] = SoftClip(right * gain);
        }

        limiterGain = gain;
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
}
