/*
 * Checks how ProfileStore treats paths and files that it must not take over or damage: special
 * files, a folder, an oversized or unreadable file, a link, and a profile that another store
 * already has open. The tests build the obstacle in a TempDirectory, open the store with the log
 * captured, change a value, and then look at both the store's answers and what is left on disk.
 * Opens that could block run on a worker task raced against a ten second delay, so a hang becomes
 * a failed assertion. Tests that depend on Unix or Linux file kinds return early on other systems.
 */
using System.Diagnostics;
using System.Net.Sockets;
using Korvessa.Engine.Storage;

namespace Korvessa.Engine.Tests.Storage;

/// <summary>A profile path that is not a plain file, or a file that cannot or should not be read.</summary>
public sealed class ProfileStoreFileKindTests
{
    /// <summary>
    /// Each string must match a case in Make; an unknown one would create nothing there and return
    /// null.
    /// </summary>
    public static TheoryData<string> NotRegularFiles() => new() { "fifo", "link to /dev/zero", "link to /dev/null", "folder", "socket" };

    // Returns what must stay open for the path to stay what it is (a bound socket's file goes when it closes).
    private static IDisposable? Make(string kind, string path)
    {
        switch (kind)
        {
            case "fifo":
                // The pipe is made by another process, so waiting for its exit ensures the path
                // exists before the test opens it.
                using (var mkfifo = Process.Start("mkfifo", [path]))
                    mkfifo.WaitForExit();
                break;
            case "link to /dev/zero":
                File.CreateSymbolicLink(path, "/dev/zero");
                break;
            case "link to /dev/null":
                File.CreateSymbolicLink(path, "/dev/null");
                break;
            case "folder":
                Directory.CreateDirectory(path);
                break;
            case "socket":
                // Ownership passes to the caller, whose using variable is declared after the
                // directory's and so closes the socket before the directory is deleted.
                var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
                socket.Bind(new UnixDomainSocketEndPoint(path));
                return socket;
        }

        return null;
    }

    [Theory]
    [MemberData(nameof(NotRegularFiles))]
    public async Task APathThatIsNotARegularFileIsLeftAloneAndTheGameRunsOnAnUnsavedProfile(string kind)
    {
        if (OperatingSystem.IsWindows())
            return;
        using var dir = new TempDirectory();
        string path = dir.PathOf("profile.json");
        using var keep = Make(kind, path);
        // LinkTarget is null for anything but a link, so comparing it again at the end covers both
        // sorts: a link must keep its target, and the rest must not have become links.
        var before = new FileInfo(path).LinkTarget;

        using var capture = Log.Capture();
        // A FIFO used to hang the game and /dev/zero to eat all memory: it must come back at once.
        var open = Task.Run(() => ProfileStore.Open(path));
        // WhenAny hands back whichever task finished first. If that is the delay, the comparison
        // is false and the test fails with the kind in its message, without awaiting the stuck
        // open.
        Assert.True(await Task.WhenAny(open, Task.Delay(TimeSpan.FromSeconds(10))) == open, kind + ": opening the profile did not come back");
        using var store = await open;

        string warning = Assert.Single(capture.Messages(LogLevel.Warning));
        Assert.Contains(path, warning);
        Assert.False(store.IsSaved);
        // The store still has to work as memory: the value reads back although Save reports false.
        store.SetInt("Money", 5);
        Assert.Equal(5, store.GetInt("Money"));
        Assert.False(store.Save());

        Assert.Equal(before, new FileInfo(path).LinkTarget);
        Assert.Equal(kind == "folder", Directory.Exists(path));
        // The path is the sole entry while the store is still open, so no temporary, lock or
        // moved-aside file was put beside it.
        Assert.Equal([path], Directory.GetFileSystemEntries(dir.Root));
    }

