/*
 * Collects log entries in a list under a lock; Entries hands out a copy, so a caller can loop over
 * it while other threads go on writing.
 */
namespace Glumpa.Engine;

/// <summary>Keeps every entry so tests can assert on exact texts.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly object gate = new();
    private readonly List<LogEntry> entries = new();

    public IReadOnlyList<LogEntry> Entries
    {
        get { lock (gate) return entries.ToArray(); }
    }

    public IEnumerable<string> Messages(LogLevel level) => Entries.Where(e => e.Level == level).Select(e => e.Message);

    public void Write(in LogEntry entry)
    {
        lock (gate) entries.Add(entry);
    }

    public void Clear()
    {
        lock (gate) entries.Clear();
    }
}
