using System.Globalization;
using Chainline.Engine;

namespace Chainline.Shell.Records;

/// <summary>
/// The daily challenge: one normal game a UTC day whose boards come from a seed made of the date alone,
/// so every player gets the same boards from the same moves. The date is read from the wall clock the
/// engine lets tests set.
/// </summary>
public static class DailyChallenge
{
    /// <summary>Today's date in UTC.</summary>
    public static DateOnly Today() => DateOnly.FromDateTime(WallClock.UtcNow.UtcDateTime);

    /// <summary>Time left until the next day's challenge (UTC midnight).</summary>
    public static TimeSpan TimeUntilNext()
    {
        DateTime now = WallClock.UtcNow.UtcDateTime;
        return now.Date.AddDays(1) - now;
    }

    /// <summary>The random seed of a day's boards: a hash of its board name, the same on every machine.</summary>
    public static ulong Seed(DateOnly day)
    {
        // FNV-1a over the name, then a final mix so neighbouring dates give unrelated seeds.
        ulong h = 14695981039346656037UL;
        foreach (char c in LocalScores.DailyTable(day))
        {
            h = (h ^ c) * 1099511628211UL;
        }
        h ^= h >> 33;
        h *= 0xFF51AFD7ED558CCDUL;
        h ^= h >> 33;
        return h;
    }

    /// <summary>"5 h 07 min" until the next challenge.</summary>
    public static string FormatCountdown(TimeSpan left)
    {
        // Hours and minutes in the language's own units ("19 Std. 30 Min.", "19時間30分"); before any table
        // is loaded, the short units every language's players know.
        string format = LocalizationManager.IsReady() ? LocalizationManager.T("menu_daily_countdown") : "{0} h {1} min";
        return string.Format(GameFormat.Culture, format, (int)left.TotalHours, left.Minutes.ToString("00", GameFormat.Culture));
    }
}
