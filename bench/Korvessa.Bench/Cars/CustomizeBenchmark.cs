/*
 * Times whole frames of the garage and of a race with the player's car in different states of
 * customization, and prints medians and ratios to stock. Run calls Garage and Race once per
 * configuration and run; each goes through Load, which resets the engine, writes a new in-memory
 * profile and loads the scene, so no choice leaks from one measurement into the next. The choices
 * reach the car only through that profile, which must be complete before the scene loads. Each
 * call returns the median of its frames, and Run takes the median of those over the runs.
 */
using Korvessa.Content;
using Korvessa.Content.Cars;
using Korvessa.Engine;
using Korvessa.Engine.Host;
using Korvessa.Engine.Rendering;
using Korvessa.Engine.Storage;

namespace Korvessa.Bench.Cars;

/// <summary>
/// What the player's customization costs, in a window, through the stored choices and the loaders as
/// a player sets them: the garage with each car stock, in its heaviest choices with neon lit and a
/// lifted body (and with the parts or the neon alone), and the same with the customization panel open
/// over it; then the first track's race
/// frame with the player's car stock against its heaviest choices. Configurations take turns run by
/// run; whole-frame medians.
/// </summary>
internal static class CustomizeBenchmark
{
    public static int Run(string[] args)
    {
        // An argument that is missing or not a number falls back to its default: 5 runs, 120
        // frames, and -1 for the car, which means all of them.
        var runs = args.Length > 0 && int.TryParse(args[0], out var r) ? r : 5;
        var frames = args.Length > 1 && int.TryParse(args[1], out var f) ? f : 120;
        var onlyCar = args.Length > 2 && int.TryParse(args[2], out var c) ? c : -1;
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
                var model = CarCatalogue.Kind(id).Model;
                Console.WriteLine($"{CarCatalogue.Get(id).DisplayName}: {model.TriangleCount} triangles stock, {model.MaxTriangleCount} in its heaviest choices");
            }

            for (var id = 0; id < CarCatalogue.Count; id++)
            {
                if (onlyCar >= 0 && id != onlyCar)
                    continue;
                var stock = new List<double>();
                var dressed = new List<double>();
                var parts = new List<double>();
                var neon = new List<double>();
                var panel = new List<double>();
                // One sample of each configuration per run, so a slow change in the machine's
                // speed touches all five lists and not just the last.
                for (var run = 0; run < runs; run++)
                {
                    stock.Add(Garage(host, id, Dress.Stock, openPanel: false, frames));
                    dressed.Add(Garage(host, id, Dress.Heaviest, openPanel: false, frames));
                    parts.Add(Garage(host, id, Dress.PartsOnly, openPanel: false, frames));
                    neon.Add(Garage(host, id, Dress.NeonOnly, openPanel: false, frames));
                    // Measured on the heaviest car, so its ratio to stock holds the cost of both.
                    // With stock 4 ms, heaviest 5 ms and panel 6 ms the line prints 1.25x and
                    // 1.50x, and the panel itself accounts for 1 ms.
                    panel.Add(Garage(host, id, Dress.Heaviest, openPanel: true, frames));
                }

                double s = Stats.Median(stock), d = Stats.Median(dressed), pa = Stats.Median(parts), n = Stats.Median(neon), p = Stats.Median(panel);
                Console.WriteLine($"garage, {CarCatalogue.Get(id).DisplayName}: stock {s:F2} ms, heaviest choices {d:F2} ms ({d / s:F2}x; the parts alone {pa / s:F2}x, the neon alone {n / s:F2}x), with the customization panel open {p:F2} ms ({p / s:F2}x)");
            }

            // The race is measured with one car only: the chosen one, or id 0 when none was
            // chosen.
            var raceCar = onlyCar >= 0 ? onlyCar : 0;
            var raceStock = new List<double>();
            var raceDressed = new List<double>();
            for (var run = 0; run < runs; run++)
            {
                raceStock.Add(Race(host, raceCar, Dress.Stock, frames));
                raceDressed.Add(Race(host, raceCar, Dress.Heaviest, frames));
            }

