using System.Diagnostics;

namespace Korvessa.Tests;

/// <summary>scripts/play as a newcomer first meets it, with a stand-in for dotnet that builds or fails on demand.</summary>
public sealed class PlayScriptTests
{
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

    private static (int Code, string Output) RunPlay(string fakeDotnet, IDictionary<string, string?> env)
    {
        var bin = Directory.CreateTempSubdirectory("korvessa-test-").FullName;
        try
        {
            var dotnet = Path.Combine(bin, "dotnet");
            File.WriteAllText(dotnet, "#!/bin/sh\n" + fakeDotnet + "\n");
            if (!OperatingSystem.IsWindows())
                File.SetUnixFileMode(dotnet, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            var start = new ProcessStartInfo("bash") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            start.ArgumentList.Add(Script());
            start.ArgumentList.Add("--frames");
            start.ArgumentList.Add("1");
            start.Environment["PATH"] = bin + ":" + Environment.GetEnvironmentVariable("PATH");
            foreach (var (name, value) in env)
            {
                if (value == null)
                    start.Environment.Remove(name);
                else
                    start.Environment[name] = value;
            }

            using var p = Process.Start(start)!;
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
        var (code, output) = RunPlay("exit 0", new Dictionary<string, string?> { ["DISPLAY"] = null });
        Assert.Equal(0, code);
        Assert.Contains("virtual screen", output);
        Assert.Contains("--screenshot", output);
    }
}
