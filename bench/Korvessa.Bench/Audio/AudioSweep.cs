using System.Diagnostics;
using Korvessa.Engine;
using Korvessa.Engine.Audio;
using Korvessa.Engine.Audio.Synth;
using Korvessa.Engine.Host;

namespace Korvessa.Bench.Audio;

/// <summary>
/// Plays through the real device, in real time, a looping sound whose pitch is held at 0.5 for half
/// a second, raised to 1.5 over two seconds, then held; for recording and drawing a spectrogram.
/// "tone" is a 220 Hz tone with four harmonics; "engine" is the stock engine loop at 0.43..1.2.
/// </summary>
internal static class AudioSweep
{
    public static int Run(string[] args)
    {
        var kind = args.Length > 0 ? args[0] : "tone";
        var engine = kind == "engine";
        if (kind is not ("tone" or "engine"))
        {
            Console.Error.WriteLine("audio-sweep [tone|engine]");
            return 2;
        }

        var clip = engine ? SoundLibrary.EngineLoop(140f, 3) : SoundLibrary.Tone(220f, 1f, harmonics: 4);
        float low = engine ? 0.43f : 0.5f, high = engine ? 1.2f : 1.5f;
        Application.Reset();
        _ = new HeadlessHost();
        if (!AudioDevice.Open())
        {
            Console.Error.WriteLine("audio-sweep: no sound device (run it under the recorder's virtual sound card)");
            return 1;
        }

        new SceneObject("ears").AddComponent<AudioListener>();
        var source = new SceneObject("speaker").AddComponent<AudioSource>();
        source.PlayOnAwake = false;
        source.Clip = clip;
        source.Loop = true;
        source.Pitch = low;
        source.Play();

        const double hold = 0.5, sweep = 2.0, total = 3.0;
        var clock = Stopwatch.StartNew();
        var last = 0.0;
        var frames = 0;
        while (true)
        {
            var now = clock.Elapsed.TotalSeconds;
            if (now >= total)
                break;
            var x = Math.Clamp((now - hold) / sweep, 0, 1);
            source.Pitch = (float)(low + (high - low) * x);
            Application.Frame(now - last);
            last = now;
            frames++;
            var next = frames / 60.0;
            var wait = next - clock.Elapsed.TotalSeconds;
            if (wait > 0)
                Thread.Sleep(TimeSpan.FromSeconds(wait));
        }

        Console.WriteLine($"audio-sweep: {frames} frames in {clock.Elapsed.TotalSeconds:F2} s, pitch {low}..{high}; the device asked {AudioDevice.Callbacks} times for {AudioDevice.CallbackFrames} frames ({AudioDevice.CallbackFrames * 1000.0 / AudioDevice.SampleRate:F1} ms), mixing failed {AudioDevice.Failures} times");
        source.Stop();
        for (var i = 0; i < 12; i++)
        {
            Thread.Sleep(16);
            Application.Frame(1 / 60.0);
        }

        AudioDevice.Close();
        return 0;
    }
}
