/*
 * Times car creation in milliseconds by two routes, a direct catalogue call and a template that is
 * then instantiated. Each pass resets the application, loads an empty scene, times a grid of eight
 * and then, on that same grid, a swap of the first car. Samples go into one list per route and
 * measurement, and medians are printed at the end.
 */
using System.Diagnostics;
using System.Numerics;
using Korvessa.Content.Cars;
using Korvessa.Content.Procedural;
using Korvessa.Engine;
using Korvessa.Engine.Host;

namespace Korvessa.Bench.Content;

/// <summary>
/// What cars cost to create: a grid of eight (templates made, cars created, first frame run) and a
/// garage swap (one car destroyed, another created, the next frame run), each in a fresh scene.
/// </summary>
internal static class CarBenchmark
{
    public static int Run(string[] args)
    {
        var runs = args.Length > 0 ? int.Parse(args[0]) : 7;
        var grid = new List<double>();
        var swap = new List<double>();
        var gridTemplates = new List<double>();
        var swapTemplates = new List<double>();
        // With 7 runs this makes 14 passes, 7 samples per route; at least one run is needed
        // because grid[0] is read below.
        for (var run = 0; run < 2 * runs; run++)
        {
            // Interleaved: even runs create cars directly, odd runs through a template each.
            var viaTemplate = run % 2 == 1;
            Fresh();
            var host = new HeadlessHost();
            // Started after the reset and the host's construction, so neither counts towards the
            // grid's time.
            var sw = Stopwatch.StartNew();
            var cars = new List<SceneObject>();
            for (var i = 0; i < 8; i++)
                cars.Add(Create(i, i == 0 ? "Player" : "Racer", new Vector3(i * 4f, 0.5f, 0f), viaTemplate));
            host.Step();
            (viaTemplate ? gridTemplates : grid).Add(sw.Elapsed.TotalMilliseconds);

            sw.Restart();
            SceneObject.Destroy(cars[0]);
            // Palette index 1 replaces the destroyed car's index 0.
            cars[0] = Create(1, "Player", Vector3.Zero, viaTemplate);
            host.Step();
            (viaTemplate ? swapTemplates : swap).Add(sw.Elapsed.TotalMilliseconds);
            Console.WriteLine($"run {run / 2 + 1} {(viaTemplate ? "template" : "direct  ")}: grid of 8 {(viaTemplate ? gridTemplates : grid)[^1]:F1} ms, swap {(viaTemplate ? swapTemplates : swap)[^1]:F1} ms");
        }

        // grid[0] comes from pass 0, which creates the process's first cars, so one-time building
        // costs land there.
        Console.WriteLine($"grid of 8, cars created directly: median {Stats.Median(grid):F1} ms (first, building the kind: {grid[0]:F1} ms)");
        Console.WriteLine($"grid of 8, a template per car:    median {Stats.Median(gridTemplates):F1} ms");
        Console.WriteLine($"garage swap, directly:            median {Stats.Median(swap):F1} ms");
        Console.WriteLine($"garage swap, through a template:  median {Stats.Median(swapTemplates):F1} ms");
        return 0;
    }

    private static SceneObject Create(int i, string tag, Vector3 at, bool viaTemplate)
    {
        var paint = Palette.CarPaints[i % Palette.CarPaints.Length];
        if (!viaTemplate)
            return CarCatalogue.CreateCar(0, paint, tag, at, Quaternion.Identity);
        // A new template is made on every call, so its cost is part of each car's time.
        var template = CarCatalogue.CreateTemplate(0, paint, tag);
        return SceneObject.Instantiate(template, at, Quaternion.Identity);
    }

    private static void Fresh()
    {
        Application.Reset();
        SceneManager.Register("Cars", _ => { });
        SceneManager.LoadScene("Cars");
    }
}
