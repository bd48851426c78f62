namespace Chainline.Engine.Logging;

/// <summary>
/// Keeps every line in memory; for tests and for scripted runs that wait for a line. Lines may arrive from
/// other threads (a finished web request), so reads take a copy.
/// </summary>
public sealed class CaptureSink : ILogSink
{
    private readonly List<LogEntry> entries = [];

    /// <summary>A copy of the lines so far, in order.</summary>
    public IReadOnlyList<LogEntry> Entries
    {
        get
        {
            lock (entries)
            {
                return entries.ToArray();
            }
        }
    }

    public void Write(LogLevel level, string message)
    {
        lock (entries)
        {
            entries.Add(new LogEntry(level, message));
        }
    }

    public bool Contains(string message)
    {
        lock (entries)
        {
            return entries.Exists(e => e.Message == message);
        }
    }

    public bool Contains(LogLevel level, string message)
    {
        lock (entries)
        {
            return entries.Exists(e => e.Level == level && e.Message == message);
        }
    }

    public IEnumerable<string> Messages(LogLevel level)
    {
        lock (entries)
        {
            return entries.Where(e => e.Level == level).Select(e => e.Message).ToArray();
        }
    }

    public void Clear()
    {
        lock (entries)
        {
            entries.Clear();
        }
    }
}
