using System.Diagnostics;

namespace Korvessa.Tests;

/// <summary>A test of the game in a window on a virtual X screen of its own; skipped where Xvfb is not installed.</summary>
public sealed class XvfbTheoryAttribute : TheoryAttribute
{
    public XvfbTheoryAttribute()
    {
        if (!OperatingSystem.IsLinux() || GameProcess.Installed("Xvfb") == null)
            Skip = "Needs Xvfb (apt-get install xvfb).";
    }
}

/// <summary>The game started in a window as a player starts it: bad displays, its output, its keys.</summary>
[Collection("Window")]
public sealed class WindowedGameTests
{
    public static TheoryData<string> BadDisplays() => new() { "no server", "garbage", "Wayland only", "not set", "no GLX", "old GL" };

    [XvfbTheory]
    [MemberData(nameof(BadDisplays))]
    public void ADisplayThatCannotBeUsedEndsWithAClearMessageAndStatus1(string kind)
    {
        using var server = kind switch
        {
            "no GLX" => PrivateXServer.Start("-extension", "GLX"),
            "old GL" => PrivateXServer.Start(),
            _ => null,
        };
        var env = new Dictionary<string, string?> { ["WAYLAND_DISPLAY"] = null };
        switch (kind)
        {
            case "no server":
                env["DISPLAY"] = ":" + Enumerable.Range(200, 400).First(n => !File.Exists("/tmp/.X11-unix/X" + n));
                break;
            case "garbage":
                env["DISPLAY"] = "not a display!";
                break;
            case "Wayland only":
                env["DISPLAY"] = null;
                env["WAYLAND_DISPLAY"] = "wayland-0";
                break;
            case "not set":
                env["DISPLAY"] = null;
                break;
            case "old GL":
                env["DISPLAY"] = server!.Display;
                env["MESA_GL_VERSION_OVERRIDE"] = "2.1";
                break;
            default:
                env["DISPLAY"] = server!.Display;
                break;
        }

        var (code, output) = GameProcess.Run(["--frames", "2", "--size", "320x240"], env);
        // Status 1 and our message, not a crash inside the window library (a signal gives 134 or 139).
        Assert.True(code == 1, kind + ": exit status " + code + ": " + output);
        Assert.Contains("cannot open its window", output);
        Assert.Contains("--headless", output);
        Assert.Contains("xvfb-run", output);
    }

    [XvfbTheory]
    [InlineData("--frames", "3", "--size", "320x240")]
    public void WithoutASoundCardTheGameSaysSoOnceAndNothingElse(params string[] args)
    {
        using var server = PrivateXServer.Start();
        Assert.NotNull(server);
        // No sound server either, so only the sound card (or its absence) decides.
        var env = new Dictionary<string, string?> { ["DISPLAY"] = server.Display, ["PULSE_SERVER"] = "unix:/nonexistent", ["WAYLAND_DISPLAY"] = null };
        var (code, output) = GameProcess.Run(args, env);
        Assert.Equal(0, code);
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.True(lines.Length <= 1, string.Join("\n", lines));
        Assert.All(lines, line => Assert.StartsWith("warning: No sound device", line));
    }

    [XvfbTheory]
    [InlineData("F12")]
    public void TheScreenshotKeySavesOnePictureAndNoOther(string key)
    {
        var xdotool = GameProcess.Installed("xdotool");
        if (xdotool == null)
            return;
        using var server = PrivateXServer.Start();
        Assert.NotNull(server);
        var folder = Directory.CreateTempSubdirectory("korvessa-test-").FullName;
        try
        {
            var env = new Dictionary<string, string?> { ["DISPLAY"] = server.Display, ["WAYLAND_DISPLAY"] = null };
            // Once the game runs, hold the key over a few frames as a player does; a loaded machine may still be
            // building the first scene, so press again (a few seconds apart) until a picture appears, then close it.
            void PressOnceTheGameRuns(Process game)
            {
                void Xdotool(params string[] args)
                {
                    var x = new ProcessStartInfo(xdotool) { UseShellExecute = false, RedirectStandardOutput = true };
                    x.Environment["DISPLAY"] = server.Display;
                    foreach (var a in args)
                        x.ArgumentList.Add(a);
                    using var run = Process.Start(x)!;
                    run.WaitForExit(30_000);
                }

                Xdotool("search", "--sync", "--name", "Korvessa", "sleep", "2");
                var deadline = DateTime.UtcNow.AddSeconds(60);
                while (DateTime.UtcNow < deadline && !game.HasExited)
                {
                    Xdotool("keydown", key, "sleep", "0.3", "keyup", key);
                    var waitUntil = DateTime.UtcNow.AddSeconds(4);
                    while (DateTime.UtcNow < waitUntil && Directory.GetFiles(folder, "*.png", SearchOption.AllDirectories).Length == 0)
                        Thread.Sleep(100);
                    if (Directory.GetFiles(folder, "*.png", SearchOption.AllDirectories).Length > 0)
                        break;
                }
                Thread.Sleep(1500);
                if (!game.HasExited)
                    game.Kill();
            }

            var (_, output) = GameProcess.Run(["--size", "320x240"], env, folder, PressOnceTheGameRuns);
            var saved = Directory.GetFiles(folder, "*.png", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(folder, f)).ToArray();
            Assert.True(saved.Length == 1 && saved[0].StartsWith("screenshots", StringComparison.Ordinal), string.Join(", ", saved) + "\n" + output);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
