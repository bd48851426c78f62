namespace Chainline.LeaderboardServer.Validation;

/// <summary>A board the game submits to, with the scores a real game can reach on it.</summary>
public sealed record Board(string Path, int MinScore, int MaxScore, DateOnly? Day = null)
{
    /// <summary>The prefix of a day's challenge board: "daily-2026-12-24".</summary>
    public const string DailyPrefix = "daily-";

    /// <summary>Days back a daily board still takes entries: a game started before midnight UTC ends after it.</summary>
    public const int DailyGraceDays = 1;

    /// <summary>Points of the endless mode: level bonuses of at most 16 × 8000 under a multiplier leave
    /// even a very long game far below this.</summary>
    public static readonly Board Normal = new("normal", 0, 100_000_000);

    /// <summary>The trial's time in milliseconds, negated so that faster is higher; a day at most.</summary>
    public static readonly Board TimeTrial = new("timetrial", -86_400_000, 0);

    public static readonly IReadOnlyList<Board> All = [Normal, TimeTrial];

    /// <summary>A fixed board, or a daily challenge's board named by a real date written exactly as yyyy-MM-dd.</summary>
    public static Board? Find(string? path)
    {
        foreach (Board board in All)
        {
            if (string.Equals(board.Path, path, StringComparison.Ordinal))
            {
                return board;
            }
        }
        if (path is not null && path.StartsWith(DailyPrefix, StringComparison.Ordinal)
            && path.Length == DailyPrefix.Length + 10
            && DateOnly.TryParseExact(path.AsSpan(DailyPrefix.Length), "yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture,
                System.Globalization.DateTimeStyles.None, out DateOnly day))
        {
            // Points, as the normal game it is.
            return new Board(path, Normal.MinScore, Normal.MaxScore, day);
        }
        return null;
    }

    /// <summary>Whether a daily board takes entries at this moment: on its own UTC day and the day after.</summary>
    public bool TakesEntries(DateTimeOffset now)
    {
        if (Day is not { } day)
        {
            return true;
        }
        DateOnly today = DateOnly.FromDateTime(now.UtcDateTime);
        return day <= today && today.DayNumber - day.DayNumber <= DailyGraceDays;
    }
}
