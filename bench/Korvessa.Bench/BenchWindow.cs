using System.Diagnostics;
using Korvessa.Engine;
using Korvessa.Engine.Host;
using Korvessa.Engine.Rendering;
using Korvessa.Engine.Storage;

namespace Korvessa.Bench;

/// <summary>The window the window benchmarks and galleries draw into.</summary>
internal static class BenchWindow
{
    /// <summary>Resets the engine and opens a 1280 × 720 window; null, with the reason printed, where there is no display.</summary>
    public static WindowHost? Open()
    {
        Application.Reset();
        Screen.Reset();
        try
        {
            return new WindowHost(1280, 720);
        }
        catch (WindowUnavailableException e)
        {
            Console.Error.WriteLine(e.Message);
            return null;
        }
    }

    /// <summary>Resets the engine between runs in the open window: drawing into it, frames unthrottled.</summary>
    public static void Reset(WindowHost host)
    {
        Application.Reset();
        Application.Renderer = host.Renderer;
        Application.RendererAvailable = true;
        Time.TargetFrameRate = 0;
    }

    /// <summary>The median whole-frame time in milliseconds of frames steps, after ten to settle.</summary>
    public static double MedianFrame(WindowHost host, int frames)
    {
        var times = new List<double>(frames);
        var watch = new Stopwatch();
        host.Run(10);
        for (var i = 0; i < frames; i++)
        {
            watch.Restart();
            host.Step();
            times.Add(watch.Elapsed.TotalMilliseconds);
        }

        return Stats.Median(times);
    }

    /// <summary>
    /// A fresh in-memory profile made current, past the first run's defaults, with the graphics preset
    /// stored when one is given: the profile every race benchmark starts from.
    /// </summary>
    public static ProfileStore Profile(int? preset = null)
    {
        var store = ProfileStore.InMemory();
        store.SetInt("FirstRun", 3);
        if (preset is { } q)
            store.SetInt("QualityLevel", q);
        ProfileStore.Current = store;
        return store;
    }
}
