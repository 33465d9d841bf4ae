/*
 * Runs a copy of scripts/play under bash in a temporary tree, with a small shell script named
 * dotnet found first on the PATH. RunPlay sets up the tree, passes the environment, collects the
 * output and deletes the tree again. Each test supplies the body of the fake dotnet and judges the
 * script by its exit code, its output or a file the fake leaves behind. Tests that the platform
 * cannot run return early and so count as passed.
 */
using System.Diagnostics;

namespace Korvessa.Tests;

/// <summary>scripts/play as a newcomer first meets it, with a stand-in for dotnet that builds or fails on demand.</summary>
public sealed class PlayScriptTests
{
    /// <summary>
    /// Climbs from the test binaries' folder towards the root until a folder holds scripts/play, so
    /// it does not depend on how deep the build output lies.
    /// </summary>
    private static string Script()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var play = Path.Combine(dir.FullName, "scripts", "play");
            if (File.Exists(play))
                return play;
        }

        throw new FileNotFoundException("scripts/play not found above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// In env a null value removes the variable from the script's environment, and any other value
    /// sets it. The fake's text becomes the body of an sh script, so its exit status is what
    /// scripts/play sees from dotnet.
    /// </summary>
    private static (int Code, string Output) RunPlay(string fakeDotnet, IDictionary<string, string?> env, Action<string>? prepareTree = null)
    {
        var bin = Directory.CreateTempSubdirectory("korvessa-test-").FullName;
        try
        {
            var dotnet = Path.Combine(bin, "dotnet");
            File.WriteAllText(dotnet, "#!/bin/sh\n" + fakeDotnet + "\n");
            // A newly written file is not executable, and the shell would pass over it when
            // searching the PATH.
            if (!OperatingSystem.IsWindows())
                File.SetUnixFileMode(dotnet, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            // A copy in a tree of its own has no game built next to it, so the script always builds.
            var scripts = Directory.CreateDirectory(Path.Combine(bin, "tree", "scripts")).FullName;
            var play = Path.Combine(scripts, "play");
            File.Copy(Script(), play);
            // Called with the root of the tree, the parent of scripts, before the script starts,
            // so a test can lay out sources and a built game for it to find.
            prepareTree?.Invoke(Path.GetDirectoryName(scripts)!);
            var start = new ProcessStartInfo("bash") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            start.ArgumentList.Add(play);
            start.ArgumentList.Add("--frames");
            start.ArgumentList.Add("1");
            // The temporary folder goes in front, so the fake hides an installed dotnet while bash
            // and the other tools are still found.
            start.Environment["PATH"] = bin + ":" + Environment.GetEnvironmentVariable("PATH");
            foreach (var (name, value) in env)
            {
                if (value == null)
                    start.Environment.Remove(name);
                else
                    start.Environment[name] = value;
            }

            using var p = Process.Start(start)!;
            // Both streams are drained while the script runs; if one pipe filled up unread, the
            // script would block and never exit.
            var output = p.StandardOutput.ReadToEndAsync();
            var error = p.StandardError.ReadToEndAsync();
            Assert.True(p.WaitForExit(60_000), "scripts/play did not end");
            return (p.ExitCode, output.Result + error.Result);
        }
        finally
        {
            Directory.Delete(bin, recursive: true);
        }
    }

    [Fact]
    public void AFailedBuildShowsItsErrors()
    {
        if (OperatingSystem.IsWindows())
            return;
        // The text holds a semicolon and brackets, so the fake echoes it in single quotes to keep
        // the shell from interpreting them.
        const string error = "src/Korvessa/Program.cs(12,5): error CS1002: ; expected";
        var (code, output) = RunPlay($"echo '{error}'; exit 1", new Dictionary<string, string?>());
        Assert.NotEqual(0, code);
        Assert.Contains(error, output);
    }

    [Fact]
    public void OnAVirtualScreenItSaysSoAndHowToSeeAFrame()
    {
        if (!OperatingSystem.IsLinux() || GameProcess.Installed("xvfb-run") == null)
            return;
        // Removing DISPLAY makes the machine look as if it had no screen, even when the tests run
        // on a desktop.
        var (code, output) = RunPlay("exit 0", new Dictionary<string, string?> { ["DISPLAY"] = null });
        Assert.Equal(0, code);
        Assert.Contains("virtual screen", output);
        Assert.Contains("--screenshot", output);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ABuildIsAskedForOnlyWhenASourceIsNewerThanTheGame(bool sourceChanged)
    {
        if (OperatingSystem.IsWindows())
            return;
        // The mark lies outside the temporary tree because RunPlay deletes that tree before the
        // mark is checked.
        var mark = Path.Combine(Path.GetTempPath(), "korvessa-build-mark-" + Guid.NewGuid().ToString("N"));
        // When called with build, the fake only touches the mark file; any other call counts as
        // starting the game.
        var fake = "if [ \"$1\" = build ]; then touch \"$BUILD_MARK\"; exit 0; fi; echo ran the game";
        try
        {
            var (code, output) = RunPlay(fake, new Dictionary<string, string?> { ["DISPLAY"] = ":0", ["BUILD_MARK"] = mark }, tree =>
            {
                var source = Path.Combine(tree, "src", "Korvessa", "Program.cs");
                var dll = Path.Combine(tree, "src", "Korvessa", "bin", "Release", "net10.0", "Korvessa.dll");
                // Creating the dll's folder also creates src/Korvessa above it, where the source
                // file goes.
                Directory.CreateDirectory(Path.GetDirectoryName(dll)!);
                File.WriteAllText(source, "");
                File.WriteAllText(dll, "");
                // File times are set outright rather than left to the order of writing: the source
                // is either two minutes newer than the dll or nine minutes older.
                File.SetLastWriteTimeUtc(source, DateTime.UtcNow.AddMinutes(sourceChanged ? 1 : -10));
                File.SetLastWriteTimeUtc(dll, DateTime.UtcNow.AddMinutes(-1));
            });
            Assert.Equal(0, code);
            Assert.Contains("ran the game", output);
            // The mark exists exactly when the script asked for a build, so this catches both a
            // skipped build and a needless one.
            Assert.Equal(sourceChanged, File.Exists(mark));
        }
        finally
        {
            // File.Delete does nothing when the file is absent, as in the case without a build.
            File.Delete(mark);
        }
    }
}
