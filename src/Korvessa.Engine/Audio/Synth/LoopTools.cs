namespace Korvessa.Engine.Audio.Synth;

/// <summary>
/// Helpers for sounds that loop without a seam: whole cycles per loop, filters run as if the loop had
/// always been playing, cross-faded ends, level and offset fixes.
/// </summary>
public static class LoopTools
{
    /// <summary>The frequency nearest to hz that fits a whole number (at least one) of cycles into loopSeconds.</summary>
    public static float SnapToLoop(float hz, float loopSeconds)
    {
        if (!(loopSeconds > 0f))
            throw new ArgumentOutOfRangeException(nameof(loopSeconds), loopSeconds, "A loop must last a positive number of seconds.");
        var cycles = Math.Max(1.0, Math.Round(hz * (double)loopSeconds));
        return (float)(cycles / loopSeconds);
    }

    /// <summary>
    /// Filters buffer (one channel, treated as one period of a loop) as if it had been looping forever:
    /// one pass settles the filter's state on the loop's end, the second writes the output. The result
    /// joins its own start without a step, as long as the filter forgets within one loop.
    /// </summary>
    public static void ProcessCircular<T>(Span<float> buffer, ref T filter) where T : struct, ISampleFilter
    {
        for (var i = 0; i < buffer.Length; i++)
            filter.Process(buffer[i]);
        for (var i = 0; i < buffer.Length; i++)
            buffer[i] = filter.Process(buffer[i]);
    }

    /// <summary>
    /// Makes a loop from any sound: the last fadeFrames frames are blended into the first ones with an
    /// equal-power cross-fade and cut off, so the end runs straight into the start. The result is
    /// fadeFrames frames shorter. Works on mono or interleaved stereo.
    /// </summary>
    public static float[] CrossfadeLoop(ReadOnlySpan<float> samples, int channels, int fadeFrames)
    {
        if (channels is not (1 or 2))
            throw new ArgumentOutOfRangeException(nameof(channels), channels, "Mono (1) or stereo (2).");
        var frames = samples.Length / channels;
        if (fadeFrames < 1 || fadeFrames * 2 > frames)
            throw new ArgumentOutOfRangeException(nameof(fadeFrames), fadeFrames, $"The cross-fade must be 1..{frames / 2} frames for {frames} frames.");
        var length = frames - fadeFrames;
        var result = new float[length * channels];
        samples[..(length * channels)].CopyTo(result);
        for (var i = 0; i < fadeFrames; i++)
        {
            var x = (i + 0.5f) / fadeFrames;
            var fadeIn = MathF.Sin(x * MathF.PI / 2f);
            var fadeOut = MathF.Cos(x * MathF.PI / 2f);
            for (var c = 0; c < channels; c++)
            {
                var head = samples[i * channels + c];
                var tail = samples[(length + i) * channels + c];
                result[i * channels + c] = head * fadeIn + tail * fadeOut;
            }
        }

        return result;
    }

    /// <summary>Subtracts the average so the sound centres on zero (exact and seamless for a loop).</summary>
    public static void RemoveOffset(Span<float> buffer)
    {
        if (buffer.Length == 0)
            return;
        double sum = 0;
        foreach (var v in buffer)
            sum += v;
        var mean = (float)(sum / buffer.Length);
        for (var i = 0; i < buffer.Length; i++)
            buffer[i] -= mean;
    }

    /// <summary>Scales the buffer so its largest magnitude is peak (silence stays silent).</summary>
    public static void Normalize(Span<float> buffer, float peak)
    {
        var max = 0f;
        foreach (var v in buffer)
            max = Math.Max(max, MathF.Abs(v));
        if (max <= 1e-9f)
            return;
        var scale = peak / max;
        for (var i = 0; i < buffer.Length; i++)
            buffer[i] *= scale;
    }

    /// <summary>Linear fades over the first and last frames of a one-shot so it starts and ends at silence.</summary>
    public static void FadeEdges(Span<float> buffer, int fadeInFrames, int fadeOutFrames)
    {
        var n = buffer.Length;
        for (var i = 0; i < fadeInFrames && i < n; i++)
            buffer[i] *= i / (float)fadeInFrames;
        for (var i = 0; i < fadeOutFrames && i < n; i++)
            buffer[n - 1 - i] *= i / (float)fadeOutFrames;
    }
}
