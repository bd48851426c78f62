namespace Chainline.LeaderboardServer.Validation;

/// <summary>A board the game submits to, with the scores a real game can reach on it.</summary>
public sealed record Board(string Path, int MinScore, int MaxScore)
{
    /// <summary>Points of the endless mode: level bonuses of at most 16 × 8000 under a multiplier leave
    /// even a very long game far below this.</summary>
    public static readonly Board Normal = new("normal", 0, 100_000_000);

    /// <summary>The trial's time in milliseconds, negated so that faster is higher; a day at most.</summary>
    public static readonly Board TimeTrial = new("timetrial", -86_400_000, 0);

    public static readonly IReadOnlyList<Board> All = [Normal, TimeTrial];

    public static Board? Find(string? path)
    {
        foreach (Board board in All)
        {
            if (string.Equals(board.Path, path, StringComparison.Ordinal))
            {
                return board;
            }
        }
        return null;
    }
}
