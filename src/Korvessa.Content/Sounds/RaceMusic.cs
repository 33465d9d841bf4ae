using Korvessa.Engine.Audio;
using Korvessa.Engine.Audio.Synth;

namespace Korvessa.Content.Sounds;

/// <summary>
/// A race's driving loop from its <see cref="MusicStyle"/>: four bars of chords held by a soft pad,
/// an eighth-note bass on each root, an arpeggio over the chord, kick, snare and hats. Every note
/// wraps round the loop's end, so it repeats without a seam.
/// </summary>
public static class RaceMusic
{
    private const int Rate = SoundLibrary.SampleRate;
    private static readonly int[] MajorScale = { 0, 2, 4, 5, 7, 9, 11 };
    private static readonly int[] MinorScale = { 0, 2, 3, 5, 7, 8, 10 };

    public static AudioClip Build(MusicStyle style)
    {
        var beat = 60f / style.Bpm;
        // Two bars per chord, four beats per bar.
        var barFrames = (int)(4 * beat * Rate);
        var chordFrames = 2 * barFrames;
        var samples = new float[chordFrames * style.Chords.Length];
        var scale = style.Minor ? MinorScale : MajorScale;
        var random = new Random(style.Seed);
        for (var c = 0; c < style.Chords.Length; c++)
        {
            var start = c * chordFrames;
            var step = style.Chords[c];
            int Note(int degree) => style.Root + 12 * ((step + degree) / 7) + scale[(step + degree) % 7];
            var triad = new[] { Note(0), Note(2), Note(4) };
            foreach (var n in triad)
                Tone(samples, start, chordFrames, Hz(n), 0.07f, attack: 0.3f, release: 0.6f, bright: 0.2f);
            var eighth = (int)(beat * 0.5f * Rate);
            for (var e = 0; e < 16; e++)
            {
                var bass = Note(0) - 24 + (e % 4 == 3 ? 12 : 0);
                Tone(samples, start + e * eighth, (int)(eighth * 0.8f), Hz(bass), 0.2f, attack: 0.005f, release: 0.05f, bright: 0.6f);
                var arp = triad[(e + (e / 4)) % 3] + 12 + (random.NextDouble() < 0.2 ? 12 : 0);
                if (e % 2 == 0 || random.NextDouble() < style.Drive)
                    Tone(samples, start + e * eighth, (int)(eighth * 0.9f), Hz(arp), 0.06f, attack: 0.004f, release: 0.12f, bright: style.Brightness);
            }

            for (var b = 0; b < 8; b++)
            {
                var at = start + (int)(b * beat * Rate);
                Kick(samples, at, 0.5f);
                if (b % 2 == 1)
                    Snare(samples, at, 0.22f, random);
                Hat(samples, at + (int)(beat * 0.5f * Rate), 0.08f * (0.5f + style.Drive), random);
                if (style.Drive > 0.7f)
                    Hat(samples, at + (int)(beat * 0.25f * Rate), 0.04f, random);
            }
        }

        var soften = new OnePoleLowPass(6000f, Rate);
        LoopTools.ProcessCircular(samples, ref soften);
        LoopTools.RemoveOffset(samples);
        // Peak 0.42 at the old source level of 0.45: the loop sits under the engines at full source volume.
        LoopTools.Normalize(samples, 0.19f);
        return AudioClip.Create(style.Name + " race music", samples, 1, Rate);
    }

    private static float Hz(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);

    // A note with a rising and falling edge (seconds), some odd harmonics for brightness, wrapped round the loop.
    private static void Tone(float[] buffer, int start, int frames, float hz, float level, float attack, float release, float bright)
    {
        var n = buffer.Length;
        var a = MathF.Max(1f, attack * Rate);
        var r = MathF.Max(1f, release * Rate);
        var length = frames + (int)r;
        for (var i = 0; i < length; i++)
        {
            var env = MathF.Min(1f, i / a) * (i < frames ? 1f : MathF.Max(0f, 1f - (i - frames) / r));
            var phase = 2f * MathF.PI * hz * i / Rate;
            var v = MathF.Sin(phase) + bright * (0.33f * MathF.Sin(3f * phase) + 0.2f * MathF.Sin(5f * phase)) + 0.5f * MathF.Sin(phase * 1.004f);
            buffer[(start + i) % n] += level * env * v;
        }
    }

    private static void Kick(float[] buffer, int start, float level)
    {
        var n = buffer.Length;
        var phase = 0f;
        for (var i = 0; i < Rate / 4; i++)
        {
            var t = i / (float)Rate;
            phase += 2f * MathF.PI * (45f + 90f * MathF.Exp(-t / 0.03f)) / Rate;
            buffer[(start + i) % n] += level * MathF.Exp(-t / 0.09f) * MathF.Sin(phase);
        }
    }

    private static void Snare(float[] buffer, int start, float level, Random random)
    {
        var n = buffer.Length;
        for (var i = 0; i < Rate / 5; i++)
        {
            var t = i / (float)Rate;
            var noise = (float)(random.NextDouble() * 2.0 - 1.0);
            buffer[(start + i) % n] += level * MathF.Exp(-t / 0.05f) * (0.7f * noise + 0.3f * MathF.Sin(2f * MathF.PI * 190f * t));
        }
    }

    private static void Hat(float[] buffer, int start, float level, Random random)
    {
        var n = buffer.Length;
        var last = 0f;
        for (var i = 0; i < Rate / 20; i++)
        {
            var t = i / (float)Rate;
            var noise = (float)(random.NextDouble() * 2.0 - 1.0);
            // The difference of successive noise samples keeps only the hiss.
            buffer[(start + i) % n] += level * MathF.Exp(-t / 0.012f) * (noise - last);
            last = noise;
        }
    }
}
