/*
 * Turns the argument list into one options object, or into a message for the player. Parse walks
 * the arguments once: TakeValue fetches the value after an option and moves the shared index past
 * it, TryParseCount reads the numbers, and Fail sets the message while handing back the null that
 * Parse returns. Values are checked one at a time here; whether options fit together, and whether
 * the scene is registered, is left to Program. When an option with a value is repeated, the last
 * one wins.
 */
namespace Korvessa.App;

/// <summary>The game's command line, parsed.</summary>
public sealed class CommandLineOptions
{
    public bool Headless { get; private set; }

    /// <summary>
    /// Set by both --scene and --track, so the later of the two wins; null lets Program choose a
    /// scene to suit the mode.
    /// </summary>
    public string? Scene { get; private set; }

    /// <summary>
    /// At least 1 when given; null makes Program run with int.MaxValue frames.
    /// </summary>
    public int? Frames { get; private set; }

    public string? ScreenshotPath { get; private set; }

    public string? ProfilePath { get; private set; }

    public bool Help { get; private set; }

    public bool Drive { get; private set; }

    public bool DriveTest { get; private set; }

    public bool Touch { get; private set; }


    public bool AIRace { get; private set; }

    /// <summary>Laps of the AI race or of the race (--race).</summary>
    public int Laps { get; private set; } = 3;

    public bool Race { get; private set; }

    /// <summary>The car to race (--car); null for the chosen one.</summary>
    public int? Car { get; private set; }

    /// <summary>Top speeds in mph per grid place, the player's first; empty keeps the cars' own.</summary>
    public float?[] TopSpeeds { get; private set; } = [];

    /// <summary>Seed of every scene's random draws (--seed); null gives each load a fresh one.</summary>
    public int? Seed { get; private set; }

    /// <summary>The AI race's seed when the command line gives none.</summary>
    public const int DefaultSeed = 1;

    /// <summary>
    /// Set together with Height by --size, from 320 to 8192; null makes Program use 1280.
    /// </summary>
    public int? Width { get; private set; }

    /// <summary>
    /// From 240 to 8192 when given; null makes Program use 720.
    /// </summary>
    public int? Height { get; private set; }

    /// <summary>
    /// Rows for HelpText alone: Parse doesn't read them, so a new option needs a row here as well
    /// as a case in the switch, and a changed limit or default must be edited in both places.
    /// </summary>
    public static readonly (string Option, string Text)[] Usage =
    {
        ("--headless", "run without a window: null renderer, silent audio, fixed frame time"),
        ("--scene NAME", "start in the scene NAME instead of the first scene"),
        ("--track N", "start on track N (1 to 4): the scene \"Race_Track_N\""),
        ("--frames N", "stop after N frames"),
        ("--screenshot FILE", "save the last frame as a PNG (window only; FILE must end in .png)"),
        ("--profile FILE", "keep the player's profile in FILE"),
        ("--drive", "free drive on the first track: the car is released at once"),
        ("--drive-test", "drive the car with scripted inputs and print its figures (use with --headless)"),
        ("--ai-race", "race the whole field, every car driven by the computer, and print each car's laps (use with --headless)"),
        ("--race", "race with the player's car on its own driver, no intro; with --headless, print the results"),
        ("--laps N", "laps of the AI race or of the race (default 3)"),
        ("--car N", "drive or race car N (0 is the hot hatch; the garage's order) instead of the chosen car, for this run only"),
        ("--top-speeds LIST", "top speeds in mph per grid place, the player's first, such as 74,40,40 (tuning and tests)"),
        ("--touch", "play with the touch interface, the mouse acting as a finger"),
        ("--seed N", "seed every scene's random draws with N (0 to 999999999) so a run can be repeated (the AI race's default is 1)"),
        ("--size WxH", "window size in pixels (default 1280x720)"),
        ("--help", "list the options, the controls and the scenes"),
    };

