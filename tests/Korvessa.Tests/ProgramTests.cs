/*
 * Runs the game as a separate process through GameProcess.Run and judges it by its exit status,
 * its output and the files it leaves. The cases expect status 2 for a bad command line, 1 for a
 * screenshot path that cannot be written and 0 for a normal end. Tests that touch the disk work in
 * a fresh temporary folder, deleted in a finally block even when an assertion fails.
 */
namespace Korvessa.Tests;

public sealed class ProgramTests
{
    private static (int Code, string Output) RunGame(params string[] args) => GameProcess.Run(args);

    [Theory]
    [InlineData("--no-such-option")]
    [InlineData("--frames", "0")]
    [InlineData("--scene", "Atlantis", "--headless")]
    [InlineData("--headless", "--car", "2")] // a car for no drive, race or test: the garage shows the chosen one
    [InlineData("--headless", "--drive", "--top-speeds", "74")]
    public void BadCommandLinesExitWithStatus2(params string[] args) => Assert.Equal(2, RunGame(args).Code);

    [Fact]
    public void ABadSceneNameLeavesABrokenProfileAlone()
    {
        var folder = Directory.CreateTempSubdirectory("korvessa-test-").FullName;
        try
        {
            var profile = Path.Combine(folder, "profile.json");
            File.WriteAllText(profile, "not a profile");
            var (code, output) = RunGame("--headless", "--profile", profile, "--scene", "Atlantis");
            Assert.Equal(2, code);
            Assert.Contains("Atlantis", output);
            // The listing must hold the profile alone, so a backup or replacement file beside it
            // also fails the test.
            Assert.Equal([profile], Directory.GetFiles(folder));
            Assert.Equal("not a profile", File.ReadAllText(profile));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// The test matches these strings literally; a new kind that matches no arm gets the plain
    /// full.png path, which is writable unless set-up is added.
    /// </summary>
    public static TheoryData<string> UnwritableScreenshots() => new() { "a folder", "under /proc", "under a file", "a link to /dev/full" };

    [Theory]
    [MemberData(nameof(UnwritableScreenshots))]
    public void AScreenshotThatCannotBeWrittenFailsBeforeTheGameRuns(string kind)
    {
        if (OperatingSystem.IsWindows())
            return;
        var folder = Directory.CreateTempSubdirectory("korvessa-test-").FullName;
        try
        {
            var path = kind switch
            {
                "a folder" => Directory.CreateDirectory(Path.Combine(folder, "shot.png")).FullName,
                "under /proc" => "/proc/korvessa-shot.png",
                "under a file" => Path.Combine(folder, "file", "shot.png"),
                _ => Path.Combine(folder, "full.png"),
            };
            // A regular file stands where the path needs a folder, so shot.png cannot be created
            // beneath it.
            if (kind == "under a file")
                File.WriteAllText(Path.Combine(folder, "file"), "x");
            // Opening /dev/full succeeds and only writing fails, with "no space left".
            if (kind == "a link to /dev/full")
                File.CreateSymbolicLink(path, "/dev/full");

            var (code, output) = RunGame("--scene", "Race_Track_1", "--frames", "2", "--screenshot", path);
            // An unusable display also gives status 1, so the message check below is needed to
            // tell the two apart.
            Assert.Equal(1, code);
            Assert.Contains("cannot write the screenshot to " + path, output);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void HeadlessRunStopsAfterTheGivenFrames()
    {
        var (code, _) = RunGame("--headless", "--frames", "5");
        Assert.Equal(0, code);
    }
}
