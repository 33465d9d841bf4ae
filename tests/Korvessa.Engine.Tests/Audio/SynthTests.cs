/*
 * Measures generated sound with simple signal statistics: level by RMS, pitch by zero crossings or
 * self-similarity, and loop quality by comparing the step at the seam with the steps inside. Stock
 * sounds are made by name through Make, so a theory can run over them, and the oscillators, noise,
 * filters, distortion, loop tools and envelopes are then tested one at a time. The class needs no
 * engine fixture, because it only computes samples and steps no frames. Noise and stock sounds use
 * fixed seeds, which keeps the statistical bounds repeatable.
 */
using Korvessa.Engine.Audio;
using Korvessa.Engine.Audio.Synth;

namespace Korvessa.Engine.Tests.Audio;

/// <summary>The synthesis toolkit and the stock sounds made with it.</summary>
public sealed class SynthTests
{
    private const int Rate = 48_000;

    /// <summary>
    /// Every name here needs an arm in Make, which throws for a name it does not know.
    /// </summary>
    public static TheoryData<string> StockSounds => new()
    {
        "engine", "engine-low", "skid", "impact", "gear", "bang", "nitro", "beep", "go", "click",
    };

    private static AudioClip Make(string name, int seed = 1) => name switch
    {
        "engine" => SoundLibrary.EngineLoop(140f, seed),
        "engine-low" => SoundLibrary.EngineLoop(95f, seed, 1f),
        "skid" => SoundLibrary.TyreSkid(seed),
        "impact" => SoundLibrary.Impact(seed),
        "gear" => SoundLibrary.GearClick(seed),
        "bang" => SoundLibrary.ExhaustBang(seed),
        "nitro" => SoundLibrary.NitroWhoosh(seed),
        "beep" => SoundLibrary.CountdownBeep(false),
        "go" => SoundLibrary.CountdownBeep(true),
        "click" => SoundLibrary.UiClick(),
        _ => throw new ArgumentException(name),
    };

    /// <summary>
    /// Root of the mean square, summed in double so that tens of thousands of small squares do not
    /// lose precision. The Math.Max makes an empty span give 0 instead of dividing by zero.
    /// </summary>
    private static float Rms(ReadOnlySpan<float> x)
    {
        double sum = 0;
        foreach (var v in x)
            sum += v * v;
        return (float)Math.Sqrt(sum / Math.Max(1, x.Length));
    }

    private static int ZeroCrossings(ReadOnlySpan<float> x)
    {
        var count = 0;
        for (var i = 1; i < x.Length; i++)
        {
            // Zero counts as positive, so the samples -1, 0, 1 give one crossing and not two. A
            // plain wave crosses twice per cycle, which is why callers halve the count.
            if (x[i - 1] < 0f != x[i] < 0f)
                count++;
        }

        return count;
    }

    /// <summary>The step from the last sample back to the first, against the 99.9th percentile of the steps inside.</summary>
    private static (float Seam, float Typical) SeamAndTypicalStep(ReadOnlySpan<float> x)
    {
        var steps = new float[x.Length - 1];
        for (var i = 1; i < x.Length; i++)
            steps[i - 1] = MathF.Abs(x[i] - x[i - 1]);
        Array.Sort(steps);
        // For 48,000 samples the index is 47,951 of 47,999 sorted steps, so the seam may be no
        // larger than a step that just 47 others come after. Using the percentile instead of the
        // maximum stops a single click inside from excusing a bad seam. The span must hold at
        // least two samples.
        return (MathF.Abs(x[0] - x[^1]), steps[(int)(steps.Length * 0.999)]);
    }

