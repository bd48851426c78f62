namespace Chainline.Engine.Logging;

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