    /// <summary>Parses args; on a bad option returns null and sets error to a message for the player.</summary>
    public static CommandLineOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        var o = new CommandLineOptions();
        error = null;
        // TakeValue also advances i when it consumes a value, so this i++ then lands on the next
        // option rather than on the value.
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string? value;
            // The match is exact and case-sensitive, and a value must be a separate argument:
            // "--laps=3" falls through to the unknown option case.
            switch (arg)
            {
                case "--headless":
                    o.Headless = true;
                    break;
                case "--drive":
                    o.Drive = true;
                    break;
                case "--drive-test":
                    o.DriveTest = true;
                    break;
                case "--touch":
                    o.Touch = true;
                    break;
                case "--ai-race":
                    o.AIRace = true;
                    break;
                case "--race":
                    o.Race = true;
                    break;
                case "--top-speeds":
                    // On false, TakeValue has already filled in error, so returning null is
                    // enough; the other options with values rely on the same contract.
                    if (!TakeValue(args, ref i, "a list of speeds such as 74,40,40", out value, out error))
                        return null;
                    var speeds = value.Split(',');
                    // A new array starts with null in each place, which means the car keeps its
                    // own top speed. Its length follows the list, so places beyond the end have no
                    // entry at all.
                    o.TopSpeeds = new float?[speeds.Length];
                    for (var k = 0; k < speeds.Length; k++)
                    {
                        // An empty entry skips a place without shifting those after it: "74,,40"
                        // gives 74, null, 40.
                        if (speeds[k].Length == 0)
                            continue;
                        // Entries are not trimmed, so "74, 40" in quotes is refused because of the
                        // space. The message shows the whole list, not just the bad entry.
                        if (!TryParseCount(speeds[k], out var mph) || mph < 5 || mph > 400)
                            return Fail($"--top-speeds needs whole speeds from 5 to 400 mph separated by commas, not \"{value}\"", out error);
                        o.TopSpeeds[k] = mph;
                    }

                    break;
                case "--laps":
                    if (!TakeValue(args, ref i, "a number of laps", out value, out error))
                        return null;
                    // TryParseCount lets "0" through, so zero has to be refused here.
                    if (!TryParseCount(value, out var laps) || laps <= 0 || laps > 1000)
                        return Fail($"--laps needs a whole number from 1 to 1000, not \"{value}\"", out error);
                    o.Laps = laps;
                    break;
                case "--seed":
                    if (!TakeValue(args, ref i, "a whole number from 0 to 999999999", out value, out error))
                        return null;
                    // No range test is needed: at most nine digits are accepted, which is exactly
                    // 0 to 999999999.
                    if (!TryParseCount(value, out var seed))
                        return Fail($"--seed needs a whole number from 0 to 999999999, not \"{value}\"", out error);
                    o.Seed = seed;
                    break;
                case "--help" or "-h":
                    o.Help = true;
                    break;
                case "--scene":
                    if (!TakeValue(args, ref i, "a scene name", out value, out error))
                        return null;
                    o.Scene = value;
                    break;
                case "--track":
                    if (!TakeValue(args, ref i, "a track number", out value, out error))
                        return null;
                    // This bounds only the number; Program later refuses a track whose scene is
                    // not registered.
                    if (!TryParseCount(value, out var track) || track < 1 || track > 99)
                        return Fail($"--track needs a track number such as 2, not \"{value}\"", out error);
                    // The parsed number is used, not the text, so "02" also gives "Race_Track_2".
                    o.Scene = "Race_Track_" + track;
                    break;
                case "--frames":
                    if (!TakeValue(args, ref i, "a positive whole number", out value, out error))
                        return null;
                    if (!TryParseCount(value, out var n) || n <= 0)
                        return Fail($"--frames needs a positive whole number, not \"{value}\"", out error);
                    o.Frames = n;
                    break;
                case "--screenshot":
                    if (!TakeValue(args, ref i, "a file name ending in .png", out value, out error))
                        return null;
                    // The ending is compared without regard to case, so "shot.PNG" passes. Whether
                    // the file can be written is tested later, in Program.
                    if (!value.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                        return Fail($"--screenshot writes PNG files only; give a name ending in .png, not \"{value}\"", out error);
                    o.ScreenshotPath = value;
                    break;
                case "--profile":
                    if (!TakeValue(args, ref i, "a file name", out value, out error))
                        return null;
                    o.ProfilePath = value;
                    break;
                case "--car":
                    if (!TakeValue(args, ref i, "a car number", out value, out error))
                        return null;
                    // Zero is a valid car and a parsed count is never negative, so only the upper
                    // bound is tested. It comes from the catalogue and moves with the number of
                    // cars.
                    if (!TryParseCount(value, out var car) || car >= Content.Cars.CarCatalogue.Count)
                        return Fail($"--car needs a car number from 0 to {Content.Cars.CarCatalogue.Count - 1}, not \"{value}\"", out error);
                    o.Car = car;
                    break;
                case "--size":
                    if (!TakeValue(args, ref i, "WIDTHxHEIGHT such as 1280x720", out value, out error))
                        return null;
                    // Only a lower-case x separates the two: "1280X720" stays in one piece and is
                    // refused.
                    var parts = value.Split('x');
                    // The count of parts must be tested first, since parts[1] does not exist when
                    // there is no x. The size limits come last because w and h are set only once
                    // both numbers have parsed.
                    if (parts.Length != 2 || !TryParseCount(parts[0], out var w) || !TryParseCount(parts[1], out var h) ||
                        w < 320 || h < 240 || w > 8192 || h > 8192)
                        return Fail($"--size needs WIDTHxHEIGHT such as 1280x720, not \"{value}\"", out error);
                    o.Width = w;
                    o.Height = h;
                    break;
                default:
                    // A bare word ends up here too, because there are no positional arguments.
                    return Fail($"unknown option \"{arg}\"", out error);
            }
        }

