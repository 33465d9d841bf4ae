/*
 * Checks the ordinary life of a ProfileStore: typed values, exact reloads, deletion, timed saves
 * and a disk that refuses writes. Changes are made on an opened store, written by Save or by Tick,
 * and read back from disk through Peek. A write started by Tick may still be running when Tick
 * returns, so the tests call WaitForPendingWrite before they look at the file.
 */
using Korvessa.Engine.Storage;

namespace Korvessa.Engine.Tests.Storage;

public sealed class ProfileStoreTests
{
    /// <summary>
    /// Values that a text format or a plain comparison can spoil: signed zeros, subnormals, the
    /// range limits, infinities and NaNs with differing bits. 16777217 is 2^24 + 1, which a float
    /// cannot hold, so the literal is already rounded to 16777216.
    /// </summary>
    private static readonly float[] SpecialFloats =
    [
        0f, -0f, 1f, -1f, 0.1f, 1f / 3f, 61.234f, 1e-40f, float.Epsilon, -float.Epsilon,
        float.MinValue, float.MaxValue, 16777217f, float.NaN, float.PositiveInfinity, float.NegativeInfinity,
        BitConverter.Int32BitsToSingle(0x7FC00001), BitConverter.Int32BitsToSingle(unchecked((int)0xFF800123)),
    ];

    /// <summary>
    /// Builds a separate store from the file, so what it returns comes from disk and not from the
    /// memory of the store under test.
    /// </summary>
    private static ProfileStore Reload(string path) => ProfileStore.Peek(path);