    [Theory]
    [MemberData(nameof(StockSounds))]
    public void StockSoundsAreAudibleFiniteAndWithinFullScale(string name)
    {
        var clip = Make(name);
        var samples = clip.Samples;
        Assert.Equal(Rate, clip.SampleRate);
        Assert.InRange(clip.Length, 0.02f, 3f);
        var peak = 0f;
        foreach (var v in samples)
        {
            Assert.True(float.IsFinite(v));
            peak = Math.Max(peak, MathF.Abs(v));
        }

        // The lower bound proves that the sound is audible, the upper one that it keeps some
        // headroom below full scale.
        Assert.InRange(peak, 0.3f, 0.95f);
        Assert.True(Rms(samples) > 0.02f);
    }

    [Theory]
    [InlineData("engine")]
    [InlineData("skid")]
    [InlineData("impact")]
    [InlineData("bang")]
    public void SameSeedSameSoundOtherSeedAnotherSound(string name)
    {
        // The samples are copied to arrays so that the assertion compares them element by element.
        Assert.Equal(Make(name, 4).Samples.ToArray(), Make(name, 4).Samples.ToArray());
        Assert.NotEqual(Make(name, 4).Samples.ToArray(), Make(name, 5).Samples.ToArray());
    }

    [Theory]
    [InlineData("engine")]
    [InlineData("engine-low")]
    [InlineData("skid")]
    public void LoopsJoinTheirStartWithoutASeam(string name)
    {
        var (seam, typical) = SeamAndTypicalStep(Make(name).Samples);
        Assert.True(seam <= typical, $"seam step {seam} against {typical} inside");
    }

    [Fact]
    public void EngineLoopHasItsFiringFrequencyAndStaysBelowSevenKilohertz()
    {
        var clip = SoundLibrary.EngineLoop(120f, 2);
        var samples = clip.Samples;

        // It repeats once per firing: the strongest self-similarity between 80 and 200 Hz is at 120 Hz.
        var bestLag = 0;
        var best = double.MinValue;
        // Lags run from 240 samples (200 Hz) to 600 (80 Hz), and 120 Hz is a lag of 400. Two
        // firings, a lag of 800, would match about as well, but fall outside the range.
        for (var lag = Rate / 200; lag <= Rate / 80; lag++)
        {
            double sum = 0;
            // A fixed window of 9,600 products keeps the sums for different lags comparable. The
            // furthest read is sample 10,199, so the clip must be longer than that.
            for (var i = 0; i < Rate / 5; i++)
                sum += samples[i] * samples[i + lag];
            if (sum > best)
            {
                best = sum;
                bestLag = lag;
            }
        }

        // Lags are whole samples, so the 118 to 122 Hz range accepts 394 to 406.
        Assert.InRange(Rate / (float)bestLag, 118f, 122f);

        // So that at 1.2× pitch nothing reaches up toward the top of hearing: energy above 8 kHz is tiny.
        var high = new StateVariableFilter(8000f, 0.707f, Rate);
        var above = new float[samples.Length];
        for (var i = 0; i < samples.Length; i++)
        {
            // Process moves the filter on by one sample, and High then holds the high-pass output
            // for it; the return value is not needed here.
            high.Process(samples[i]);
            above[i] = high.High;
        }

        // A ratio of 0.03 in RMS is about 30 dB below the whole sound.
        Assert.True(Rms(above) < 0.03f * Rms(samples), $"{Rms(above)} above 8 kHz of {Rms(samples)}");
    }

    [Fact]
    public void CountdownGoIsLongerAndHigherThanTheBeeps()
    {
        var beep = SoundLibrary.CountdownBeep(false);
        var go = SoundLibrary.CountdownBeep(true);
        Assert.True(go.Length > 3 * beep.Length);
        // Half the crossings divided by the length gives the average frequency in hertz, so the
        // two clips can be compared although they differ in length.
        var beepHz = ZeroCrossings(beep.Samples) / 2f / beep.Length;
        var goHz = ZeroCrossings(go.Samples) / 2f / go.Length;
        Assert.True(goHz > beepHz * 1.3f, $"{goHz} Hz against {beepHz} Hz");
    }

