using Chainline.Shell.Records;

namespace Chainline.Gameplay;

/// <summary>What a finished game was worth: the values the results screen, the high scores and the statistics take.</summary>
public sealed record GameResult
{
    public GameMode mode { get; init; }

    /// <summary>The level reached (a time trial's level).</summary>
    public int level { get; init; }

    public int score { get; init; }

    public int linesCleared { get; init; }

    public int longestChain { get; init; }

    /// <summary>Seconds played, pauses left out.</summary>
    public float playedSeconds { get; init; }

    public int itemsUsed { get; init; }

    /// <summary>The day of a daily challenge; none for other games.</summary>
    public DateOnly? daily { get; init; }

    /// <summary>False for a daily challenge played again the same day: practice, not ranked.</summary>
    public bool ranked { get; init; } = true;

    /// <summary>When the game ended, UTC.</summary>
    public DateTime finished { get; init; }

    /// <summary>The value its table ranks by, higher is better: points, or a trial's negated milliseconds.</summary>
    public long RankValue => LocalScoreEntry.RankValue(RanksByTime, score, playedSeconds);

    /// <summary>A time trial ranks by its time; every other game (a daily challenge is a normal game) by points.</summary>
    public bool RanksByTime => mode == GameMode.TIME_TRIAL && daily is null;
}
