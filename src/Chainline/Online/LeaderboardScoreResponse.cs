namespace Chainline.Online;

/// <summary>One entry as the service answers it: the one JSON key "score"; none when it has no entry.</summary>
public sealed class LeaderboardScoreResponse
{
    public LeaderboardScore? score;

    public LeaderboardScore? GetScore() => score;
}
