using Korvessa.Engine.Audio;
using Korvessa.Engine.Audio.Synth;

namespace Korvessa.Content.Sounds;

/// <summary>
/// The garage's calm loop: four soft pad chords of four seconds each over a low bass, with a few
/// bell notes drifting above. Every note's envelope wraps round the loop's end, so it repeats
/// without a seam.
/// </summary>
public static class GarageMusic
{
    private const int Rate = SoundLibrary.SampleRate;
    private const float ChordSeconds = 4f;

    // MIDI notes: A minor 9, F major 7, C major 7, G 6 (add 9).
    private static readonly int[][] Chords =
    {
        new[] { 57, 60, 64, 71 },
        new[] { 53, 57, 60, 64 },
        new[] { 48, 55, 59, 64 },
        new[] { 55, 59, 62, 64 },
    };

    private static readonly int[] Bass = { 45, 41, 36, 43 };

    // (beat in the loop, note): a slow answer in the upper octave.
    private static readonly (float Beat, int Note)[] Bells =
    {
        (1f, 76), (2.5f, 72), (5f, 77), (6.5f, 76), (9f, 74), (10.5f, 71), (13f, 74), (14.5f, 79),
    };

    public static AudioClip Build()
    {
        var loop = (int)(Chords.Length * ChordSeconds * Rate);
        var samples = new float[loop];
        var chordFrames = (int)(ChordSeconds * Rate);
        for (var c = 0; c < Chords.Length; c++)
        {
            var start = c * chordFrames;
            foreach (var note in Chords[c])
                Pad(samples, start, chordFrames, Hz(note), 0.16f);
            Pad(samples, start, chordFrames, Hz(Bass[c] - 12), 0.22f, harmonics: 3);
        }

        foreach (var (beat, note) in Bells)
            Bell(samples, (int)(beat * Rate), Hz(note), 0.08f);

        var soften = new OnePoleLowPass(2400f, Rate);
        LoopTools.ProcessCircular(samples, ref soften);
        LoopTools.RemoveOffset(samples);
        // Peak 0.45 at the old source level of 0.6, so the source itself plays at the stored volume.
        LoopTools.Normalize(samples, 0.27f);
        return AudioClip.Create("Garage music", samples, 1, Rate);
    }

    private static float Hz(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);

    // A note that swells in over a second and fades over its last second and a half, overlapping the next chord.
    private static void Pad(float[] buffer, int start, int frames, float hz, float level, int harmonics = 2)
    {
        var n = buffer.Length;
        var length = frames + Rate;
        var attack = (float)Rate;
        var release = 1.5f * Rate;
        for (var i = 0; i < length; i++)
        {
            var env = MathF.Min(1f, i / attack) * MathF.Min(1f, (length - i) / release);
            env *= env;
            var t = i / (float)Rate;
            var phase = 2f * MathF.PI * hz * t;
            // Two voices a few cents apart give the pad its slow shimmer.
            var v = MathF.Sin(phase) + MathF.Sin(phase * 1.003f);
            if (harmonics > 1)
                v += 0.3f * MathF.Sin(2f * phase);
            if (harmonics > 2)
                v += 0.15f * MathF.Sin(3f * phase);
            buffer[(start + i) % n] += level * env * 0.5f * v;
        }
    }

    private static void Bell(float[] buffer, int start, float hz, float level)
    {
        var n = buffer.Length;
        var length = 3 * Rate;
        for (var i = 0; i < length; i++)
        {
            var t = i / (float)Rate;
            var env = MathF.Min(1f, i / (0.004f * Rate)) * MathF.Exp(-t / 0.7f);
            var phase = 2f * MathF.PI * hz * t;
            buffer[(start + i) % n] += level * env * (MathF.Sin(phase) + 0.25f * MathF.Sin(2.76f * phase) * MathF.Exp(-t / 0.25f));
        }
    }
}
