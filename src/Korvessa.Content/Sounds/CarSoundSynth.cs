using Korvessa.Engine;
using Korvessa.Engine.Audio;
using Korvessa.Engine.Audio.Synth;

namespace Korvessa.Content.Sounds;

/// <summary>
/// Synthesises a car's six clips from its character: the engine's firing note at pitch 1 and a seed.
/// The engine, skid and impacts come from the stock synthesis; the launch skid is made here, a screech
/// that bites hard, sags in pitch as the tyres hook up and dies away over the launch.
/// </summary>
public static class CarSoundSynth
{
    public static CarSounds Build(float engineHz, int seed, float launchSeconds = 2.3f) => new(
        SoundLibrary.EngineLoop(engineHz, seed),
        SoundLibrary.GearClick(seed + 1),
        SoundLibrary.Impact(seed + 2),
        LaunchSkid(seed + 3, launchSeconds),
        SoundLibrary.TyreSkid(seed + 4),
        SoundLibrary.ExhaustBang(seed + 5));

    /// <summary>A one-shot launch screech lasting seconds.</summary>
    public static AudioClip LaunchSkid(int seed, float seconds)
    {
        if (!(seconds > 0.2f && seconds < 10f))
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "A launch skid lasts 0.2..10 seconds.");
        const int rate = SoundLibrary.SampleRate;
        var random = new RandomSource(seed);
        var n = (int)(seconds * rate);
        var samples = new float[n];
        var noise = new NoiseGenerator(seed);
        var hiss = new StateVariableFilter(1100f, 0.7f, rate);
        var squeal = new StateVariableFilter(2000f, 14f, rate);
        var startHz = random.Range(2100f, 2400f);
        var endHz = startHz * random.Range(0.72f, 0.8f);
        var phase = 0.0;
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)rate;
            var x = t / seconds;
            var hz = startHz + (endHz - startHz) * MathF.Sqrt(x);
            squeal.Set(hz, 14f, rate);
            var band = squeal.Process(noise.NextWhite());
            var road = hiss.Process(noise.NextWhite());
            phase += hz / rate * (1 + 0.004 * Math.Sin(2 * Math.PI * 7 * t));
            var tone = (float)(Math.Sin(2 * Math.PI * phase) + 0.3 * Math.Sin(4 * Math.PI * phase));
            // Bites at once, holds while the tyres spin, fades as they grip.
            var level = Envelope.AttackDecay(t, 0.02f, seconds * 2f) * (1f - Noise01(x));
            samples[i] = (band * 0.5f + road * 0.35f + tone * 0.22f * (0.8f + 0.2f * MathF.Sin(2f * MathF.PI * 11f * t))) * level;
        }

        LoopTools.Normalize(samples, 1f);
        for (var i = 0; i < n; i++)
            samples[i] = Distortion.Saturate(samples[i], 1.6f);
        LoopTools.FadeEdges(samples, rate / 500, rate / 5);
        LoopTools.Normalize(samples, 0.8f);
        return AudioClip.Create($"Launch skid #{seed}", samples, 1, rate);
    }

    // Smooth fall-off toward the end of the launch: 0 until halfway, then easing to 1.
    private static float Noise01(float x)
    {
        var t = Math.Clamp((x - 0.5f) / 0.5f, 0f, 1f);
        return t * t * (3f - 2f * t);
    }
}
