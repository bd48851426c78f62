namespace Chainline.Engine;

/// <summary>Severity of a log line.</summary>
public enum LogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>One line written to the engine's log.</summary>
public readonly record struct LogEntry(LogLevel Level, string Message);

/// <summary>A destination for log lines.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string message);
}

/// <summary>
/// The engine's log. Lines go to every attached sink; the console sink is attached by the desktop
/// backend, tests attach a <see cref="CaptureSink"/> and read what the game wrote.
/// </summary>
public sealed class Log
{
    private readonly object gate = new();
    private ILogSink[] sinks = [];

    /// <summary>Fired after every line, on the thread that wrote it (the main thread in the game).</summary>
    public event Action<LogLevel, string>? LineWritten;

    // Sinks are swapped as whole arrays, so a line written from a task's thread never sees a list mid-change.
    public void AddSink(ILogSink sink)
    {
        ArgumentNullException.ThrowIfNull(sink);
        lock (gate)
        {
            sinks = [.. sinks, sink];
        }
    }

    public void RemoveSink(ILogSink sink)
    {
        lock (gate)
        {
            int i = Array.IndexOf(sinks, sink);
            if (i >= 0)
            {
                sinks = [.. sinks.AsSpan(0, i), .. sinks.AsSpan(i + 1)];
            }
        }
    }

    public void Info(string message) => Write(LogLevel.Info, message);

    public void Warning(string message) => Write(LogLevel.Warning, message);

    public void Error(string message) => Write(LogLevel.Error, message);

    public void Write(LogLevel level, string message)
    {
        ILogSink[] current = Volatile.Read(ref sinks);
        for (int i = 0; i < current.Length; i++)
        {
            current[i].Write(level, message);
        }
        LineWritten?.Invoke(level, message);
    }
}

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

/// <summary>Writes lines to standard error with a level prefix.</summary>
public sealed class ConsoleSink : ILogSink
{
    public void Write(LogLevel level, string message)
    {
        string prefix = level switch
        {
            LogLevel.Warning => "[warn] ",
            LogLevel.Error => "[error] ",
            _ => "[info] ",
        };
        Console.Error.WriteLine(prefix + message);
    }
}
