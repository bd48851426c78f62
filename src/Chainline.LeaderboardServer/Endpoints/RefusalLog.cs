using System.Globalization;
using System.Text;

namespace Chainline.LeaderboardServer.Endpoints;

/// <summary>
/// Logs refused requests. Anyone can send requests that are refused, unsigned ones included, so one line
/// each at Information would let a stranger fill the operator's log: each refusal is a Debug line, and
/// once a minute an Information line sums up the minute's refusals by status and reason.
/// </summary>
public sealed class RefusalLog : IDisposable
{
    /// <summary>How long one summary covers.</summary>
    public static readonly TimeSpan Window = TimeSpan.FromMinutes(1);

    // A summary names the most frequent reasons; the reasons are the service's own fixed texts.
    private const int MaxReasonsListed = 10;

    private readonly ILogger logger;
    private readonly TimeProvider clock;
    private readonly ITimer timer;
    private readonly Lock gate = new();
    private readonly Dictionary<(int Status, string Reason), int> counts = [];
    private DateTimeOffset windowStart;

    public RefusalLog(ILoggerFactory loggers, TimeProvider clock)
    {
        ArgumentNullException.ThrowIfNull(loggers);
        ArgumentNullException.ThrowIfNull(clock);
        logger = loggers.CreateLogger(typeof(LeaderboardEndpoints).FullName!);
        this.clock = clock;
        windowStart = clock.GetUtcNow();
        // Refusals that stop still get their summary, not only when the next one comes in.
        timer = clock.CreateTimer(_ => Flush(), null, Window, Window);
    }

    public void Record(string method, string path, int status, string reason)
    {
        if (logger.IsEnabled(LogLevel.Debug))
        {
            logger.LogDebug("Refused {Method} {Path} with {Status}: {Reason}", method, path, status, reason);
        }
        lock (gate)
        {
            Count(status, reason);
        }
        Flush();
    }

    /// <summary>Writes the summary of the window once it has run its length; nothing when nothing was refused.</summary>
    public void Flush()
    {
        string? summary = null;
        int total = 0;
        TimeSpan covered;
        lock (gate)
        {
            DateTimeOffset now = clock.GetUtcNow();
            covered = now - windowStart;
            if (covered < Window)
            {
                return;
            }
            windowStart = now;
            if (counts.Count > 0)
            {
                total = counts.Values.Sum();
                summary = Describe();
                counts.Clear();
            }
        }
        if (summary is not null)
        {
            logger.LogInformation("Refused {Count} requests in the last {Seconds} s: {Reasons}",
                total, (int)Math.Round(covered.TotalSeconds), summary);
        }
    }

    public void Dispose() => timer.Dispose();

    private void Count(int status, string reason)
    {
        counts.TryGetValue((status, reason), out int count);
        counts[(status, reason)] = count + 1;
    }

    private string Describe()
    {
        var text = new StringBuilder();
        var ordered = counts.OrderByDescending(c => c.Value).ThenBy(c => c.Key.Status).ThenBy(c => c.Key.Reason, StringComparer.Ordinal).ToList();
        foreach (((int status, string reason), int count) in ordered.Take(MaxReasonsListed))
        {
            if (text.Length > 0)
            {
                text.Append(", ");
            }
            text.Append(CultureInfo.InvariantCulture, $"{count} × {status} {reason}");
        }
        if (ordered.Count > MaxReasonsListed)
        {
            text.Append(CultureInfo.InvariantCulture, $", and {ordered.Count - MaxReasonsListed} other reasons");
        }
        return text.ToString();
    }
}
