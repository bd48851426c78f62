namespace Chainline.Online;

/// <summary>A score the service could not take when the game ended, waiting to be sent again.</summary>
public sealed class PendingSubmission
{
    /// <summary>The board's path ("normal", "timetrial", "daily-2026-12-24").</summary>
    public string board = "";

    public LeaderboardScore entry = new();

    /// <summary>When it was queued, UTC.</summary>
    public DateTime queued;
}
