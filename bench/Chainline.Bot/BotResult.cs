using Chainline.Gameplay;

namespace Chainline.Bot;

/// <summary>How one bot game went.</summary>
public sealed record BotResult
{
    public required GameMode mode { get; init; }

    public required ulong seed { get; init; }

    /// <summary>The level the game was on when it ended (for a time trial, the trial's level).</summary>
    public int level { get; init; }

    public int score { get; init; }

    /// <summary>Seconds of game time the run took.</summary>
    public float gameSeconds { get; init; }

    public int frames { get; init; }

    /// <summary>A time trial whose board was cleared.</summary>
    public bool completed { get; init; }

    /// <summary>The run reached the time cap before the game ended.</summary>
    public bool capped { get; init; }

    /// <summary>Why the run failed, or none.</summary>
    public string? failure { get; init; }

    public required IReadOnlyList<BotMove> moves { get; init; }

    /// <summary>The game's own record, as the game made it while the bot played.</summary>
    public Chainline.Replays.Replay? replay { get; init; }

    public bool failed => failure is not null;
}
