/*
 * Checks how clips are made from files and from raw samples. Wav16 builds a small WAV file to
 * decode, unusable files must give a silent clip and one warning, and impossible arguments to
 * Create must throw.
 */
using Korvessa.Engine.Audio;
using Korvessa.Engine.Tests.Storage;

namespace Korvessa.Engine.Tests.Audio;

public sealed class AudioClipTests : EngineFixture
{
    private static byte[] Wav16(short[] interleaved, int channels, int rate)
    {
        using var stream = new MemoryStream();
        using var w = new BinaryWriter(stream);
        w.Write("RIFF"u8);
        // The RIFF size leaves out its own first 8 bytes: 36 bytes of remaining header plus two
        // per sample.
        w.Write(36 + interleaved.Length * 2);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        // Format 1 is uncompressed PCM.
        w.Write((short)1);
        w.Write((short)channels);
        w.Write(rate);
        w.Write(rate * channels * 2);
        w.Write((short)(channels * 2));
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(interleaved.Length * 2);
        foreach (var s in interleaved)
            w.Write(s);
        // Flushes so that nothing the writer still holds is missing from the array.
        w.Flush();
        return stream.ToArray();
    }

    [Fact]
    public void WavFileDecodesToItsSamplesChannelsAndRate()
    {
        using var dir = new TempDirectory();
        var path = dir.PathOf("horn.wav");
        var pcm = new short[2 * 4410];
        for (var i = 0; i < 4410; i++)
        {
            // The left channel is a ramp from 0 to 29,700 that restarts every 100 frames, while
            // the right holds half of negative full scale. Swapped or misread channels would
            // therefore show.
            pcm[2 * i] = (short)(i % 100 * 300);
            pcm[2 * i + 1] = -16384;
        }

        File.WriteAllBytes(path, Wav16(pcm, 2, 22_050));

        var clip = AudioClip.Load(path);

        Assert.Equal("horn", clip.Name);
        Assert.Equal(2, clip.Channels);
        Assert.Equal(22_050, clip.SampleRate);
        Assert.Equal(4410, clip.Frames);
        Assert.Equal(0.2f, clip.Length, 4);
        // Samples are interleaved, so frame 99, the top of the first ramp, has its left value at
        // index 198 and its right one after it.
        Assert.Equal(99 * 300 / 32768f, clip.Samples[2 * 99], 3);
        Assert.Equal(-0.5f, clip.Samples[2 * 99 + 1], 3);
    }

    [Theory]
    [InlineData("missing.wav", null, "was not found")]
    [InlineData("noise.wav", "not a wave file at all, just text", "could not be decoded")]
    [InlineData("noise.ogg", "OggS but then garbage ......................", "could not be decoded")]
    [InlineData("notes.txt", "hello", "is not a WAV or OGG file")]
    [InlineData("empty.wav", "", "could not be decoded")]
    public void BadFilesGiveAWarningAndASilentClip(string file, string? contents, string warning)
    {
        using var dir = new TempDirectory();
        var path = dir.PathOf(file);
        if (contents != null)
            File.WriteAllText(path, contents);
        using var log = Log.Capture();

        var clip = AudioClip.Load(path);

        Assert.False(clip.HasSamples);
        Assert.Equal(0f, clip.Length);
        // Single also fails on a second warning, so one bad file must be reported once.
        var entry = Assert.Single(log.Entries, e => e.Level == LogLevel.Warning);
        Assert.Contains(warning, entry.Message);
        Assert.Contains(file, entry.Message);
    }

    [Fact]
    public void CreateCopiesAndCleansSamples()
    {
        var samples = new[] { 0.5f, float.NaN, float.PositiveInfinity, -0.25f };
        var clip = AudioClip.Create("c", samples, 2, 44_100);
        // Changing the source array afterwards shows whether the clip holds its own copy.
        samples[0] = 9f;

        Assert.Equal(new[] { 0.5f, 0f, 0f, -0.25f }, clip.Samples.ToArray());
        Assert.Equal(2, clip.Frames);
    }

    [Theory]
    [InlineData(3, 48_000, 6)]
    [InlineData(0, 48_000, 6)]
    [InlineData(1, 10, 6)]
    [InlineData(2, 48_000, 5)]
    public void CreateRejectsImpossibleShapes(int channels, int rate, int count)
    {
        // The cases are too many channels, none, too low a rate, and five samples that do not
        // divide into stereo frames. ThrowsAny also accepts types derived from ArgumentException.
        Assert.ThrowsAny<ArgumentException>(() => AudioClip.Create("bad", new float[count], channels, rate));
    }
}
