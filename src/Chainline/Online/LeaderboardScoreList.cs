namespace Chainline.Online;

/// <summary>A page of entries as the service answers it: the one JSON key "scores".</summary>
public sealed class LeaderboardScoreList
{
    public LeaderboardScore[] scores = [];

    /// <summary>A new list of the entries in the order the service sent them.</summary>
    public List<LeaderboardScore> GetScores() => scores is null ? [] : [.. scores];
}
