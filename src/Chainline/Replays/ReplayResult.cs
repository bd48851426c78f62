using System.Globalization;

namespace Chainline.Replays;

/// <summary>
/// What a game came to: its outcome, score, level, clock, the counts of destroyed cells and consumed
/// items, and the number the leaderboard ranks it by. Equal results are equal records.
/// </summary>
public sealed record ReplayResult
{
    public ReplayOutcome outcome { get; init; }

    public int score { get; init; }

    public int level { get; init; }

    /// <summary>The game's clock at the end: seconds left in a normal game, seconds played in a trial.</summary>
    public float time { get; init; }

    public int linesCleared { get; init; }

    public int longestChain { get; init; }

    public int cellsDestroyed { get; init; }

    public int itemsConsumed { get; init; }

    /// <summary>The leaderboard's number for the game (a trial's is its negated time in milliseconds).</summary>
    public int rankScore { get; init; }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"{outcome}: score {score}, level {level}, time {time:R}, lines {linesCleared}, longest chain {longestChain}, cells {cellsDestroyed}, items {itemsConsumed}, rank {rankScore}");
}
