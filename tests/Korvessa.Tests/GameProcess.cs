using System.Diagnostics;

namespace Korvessa.Tests;

/// <summary>Runs the built game as its own process with a throwaway profile and collects what it prints.</summary>
internal static class GameProcess
{
    public static (int Code, string Output) Run(int timeoutMilliseconds, params string[] args)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Korvessa.dll");
        var start = new ProcessStartInfo(Environment.ProcessPath?.EndsWith("dotnet", StringComparison.Ordinal) == true ? Environment.ProcessPath : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(dll);
        foreach (var a in args)
            start.ArgumentList.Add(a);
        start.Environment["KORVESSA_PROFILE"] = Path.Combine(Path.GetTempPath(), "korvessa-test-" + Guid.NewGuid().ToString("N"), "profile.json");
        using var p = Process.Start(start)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutMilliseconds))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the game did not exit");
        }

        return (p.ExitCode, output.Result + error.Result);
    }
}
