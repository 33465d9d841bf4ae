namespace Korvessa.Engine.Audio;

/// <summary>
/// One playing sound: a clip, a position and a step in 32.32 fixed point, and stereo gains. The game
/// keeps one per sound for its timing (<see cref="AudioMixer"/>); the audio side keeps its own copy,
/// with ramped gains, to make the sound (<see cref="AudioRenderer"/>).
/// </summary>
internal sealed class Voice
{
    public AudioClip Clip = null!;
    public float[] Data = Array.Empty<float>();
    public int Channels;
    public int Frames;

    /// <summary>Clip frames × 2^32: the position at which the clip ends or wraps.</summary>
    public long End;

    /// <summary>Clip position in frames × 2^32.</summary>
    public long Position;

    /// <summary>Clip frames per output frame × 2^32 (pitch × clip rate / mixer rate).</summary>
    public long Step;

    public bool Loop;
    public bool Paused;
    public bool Ended;

    /// <summary>The source whose settings drive this voice; null for a fading tail.</summary>
    public AudioSource? Owner;

    /// <summary>A one-shot: never loops, overlaps the source's main sound, has its own volume scale.</summary>
    public bool OneShot;
    public float VolumeScale = 1f;

    /// <summary>A copy of a stopped voice that fades to silence, then goes away.</summary>
    public bool Tail;

    /// <summary>Audio side: a finished voice left to play what remains of its clip, then go away.</summary>
    public bool PlayOut;

    /// <summary>Game side: the audio side's slot for this voice, or −1 when it has none (too many voices, or stopped).</summary>
    public int Id = -1;

    /// <summary>Game side: the audio side has been told to start this voice.</summary>
    public bool Sent;

    /// <summary>Game side: the step, loop flag and gains last sent to the audio side.</summary>
    public long SentStep;
    public bool SentLoop;
    public float SentLeft;
    public float SentRight;

    public float GainLeft;
    public float GainRight;
    public float TargetLeft;
    public float TargetRight;
    public float StepLeft;
    public float StepRight;
    public int RampLeft;

    /// <summary>When above 0, the next target is reached from the current gain over this many frames (starts and resumes fade in).</summary>
    public int NextRamp;

    public void Start(AudioClip clip, AudioSource? owner, bool oneShot, float volumeScale)
    {
        Clip = clip;
        Data = clip.Data;
        Channels = clip.Channels;
        Frames = clip.Frames;
        End = (long)clip.Frames << 32;
        Position = 0;
        Step = 0;
        Loop = false;
        Paused = false;
        Ended = false;
        Owner = owner;
        OneShot = oneShot;
        VolumeScale = volumeScale;
        Tail = false;
        PlayOut = false;
        Sent = false;
        GainLeft = GainRight = TargetLeft = TargetRight = 0f;
        StepLeft = StepRight = 0f;
        RampLeft = 0;
        NextRamp = AudioMixer.StartRampFrames;
    }

    /// <summary>Audio side: starts from a start command; silent until the first gains are ramped to.</summary>
    public void StartRendering(float[] data, int channels, int frames, long position, long step, bool loop, bool paused)
    {
        Clip = null!;
        Data = data;
        Channels = channels;
        Frames = frames;
        End = (long)frames << 32;
        Position = position;
        Step = step;
        Loop = loop;
        Paused = paused;
        Ended = frames == 0;
        Owner = null;
        OneShot = false;
        Tail = false;
        PlayOut = false;
        GainLeft = GainRight = TargetLeft = TargetRight = 0f;
        StepLeft = StepRight = 0f;
        RampLeft = 0;
        NextRamp = AudioMixer.StartRampFrames;
    }

    public void CopyFrom(Voice other)
    {
        Clip = other.Clip;
        Data = other.Data;
        Channels = other.Channels;
        Frames = other.Frames;
        End = other.End;
        Position = other.Position;
        Step = other.Step;
        Loop = other.Loop;
        Paused = false;
        Ended = false;
        Owner = null;
        OneShot = false;
        VolumeScale = other.VolumeScale;
        Tail = false;
        GainLeft = other.GainLeft;
        GainRight = other.GainRight;
        TargetLeft = other.TargetLeft;
        TargetRight = other.TargetRight;
        StepLeft = other.StepLeft;
        StepRight = other.StepRight;
        RampLeft = other.RampLeft;
        NextRamp = 0;
    }

    /// <summary>Sets new target gains, reached linearly over frames output frames.</summary>
    public void RampTo(float left, float right, int frames)
    {
        if (NextRamp > 0)
        {
            frames = NextRamp;
            NextRamp = 0;
        }
        else if (left == TargetLeft && right == TargetRight)
        {
            return;
        }

        TargetLeft = left;
        TargetRight = right;
        if (frames <= 0)
        {
            GainLeft = left;
            GainRight = right;
            RampLeft = 0;
            return;
        }

        StepLeft = (left - GainLeft) / frames;
        StepRight = (right - GainRight) / frames;
        RampLeft = frames;
    }

    /// <summary>Glides from the current gains to silence over frames output frames.</summary>
    public void FadeOut(int frames)
    {
        NextRamp = frames;
        RampTo(0f, 0f, frames);
    }

    /// <summary>Restarts from silence; the next target is reached over frames output frames.</summary>
    public void FadeInFromSilence(int frames)
    {
        GainLeft = GainRight = 0f;
        RampLeft = 0;
        NextRamp = frames;
    }

    /// <summary>Seconds into the clip.</summary>
    public double Seconds => Frames == 0 ? 0 : (Position / 4294967296.0) / Clip.SampleRate;

    /// <summary>Advances without making sound by exactly what mixing frames frames would.</summary>
    public void Advance(int frames)
    {
        if (Paused || Ended)
            return;
        Position += Step * frames;
        if (Position >= End)
        {
            if (Loop && End > 0)
                Position %= End;
            else
                Ended = true;
        }

        if (RampLeft > 0)
        {
            var ramped = Math.Min(frames, RampLeft);
            RampLeft -= ramped;
            GainLeft = RampLeft == 0 ? TargetLeft : GainLeft + StepLeft * ramped;
            GainRight = RampLeft == 0 ? TargetRight : GainRight + StepRight * ramped;
        }
    }
}
