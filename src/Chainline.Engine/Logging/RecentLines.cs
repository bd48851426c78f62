/*
 * Keeps log lines, prefixed by level, in a fixed-size ring where a new line overwrites the oldest
 * once full; one lock covers writes and the ordered copy.
 */
namespace Chainline.Engine.Logging;

/// <summary>Keeps the last lines written, for a crash report to say what led up to it.</summary>
public sealed class RecentLines : ILogSink
{
    private readonly Lock gate = new();
    private readonly string[] lines;
    private int next;
    private int count;

    public RecentLines(int capacity = 60)
    {
        // Zero slots would make the modulo in Write divide by zero.
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        lines = new string[capacity];
    }

    public void Write(LogLevel level, string message)
    {
        string line = (level switch
        {
            LogLevel.Warning => "[warn] ",
            LogLevel.Error => "[error] ",
            _ => "[info] ",
        }) + message;
        lock (gate)
        {
            lines[next] = line;
            next = (next + 1) % lines.Length;
            count = Math.Min(count + 1, lines.Length);
        }
    }

    /// <summary>The kept lines, oldest first.</summary>
    public IReadOnlyList<string> Snapshot()
    {
        lock (gate)
        {
            var all = new string[count];
            for (int i = 0; i < count; i++)
            {
                // Adding the length keeps the index from going negative: with 3 slots full and
                // next at 1, this reads slots 1, 2, 0.
                all[i] = lines[(next - count + i + lines.Length) % lines.Length];
            }
            return all;
        }
    }
}
