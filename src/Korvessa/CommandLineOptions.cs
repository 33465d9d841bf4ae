namespace Korvessa.App;

/// <summary>The game's command line, parsed.</summary>
public sealed class CommandLineOptions
{
    public bool Headless { get; private set; }

    public string? Scene { get; private set; }

    public int? Frames { get; private set; }

    public string? ScreenshotPath { get; private set; }

    public string? ProfilePath { get; private set; }

    public bool Help { get; private set; }

    public bool Drive { get; private set; }

    public bool DriveTest { get; private set; }

    public bool Touch { get; private set; }

    public int? Width { get; private set; }

    public int? Height { get; private set; }

    public static readonly (string Option, string Text)[] Usage =
    {
        ("--headless", "run without a window: null renderer, silent audio, fixed frame time"),
        ("--scene NAME", "start in the scene NAME instead of the first scene"),
        ("--frames N", "stop after N frames"),
        ("--screenshot FILE", "save the last frame as a PNG (window only)"),
        ("--profile FILE", "keep the player's profile in FILE"),
        ("--drive", "free drive on the first track: the car is released at once"),
        ("--drive-test", "drive the first car with scripted inputs and print its figures (use with --headless)"),
        ("--touch", "play with the touch interface, the mouse acting as a finger"),
        ("--size WxH", "window size in pixels (default 1280x720)"),
        ("--help", "list the options"),
    };

    /// <summary>Parses args; on a bad option returns null and sets error to a message for the player.</summary>
    public static CommandLineOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        var o = new CommandLineOptions();
        error = null;
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string? Value()
            {
                if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    return args[++i];
                return null;
            }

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
                case "--help" or "-h":
                    o.Help = true;
                    break;
                case "--scene":
                    o.Scene = Value();
                    if (string.IsNullOrWhiteSpace(o.Scene))
                        return Fail("--scene needs a scene name", out error);
                    break;
                case "--frames":
                    var frames = Value();
                    if (!int.TryParse(frames, out var n) || n <= 0)
                        return Fail($"--frames needs a positive whole number, not \"{frames}\"", out error);
                    o.Frames = n;
                    break;
                case "--screenshot":
                    o.ScreenshotPath = Value();
                    if (string.IsNullOrWhiteSpace(o.ScreenshotPath))
                        return Fail("--screenshot needs a file name", out error);
                    break;
                case "--profile":
                    o.ProfilePath = Value();
                    if (string.IsNullOrWhiteSpace(o.ProfilePath))
                        return Fail("--profile needs a file name", out error);
                    break;
                case "--size":
                    var size = Value();
                    var parts = size?.Split('x');
                    if (parts is not { Length: 2 } || !int.TryParse(parts[0], out var w) || !int.TryParse(parts[1], out var h) ||
                        w < 320 || h < 240 || w > 8192 || h > 8192)
                        return Fail($"--size needs WIDTHxHEIGHT such as 1280x720, not \"{size}\"", out error);
                    o.Width = w;
                    o.Height = h;
                    break;
                default:
                    return Fail($"unknown option \"{arg}\"", out error);
            }
        }

        return o;
    }

    private static CommandLineOptions? Fail(string message, out string error)
    {
        error = message + " (see --help)";
        return null;
    }

    public static string HelpText()
    {
        var lines = new List<string> { "Korvessa: a racing game.", "", "Usage: Korvessa [options]", "" };
        foreach (var (option, text) in Usage)
            lines.Add($"  {option,-20} {text}");
        return string.Join(Environment.NewLine, lines);
    }
}
