namespace Chainline.LeaderboardServer.Storage;

/// <summary>What marking an entry verified by a replay came to.</summary>
public enum RunMark
{
    /// <summary>The entry is now verified (or already was, by this replay or another).</summary>
    Verified,

    /// <summary>The device has no entry on the board.</summary>
    NoEntry,

    /// <summary>The entry's score is no longer the one the replay reached: a better one came meanwhile.</summary>
    ScoreChanged,

    /// <summary>The replay already verified another device's entry on this board.</summary>
    AlreadyUsed,
}
