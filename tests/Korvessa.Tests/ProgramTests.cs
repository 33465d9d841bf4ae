using System.Diagnostics;

namespace Korvessa.Tests;

public sealed class ProgramTests
{
    private static (int Code, string Output) RunGame(params string[] args)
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
        if (!p.WaitForExit(60_000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the game did not exit");
        }

        return (p.ExitCode, output.Result + error.Result);
    }

    [Theory]
    [InlineData("--no-such-option")]
    [InlineData("--frames", "0")]
    [InlineData("--scene", "Atlantis", "--headless")]
    public void BadCommandLinesExitWithStatus2(params string[] args) => Assert.Equal(2, RunGame(args).Code);

    [Fact]
    public void HeadlessRunStopsAfterTheGivenFrames()
    {
        var (code, _) = RunGame("--headless", "--frames", "5");
        Assert.Equal(0, code);
    }
}
