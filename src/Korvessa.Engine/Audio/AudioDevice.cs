using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Korvessa.Engine.Audio;

/// <summary>
/// The sound card, opened by the window host. raylib's audio thread calls back for sound whenever the
/// device needs it, and the callback mixes right then from the audio side's own voices
/// (<see cref="AudioMixer.Renderer"/>), which the game changes by commands: a slow frame delays a pitch
/// change, never the sound. If the device cannot be opened the game goes on silently with the same timing.
/// </summary>
public static unsafe class AudioDevice
{
    private static AudioStream stream;
    private static bool warned;
    private static long callbacks;
    private static long failures;
    private static int lastCallbackFrames;

    /// <summary>True while sound reaches the device.</summary>
    public static bool IsOpen { get; private set; }

    /// <summary>Frames per second of the mix sent to the device.</summary>
    public static int SampleRate => AudioMixer.SampleRate;

    /// <summary>Times the device has asked for sound since it opened.</summary>
    public static long Callbacks => Interlocked.Read(ref callbacks);

    /// <summary>Frames the device asked for last time: its period, the most a command waits to be heard.</summary>
    public static int CallbackFrames => Volatile.Read(ref lastCallbackFrames);

    /// <summary>Times mixing failed inside the callback (that period played silent).</summary>
    public static long Failures => Interlocked.Read(ref failures);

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
            AudioMixer.DeviceRenders = true;
            Raylib.SetAudioStreamCallback(stream, &Fill);
            Raylib.PlayAudioStream(stream);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            WarnOnce($"The sound library could not be loaded ({e.Message}); the game runs silent.");
            return false;
        }

        IsOpen = true;
        Application.AudioAvailable = true;
        return true;
    }

    /// <summary>Stops sound and closes the device; sources keep their time silently.</summary>
    public static void Close()
    {
        if (!IsOpen)
            return;
        IsOpen = false;
        Application.AudioAvailable = false;
        Raylib.StopAudioStream(stream);
        Raylib.UnloadAudioStream(stream);
        Raylib.CloseAudioDevice();
        // The callback no longer runs: the audio side is the main thread's again.
        AudioMixer.DeviceRenders = false;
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

    /// <summary>
    /// The sound card waits for nobody: on a busy machine an ordinary thread can be kept off the CPU
    /// longer than the device's buffer lasts. Ask for the round-robin real-time class for this (the
    /// device's) thread, as sound servers do; where that is not allowed it stays as it was.
    /// </summary>
    private static void AskForRealTimeScheduling()
    {
        if (!OperatingSystem.IsLinux())
            return;
        try
        {
            // struct sched_param { int sched_priority; }; 0 = the calling thread; 2 = SCHED_RR.
            var priority = 10;
            _ = SchedSetScheduler(0, 2, &priority);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
        }
    }

    [DllImport("libc", EntryPoint = "sched_setscheduler")]
    private static extern int SchedSetScheduler(int pid, int policy, int* param);

    private static void WarnOnce(string message)
    {
        if (warned)
            return;
        warned = true;
        Log.Warning(message);
    }

    /// <summary>raylib's audio thread asks for frames of stereo float: mixed now, from the audio side's voices.</summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void Fill(void* buffer, uint frameCount)
    {
        var output = new Span<float>(buffer, (int)frameCount * 2);
        if (Interlocked.Increment(ref callbacks) == 1)
            AskForRealTimeScheduling();
        Volatile.Write(ref lastCallbackFrames, (int)frameCount);
        // A capture renders on the main thread; the device then only keeps its timing, silent.
        if (!AudioMixer.DeviceRenders || AudioMixer.Sink != null)
        {
            output.Clear();
            return;
        }

        try
        {
            AudioMixer.Renderer.Render(output);
        }
        catch (Exception)
        {
            // Nothing may escape into the native audio thread; this period stays silent.
            Interlocked.Increment(ref failures);
            output.Clear();
        }
    }
}
