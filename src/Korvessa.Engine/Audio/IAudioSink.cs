namespace Korvessa.Engine.Audio;

/// <summary>Where the mixer's output goes: the device's ring buffer, or a capture in tests and benchmarks.</summary>
internal interface IAudioSink
{
    /// <summary>Takes frames of interleaved stereo samples at <see cref="AudioMixer.SampleRate"/>; called on the main thread.</summary>
    void Write(ReadOnlySpan<float> stereo);
}
