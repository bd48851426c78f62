namespace Chainline.Online;

/// <summary>
/// One entry as the service answers it: the key "score"; none when it has no entry. A replay upload the
/// service queued for its verifiers is answered 202 with "verdict": "pending" and no entry instead.
/// </summary>
public sealed class LeaderboardScoreResponse
{
    public LeaderboardScore? score;

    public string? verdict;

    public LeaderboardScore? GetScore() => score;
}
