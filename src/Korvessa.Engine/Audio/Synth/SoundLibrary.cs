namespace Korvessa.Engine.Audio.Synth;

/// <summary>
/// The game's stock sounds, synthesised from a seed (same seed, same sound): the engine loop, tyre
/// skid, impacts, gear click, exhaust bang, nitro whoosh, countdown beeps and the UI click. Mono,
/// 48 kHz. Loops join their own start without a seam.
/// </summary>
public static class SoundLibrary
{
    public const int SampleRate = 48_000;

    /// <summary>
    /// A looping engine at firing frequency baseHz (pitch 1, high revs; about 100–180 Hz for a car):
    /// harmonics with their own level and slight detune, the uneven-firing half orders, combustion
    /// noise in pulses, a little asymmetric saturation. Built from whole cycles over the loop, so it
    /// has no seam, and kept below 7 kHz so it stays clean from 0.4× (idle) to 1.2× (the limiter).
    /// </summary>
    public static AudioClip EngineLoop(float baseHz, int seed, float loopSeconds = 2f)
    {
        if (!(baseHz > 5f && baseHz < 1000f))
            throw new ArgumentOutOfRangeException(nameof(baseHz), baseHz, "An engine's firing frequency is 5..1000 Hz.");
        if (!(loopSeconds >= 0.25f && loopSeconds <= 10f))
            throw new ArgumentOutOfRangeException(nameof(loopSeconds), loopSeconds, "The loop lasts 0.25..10 seconds.");
        var random = new RandomSource(seed);
        var n = (int)Math.Round(loopSeconds * SampleRate);
        var seconds = n / (double)SampleRate;
        var fundamentalCycles = Math.Max(1, (int)Math.Round(baseHz * seconds));
        var f0 = fundamentalCycles / seconds;

        var tilt = random.Range(0.8f, 1.15f);
        var resonanceHarmonic = random.Range(2.2f, 3.8f);
        var formantHz = random.Range(900f, 1600f);
        var harmonics = new double[n];
        var highest = Math.Max(4, (int)(6500 / f0));
        for (var h = 1; h <= highest; h++)
        {
            var hz = h * f0;
            var level = 1.0 / Math.Pow(h, tilt)
                        * (1 + 1.6 * Bump(h, resonanceHarmonic, 1.2))
                        * (1 + 0.8 * Bump(Math.Log(hz), Math.Log(formantHz), 0.35))
                        * random.Range(0.7f, 1.3f);
            var cycles = h * fundamentalCycles;
            AddPartial(harmonics, cycles, level, random.Value);
            // A detuned twin half a hertz to a few hertz away: slow beating, a living tone.
            var detune = Math.Max(1, (int)Math.Round(cycles * random.Range(0.001f, 0.004f)));
            AddPartial(harmonics, cycles + (random.Value < 0.5f ? -detune : detune), level * 0.35, random.Value);
        }

        // Half orders: cylinders that do not fire quite alike give the rumble under the note.
        for (var h = 0.5; h < 7; h += 1)
            AddPartial(harmonics, Math.Max(1, (int)Math.Round(h * fundamentalCycles)), 0.22 / Math.Pow(h + 0.5, 1.2) * random.Range(0.6f, 1.4f), random.Value);

        var samples = new float[n];
        for (var i = 0; i < n; i++)
            samples[i] = (float)harmonics[i];
        LoopTools.Normalize(samples, 1f);

        // Combustion noise in a pulse per firing, and a low rumble; both filtered round the loop.
        var noise = new NoiseGenerator(seed ^ 0x5bd1e995);
        var rasp = new float[n];
        var rumble = new float[n];
        for (var i = 0; i < n; i++)
        {
            rasp[i] = noise.NextWhite();
            rumble[i] = noise.NextWhite();
        }

        var raspBand = new StateVariableFilter(random.Range(1100f, 1800f), 0.9f, SampleRate);
        LoopTools.ProcessCircular(rasp, ref raspBand);
        var rumbleLow = new OnePoleLowPass(140f, SampleRate);
        LoopTools.ProcessCircular(rumble, ref rumbleLow);
        LoopTools.Normalize(rasp, 1f);
        LoopTools.Normalize(rumble, 1f);
        var pulsePhase = random.Value;
        var raspLevel = random.Range(0.18f, 0.3f);
        for (var i = 0; i < n; i++)
        {
            var firing = 0.5 + 0.5 * Math.Cos(2 * Math.PI * (fundamentalCycles * (double)i / n + pulsePhase));
            var pulse = (float)(firing * firing * firing * firing);
            samples[i] += rasp[i] * pulse * raspLevel + rumble[i] * 0.12f;
        }

        LoopTools.Normalize(samples, 1f);
        var drive = random.Range(1.4f, 2.2f);
        for (var i = 0; i < n; i++)
            samples[i] = Distortion.SaturateAsymmetric(samples[i], drive, 0.15f);
        LoopTools.RemoveOffset(samples);
        var top = new OnePoleLowPass(7000f, SampleRate);
        LoopTools.ProcessCircular(samples, ref top);
        LoopTools.Normalize(samples, 0.7f);
        return AudioClip.Create($"Engine {baseHz:0} Hz #{seed}", samples, 1, SampleRate);
    }