            double rs = Stats.Median(raceStock), rd = Stats.Median(raceDressed);
            Console.WriteLine($"race on {GameScenes.RaceTrack1}, player's {CarCatalogue.Get(raceCar).DisplayName}: stock {rs:F2} ms, heaviest choices {rd:F2} ms ({rd / rs:F2}x)");
        }

        Screen.Reset();
        Application.Reset();
        return 0;
    }

    /// <summary>
    /// Selects what Load writes to the profile. Heaviest is the sum of PartsOnly and NeonOnly, and
    /// Stock writes none of the choices, so the differences can be told apart.
    /// </summary>
    private enum Dress
    {
        Stock,
        Heaviest,
        PartsOnly,
        NeonOnly,
    }

    private static double Garage(WindowHost host, int id, Dress dress, bool openPanel, int frames)
    {
        Load(host, GameScenes.Garage, id, dress);
        var menu = SceneObject.FindFirst<Garage_Menu>()!;
        if (openPanel)
        {
            // The track panel and its background are switched off again before the customization
            // panel opens, so that they do not add to the measured frame.
            menu.OpenTracks();
            menu.trackPanel?.SetActive(false);
            menu.trackBackground?.SetActive(false);
            menu.OpenCustomize();
        }

        // Runs with or without the panel, so every configuration has the same number of untimed
        // frames behind it: 120 in Load, 60 here and 10 in MedianFrame.
        host.Run(60);
        return BenchWindow.MedianFrame(host, frames);
    }

    private static double Race(WindowHost host, int id, Dress dress, int frames)
    {
        Load(host, GameScenes.RaceTrack1, id, dress);
        // With the 120 frames in Load this makes 420, or 7 seconds at the fixed 1/60 s, so stock
        // and dressed cars are timed over the same stretch of the race.
        host.Run(300);
        return BenchWindow.MedianFrame(host, frames);
    }

    /// <summary>A fresh profile holding the car's heaviest choices (most triangles, neon lit, body lifted), part of them, or none.</summary>
    private static void Load(WindowHost host, string scene, int id, Dress dress)
    {
        BenchWindow.Reset(host);
        // A new store each time, so any key not written below is absent and falls to its reader's
        // default.
        var store = ProfileStore.Current = ProfileStore.InMemory();
        store.SetInt("CarID", id);
        store.SetInt("Car" + id, 3);
        var model = CarCatalogue.Kind(id).Model;
        if (dress is Dress.Heaviest or Dress.NeonOnly)
            store.SetInt("Car" + id + "Neon", 1);
        if (dress is Dress.Heaviest or Dress.PartsOnly)
        {
            // Found by trying each combination of rim, roof, spoiler and item, the same choice the
            // other options benchmark draws.
            var best = CarOptionsBenchmark.Heaviest(model);
            store.SetInt("Car" + id + "Ring", best.Rim);
            store.SetInt("Car" + id + "Roof", best.Roof);
            store.SetInt("Car" + id + "Spoiler", best.Spoiler);
            // This key ends in a name the model supplies, while the other parts use fixed words:
            // for id 2 they are Car2Ring, Car2Roof and Car2Spoiler.
            store.SetInt("Car" + id + model.ItemName, best.Item);
            // Cars with truck colours keep their paint under a key with a shared suffix in place
            // of the id; for the others it is the id, as in CarColor2.
            store.SetInt(CarCatalogue.Get(id).TruckColors ? "TruckColor" + CarLoaders.TruckColorSuffix : "CarColor" + id, 3);
            // Y is the upper end of the ride height range, which gives the lifted body.
            store.SetFloat("Car" + id + "Suspension", model.RideHeightRange.Y);
        }

        // Registration follows the reset and the profile, and comes before the load, which looks
        // the scene up by name.
        GameScenes.RegisterAll(new LaunchOptions { Race = true, Intro = false });
        SceneManager.LoadScene(scene);
        host.Run(120);
    }
}
