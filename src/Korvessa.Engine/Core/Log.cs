namespace Korvessa.Engine;

/// <summary>
/// The debug log. Lines go to standard output (info) or standard error (warnings, errors);
/// tests capture them with <see cref="Capture"/>.
/// </summary>
public static class Log
{
    private static readonly List<LogCapture> Captures = new();

    /// <summary>When false, nothing is printed; captures still record. Tests and benchmarks turn printing off.</summary>
    public static bool PrintToConsole { get; set; } = true;

    public static void Info(string message) => Write(LogLevel.Info, message);

    public static void Warning(string message) => Write(LogLevel.Warning, message);

    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        lock (Captures)
        {
            foreach (var capture in Captures)
                capture.Add(new LogEntry(level, message));
        }

        if (!PrintToConsole)
            return;
        if (level == LogLevel.Info)
            Console.Out.WriteLine(message);
        else
            Console.Error.WriteLine(level == LogLevel.Warning ? "warning: " + message : "error: " + message);
    }

    /// <summary>Records every line written until the returned capture is disposed.</summary>
    public static LogCapture Capture()
    {
        var capture = new LogCapture(Detach);
        lock (Captures)
            Captures.Add(capture);
        return capture;
    }

    private static void Detach(LogCapture capture)
    {
        lock (Captures)
            Captures.Remove(capture);
    }
}