    [Theory]
    [MemberData(nameof(NotRegularFiles))]
    public async Task ReadingAPathSwappedForSomethingElseAfterItsCheckNeverWaits(string kind)
    {
        if (!OperatingSystem.IsLinux())
            return;
        using var dir = new TempDirectory();
        string path = dir.PathOf("profile.json");
        using var keep = Make(kind, path);
        // What the store does once the path passed as a regular file: the open itself must not hang on a pipe.
        var open = Task.Run(() => FileProbe.OpenRegularForReading(path));
        Assert.True(await Task.WhenAny(open, Task.Delay(TimeSpan.FromSeconds(10))) == open, kind + ": the open did not come back");
        // Awaiting the finished task rethrows its exception, and ThrowsAny also accepts types
        // derived from IOException. Returning a stream for any of these kinds would fail here.
        await Assert.ThrowsAnyAsync<IOException>(() => open);
    }

    [Fact]
    public void AFileTooBigToBeAProfileIsNeitherMovedAsideNorOverwritten()
    {
        using var dir = new TempDirectory();
        string path = dir.PathOf("profile.json");
        // SetLength gives the file its size without writing that much data. One byte over the
        // limit is the smallest size that exceeds it.
        using (var big = File.Create(path))
            big.SetLength(ProfileStore.MaximumFileBytes + 1);

        using var capture = Log.Capture();
        using var store = ProfileStore.Open(path);
        Assert.Contains(path, Assert.Single(capture.Messages(LogLevel.Warning)));
        store.SetInt("Money", 5);
        Assert.False(store.Save());

        // An unchanged length shows that the small profile held in memory did not replace the
        // file, and the search below that it was not renamed as corrupt.
        Assert.Equal(ProfileStore.MaximumFileBytes + 1, new FileInfo(path).Length);
        Assert.Empty(Directory.GetFiles(dir.Root, "profile.json.corrupt-*"));
    }

    /// <summary>
    /// Root ignores permission bits, so for root the mode set below would not stop the read and the
    /// test would prove nothing.
    /// </summary>
    [NotAsRootFact]
    public void AFileThatCannotBeReadStaysWhereItIsAndIsNeverReplaced()
    {
        if (OperatingSystem.IsWindows())
            return;
        using var dir = new TempDirectory();
        string path = dir.PathOf("profile.json");
        File.WriteAllText(path, """{"version": 1, "ints": {"Money": 1200}, "floats": {}}""");
        File.SetUnixFileMode(path, UnixFileMode.None);
        try
        {
            // Log and store are disposed at the end of the try block, before the mode is restored,
            // so closing the store also happens while the file is unreadable.
            using var capture = Log.Capture();
            using var store = ProfileStore.Open(path);
            Assert.Contains(path, Assert.Single(capture.Messages(LogLevel.Warning)));
            store.SetInt("Money", 0);
            Assert.False(store.Save());
        }
        finally
        {
            // Reading the file back below needs this permission, and the finally block restores it
            // even when an assertion fails. The 1200 must then still be there, not the 0 set in
            // memory.
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }

        Assert.Contains("1200", File.ReadAllText(path));
        Assert.Empty(Directory.GetFiles(dir.Root, "profile.json.corrupt-*"));
    }

    [Fact]
    public void AFileThatFailsWhenReadIsNotTakenForAnEmptyProfile()
    {
        if (!OperatingSystem.IsLinux())
            return;
        using var dir = new TempDirectory();
        string path = dir.PathOf("profile.json");
        // A regular file whose first page can never be read, even by root.
        File.CreateSymbolicLink(path, "/proc/self/mem");

        using var capture = Log.Capture();
        using var store = ProfileStore.Open(path);
        // The wording matters: the failure must be reported as a read error, since treating it as
        // an empty profile would let the next save replace the data.
        Assert.Contains("cannot read", Assert.Single(capture.Messages(LogLevel.Warning)));
        Assert.False(store.IsSaved);
        store.SetInt("Money", 0);
        Assert.False(store.Save());
        Assert.Equal("/proc/self/mem", new FileInfo(path).LinkTarget);
        Assert.Equal([path], Directory.GetFileSystemEntries(dir.Root));
    }

