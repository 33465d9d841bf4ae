using System.Diagnostics;

namespace Korvessa.Tests;

/// <summary>The built game run as its own process, as a player starts it.</summary>
internal static class GameProcess
{
    /// <summary>Runs the game with args and a fresh profile, waiting at most timeoutMilliseconds.</summary>
    public static (int Code, string Output) Run(int timeoutMilliseconds, params string[] args) => Run(args, timeoutMs: timeoutMilliseconds);

    /// <summary>
    /// Runs the game with args; env entries set (or, with a null value, remove) variables. A fresh
    /// profile is used unless args name one. Returns the exit code and everything printed.
    /// </summary>
    public static (int Code, string Output) Run(string[] args, IDictionary<string, string?>? env = null, string? workingDirectory = null,
        Action<Process>? whileRunning = null, int timeoutMs = 60_000)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Korvessa.dll");
        var start = new ProcessStartInfo(Environment.ProcessPath?.EndsWith("dotnet", StringComparison.Ordinal) == true ? Environment.ProcessPath : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = workingDirectory ?? AppContext.BaseDirectory,
        };
        start.ArgumentList.Add(dll);
        foreach (var a in args)
            start.ArgumentList.Add(a);
        start.Environment["KORVESSA_PROFILE"] = Path.Combine(Path.GetTempPath(), "korvessa-test-" + Guid.NewGuid().ToString("N"), "profile.json");
        foreach (var (name, value) in env ?? new Dictionary<string, string?>())
        {
            if (value == null)
                start.Environment.Remove(name);
            else
                start.Environment[name] = value;
        }

        using var p = Process.Start(start)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        whileRunning?.Invoke(p);
        if (!p.WaitForExit(timeoutMs))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the game did not exit");
        }

        return (p.ExitCode, output.Result + error.Result);
    }

    /// <summary>The first of these programs that is installed, or null.</summary>
    public static string? Installed(string name) =>
        new[] { "/usr/bin/", "/usr/local/bin/", "/bin/" }.Select(d => d + name).FirstOrDefault(File.Exists);
}

/// <summary>A virtual X screen of the test's own (so key presses sent to it reach only the game under test).</summary>
internal sealed class PrivateXServer : IDisposable
{
    private readonly Process server;

    private PrivateXServer(Process server, string display)
    {
        this.server = server;
        Display = display;
    }

    /// <summary>The DISPLAY value of the screen.</summary>
    public string Display { get; }

    /// <summary>Starts Xvfb with extra arguments; null when Xvfb is not installed or does not start.</summary>
    public static PrivateXServer? Start(params string[] extra)
    {
        var xvfb = GameProcess.Installed("Xvfb");
        if (xvfb == null)
            return null;
        var start = new ProcessStartInfo(xvfb) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // -displayfd 1: the server picks a free display number and prints it once it is ready.
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x720x24", "-nolisten", "tcp" }.Concat(extra))
            start.ArgumentList.Add(a);
        var process = Process.Start(start)!;
        _ = process.StandardError.ReadToEndAsync();
        var number = process.StandardOutput.ReadLineAsync();
        if (!number.Wait(10_000) || string.IsNullOrWhiteSpace(number.Result))
        {
            process.Kill();
            process.Dispose();
            return null;
        }

        return new PrivateXServer(process, ":" + number.Result.Trim());
    }

    public void Dispose()
    {
        if (!server.HasExited)
            server.Kill();
        server.WaitForExit();
        server.Dispose();
    }
}