    /// <summary>A looping tyre skid: broad road hiss plus a squeal band that wavers in pitch and level.</summary>
    public static AudioClip TyreSkid(int seed, float loopSeconds = 1.5f)
    {
        var random = new RandomSource(seed);
        var n = (int)Math.Round(loopSeconds * SampleRate);
        var noise = new NoiseGenerator(seed);
        var hiss = new float[n];
        var scratch = new float[n];
        for (var i = 0; i < n; i++)
        {
            hiss[i] = noise.NextWhite();
            scratch[i] = noise.NextWhite();
        }

        var hissBand = new StateVariableFilter(random.Range(900f, 1300f), 0.6f, SampleRate);
        LoopTools.ProcessCircular(hiss, ref hissBand);
        var squealCycles = (int)Math.Round(random.Range(1700f, 2100f) * n / SampleRate);
        var squealHz = squealCycles * SampleRate / (float)n;
        var scratchBand = new StateVariableFilter(squealHz, 20f, SampleRate);
        LoopTools.ProcessCircular(scratch, ref scratchBand);
        LoopTools.Normalize(hiss, 1f);
        LoopTools.Normalize(scratch, 1f);

        // Vibrato and level wobble made of whole cycles over the loop, so the loop stays seamless.
        var wobble = random.Range(30f, 60f) / (3f * SampleRate / n);
        var levelPhase = random.Value;
        var samples = new float[n];
        for (var i = 0; i < n; i++)
        {
            var x = i / (double)n;
            var phase = 2 * Math.PI * squealCycles * x + wobble * Math.Sin(2 * Math.PI * 3 * x);
            var squeal = Math.Sin(phase) + 0.35 * Math.Sin(2 * phase) + 0.12 * Math.Sin(3 * phase);
            var level = 0.65 + 0.2 * Math.Sin(2 * Math.PI * (2 * x + levelPhase)) + 0.15 * Math.Sin(2 * Math.PI * 5 * x);
            samples[i] = hiss[i] * 0.45f + (float)(squeal * level) * 0.3f + scratch[i] * 0.35f;
        }

        LoopTools.Normalize(samples, 1f);
        for (var i = 0; i < n; i++)
            samples[i] = Distortion.Saturate(samples[i], 1.5f);
        LoopTools.Normalize(samples, 0.75f);
        return AudioClip.Create($"Tyre skid #{seed}", samples, 1, SampleRate);
    }

    /// <summary>A collision: a low thump falling in pitch, a crunch of grit and crackle, a short metallic ring.</summary>
    public static AudioClip Impact(int seed)
    {
        var random = new RandomSource(seed);
        var n = (int)(0.8f * SampleRate);
        var samples = new float[n];
        var noise = new NoiseGenerator(seed);
        var crunch = new StateVariableFilter(random.Range(1400f, 2200f), 0.7f, SampleRate);
        var crackle = new OnePoleHighPass(2500f, SampleRate);
        var thumpPhase = 0.0;
        var thumpLow = random.Range(35f, 50f);
        var ring = new[] { random.Range(380f, 520f), random.Range(1050f, 1300f), random.Range(2200f, 2600f) };
        var grains = new (float Start, float Length, float Level)[14];
        for (var g = 0; g < grains.Length; g++)
        {
            var start = MathF.Pow(random.Value, 1.6f) * 0.3f;
            grains[g] = (start, random.Range(0.004f, 0.015f), random.Range(0.3f, 1f) * MathF.Exp(-start / 0.15f));
        }

        for (var i = 0; i < n; i++)
        {
            var t = i / (float)SampleRate;
            var hz = thumpLow + 80f * MathF.Exp(-t / 0.04f);
            thumpPhase += hz / SampleRate;
            var thump = MathF.Sin((float)(2 * Math.PI * thumpPhase)) * Envelope.AttackDecay(t, 0.002f, 0.12f);
            var white = noise.NextWhite();
            var grit = crunch.Process(white) * Envelope.AttackDecay(t, 0.001f, 0.08f);
            var sparkle = crackle.Process(white);
            var grain = 0f;
            foreach (var (start, length, level) in grains)
            {
                if (t >= start && t < start + length)
                    grain += level * Envelope.Hann(t - start, length);
            }

            var metal = 0f;
            for (var r = 0; r < ring.Length; r++)
                metal += MathF.Sin(2f * MathF.PI * ring[r] * t) / (r + 1);
            metal *= 0.15f * Envelope.AttackDecay(t, 0.001f, 0.18f);
            samples[i] = thump * 1.0f + grit * 0.9f + sparkle * grain * 0.7f + metal;
        }

        LoopTools.Normalize(samples, 1f);
        for (var i = 0; i < n; i++)
            samples[i] = Distortion.Saturate(samples[i], 2.2f);
        LoopTools.FadeEdges(samples, 0, SampleRate / 50);
        LoopTools.Normalize(samples, 0.9f);
        return AudioClip.Create($"Impact #{seed}", samples, 1, SampleRate);
    }

