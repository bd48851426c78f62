using System.Diagnostics;
using Chainline.LeaderboardServer.Configuration;
using Chainline.LeaderboardServer.Storage;

namespace Chainline.LeaderboardServer.Runs;

/// <summary>
/// Takes away, on a schedule, the kept runs nobody can be served any more: the runs a device's better
/// one replaced and those of entries gone from their board. What stays is one run per verified entry,
/// which holds the top of every board and every device's best.
/// </summary>
public sealed partial class RunPruningService(ILeaderboardStore store, LeaderboardOptions options, ILogger<RunPruningService> logger) : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        if (store is not IRunStore runs)
        {
            return;
        }
        using var timer = new PeriodicTimer(TimeSpan.FromSeconds(options.Runs.PruneIntervalSeconds));
        try
        {
            while (await timer.WaitForNextTickAsync(stoppingToken).ConfigureAwait(false))
            {
                await PruneOnceAsync(runs, stoppingToken).ConfigureAwait(false);
            }
        }
        catch (OperationCanceledException) when (stoppingToken.IsCancellationRequested)
        {
        }
    }

    private async Task PruneOnceAsync(IRunStore runs, CancellationToken stoppingToken)
    {
        long started = Stopwatch.GetTimestamp();
        try
        {
            long removed = await runs.PruneRunsAsync(stoppingToken).ConfigureAwait(false);
            if (removed > 0)
            {
                long milliseconds = (long)Stopwatch.GetElapsedTime(started).TotalMilliseconds;
                Pruned(logger, removed, milliseconds);
            }
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            // A store that fails now is tried again at the next tick; the service goes on serving.
            PruneFailed(logger, e);
        }
    }

    [LoggerMessage(Level = LogLevel.Information, Message = "Pruned {Count} kept runs in {Milliseconds} ms")]
    private static partial void Pruned(ILogger logger, long count, long milliseconds);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Pruning the kept runs failed; tried again at the next interval")]
    private static partial void PruneFailed(ILogger logger, Exception exception);
}
