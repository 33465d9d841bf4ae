using Raylib_cs;

namespace Korvessa.Engine.Audio;

/// <summary>
/// A sound: 32-bit float PCM, mono or interleaved stereo, at its own sample rate. Made by the synthesis
/// toolkit or decoded from a WAV or OGG file; shared by every source that plays it.
/// </summary>
public sealed class AudioClip : Asset
{
    private readonly float[] samples;

    private AudioClip(string name, float[] samples, int channels, int sampleRate)
    {
        Name = name;
        this.samples = samples;
        Channels = channels;
        SampleRate = sampleRate;
        Frames = samples.Length / channels;
    }

    /// <summary>1 (mono) or 2 (interleaved left, right).</summary>
    public int Channels { get; }

    /// <summary>Frames per second of the samples.</summary>
    public int SampleRate { get; }

    /// <summary>Sample frames (one value per channel each).</summary>
    public int Frames { get; }

    /// <summary>Length in seconds at pitch 1.</summary>
    public float Length => Frames / (float)SampleRate;

    /// <summary>The samples, interleaved when stereo.</summary>
    public ReadOnlySpan<float> Samples => samples;

    /// <summary>False for the silent, empty clip that a failed load gives.</summary>
    public bool HasSamples => Frames > 0;

    internal float[] Data => samples;

    /// <summary>
    /// A clip from samples (copied). Values that are not finite are written as 0 so one bad
    /// sample cannot poison the mix.
    /// </summary>
    public static AudioClip Create(string name, ReadOnlySpan<float> samples, int channels, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (channels is not (1 or 2))
            throw new ArgumentOutOfRangeException(nameof(channels), channels, "An audio clip is mono (1) or stereo (2).");
        if (sampleRate is < 1000 or > 384_000)
            throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "Sample rate must be 1,000 to 384,000 frames per second.");
        if (samples.Length % channels != 0)
            throw new ArgumentException($"{samples.Length} samples do not make whole frames of {channels} channels.", nameof(samples));
        var copy = samples.ToArray();
        for (var i = 0; i < copy.Length; i++)
        {
            if (!float.IsFinite(copy[i]))
                copy[i] = 0f;
        }

        return new AudioClip(name, copy, channels, sampleRate);
    }

    /// <summary>An empty clip: playing it ends at once.</summary>
    public static AudioClip Silent(string name) => new(name, Array.Empty<float>(), 1, 48_000);

    /// <summary>
    /// Decodes a WAV or OGG file (also MP3, FLAC, QOA where the native library has them). A missing,
    /// unreadable or corrupt file logs one warning and gives a silent clip; it never throws.
    /// </summary>
    public static unsafe AudioClip Load(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var name = System.IO.Path.GetFileNameWithoutExtension(path);
        if (!File.Exists(path))
        {
            Log.Warning($"Sound file \"{path}\" was not found; it plays as silence.");
            return Silent(name);
        }

        var extension = System.IO.Path.GetExtension(path).ToLowerInvariant();
        if (extension is not (".wav" or ".ogg" or ".mp3" or ".flac" or ".qoa"))
        {
            Log.Warning($"Sound file \"{path}\" is not a WAV or OGG file; it plays as silence.");
            return Silent(name);
        }

        try
        {
            // The decoder picks the format by the extension, so pass it in lower case with the bytes.
            var bytes = File.ReadAllBytes(path);
            var wave = Raylib.LoadWaveFromMemory(extension, bytes);
            try
            {
                if (wave.Data == null || wave.SampleCount == 0 || wave.Channels == 0 || wave.SampleRate == 0)
                {
                    Log.Warning($"Sound file \"{path}\" could not be decoded (corrupt or unsupported); it plays as silence.");
                    return Silent(name);
                }

                var channelsIn = (int)wave.Channels;
                // raylib names the frame count "sample count" here; it counts frames (one value per channel each).
                var frames = (int)wave.SampleCount;
                var rate = (int)Math.Clamp(wave.SampleRate, 1000u, 384_000u);
                var decoded = Raylib.LoadWaveSamples(wave);
                try
                {
                    var source = new ReadOnlySpan<float>(decoded, frames * channelsIn);
                    return new AudioClip(name, Downmix(source, channelsIn, frames), Math.Min(channelsIn, 2), rate);
                }
                finally
                {
                    Raylib.UnloadWaveSamples(decoded);
                }
            }
            finally
            {
                if (wave.Data != null)
                    Raylib.UnloadWave(wave);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException or OutOfMemoryException)
        {
            Log.Warning($"Sound file \"{path}\" could not be read ({e.Message}); it plays as silence.");
            return Silent(name);
        }
    }

    /// <summary>Keeps mono and stereo as they are and folds more channels into one.</summary>
    private static float[] Downmix(ReadOnlySpan<float> source, int channels, int frames)
    {
        if (channels <= 2)
        {
            var copy = source.ToArray();
            for (var i = 0; i < copy.Length; i++)
            {
                if (!float.IsFinite(copy[i]))
                    copy[i] = 0f;
            }

            return copy;
        }

        var mono = new float[frames];
        var scale = 1f / channels;
        for (var f = 0; f < frames; f++)
        {
            var sum = 0f;
            for (var c = 0; c < channels; c++)
                sum += source[f * channels + c];
            mono[f] = float.IsFinite(sum) ? sum * scale : 0f;
        }

        return mono;
    }
}