    [Theory]
    [InlineData("a plain file")]
    [InlineData("a link")]
    [InlineData("a relative link")]
    public void SavingKeepsTheFilesModeAndWritesThroughALink(string kind)
    {
        if (OperatingSystem.IsWindows())
            return;
        using var dir = new TempDirectory();
        // The real file sits one folder down, so the relative link "synced/profile.json", which
        // resolves from the link's own folder, reaches the same file as the absolute one.
        string real = dir.PathOf("synced", "profile.json");
        Directory.CreateDirectory(Path.GetDirectoryName(real)!);
        File.WriteAllText(real, """{"version": 1, "ints": {"Money": 1}, "floats": {}}""");
        // Owner-only access is narrower than what new files usually get, so a save that swapped in
        // a fresh file without copying the mode would show.
        const UnixFileMode privateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        File.SetUnixFileMode(real, privateMode);
        string path = real;
        var linked = kind != "a plain file";
        var linkTarget = kind == "a relative link" ? Path.Combine("synced", "profile.json") : real;
        if (linked)
        {
            path = dir.PathOf("profile.json");
            File.CreateSymbolicLink(path, linkTarget);
        }

        using (var store = ProfileStore.Open(path))
        {
            Assert.Equal(1, store.GetInt("Money"));
            store.SetInt("Money", 2);
            Assert.True(store.Save());
            // The second save runs over a file that the store has itself written, so mode and link
            // must survive both that and the first save.
            store.SetInt("Money", 3);
            Assert.True(store.Save());
        }

        if (linked)
            Assert.Equal(linkTarget, new FileInfo(path).LinkTarget);
        // Peek reads the real file, not the link, which proves that the value went through to the
        // target.
        Assert.Equal(3, ProfileStore.Peek(real).GetInt("Money"));
        Assert.Equal(privateMode, File.GetUnixFileMode(real));
    }

    [Fact]
    public void ASecondGameOnTheSameProfileReadsItButSavesNothing()
    {
        using var dir = new TempDirectory();
        string path = dir.PathOf("profile.json");
        // Left by a game that was killed while saving.
        File.WriteAllText(path + ".tmp", "half a save");
        File.WriteAllText(path + ".tmp-99999", "half a save");

        using var first = ProfileStore.Open(path);
        // Opening the store clears both leftover names, the plain .tmp and the one with a number
        // behind it.
        Assert.Empty(Directory.GetFiles(dir.Root, "profile.json.tmp*"));
        first.SetInt("Money", 100);
        Assert.True(first.Save());

        using (var capture = Log.Capture())
        using (var second = ProfileStore.Open(path))
        {
            Assert.Contains("another game", Assert.Single(capture.Messages(LogLevel.Warning)));
            Assert.False(second.IsSaved);
            Assert.Equal(100, second.GetInt("Money"));
            second.SetInt("Money", 1);
            // The second store has an unsaved change and gets ticks a whole second apart, so a
            // store that could save would write Money = 1 here. Meanwhile the first store's own
            // saves must keep succeeding.
            for (int frame = 0; frame < 10; frame++)
            {
                second.Tick(frame);
                first.SetInt("Frame", frame);
                Assert.True(first.Save());
            }

            Assert.False(second.Save());
            // Ten ticks and a refused save add nothing to the warning given on opening.
            Assert.Single(capture.Messages(LogLevel.Warning));
        }

        Assert.Equal(100, ProfileStore.Peek(path).GetInt("Money"));
        // Disposing the first store gives up its hold on the profile, so the third can save. The
        // using declaration disposes it again at the end of the test, so Dispose has to bear a
        // second call.
        first.Dispose();
        using var third = ProfileStore.Open(path);
        Assert.True(third.IsSaved);
    }
}
