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
                var cars = SceneObject.FindAllWithTag("Player").ToArray();
                var (stock, dressed, stockTriangles, dressedTriangles) = Compare(host, runs, frames, cars);
                Console.WriteLine($"garage, {CarCatalogue.Get(id).DisplayName}: stock {stock:F2} ms ({stockTriangles} triangles), heaviest options and neon {dressed:F2} ms ({dressedTriangles} triangles), {dressed / stock:F2}x");
            }

            Load(host, GameScenes.RaceTrack1, 0);
            host.Run(300);
            var field = SceneObject.FindAllWithTag("Player").Concat(SceneObject.FindAllWithTag("Racer")).ToArray();
            var race = Compare(host, runs, frames, field);
            Console.WriteLine($"race, mixed field: stock {race.Stock:F2} ms ({race.StockTriangles} triangles), every car in its heaviest options and neon {race.Dressed:F2} ms ({race.DressedTriangles} triangles), {race.Dressed / race.Stock:F2}x");
        }

        Screen.Reset();
        Application.Reset();
        return 0;
    }

    private static void Load(WindowHost host, string scene, int car)
    {
        BenchWindow.Reset(host);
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

    /// <summary>Stock and dressed in turn, run by run, so the machine's drift falls on both alike.</summary>
    private static (double Stock, double Dressed, int StockTriangles, int DressedTriangles) Compare(WindowHost host, int runs, int frames, SceneObject[] cars)
    {
        var stock = new List<double>(runs);
        var dressed = new List<double>(runs);
        int stockTriangles = 0, dressedTriangles = 0;
        for (var run = 0; run < runs; run++)
        {
            foreach (var car in cars)
                Dress(car, heaviest: false);
            stock.Add(BenchWindow.MedianFrame(host, frames));
            stockTriangles = Graphics.Triangles;
            foreach (var car in cars)
                Dress(car, heaviest: true);
            dressed.Add(BenchWindow.MedianFrame(host, frames));
            dressedTriangles = Graphics.Triangles;
        }

        return (Stats.Median(stock), Stats.Median(dressed), stockTriangles, dressedTriangles);
    }

    /// <summary>The combination of options with the most triangles and the neon on, or the factory fit.</summary>
    private static void Dress(SceneObject car, bool heaviest)
    {
        var custom = CarCustomParts.Of(car);
        if (custom == null)
            return;
        var model = CarCatalogue.Kind(IdOf(car)).Model;
        var best = heaviest ? Heaviest(model) : default;
        custom.ShowRim(best.Rim);
        custom.ShowRoof(best.Roof);
        custom.ShowSpoiler(best.Spoiler);
        custom.ShowItem(best.Item);
        custom.SetNeon(model.Neons[heaviest ? 1 : 0]);
    }

    /// <summary>The combination of options with the most triangles.</summary>
    internal static (int Rim, int Roof, int Spoiler, int Item) Heaviest(CarModel model)
    {
        var best = (Rim: 0, Roof: 0, Spoiler: 0, Item: 0);
        var most = 0;
        for (var rim = 0; rim < model.Rims.Length; rim++)
        for (var roof = 0; roof < model.Roofs.Length; roof++)
        for (var s = 0; s < model.Spoilers.Length; s++)
        for (var i = 0; i < model.Items.Length; i++)
        {
            var t = model.TriangleCountWith(rim, roof, s, i);
            if (t > most)
                (best, most) = ((rim, roof, s, i), t);
        }

        return best;
    }
}
