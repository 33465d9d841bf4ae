using System.Diagnostics;
using System.Numerics;
using Korvessa.Engine;
using Korvessa.Engine.Audio;
using Korvessa.Engine.Audio.Synth;
using Korvessa.Engine.Host;

namespace Korvessa.Bench.Audio;

/// <summary>
/// Cost of the mixer with 32 voices of the kinds a race plays (engine loops, skids, one-shots; half
/// of them 3D), per mixed second of sound, against the silent time keeping; and bytes allocated per frame.
/// </summary>
internal static class AudioBenchmark
{
    private sealed class Discard : IAudioSink
    {
        public void Write(ReadOnlySpan<float> stereo) { }
    }

    /// <summary>Revs the engines up and down and moves the 3D sources every frame, as a race would.</summary>
    private sealed class Revver : Behaviour
    {
        public AudioSource[] Sources = Array.Empty<AudioSource>();
        private float t;

        protected override void OnUpdate()
        {
            t += Time.UnscaledDeltaTime;
            for (var i = 0; i < Sources.Length; i++)
            {
                var s = Sources[i];
                s.Pitch = 0.43f + 0.77f * (0.5f + 0.5f * MathF.Sin(t * 0.7f + i));
                s.Volume = 0.6f + 0.4f * MathF.Sin(t * 1.3f + i);
                if (s.SpatialBlend > 0f)
                    s.Transform.Position = new Vector3(20f * MathF.Sin(t + i), 0f, 20f * MathF.Cos(t * 0.5f + i));
            }
        }
    }

    public static int Run(string[] args)
    {
        Log.PrintToConsole = false;
        const int voices = 32;
        const int runs = 9;
        const int secondsPerRun = 4;

        var engines = new AudioClip[8];
        for (var i = 0; i < engines.Length; i++)
            engines[i] = SoundLibrary.EngineLoop(110f + 9f * i, i);
        var skid = SoundLibrary.TyreSkid(1);
        var whoosh = SoundLibrary.NitroWhoosh(2);
        var tone = SoundLibrary.Tone(330f, 1f, harmonics: 3);

        Application.Reset();
        var host = new HeadlessHost(1f / 60f);
        new SceneObject("ears").AddComponent<AudioListener>();
        var sources = new AudioSource[voices];
        for (var i = 0; i < voices; i++)
        {
            var source = new SceneObject("speaker " + i).AddComponent<AudioSource>();
            source.PlayOnAwake = false;
            source.Loop = true;
            source.Clip = i < 8 ? engines[i] : i < 16 ? skid : i < 24 ? whoosh : tone;
            source.SpatialBlend = i % 2;
            source.MinDistance = 3f;
            source.Play();
            sources[i] = source;
        }

        new SceneObject("revver").AddComponent<Revver>().Sources = sources;
        host.Run(60);

        var sink = new Discard();
        var mixed = MeasureMix(sink, runs, secondsPerRun, voices);
        var silent = MeasureMix(null, runs, secondsPerRun, voices);
        Console.WriteLine($"mixer, {voices} voices (8 engine loops, 8 skids, 16 tones and whooshes; half 3D; pitch 0.43..1.2):");
        Console.WriteLine($"  mixing:       median {Stats.Median(mixed):F0} µs per mixed second ({Stats.Median(mixed) / 1e4:F2}% of one core; min {mixed.Min():F0}, max {mixed.Max():F0}; {runs} runs of {secondsPerRun} s)");
        Console.WriteLine($"  silent (no device): median {Stats.Median(silent):F1} µs per second (min {silent.Min():F1}, max {silent.Max():F1})");
        Console.WriteLine($"  per voice:    {Stats.Median(mixed) / voices:F0} µs per mixed second ({Stats.Median(mixed) / voices / AudioMixer.SampleRate * 1000:F1} ns per output frame)");

        // Whole frames with the mixer on, revving every frame: bytes allocated once warmed up.
        AudioMixer.Sink = sink;
        host.Run(300);
        var perFrameBytes = new List<double>();
        var perFrameMicros = new List<double>();
        for (var r = 0; r < runs; r++)
        {
            // Timestamps rather than a Stopwatch object, so the measurement itself allocates nothing.
            var before = GC.GetAllocatedBytesForCurrentThread();
            var start = Stopwatch.GetTimestamp();
            host.Run(600);
            var elapsed = Stopwatch.GetElapsedTime(start);
            perFrameBytes.Add((GC.GetAllocatedBytesForCurrentThread() - before) / 600.0);
            perFrameMicros.Add(elapsed.TotalMicroseconds / 600);
        }

        AudioMixer.Sink = null;
        Console.WriteLine($"  whole frames with 32 sources revving: median {Stats.Median(perFrameMicros):F1} µs per frame, allocated {Stats.Median(perFrameBytes):F1} bytes per frame (max {perFrameBytes.Max():F1})");
        Application.Reset();
        return 0;
    }

    /// <summary>Microseconds to mix (or keep silent time for) one second, in 1/60 s frames.</summary>
    private static List<double> MeasureMix(IAudioSink? sink, int runs, int seconds, int voices)
    {
        AudioMixer.Sink = sink;
        var frame = AudioMixer.SampleRate / 60;
        // Half a second of wall time first, so the timed runs see the optimised code, not the first compilation.
        var warm = Stopwatch.GetTimestamp();
        while (Stopwatch.GetElapsedTime(warm).TotalSeconds < 0.5)
            AudioMixer.Mix(frame);
        var results = new List<double>();
        for (var r = 0; r < runs; r++)
        {
            var watch = Stopwatch.StartNew();
            for (var i = 0; i < 60 * seconds; i++)
                AudioMixer.Mix(frame);
            watch.Stop();
            results.Add(watch.Elapsed.TotalMicroseconds / seconds);
        }

        if (AudioMixer.VoiceCount != voices)
            throw new InvalidOperationException($"expected {voices} voices, mixed {AudioMixer.VoiceCount}");
        AudioMixer.Sink = null;
        return results;
    }
}