    /// <summary>A gear change: two quick mechanical clicks (a bright tick, a ping and a low knock each).</summary>
    public static AudioClip GearClick(int seed)
    {
        var random = new RandomSource(seed);
        var n = (int)(0.14f * SampleRate);
        var samples = new float[n];
        var noise = new NoiseGenerator(seed);
        var tick = new OnePoleHighPass(2000f, SampleRate);
        var second = random.Range(0.03f, 0.045f);
        var ping = random.Range(2600f, 3200f);
        var knock = random.Range(150f, 200f);
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)SampleRate;
            var bright = tick.Process(noise.NextWhite());
            var value = 0f;
            for (var k = 0; k < 2; k++)
            {
                var local = t - (k == 0 ? 0f : second);
                if (local < 0f)
                    continue;
                var level = k == 0 ? 1f : 0.7f;
                value += level * (bright * Envelope.AttackDecay(local, 0.0003f, 0.002f)
                                  + 0.6f * MathF.Sin(2f * MathF.PI * ping * local) * MathF.Exp(-local / 0.006f)
                                  + 0.5f * MathF.Sin(2f * MathF.PI * knock * local) * MathF.Exp(-local / 0.012f));
            }

            samples[i] = value;
        }

        LoopTools.FadeEdges(samples, 0, SampleRate / 200);
        LoopTools.Normalize(samples, 0.6f);
        return AudioClip.Create($"Gear click #{seed}", samples, 1, SampleRate);
    }

    /// <summary>An exhaust bang: a burst of low noise with a couple of after-pops and a thump, driven hard.</summary>
    public static AudioClip ExhaustBang(int seed)
    {
        var random = new RandomSource(seed);
        var n = (int)(0.5f * SampleRate);
        var samples = new float[n];
        var noise = new NoiseGenerator(seed);
        var low1 = new OnePoleLowPass(random.Range(400f, 650f), SampleRate);
        var low2 = new OnePoleLowPass(random.Range(400f, 650f), SampleRate);
        var pops = new (float Start, float Level)[] { (random.Range(0.05f, 0.09f), random.Range(0.4f, 0.6f)), (random.Range(0.1f, 0.16f), random.Range(0.25f, 0.45f)) };
        var thumpHz = random.Range(55f, 75f);
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)SampleRate;
            var rumble = low2.Process(low1.Process(noise.NextWhite())) * 4f;
            var level = Envelope.AttackDecay(t, 0.001f, 0.06f);
            foreach (var (start, popLevel) in pops)
                level += popLevel * Envelope.AttackDecay(t - start, 0.001f, 0.03f);
            var thump = MathF.Sin(2f * MathF.PI * thumpHz * t) * Envelope.AttackDecay(t, 0.002f, 0.09f);
            samples[i] = rumble * level + thump * 0.6f;
        }

        LoopTools.Normalize(samples, 1f);
        var top = new OnePoleLowPass(2500f, SampleRate);
        for (var i = 0; i < n; i++)
            samples[i] = top.Process(Distortion.Saturate(samples[i], 3f));
        LoopTools.FadeEdges(samples, 0, SampleRate / 50);
        LoopTools.Normalize(samples, 0.9f);
        return AudioClip.Create($"Exhaust bang #{seed}", samples, 1, SampleRate);
    }

    /// <summary>A nitro boost: noise through a band that sweeps upward, swelling, with a faint rising tone.</summary>
    public static AudioClip NitroWhoosh(int seed, float seconds = 1.5f)
    {
        var random = new RandomSource(seed);
        var n = (int)(seconds * SampleRate);
        var samples = new float[n];
        var noise = new NoiseGenerator(seed);
        var band = new StateVariableFilter(250f, 1.6f, SampleRate);
        var air = new OnePoleHighPass(5000f, SampleRate);
        var from = random.Range(200f, 300f);
        var to = random.Range(3000f, 4000f);
        var tonePhase = 0.0;
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)SampleRate;
            var x = t / seconds;
            band.Set(from * MathF.Pow(to / from, x), 1.6f, SampleRate);
            var white = noise.NextWhite();
            var envelope = Envelope.Adsr(t, 0.3f, 0.2f, 0.8f, seconds - 0.45f, 0.45f);
            tonePhase += 180f * MathF.Pow(4f, x) / SampleRate;
            samples[i] = envelope * (band.Process(white) + 0.12f * MathF.Sin((float)(2 * Math.PI * tonePhase)) + 0.1f * x * air.Process(white));
        }

        LoopTools.Normalize(samples, 0.8f);
        return AudioClip.Create($"Nitro whoosh #{seed}", samples, 1, SampleRate);
    }

    /// <summary>A countdown beep: short for "3, 2, 1", longer and a fifth higher for "go".</summary>
    public static AudioClip CountdownBeep(bool final)
    {
        var hz = final ? 1320f : 880f;
        var seconds = final ? 0.8f : 0.16f;
        var n = (int)(seconds * SampleRate);
        var samples = new float[n];
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)SampleRate;
            var phase = 2f * MathF.PI * hz * t;
            var tone = MathF.Sin(phase) + 0.25f * MathF.Sin(2f * phase) + 0.08f * MathF.Sin(3f * phase);
            var envelope = final
                ? Envelope.Adsr(t, 0.004f, 0.15f, 0.6f, seconds - 0.25f, 0.25f)
                : Envelope.Adsr(t, 0.004f, 0.04f, 0.8f, seconds - 0.03f, 0.03f);
            samples[i] = tone * envelope;
        }

        LoopTools.Normalize(samples, 0.7f);
        return AudioClip.Create(final ? "Countdown go" : "Countdown beep", samples, 1, SampleRate);
    }

    /// <summary>A UI click: a very short bright tick.</summary>
    public static AudioClip UiClick()
    {
        var n = (int)(0.04f * SampleRate);
        var samples = new float[n];
        var noise = new NoiseGenerator(7);
        var tick = new OnePoleHighPass(3000f, SampleRate);
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)SampleRate;
            samples[i] = MathF.Sin(2f * MathF.PI * 2200f * t) * MathF.Exp(-t / 0.004f) + 0.3f * tick.Process(noise.NextWhite()) * MathF.Exp(-t / 0.001f);
        }

        LoopTools.FadeEdges(samples, 0, SampleRate / 400);
        LoopTools.Normalize(samples, 0.5f);
        return AudioClip.Create("UI click", samples, 1, SampleRate);
    }

    /// <summary>
    /// A steady tone of hz with harmonics partials (1 = a pure sine), amplitude 0.5. As a loop its
    /// frequency is nudged to fit whole cycles into seconds, so it repeats without a seam.
    /// </summary>
    public static AudioClip Tone(float hz, float seconds, bool loop = true, int harmonics = 1)
    {
        if (!(hz > 0f) || !(seconds > 0f))
            throw new ArgumentOutOfRangeException(nameof(hz), "Frequency and length must be positive.");
        var n = Math.Max(1, (int)Math.Round(seconds * SampleRate));
        var cycles = loop ? Math.Max(1, (int)Math.Round(hz * n / (double)SampleRate)) : hz * n / (double)SampleRate;
        var samples = new float[n];
        var sum = 0.0;
        for (var h = 1; h <= harmonics; h++)
            sum += 1.0 / h;
        for (var i = 0; i < n; i++)
        {
            var x = 2 * Math.PI * cycles * i / n;
            var value = 0.0;
            for (var h = 1; h <= harmonics; h++)
                value += Math.Sin(h * x) / h;
            samples[i] = (float)(0.5 * value / sum);
        }

        if (!loop)
            LoopTools.FadeEdges(samples, SampleRate / 1000, SampleRate / 200);
        return AudioClip.Create($"Tone {hz:0} Hz", samples, 1, SampleRate);
    }

    private static double Bump(double x, double centre, double width)
    {
        var d = (x - centre) / width;
        return Math.Exp(-d * d);
    }

    /// <summary>Adds a sine of a whole number of cycles over the buffer (so it loops exactly), by rotation.</summary>
    private static void AddPartial(double[] buffer, int cycles, double level, double phase)
    {
        var n = buffer.Length;
        if (cycles <= 0 || cycles * 2 >= n)
            return;
        var step = 2 * Math.PI * cycles / n;
        var (stepSin, stepCos) = Math.SinCos(step);
        var (s, c) = Math.SinCos(2 * Math.PI * phase);
        for (var i = 0; i < n; i++)
        {
            buffer[i] += level * s;
            var nextS = s * stepCos + c * stepSin;
            c = c * stepCos - s * stepSin;
            s = nextS;
            // Re-anchor now and then so rounding cannot build up over a long loop.
            if ((i & 4095) == 4095)
                (s, c) = Math.SinCos(2 * Math.PI * phase + step * (i + 1));
        }
    }
}
