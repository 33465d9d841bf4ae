using System.Diagnostics;
using System.Globalization;
using Korvessa.Engine.Storage;

namespace Korvessa.Engine.Tests.Storage;

public sealed class ProfileStoreCrashTests
{
    // Each kill costs a process start (about 0.1-0.2 s here), so 60 keeps the test well under a minute.
    private const int Kills = 60;

    // Matches the helper's save: KeyCount ints and KeyCount floats, about 5 KB of JSON.
    private const int KeyCount = 100;

    // Kill somewhere in the first 20 ms of saving, which spans a few dozen saves.
    private const int MaxKillDelayMicroseconds = 20_000;

    // The test runner names the host it runs on; fall back to the one on PATH.
    private static string DotnetHost => Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";

    [Fact]
    public void AProfileKilledWhileSavingAlwaysLoadsAWholeSave()
    {
        using var dir = new TempDirectory();
        string path = dir.PathOf("profile.json");
        string helper = Path.Combine(AppContext.BaseDirectory, "Korvessa.StoreCrash.dll");
        Assert.True(File.Exists(helper), "the crash helper was not built beside the tests: " + helper);
        var random = new Random();
        int lastCounter = 0;

        for (int kill = 0; kill < Kills; kill++)
        {
            var start = new ProcessStartInfo(DotnetHost)
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            start.ArgumentList.Add(helper);
            start.ArgumentList.Add("write");
            start.ArgumentList.Add(path);
            start.ArgumentList.Add(KeyCount.ToString(CultureInfo.InvariantCulture));

            using (var child = Process.Start(start)!)
            {
                string? line = child.StandardOutput.ReadLine();
                if (line != "saving")
                {
                    child.Kill();
                    Assert.Fail("the helper did not start saving: " + line + " " + child.StandardError.ReadToEnd());
                }

                long delay = random.Next(MaxKillDelayMicroseconds) * Stopwatch.Frequency / 1_000_000;
                long until = Stopwatch.GetTimestamp() + delay;
                while (Stopwatch.GetTimestamp() < until)
                    Thread.SpinWait(20);

                // SIGKILL on Unix: no handlers, no flushing, like pulling the plug on the process.
                child.Kill();
                child.WaitForExit();
                Assert.True(child.ExitCode != 0 && child.ExitCode != 1, "the helper stopped by itself, code " + child.ExitCode);
            }

            lastCounter = CheckWholeSave(path, kill, lastCounter);
        }

        Assert.Empty(Directory.GetFiles(dir.Root, "profile.json.corrupt-*"));
    }

    // The file must load clean and hold one save: every key at the same counter, never older than the last load.
    private static int CheckWholeSave(string path, int kill, int lastCounter)
    {
        using var capture = Log.Capture();
        using var store = ProfileStore.Open(path);
        string after = "after kill " + kill + ": ";
        Assert.True(!capture.Messages(LogLevel.Warning).Any(), after + string.Join("; ", capture.Messages(LogLevel.Warning)));
        Assert.True(store.Count == 2 * KeyCount, after + store.Count + " keys");

        int counter = store.GetInt("Counter 0");
        Assert.True(counter > lastCounter, after + "counter " + counter + " is not past " + lastCounter);
        for (int i = 0; i < KeyCount; i++)
        {
            string intKey = "Counter " + i.ToString(CultureInfo.InvariantCulture);
            string floatKey = "Ratio " + i.ToString(CultureInfo.InvariantCulture);
            Assert.True(store.GetInt(intKey) == counter, after + intKey + " = " + store.GetInt(intKey) + ", expected " + counter);
            Assert.True(store.GetFloat(floatKey) == counter * 0.25f, after + floatKey + " = " + store.GetFloat(floatKey) + ", expected " + counter * 0.25f);
        }
        return counter;
    }
}
