using System.Diagnostics;
using Korvessa.Content;
using Korvessa.Content.Cars;
using Korvessa.Engine;
using Korvessa.Engine.Host;
using Korvessa.Engine.Rendering;
using Korvessa.Engine.Storage;

namespace Korvessa.Bench.Cars;

/// <summary>
/// What a car's options cost to draw, in a window: the garage with each car stock against the same
/// car in its heaviest options with its neon lit, then a race on the first track with the field
/// stock against every car dressed that way. Whole-frame medians of several runs.
/// </summary>
internal static class CarOptionsBenchmark
{
    public static int Run(string[] args)
    {
        var runs = args.Length > 0 && int.TryParse(args[0], out var r) ? r : 5;
        var frames = args.Length > 1 && int.TryParse(args[1], out var f) ? f : 120;
        Log.PrintToConsole = false;
        var host = BenchWindow.Open();
        if (host == null)
            return 1;

        using (host)
        {
            host.FixedFrameTime = 1f / 60f;
            Console.WriteLine($"{Graphics.DeviceName}, window {host.WindowWidth} x {host.WindowHeight}, {runs} runs of {frames} frames, medians");
            for (var id = 0; id < CarCatalogue.Count; id++)
            {
                Load(host, GameScenes.Garage, id);
                var stock = Measure(host, runs, frames);
                var triangles = Graphics.Triangles;
                foreach (var car in SceneObject.FindAllWithTag("Player"))
                    Dress(car, id);
                var dressed = Measure(host, runs, frames);
                Console.WriteLine($"garage, {CarCatalogue.Get(id).DisplayName}: stock {stock:F2} ms ({triangles} triangles), heaviest options and neon {dressed:F2} ms ({Graphics.Triangles} triangles), {dressed / stock:F2}x");
            }

            Load(host, GameScenes.RaceTrack1, 0);
            host.Run(300);
            var field = Measure(host, runs, frames);
            var fieldTriangles = Graphics.Triangles;
            foreach (var car in SceneObject.FindAllWithTag("Player").Concat(SceneObject.FindAllWithTag("Racer")))
                Dress(car, IdOf(car));
            var dressedField = Measure(host, runs, frames);
            Console.WriteLine($"race, mixed field: stock {field:F2} ms ({fieldTriangles} triangles), every car in its heaviest options and neon {dressedField:F2} ms ({Graphics.Triangles} triangles), {dressedField / field:F2}x");
        }

        Screen.Reset();
        Application.Reset();
        return 0;
    }

    private static void Load(WindowHost host, string scene, int car)
    {
        Application.Reset();
        Application.Renderer = host.Renderer;
        Application.RendererAvailable = true;
        Time.TargetFrameRate = 0;
        ProfileStore.Current = ProfileStore.InMemory();
        ProfileStore.Current.SetInt("CarID", car);
        GameScenes.RegisterAll(new LaunchOptions { Race = true, Intro = false });
        SceneManager.LoadScene(scene);
        host.Run(120);
    }

    private static int IdOf(SceneObject car)
    {
        foreach (var d in CarCatalogue.All)
        {
            if (d.TemplateName == car.Name)
                return d.Id;
        }

        return 0;
    }

    /// <summary>The combination of options with the most triangles, and the neon on.</summary>
    private static void Dress(SceneObject car, int id)
    {
        var custom = CarCustomParts.Of(car);
        if (custom == null)
            return;
        var model = CarCatalogue.Kind(id).Model;
        var best = (Rim: 0, Roof: 0, Spoiler: 0, Item: 0, Triangles: 0);
        for (var rim = 0; rim < model.Rims.Length; rim++)
        for (var roof = 0; roof < model.Roofs.Length; roof++)
        for (var s = 0; s < model.Spoilers.Length; s++)
        for (var i = 0; i < model.Items.Length; i++)
        {
            var t = model.TriangleCountWith(rim, roof, s, i);
            if (t > best.Triangles)
                best = (rim, roof, s, i, t);
        }

        custom.ShowRim(best.Rim);
        custom.ShowRoof(best.Roof);
        custom.ShowSpoiler(best.Spoiler);
        custom.ShowItem(best.Item);
        custom.SetNeon(model.Neons[1]);
    }

    private static double Measure(WindowHost host, int runs, int frames)
    {
        var medians = new List<double>(runs);
        var times = new List<double>(frames);
        var watch = new Stopwatch();
        for (var run = 0; run < runs; run++)
        {
            times.Clear();
            for (var i = 0; i < frames; i++)
            {
                watch.Restart();
                host.Step();
                times.Add(watch.Elapsed.TotalMilliseconds);
            }

            medians.Add(Stats.Median(times));
        }

        return Stats.Median(medians);
    }
}
