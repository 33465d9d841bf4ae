using System.Diagnostics;
using System.Globalization;
using Korvessa.Engine;
using Korvessa.Engine.Storage;

namespace Korvessa.StoreCrash;

/// <summary>
/// Helper for the profile store's crash test: <c>write FILE KEYS</c> saves a rising counter under every key
/// until it is killed. <c>measure DIR</c> prints the median costs of a save and of the per-frame calls.
/// </summary>
internal static class Program
{
    // A safety net should the test that started us die before it kills us.
    private static readonly TimeSpan MaxWriteTime = TimeSpan.FromSeconds(30);

    private static int Main(string[] args)
    {
        if (args.Length == 3 && args[0] == "write")
            return Write(args[1], int.Parse(args[2], CultureInfo.InvariantCulture));
        if (args.Length == 2 && args[0] == "measure")
            return Measure(args[1]);
        Console.Error.WriteLine("usage: write FILE KEYS | measure DIR");
        return 2;
    }

    // The crash test checks these names: every save holds one counter value under all of them.
    private static string IntKey(int i) => "Counter " + i.ToString(CultureInfo.InvariantCulture);

    private static string FloatKey(int i) => "Ratio " + i.ToString(CultureInfo.InvariantCulture);

    private static int Write(string path, int keyCount)
    {
        var store = ProfileStore.Open(path);
        var intKeys = new string[keyCount];
        var floatKeys = new string[keyCount];
        for (int i = 0; i < keyCount; i++)
        {
            intKeys[i] = IntKey(i);
            floatKeys[i] = FloatKey(i);
        }

        // Carry on from what the last, killed, run left, so each run's saves replace a full older one.
        int counter = store.GetInt(intKeys[0]);
        var clock = Stopwatch.StartNew();
        bool announced = false;
        while (clock.Elapsed < MaxWriteTime)
        {
            counter++;
            for (int i = 0; i < keyCount; i++)
            {
                store.SetInt(intKeys[i], counter);
                store.SetFloat(floatKeys[i], counter * 0.25f);
            }
            if (!store.Save())
                return 1;
            if (!announced)
            {
                Console.Out.WriteLine("saving");
                Console.Out.Flush();
                announced = true;
            }
        }
        return 0;
    }

    private static int Measure(string directory)
    {
        const int KeyCount = 100;
        const int Saves = 1000;
        const int Reads = 1_000_000;
        Log.PrintToConsole = false;

        string path = Path.Combine(directory, "profile.json");
        var store = ProfileStore.Open(path);
        var intKeys = new string[KeyCount];
        var floatKeys = new string[KeyCount];
        for (int i = 0; i < KeyCount; i++)
        {
            intKeys[i] = IntKey(i);
            floatKeys[i] = FloatKey(i);
            store.SetInt(intKeys[i], i * 7919);
            store.SetFloat(floatKeys[i], i / 3f);
        }
        store.Save();
        Console.WriteLine($"profile of {KeyCount} ints + {KeyCount} floats: {new FileInfo(path).Length} bytes");

        var saveTimes = new double[Saves];
        for (int n = 0; n < Saves; n++)
        {
            store.SetInt(intKeys[n % KeyCount], n);
            long start = Stopwatch.GetTimestamp();
            store.Save();
            saveTimes[n] = Nanoseconds(start) / 1e6;
        }
        Report("Save() (snapshot + write + flush to disk + move)", saveTimes, "ms");

        // Tick's cost on the frame when a save is due: the snapshot and handing the write to the pool.
        var tickTimes = new double[Saves];
        for (int n = 0; n < Saves; n++)
        {
            store.SetInt(intKeys[n % KeyCount], -n);
            long start = Stopwatch.GetTimestamp();
            store.Tick(n * ProfileStore.SaveInterval * 2);
            tickTimes[n] = Nanoseconds(start) / 1e3;
            store.Save();
        }
        Report("Tick() on a frame that starts a background save", tickTimes, "us");

        var idleTimes = new double[Saves];
        for (int n = 0; n < Saves; n++)
        {
            long start = Stopwatch.GetTimestamp();
            store.Tick(1e6 + n);
            idleTimes[n] = Nanoseconds(start);
        }
        Report("Tick() with nothing to save", idleTimes, "ns");

        // Twice: the first pass lets the JIT settle; the second is the one reported.
        for (int pass = 0; pass < 2; pass++)
        {
            long allocated = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            int checksum = ReadAll(store, intKeys, floatKeys, Reads);
            double readNs = Nanoseconds(start) / (2.0 * Reads);
            long readBytes = GC.GetAllocatedBytesForCurrentThread() - allocated;
            if (pass == 1)
                Console.WriteLine($"GetInt/GetFloat: {readNs:F1} ns per read, {readBytes} bytes allocated over {2 * Reads} reads (checksum {checksum})");
        }

        for (int pass = 0; pass < 2; pass++)
        {
            // One save is due on the first frame; after it, frames only change values.
            double now = 2e6 + pass * 10;
            store.SetInt(intKeys[0], -1);
            store.Tick(now);
            long before = GC.GetAllocatedBytesForCurrentThread();
            WriteAll(store, intKeys, floatKeys, Reads, now);
            if (pass == 1)
                Console.WriteLine($"SetInt/SetFloat of known keys + Tick not due: {GC.GetAllocatedBytesForCurrentThread() - before} bytes allocated over {Reads} frames");
        }
        store.Save();
        return 0;
    }

    private static int ReadAll(ProfileStore store, string[] intKeys, string[] floatKeys, int reads)
    {
        int checksum = 0;
        for (int n = 0; n < reads; n++)
        {
            int i = n % intKeys.Length;
            checksum += store.GetInt(intKeys[i]);
            checksum += (int)store.GetFloat(floatKeys[i]);
        }
        return checksum;
    }

    private static void WriteAll(ProfileStore store, string[] intKeys, string[] floatKeys, int frames, double now)
    {
        for (int n = 0; n < frames; n++)
        {
            int i = n % intKeys.Length;
            store.SetInt(intKeys[i], n);
            store.SetFloat(floatKeys[i], n);
            store.Tick(now + n * 1e-7);
        }
    }

    private static double Nanoseconds(long startTimestamp) =>
        (Stopwatch.GetTimestamp() - startTimestamp) * 1e9 / Stopwatch.Frequency;

    private static void Report(string what, double[] samples, string unit)
    {
        Array.Sort(samples);
        double Percentile(double p) => samples[(int)(p * (samples.Length - 1))];
        Console.WriteLine($"{what}: median {Percentile(0.5):F3} {unit}, p10 {Percentile(0.1):F3}, p90 {Percentile(0.9):F3}, max {samples[^1]:F3} over {samples.Length}");
    }
}
