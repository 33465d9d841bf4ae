/*
 * Gathers the mixer's interleaved stereo output in one growing list and splits it by channel on
 * request. Creating a capture takes over the mixer's sink until Dispose.
 */
using Korvessa.Engine.Audio;

namespace Korvessa.Engine.Tests.Audio;

/// <summary>Stands in for the sound device: records the mixer's stereo output while it is attached.</summary>
internal sealed class AudioCapture : IAudioSink, IDisposable
{
    private readonly List<float> samples = new();

    public AudioCapture() => AudioMixer.Sink = this;

    public int Frames => samples.Count / 2;

    public void Write(ReadOnlySpan<float> stereo)
    {
        foreach (var v in stereo)
            samples.Add(v);
    }

    public float[] Left(int fromFrame = 0) => Channel(0, fromFrame);

    public float[] Right(int fromFrame = 0) => Channel(1, fromFrame);

    public void Clear() => samples.Clear();

    public void Dispose()
    {
        // Releases the sink only while this capture still holds it, so a newer one stays attached.
        if (ReferenceEquals(AudioMixer.Sink, this))
            AudioMixer.Sink = null;
    }

    private float[] Channel(int channel, int fromFrame)
    {
        // A start past the end gives an empty array.
        var result = new float[Math.Max(0, Frames - fromFrame)];
        for (var i = 0; i < result.Length; i++)
            result[i] = samples[2 * (fromFrame + i) + channel];
        return result;
    }
}
