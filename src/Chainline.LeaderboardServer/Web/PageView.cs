using System.Globalization;
using Chainline.LeaderboardServer.Validation;

namespace Chainline.LeaderboardServer.Web;

/// <summary>One table the web page shows: a board, or the time-trial board narrowed to one level.</summary>
internal sealed record PageView(Board Board, int? Level = null)
{
    /// <summary>The highest trial level a game can record, as entries are checked.</summary>
    public const int MaxLevel = 1000;

    public static readonly PageView Normal = new(Board.Normal);

    public static readonly PageView TimeTrial = new(Board.TimeTrial);

    public bool IsTrial => Board == Board.TimeTrial;

    /// <summary>Where the table's first page is.</summary>
    public string Path => this == Normal ? "/" : "/boards/" + Name;

    /// <summary>The name in the address: the board's own, or "timetrial-7" for one level.</summary>
    public string Name => Level is int level ? Board.Path + "-" + level.ToString(CultureInfo.InvariantCulture) : Board.Path;

    public string Title => (Board.Day, Level) switch
    {
        ({ } day, _) => "Daily challenge of " + day.ToString("d MMMM yyyy", CultureInfo.InvariantCulture),
        (_, int level) when IsTrial => "Time trial, level " + level.ToString(CultureInfo.InvariantCulture),
        _ when IsTrial => "Time trial, all levels",
        _ => "Normal game",
    };

    /// <summary>The table named in an address, or null for a name that is no board.</summary>
    public static PageView? Find(string? name)
    {
        if (name is null)
        {
            return null;
        }
        string trialPrefix = Board.TimeTrial.Path + "-";
        if (name.StartsWith(trialPrefix, StringComparison.Ordinal))
        {
            // Written exactly as the page writes it: digits only, no leading zero, so each level has one address.
            ReadOnlySpan<char> digits = name.AsSpan(trialPrefix.Length);
            return digits.Length is > 0 and <= 4 && digits[0] != '0' && AllDigits(digits)
                && int.Parse(digits, NumberStyles.None, CultureInfo.InvariantCulture) is int level and <= MaxLevel
                ? new PageView(Board.TimeTrial, level)
                : null;
        }
        return Board.Find(name) is Board board ? new PageView(board) : null;
    }

    private static bool AllDigits(ReadOnlySpan<char> text)
    {
        foreach (char c in text)
        {
            if (!char.IsAsciiDigit(c))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>The address of one of the table's pages (page 1 has none of its own).</summary>
    public string PagePath(long page) => page <= 1 ? Path : Path + "?page=" + page.ToString(CultureInfo.InvariantCulture);
}