    [Theory]
    [InlineData("sine", 440f)]
    [InlineData("saw", 1000f)]
    [InlineData("square", 250f)]
    public void OscillatorsRunAtTheirFrequency(string kind, float hz)
    {
        var sine = new SineOscillator(hz, Rate);
        var saw = new SawOscillator(hz, Rate, 0.25);
        var square = new SquareOscillator(hz, Rate, 0.5f, 0.25);
        // One second of samples makes half the crossings equal the frequency; the allowance of 1
        // Hz covers a cycle cut off at either end.
        var x = new float[Rate];
        for (var i = 0; i < x.Length; i++)
            x[i] = kind switch { "sine" => sine.Next(), "saw" => saw.Next(), _ => square.Next() };
        Assert.InRange(ZeroCrossings(x) / 2f, hz - 1f, hz + 1f);
        Assert.InRange(x.Max(), 0.95f, 1.1f);
    }

    [Fact]
    public void NoiseIsCentredAndFillsItsRange()
    {
        var noise = new NoiseGenerator(3);
        var white = new float[Rate];
        var pink = new float[Rate];
        for (var i = 0; i < Rate; i++)
        {
            white[i] = noise.NextWhite();
            pink[i] = noise.NextPink();
        }

        Assert.InRange(white.Average(), -0.02f, 0.02f);
        Assert.InRange(white.Min(), -1f, -0.99f);
        Assert.InRange(white.Max(), 0.99f, 1f);
        // Evenly spread values between -1 and 1 have an RMS of 1 / √3 ≈ 0.577, the middle of this
        // range. Values bunched around zero would fall below it.
        Assert.InRange(Rms(white), 0.55f, 0.61f);
        Assert.InRange(pink.Max(), 0.2f, 1.2f);
        // Pink noise changes more slowly than white: fewer sign changes.
        Assert.True(ZeroCrossings(pink) < ZeroCrossings(white) / 2);
    }

    /// <summary>Gain of a filter for a sine of hz, measured after it settles.</summary>
    private static float Gain(string filter, float hz)
    {
        var lowPass = new OnePoleLowPass(1000f, Rate);
        var highPass = new OnePoleHighPass(1000f, Rate);
        var band = new StateVariableFilter(1000f, 5f, Rate);
        var sine = new SineOscillator(hz, Rate);
        var output = new float[Rate / 4];
        for (var i = 0; i < output.Length; i++)
        {
            var x = sine.Next();
            output[i] = filter switch
            {
                "low" => lowPass.Process(x),
                "high" => highPass.Process(x),
                _ => band.Process(x),
            };
        }

        // The first half of the output is thrown away as settling time. A full-scale sine has an
        // RMS of √0.5, so dividing by that turns the measured RMS into a gain.
        return Rms(output.AsSpan(output.Length / 2)) / MathF.Sqrt(0.5f);
    }

    /// <summary>
    /// The cutoff or centre is 1000 Hz throughout. A one-pole filter passes 1 / √2 ≈ 0.71 there,
    /// and the band filter passes its centre unchanged. Two octaves away on either side, with a Q
    /// of 5, the band filter's gain is about 0.05.
    /// </summary>
    [Theory]
    [InlineData("low", 100f, 0.95f, 1.01f)]
    [InlineData("low", 1000f, 0.65f, 0.75f)]
    [InlineData("low", 10_000f, 0.05f, 0.12f)]
    [InlineData("high", 100f, 0.05f, 0.15f)]
    [InlineData("high", 10_000f, 0.9f, 1.05f)]
    [InlineData("band", 1000f, 0.97f, 1.03f)]
    [InlineData("band", 250f, 0.03f, 0.1f)]
    [InlineData("band", 4000f, 0.03f, 0.1f)]
    public void FiltersPassAndStopWhereTheyShould(string filter, float hz, float min, float max)
    {
        Assert.InRange(Gain(filter, hz), min, max);
    }