        return o;
    }

    /// <summary>
    /// Takes the value after args[i]. A missing value, a blank one, or one that starts with '-' (an
    /// option typed where a value belongs, as in "--profile --headless") is an error.
    /// </summary>
    private static bool TakeValue(IReadOnlyList<string> args, ref int i, string what, out string value, out string? error)
    {
        // Read before i moves, so that the messages name the option and not its value.
        var option = args[i];
        value = "";
        error = null;
        // The bounds test comes first and stops the evaluation, so args[i + 1] is never read past
        // the end.
        if (i + 1 >= args.Count || string.IsNullOrWhiteSpace(args[i + 1]))
        {
            Fail($"{option} needs {what}", out error);
            return false;
        }

        // This also rules out negative numbers, and file names with a leading '-'; such a file can
        // still be given with a path in front, as in "./-a.png".
        if (args[i + 1].StartsWith('-'))
        {
            Fail($"{option} needs {what}, not the option-like \"{args[i + 1]}\"", out error);
            return false;
        }

        // i moves only on success and then rests on the value just taken.
        value = args[++i];
        return true;
    }

    /// <summary>Plain ASCII digits only: no sign, no spaces, no other scripts' digits.</summary>
    internal static bool TryParseCount(string text, out int value)
    {
        value = 0;
        // Nine digits reach 999999999 at most, below int.MaxValue (2147483647), so the sum below
        // cannot overflow and needs no check.
        if (text.Length == 0 || text.Length > 9)
            return false;
        foreach (var c in text)
        {
            if (c is < '0' or > '9')
                return false;
            // Shifts the digits so far one place left and adds the new one: "74" goes 0, 7, 74.
            // Leading zeros are harmless, but after a failure value can hold a partial number
            // ("12a" leaves 12), so use it only when the result is true.
            value = value * 10 + (c - '0');
        }

        return true;
    }

    /// <summary>
    /// Its result is always null; the return type lets Parse set the message and leave in a single
    /// statement, while TakeValue ignores the result and uses only error.
    /// </summary>
    private static CommandLineOptions? Fail(string message, out string error)
    {
        error = message + " (see --help)";
        return null;
    }

    /// <summary>The --help text: the options, then the controls and the scenes given.</summary>
    public static string HelpText(IEnumerable<string> scenes, IEnumerable<(string Keys, string Action)> controls)
    {
        var lines = new List<string> { "Korvessa: a racing game.", "", "Usage: Korvessa [options]", "", "Options:" };
        // The longest option sets the column, and one more character keeps a space before its
        // text: 17 characters for "--screenshot FILE" give a width of 18.
        var optionWidth = Usage.Max(u => u.Option.Length) + 1;
        foreach (var (option, text) in Usage)
            lines.Add("  " + option.PadRight(optionWidth) + text);
        lines.Add("");
        lines.Add("Controls:");
        // Copied to a list because the rows are gone through twice, once to measure and once to
        // print.
        var keyList = controls.ToList();
        // Max throws on an empty sequence of ints, so an empty list gets width 0.
        var keyWidth = keyList.Count == 0 ? 0 : keyList.Max(c => c.Keys.Length) + 1;
        foreach (var (keys, action) in keyList)
            lines.Add("  " + keys.PadRight(keyWidth) + action);
        lines.Add("");
        lines.Add("Scenes (for --scene):");
        foreach (var scene in scenes)
            lines.Add("  " + scene);
        return string.Join(Environment.NewLine, lines);
    }
}
