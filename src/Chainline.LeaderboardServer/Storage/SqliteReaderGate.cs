namespace Chainline.LeaderboardServer.Storage;

/// <summary>
/// Lets the SQLite writer start the write-ahead log again while readers keep coming. SQLite has a few
/// reader slots, shared by all readers of one snapshot; with dozens of requests reading at once the slots
/// of older snapshots are never free at the same moment, and a restart, which must wait for them, waits
/// in vain. Closing the gate holds new reads back for that moment (a few milliseconds) while the ones
/// already under way finish. Not tied to a thread: a reader may leave from another than it entered on.
/// </summary>
internal sealed class SqliteReaderGate
{
    private readonly object sync = new();
    private int readers;
    private bool closed;

    public void Enter()
    {
        lock (sync)
        {
            while (closed)
            {
                Monitor.Wait(sync);
            }
            readers++;
        }
    }

    public void Exit()
    {
        lock (sync)
        {
            if (--readers == 0 && closed)
            {
                Monitor.PulseAll(sync);
            }
        }
    }

    /// <summary>Holds new readers back and waits for the present ones to leave; false (and open again) when they do not within <paramref name="wait"/>.</summary>
    public bool TryClose(TimeSpan wait)
    {
        long deadline = Environment.TickCount64 + (long)wait.TotalMilliseconds;
        lock (sync)
        {
            closed = true;
            while (readers > 0)
            {
                long left = deadline - Environment.TickCount64;
                if (left <= 0 || !Monitor.Wait(sync, TimeSpan.FromMilliseconds(left)))
                {
                    if (readers == 0)
                    {
                        break;
                    }
                    closed = false;
                    Monitor.PulseAll(sync);
                    return false;
                }
            }
            return true;
        }
    }

    public void Open()
    {
        lock (sync)
        {
            closed = false;
            Monitor.PulseAll(sync);
        }
    }
}
