/*
 * Collects log entries under a lock on the list until Dispose hands the capture to its detach
 * callback; Messages and Contains query the copy that Entries takes under the same lock.
 */
namespace Korvessa.Engine;

/// <summary>The lines logged while this capture was open.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly List<LogEntry> entries = new();
    private readonly Action<LogCapture> detach;

    internal LogCapture(Action<LogCapture> detach) => this.detach = detach;

    public IReadOnlyList<LogEntry> Entries
    {
        get
        {
            // The array copy lets callers enumerate while other threads add.
            lock (entries)
                return entries.ToArray();
        }
    }

    public IEnumerable<string> Messages(LogLevel level) => Entries.Where(e => e.Level == level).Select(e => e.Message);

    public bool Contains(string message) => Entries.Any(e => e.Message == message);

    internal void Add(LogEntry entry)
    {
        lock (entries)
            entries.Add(entry);
    }

    public void Dispose() => detach(this);
}