    [Fact]
    public void ValuesSurviveAReloadWithExactFloatBits()
    {
        using var dir = new TempDirectory();
        // A directory that does not exist yet: the store makes it.
        string path = dir.PathOf("new", "folder", "profile.json");
        // The fixed seed gives the same values on every run, so a failure can be repeated.
        var random = new Random(1234);
        var floats = new Dictionary<string, float>();
        for (int i = 0; i < SpecialFloats.Length; i++)
            floats["Special " + i] = SpecialFloats[i];
        // Next() yields 31 non-negative bits and Next(2) << 31 adds a random sign bit, so the
        // patterns spread over negative, tiny, huge and NaN values alike.
        for (int i = 0; i < 2000; i++)
            floats["Random " + i] = BitConverter.Int32BitsToSingle(random.Next() ^ (random.Next(2) << 31));
        var ints = new Dictionary<string, int>
        {
            ["Target FPS"] = 60,
            ["Car0Item 0"] = 3,
            ["min"] = int.MinValue,
            ["max"] = int.MaxValue,
            ["quote \" and back\\slash"] = -7,
            ["über Straße 赛车"] = 42,
            [""] = 5,
            ["laps"] = 1,
            ["Laps"] = 2,
        };

        var store = ProfileStore.Open(path);
        foreach (var (key, value) in ints)
            store.SetInt(key, value);
        foreach (var (key, value) in floats)
            store.SetFloat(key, value);
        // Setting a key with the other type replaces the entry: the int 9 must be gone after the
        // reload, leaving the float 2.5.
        store.SetInt("Changed type", 9);
        store.SetFloat("Changed type", 2.5f);
        Assert.True(store.Save());

        using var capture = Log.Capture();
        var reloaded = Reload(path);
        Assert.Empty(capture.Messages(LogLevel.Warning));
        // The key that changed type counts once: 9 ints + 2018 floats + 1 = 2028.
        Assert.Equal(ints.Count + floats.Count + 1, reloaded.Count);
        foreach (var (key, value) in ints)
            Assert.Equal(value, reloaded.GetInt(key));
        // Bits are compared because value equality treats 0 and -0 as the same and cannot tell one
        // NaN from another.
        foreach (var (key, value) in floats)
            Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(reloaded.GetFloat(key)));
        Assert.Equal(2.5f, reloaded.GetFloat("Changed type"));
        Assert.Equal(0, reloaded.GetInt("Changed type"));
    }

    [Fact]
    public void MissingKeysAndTheOtherTypeReadZero()
    {
        using var dir = new TempDirectory();
        string path = dir.PathOf("profile.json");
        var store = ProfileStore.Open(path);

        Assert.Equal(0, store.GetInt("Never set"));
        // Comparing bits demands positive zero; -0 would pass an ordinary comparison.
        Assert.Equal(0, BitConverter.SingleToInt32Bits(store.GetFloat("Never set")));

        store.SetFloat("Best Lap", 61.5f);
        store.SetInt("Laps", 3);
        // Visible at once, before any save.
        Assert.Equal(61.5f, store.GetFloat("Best Lap"));
        Assert.Equal(3, store.GetInt("Laps"));
        // There is no conversion between types: the float 61.5 reads as int 0, not 61.
        Assert.Equal(0, store.GetInt("Best Lap"));
        Assert.Equal(0, BitConverter.SingleToInt32Bits(store.GetFloat("Laps")));
        // Keys are case-sensitive, so "laps" does not find "Laps".
        Assert.Equal(0, store.GetInt("laps"));

        store.Save();
        var reloaded = Reload(path);
        Assert.Equal(0, reloaded.GetInt("Best Lap"));
        Assert.Equal(0, BitConverter.SingleToInt32Bits(reloaded.GetFloat("Laps")));
        Assert.Equal(0, reloaded.GetInt("Never set"));
    }

    [Fact]
    public void DeleteAllIsSavedLikeAnyChange()
    {
        using var dir = new TempDirectory();
        string path = dir.PathOf("profile.json");
        var store = ProfileStore.Open(path);
        store.SetInt("Money", 5000);
        store.SetFloat("Volume", 0.8f);
        store.Save();

        store.DeleteAll();
        Assert.Equal(0, store.GetInt("Money"));
        // The first tick after the deletion has to write the empty state by itself; no Save
        // follows DeleteAll.
        store.Tick(100.0);
        store.WaitForPendingWrite();

        var reloaded = Reload(path);
        Assert.Equal(0, reloaded.Count);
        Assert.Equal(0, reloaded.GetInt("Money"));
        Assert.Equal(0f, reloaded.GetFloat("Volume"));
    }

    [Fact]
    public void TickSavesChangesAtMostEveryHalfSecondOfRealTime()
    {
        using var dir = new TempDirectory();
        string path = dir.PathOf("profile.json");
        var store = ProfileStore.Open(path);

        store.SetInt("Laps", 1);
        // The first tick saves at once. The one at 10.3 comes 0.3 s later and is too early, so the
        // file keeps 1 while the change stays pending. At 10.5 exactly half a second has passed,
        // which is enough, and 2 is written.
        store.Tick(10.0);
        store.WaitForPendingWrite();
        Assert.Equal(1, Reload(path).GetInt("Laps"));

        store.SetInt("Laps", 2);
        store.Tick(10.3);
        store.WaitForPendingWrite();
        Assert.Equal(1, Reload(path).GetInt("Laps"));

        store.Tick(10.5);
        store.WaitForPendingWrite();
        Assert.Equal(2, Reload(path).GetInt("Laps"));

        // Nothing changed (writing the same value is no change): no more writes.
        File.Delete(path);
        // With the file deleted, any write would bring it back, so its absence at the end proves
        // that setting an equal value did not mark the store as changed.
        store.SetInt("Laps", 2);
        store.Tick(20.0);
        store.WaitForPendingWrite();
        Assert.False(File.Exists(path));
    }

    [Theory]
    [InlineData("parent is a file")]
    [InlineData("profile is a directory")]
    public void AStoreThatCannotWriteWarnsOnceAndKeepsWorkingInMemory(string blocker)
    {
        using var dir = new TempDirectory();
        string path;
        // Both blockers defeat the write differently: in one the profile's folder cannot be
        // created because a file has its name, in the other the target name is taken by a folder.
        if (blocker == "parent is a file")
        {
            File.WriteAllText(dir.PathOf("blocker"), "not a folder");
            path = dir.PathOf("blocker", "profile.json");
        }
        else
        {
            path = dir.PathOf("profile.json");
            Directory.CreateDirectory(path);
        }

        using var capture = Log.Capture();
        var store = ProfileStore.Open(path);
        // The ticks are a second apart, so none is held back by the half-second limit. Five rounds
        // of failing writes must still leave one warning in the log.
        for (int frame = 0; frame < 5; frame++)
        {
            store.SetInt("Frame", frame);
            store.Tick(frame * 1.0);
            store.WaitForPendingWrite();
            Assert.False(store.Save());
        }

        Assert.Equal(4, store.GetInt("Frame"));
        Assert.Single(capture.Messages(LogLevel.Warning));
        Assert.Empty(Directory.GetFiles(dir.Root, "*.tmp", SearchOption.AllDirectories));
        if (blocker == "profile is a directory")
            Assert.True(Directory.Exists(path));
    }
}
