/*
 * Opens damaged profile files and checks that the player's data is set aside, not lost. For a bad
 * file, ProfileStore.Open must warn once, rename the file with its bytes unchanged and return an
 * empty store that can be saved again. One test marks the other side of the line, with hand edits
 * that must still load, and another checks that a second bad file does not replace the first.
 * Log.Capture surrounds the calls whose warnings are counted.
 */
using System.Text;
using Korvessa.Engine.Storage;

namespace Korvessa.Engine.Tests.Storage;

public sealed class ProfileStoreCorruptFileTests
{
    private const string ValidProfile = """
        {
          "version": 1,
          "ints": { "Target FPS": 60, "Money": 1200 },
          "floats": { "Volume": 0.8, "Best Lap": 61.25 }
        }
        """;

    /// <summary>
    /// Two groups: raw bytes that cannot be read as a profile, then readable text that breaks a
    /// rule of the format. The first item of each row only names the case.
    /// </summary>
    public static TheoryData<string, byte[]> BadFiles()
    {
        var garbage = new byte[512];
        // The fixed seed gives the same bytes on every run, so a failure can be repeated.
        new Random(7).NextBytes(garbage);
        var data = new TheoryData<string, byte[]>
        {
            { "truncated JSON", Encoding.UTF8.GetBytes(ValidProfile[..(ValidProfile.Length / 2)]) },
            { "garbage bytes", garbage },
            { "empty file", [] },
            { "only whitespace", Encoding.UTF8.GetBytes("  \n ") },
            { "NUL bytes left by a lost write", new byte[4096] },
            { "invalid UTF-8 in a key", [.. "{\"version\":1,\"ints\":{\""u8, 0xC3, 0x28, .. "\":1}}"u8] },
        };
        // Each text breaks one rule, such as a missing version, an unknown section or a second
        // value after the first. 3000000000 is a whole number but exceeds the int maximum of
        // 2147483647.
        foreach (string text in new[]
        {
            "[1, 2, 3]",
            "null",
            "42",
            "{}",
            """{"ints": {"Money": 5}}""",
            """{"version": 2, "ints": {}}""",
            """{"version": 1, "ints": [1, 2]}""",
            """{"version": 1, "ints": {"Money": "lots"}}""",
            """{"version": 1, "ints": {"Money": 1.5}}""",
            """{"version": 1, "ints": {"Money": 3000000000}}""",
            """{"version": 1, "floats": {"Volume": true}}""",
            """{"version": 1, "floats": {"Volume": "loud"}}""",
            """{"version": 1, "floats": {"Volume": {"value": 1}}}""",
            """{"version": 1, "colors": {}}""",
            """{"version": 1} {"version": 1}""",
        })
        {
            data.Add("wrong shape " + text, Encoding.UTF8.GetBytes(text));
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void ABadFileIsMovedAsideWithAWarningAndTheGameStartsEmpty(string name, byte[] contents)
    {
        using var dir = new TempDirectory();
        string path = dir.PathOf("profile.json");
        File.WriteAllBytes(path, contents);

        ProfileStore store;
        using (var capture = Log.Capture())
        {
            store = ProfileStore.Open(path);
            // Exactly one warning, and it must name the file so the player can find it.
            string warning = Assert.Single(capture.Messages(LogLevel.Warning));
            Assert.Contains(path, warning);
        }

        // Nothing readable may be kept from a rejected file: the case without a version holds
        // Money 5, yet Money must read 0.
        Assert.Equal(0, store.Count);
        Assert.Equal(0, store.GetInt("Money"));
        Assert.False(File.Exists(path), name);
        // With the old path gone and one match here, the file was moved rather than copied.
        string aside = Assert.Single(Directory.GetFiles(dir.Root, "profile.json.corrupt-*"));
        Assert.Equal(contents, File.ReadAllBytes(aside));

        // The game carries on and its new progress is saved as usual.
        store.SetInt("Money", 10);
        Assert.True(store.Save());
        using var reloadCapture = Log.Capture();
        // Peek reads the path again, so the 10 comes from disk and not from the open store's
        // memory.
        Assert.Equal(10, ProfileStore.Peek(path).GetInt("Money"));
        Assert.Empty(reloadCapture.Messages(LogLevel.Warning));
        // Saving new progress must leave the set-aside file untouched.
        Assert.Equal(contents, File.ReadAllBytes(aside));
    }

    [Fact]
    public void AHandEditedFileWithCommentsATrailingCommaAndAByteOrderMarkStillLoads()
    {
        using var dir = new TempDirectory();
        string path = dir.PathOf("profile.json");
        // "Infinity" is accepted as a float although it is a string, while "loud" among the bad
        // files is not.
        string edited = """
            {
              // raised by hand
              "version": 1,
              "ints": { "Money": 99999, },
              "floats": { "Volume": 1e-1, "Gamma": "Infinity" },
            }
            """;
        // GetBytes adds no byte order mark, so its three UTF-8 bytes are put in front by hand.
        File.WriteAllBytes(path, [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes(edited)]);

        using var capture = Log.Capture();
        var store = ProfileStore.Open(path);

        Assert.Empty(capture.Messages(LogLevel.Warning));
        Assert.Equal(99999, store.GetInt("Money"));
        Assert.Equal(0.1f, store.GetFloat("Volume"));
        Assert.Equal(float.PositiveInfinity, store.GetFloat("Gamma"));
    }

    [Fact]
    public void TwoBadFilesInARowAreBothKept()
    {
        using var dir = new TempDirectory();
        string path = dir.PathOf("profile.json");
        File.WriteAllText(path, "first");
        // Opening moves the bad file away, which frees the path for the next one.
        ProfileStore.Open(path).Dispose();
        File.WriteAllText(path, "second");
        ProfileStore.Open(path).Dispose();

        // Sorted by content, because GetFiles promises no order.
        var kept = Directory.GetFiles(dir.Root, "profile.json.corrupt-*").Select(File.ReadAllText).Order();
        Assert.Equal(["first", "second"], kept);
    }
}