    [Fact]
    public void DistortionKeepsSilenceAndFullScaleAndAddsHarmonics()
    {
        Assert.Equal(0f, Distortion.Saturate(0f, 3f));
        Assert.Equal(0f, Distortion.SaturateAsymmetric(0f, 3f, 0.2f), 6);
        Assert.Equal(1f, Distortion.Saturate(1f, 3f), 5);
        Assert.True(Distortion.Saturate(0.3f, 3f) > 0.3f);
        // Unequal results for +0.5 and -0.5 show that the curve is not symmetric about zero, which
        // is what adds even harmonics.
        Assert.True(Distortion.SaturateAsymmetric(0.5f, 2f, 0.2f) != -Distortion.SaturateAsymmetric(-0.5f, 2f, 0.2f));
        Assert.Equal(0.5f, Distortion.HardClip(0.8f, 0.5f));
    }

    [Fact]
    public void CrossfadeLoopTurnsAnySoundIntoASeamlessLoop()
    {
        // A rising ramp with noise: a plain loop of it would jump from top to bottom.
        var noise = new NoiseGenerator(9);
        var x = new float[Rate];
        for (var i = 0; i < x.Length; i++)
            x[i] = i / (float)Rate + 0.05f * noise.NextWhite();

        var loop = LoopTools.CrossfadeLoop(x, 1, Rate / 10);

        // The 4,800 samples of the crossfade are used up by the overlap, so 48,000 samples in give
        // 43,200 out.
        Assert.Equal(Rate - Rate / 10, loop.Length);
        var (seam, typical) = SeamAndTypicalStep(loop);
        Assert.True(seam <= typical, $"seam step {seam} against {typical} inside");
    }

    [Fact]
    public void CircularFilteringIsSeamlessAndSnapToLoopGivesWholeCycles()
    {
        var noise = new NoiseGenerator(2);
        var x = new float[Rate / 2];
        for (var i = 0; i < x.Length; i++)
            x[i] = noise.NextWhite();
        var lowPass = new OnePoleLowPass(200f, Rate);
        // An ordinary pass would start from a filter at rest and end in some other state, leaving
        // a step at the seam. The filter goes in by ref, so the call works on this very variable.
        LoopTools.ProcessCircular(x, ref lowPass);
        var (seam, typical) = SeamAndTypicalStep(x);
        Assert.True(seam <= typical);

        // A loop of 0.25 s holds whole cycles only at multiples of 4 Hz: 441.3 × 0.25 = 110.3
        // cycles becomes 110, or 440 Hz. The 0.1 Hz case would round to no cycles at all and is
        // held at one, or 4 Hz.
        var hz = LoopTools.SnapToLoop(441.3f, 0.25f);
        Assert.Equal(440f, hz);
        Assert.Equal(1f / 0.25f, LoopTools.SnapToLoop(0.1f, 0.25f));
    }

    [Fact]
    public void EnvelopesStartAndEndWhereTheySay()
    {
        Assert.Equal(0f, Envelope.AttackDecay(-1f, 0.01f, 0.1f));
        // Half-way through the 0.01 s attack the level is 0.5. At 0.11 s, one decay time of 0.1 s
        // after the peak, it has fallen to 1/e.
        Assert.Equal(0.5f, Envelope.AttackDecay(0.005f, 0.01f, 0.1f), 5);
        Assert.Equal(MathF.Exp(-1f), Envelope.AttackDecay(0.11f, 0.01f, 0.1f), 5);
        Assert.Equal(0.6f, Envelope.Adsr(0.5f, 0.1f, 0.1f, 0.6f, 1f, 0.2f), 5);
        // The release begins at 1 s from the sustain level of 0.6 and lasts 0.2 s, so 1.1 s is
        // half-way down at 0.3 and 1.3 s is past the end.
        Assert.Equal(0.3f, Envelope.Adsr(1.1f, 0.1f, 0.1f, 0.6f, 1f, 0.2f), 5);
        Assert.Equal(0f, Envelope.Adsr(1.3f, 0.1f, 0.1f, 0.6f, 1f, 0.2f));
        Assert.Equal(1f, Envelope.Hann(0.5f, 1f), 5);
    }
}
