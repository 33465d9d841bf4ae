/*
 * Runs the game from the command line in one of several modes. Main parses the options, registers
 * the scenes with matching launch settings, settles on a scene, opens the profile and then takes
 * the first mode that applies: drive test, AI race, race without a window, plain headless run, or
 * the window. The profile must be in ProfileStore.Current before FirstRun or a scene reads it, and
 * the scenes must be registered before their names are listed or checked.
 */
using Korvessa;
using Korvessa.Content;
using Korvessa.Engine;
using Korvessa.Engine.Audio;
using Korvessa.Engine.Host;
using Korvessa.Engine.Storage;

namespace Korvessa.App;

internal static class Program
{
    /// <summary>
    /// Returns 0 on success, 2 when the command line can't be used as given, and 1 when something
    /// fails beyond that: an unwritable screenshot, no window, or a mode that reports failure.
    /// </summary>
    private static int Main(string[] args)
    {
        var options = CommandLineOptions.Parse(args, out var error);
        if (options == null)
        {
            Console.Error.WriteLine("Korvessa: " + error);
            return 2;
        }

        // The tracks run the full race; --drive, the drive test and the AI race drive them freely.
        GameScenes.RegisterAll(new LaunchOptions
        {
            Touch = options.Touch,
            Race = !(options.Drive || options.DriveTest || options.AIRace),
            Intro = !options.Race,
            Laps = options.Laps,
            CarId = options.Car,
        });
        // Must be set before a scene is loaded. HeadlessRace sets it again from its own settings,
        // where a missing seed becomes DefaultSeed.
        SceneManager.FixedSeed = options.Seed;
        // Comes after the registration because the help text lists the scene names, and returns
        // before the profile is opened.
        if (options.Help)
        {
            Console.WriteLine(CommandLineOptions.HelpText(SceneManager.SceneNames, Controls.List()));
            return 0;
        }

        // The whole command line is checked before the profile is opened, so a typo never touches it.
        // Free drive and the drive test both start on the first track unless told otherwise.
        var scene = options.Scene ?? (options.Drive || options.DriveTest || options.AIRace || options.Race ? GameScenes.RaceTrack1 : GameScenes.FirstScene);
        if (!SceneManager.IsRegistered(scene))
        {
            Console.Error.WriteLine($"Korvessa: there is no scene named \"{scene}\"; scenes: {string.Join(", ", SceneManager.SceneNames)}");
            return 2;
        }

        if (options.ScreenshotPath != null && options.Headless)
        {
            Console.Error.WriteLine("Korvessa: --screenshot needs a window; leave out --headless");
            return 2;
        }

        if (options.DriveTest && !options.Headless)
        {
            Console.Error.WriteLine("Korvessa: --drive-test runs without a window; add --headless");
            return 2;
        }

        // The array is empty unless --top-speeds was given, so its length shows whether the option
        // was used.
        if (!options.Race && options.TopSpeeds.Length > 0)
        {
            Console.Error.WriteLine("Korvessa: --top-speeds goes with --race");
            return 2;
        }

        if (options.Car != null && !(options.Race || options.Drive || options.DriveTest || options.AIRace))
        {
            Console.Error.WriteLine("Korvessa: --car goes with --race, --drive, --drive-test or --ai-race (the garage shows the chosen car)");
            return 2;
        }

        if (options.Car is { } car && !Content.Cars.CarCatalogue.TryGet(car, out _))
        {
            Console.Error.WriteLine($"Korvessa: there is no car {car}; cars: 0..{Content.Cars.CarCatalogue.Count - 1}");
            return 2;
        }

        // Tested before the run, so that a bad path is reported at once and not after the last
        // frame.
        if (options.ScreenshotPath != null && !ScreenshotFile.CanWrite(options.ScreenshotPath, out var unwritable))
        {
            Console.Error.WriteLine($"Korvessa: cannot write the screenshot to {options.ScreenshotPath}: {unwritable}");
            return 1;
        }

        ProfileStore.Current = ProfileStore.Open(options.ProfilePath);

        // The order of these branches settles what happens when several modes are asked for: with
        // both --drive-test and --race, the drive test runs.
        if (options.DriveTest)
            return DriveTest.Run(Console.Out, scene);

        if (options.AIRace)
        {
            if (!options.Headless)
            {
                Console.Error.WriteLine("Korvessa: --ai-race runs without a window; add --headless");
                return 2;
            }

            // The seed falls back to a fixed number, not a fresh one, so runs without --seed start
            // from the same seed; the car falls back to number 0.
            var race = new AIRace(scene, options.Laps, options.Seed ?? CommandLineOptions.DefaultSeed, car: options.Car ?? 0).Run();
            foreach (var line in race.Lines())
                Console.WriteLine(line);
            // Where cars had to be put back on the road: a tuning aid, beside the fixed race lines.
            foreach (var line in race.RespawnPlaces())
                Console.Error.WriteLine(line);
            return race.TimedOut ? 1 : 0;
        }

        // A race in a window is not handled here; it goes on to the window code below, which adds
        // the autopilot itself. The frame limit is not passed on either, as HeadlessRace has its
        // own time limit.
        if (options.Race && options.Headless)
        {
            var settings = new HeadlessRace.Settings { Seed = options.Seed ?? CommandLineOptions.DefaultSeed, TopSpeeds = options.TopSpeeds };
            return HeadlessRace.Run(Console.Out, Console.Error, scene, settings);
        }

        var frames = options.Frames ?? int.MaxValue;
        if (options.Headless)
        {
            var headless = new HeadlessHost();
            // Starting straight on a track passes by the garage, which would otherwise write these
            // defaults. They must be there before LoadScene, since the race reads them as it
            // builds.
            if (scene != GameScenes.Garage && !options.Drive)
                FirstRun.WriteDefaults();
            SceneManager.LoadScene(scene);
            headless.Run(frames);
            ProfileStore.Current.Save();
            return 0;
        }

        WindowHost window;
        // Only the creation of the window is covered; an exception thrown later, while the game
        // runs, is not caught here.
        try
        {
            window = new WindowHost(options.Width ?? 1280, options.Height ?? 720);
        }
        catch (WindowUnavailableException e)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }

        using (window)
        {
            AudioDevice.Open();
            window.ScreenshotPath = options.ScreenshotPath;
            if (scene != GameScenes.Garage && !options.Drive)
                FirstRun.WriteDefaults();
            SceneManager.LoadScene(scene);
            // Added after the scene is loaded, in the same order as in HeadlessRace; without it
            // the window race would have no automatic driver for the player's car.
            if (options.Race)
                new SceneObject("Autopilot").AddComponent<RaceAutopilot>().topSpeeds = options.TopSpeeds;
            window.Run(frames);
            ProfileStore.Current.Save();
            AudioDevice.Close();
            // The outcome is known only after Run returns. The profile is already saved by then,
            // so a failed screenshot changes the exit code but loses no progress.
            if (window.ScreenshotFailure != null)
            {
                Console.Error.WriteLine($"Korvessa: could not save the screenshot to {options.ScreenshotPath}: {window.ScreenshotFailure}");
                return 1;
            }
        }

        return 0;
    }
}
