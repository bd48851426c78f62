namespace Chainline.LeaderboardServer.Configuration;

/// <summary>The "Leaderboard:Runs" section: how the verified runs kept for watching are looked after.</summary>
public sealed class RunKeepingOptions
{
    /// <summary>
    /// Seconds between two prunings of the kept runs. Between them a device's replaced runs still take
    /// room, never more than the runs verified in one interval.
    /// </summary>
    public int PruneIntervalSeconds { get; set; } = 3600;

    public void AddProblems(List<string> problems)
    {
        if (PruneIntervalSeconds < 1 || PruneIntervalSeconds > 7 * 24 * 3600)
        {
            problems.Add("Leaderboard:Runs:PruneIntervalSeconds must lie between 1 and 604800 (a week).");
        }
    }
}
