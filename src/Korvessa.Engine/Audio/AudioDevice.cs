using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Korvessa.Engine.Audio;

/// <summary>
/// The sound card, opened by the window host. The mixer runs on the main thread once per frame and
/// hands its output to one raylib audio stream through a lock-free ring buffer that raylib's audio
/// thread drains. If the device cannot be opened the game goes on silently with the same timing.
/// </summary>
public static unsafe class AudioDevice
{
    /// <summary>Sound queued before the device starts and after every underrun, in frames (about 50 ms).</summary>
    private const int PrimeFrames = AudioMixer.SampleRate / 20;

    /// <summary>More queued than this (about 150 ms) means the game runs ahead of the device: skip back to the prime level.</summary>
    private const int MaximumQueuedFrames = PrimeFrames + AudioMixer.SampleRate / 10;

    private const int FadeFrames = 64;

    private static readonly AudioRingBuffer Ring = new(16384);
    private static readonly RingSink Output = new();
    private static AudioStream stream;
    private static bool warned;

    // Audio thread state.
    private static bool priming = true;
    private static float lastLeft;
    private static float lastRight;
    private static long underruns;
    private static long skips;

    /// <summary>True while sound reaches the device.</summary>
    public static bool IsOpen { get; private set; }

    /// <summary>Frames per second of the mix sent to the device.</summary>
    public static int SampleRate => AudioMixer.SampleRate;

    /// <summary>Times the device ran out of sound (a stall of the game longer than the queue).</summary>
    public static long Underruns => Interlocked.Read(ref underruns);

    /// <summary>Times the queue grew too long and was cut back (the game ran faster than real time).</summary>
    public static long Skips => Interlocked.Read(ref skips);

    /// <summary>Sound waiting for the device, in seconds: the output latency added by the queue.</summary>
    public static float QueuedSeconds => Ring.Available / (float)AudioMixer.SampleRate;

    /// <summary>
    /// Opens the default sound device. On failure logs one warning and returns false; the game then
    /// runs silent with the same audio timing. Safe to call again.
    /// </summary>
    public static bool Open()
    {
        if (IsOpen)
            return true;
        try
        {
            QuietSoundLibraries();
            Raylib.InitAudioDevice();
            if (!Raylib.IsAudioDeviceReady())
            {
                WarnOnce("No sound device could be opened; the game runs silent (sound keeps its timing).");
                return false;
            }

            stream = Raylib.LoadAudioStream((uint)AudioMixer.SampleRate, 32, 2);
            if (!Raylib.IsAudioStreamValid(stream))
            {
                Raylib.CloseAudioDevice();
                WarnOnce("The sound device opened but refused a stream; the game runs silent.");
                return false;
            }

            // raylib pans a centred stream to 0.6875 of full level in each channel; undo that so the mix arrives as mixed.
            Raylib.SetAudioStreamVolume(stream, 1f / 0.6875f);
            priming = true;
            Ring.Skip(Ring.Available);
            Raylib.SetAudioStreamCallback(stream, &Fill);
            Raylib.PlayAudioStream(stream);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            WarnOnce($"The sound library could not be loaded ({e.Message}); the game runs silent.");
            return false;
        }

        IsOpen = true;
        AudioMixer.Sink = Output;
        Application.AudioAvailable = true;
        return true;
    }

    /// <summary>Stops sound and closes the device; sources keep their time silently.</summary>
    public static void Close()
    {
        if (!IsOpen)
            return;
        IsOpen = false;
        if (ReferenceEquals(AudioMixer.Sink, Output))
            AudioMixer.Sink = null;
        Application.AudioAvailable = false;
        Raylib.StopAudioStream(stream);
        Raylib.UnloadAudioStream(stream);
        Raylib.CloseAudioDevice();
    }

    /// <summary>
    /// Without a sound card the sound libraries print dozens of lines of their own errors before the
    /// game's one warning says the same; keep them quiet so that warning is all the player sees.
    /// </summary>
    private static void QuietSoundLibraries()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libasound.so.2", out var alsa))
            return;
        if (NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out var setHandler))
            ((delegate* unmanaged<IntPtr, int>)setHandler)((IntPtr)(delegate* unmanaged<byte*, int, byte*, int, byte*, void>)&IgnoreAlsaError);
    }

    // The library's handler also takes printf arguments after the format; they are simply not read.
    [UnmanagedCallersOnly]
    private static void IgnoreAlsaError(byte* file, int line, byte* function, int error, byte* format)
    {
    }

    private static void WarnOnce(string message)
    {
        if (warned)
            return;
        warned = true;
        Log.Warning(message);
    }

    /// <summary>
    /// raylib's audio thread asks for frames of stereo float. Copies what the main thread queued; on
    /// an underrun fades the last sample out instead of cutting to zero, then waits for a new prime.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void Fill(void* buffer, uint frameCount)
    {
        var output = (float*)buffer;
        var frames = (int)frameCount;
        var available = Ring.Available;
        var got = 0;
        if (priming && available >= PrimeFrames)
        {
            // Sound queued while the device was starting (or stalled) is late already: keep only the prime.
            priming = false;
            Ring.Skip(available - PrimeFrames);
            available = PrimeFrames;
        }

        if (!priming)
        {
            if (available > MaximumQueuedFrames)
            {
                Ring.Skip(available - PrimeFrames);
                Interlocked.Increment(ref skips);
            }

            got = Ring.Read(output, frames);
            if (got < frames)
            {
                priming = true;
                Interlocked.Increment(ref underruns);
            }
        }

        if (got > 0)
        {
            lastLeft = output[2 * got - 2];
            lastRight = output[2 * got - 1];
        }

        for (var i = got; i < frames; i++)
        {
            var k = i - got;
            var fade = k < FadeFrames ? 1f - (k + 1) / (float)FadeFrames : 0f;
            output[2 * i] = lastLeft * fade;
            output[2 * i + 1] = lastRight * fade;
        }

        if (got < frames)
            lastLeft = lastRight = 0f;
    }

    private sealed class RingSink : IAudioSink
    {
        public void Write(ReadOnlySpan<float> stereo) => Ring.Write(stereo);
    }
}
