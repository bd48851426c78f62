using System.Globalization;
using System.Text;
using Chainline.LeaderboardServer.Protocol;
using Chainline.LeaderboardServer.Storage;

namespace Chainline.LeaderboardServer.Validation;

/// <summary>Turns a received entry into a submission, or names what is wrong with it.</summary>
public static class EntryValidator
{
    /// <returns>The reason for refusing, or null with the checked entry in <paramref name="submission"/>.</returns>
    public static string? Check(Board board, LeaderboardEntry entry, DateTimeOffset receivedAt, out ScoreSubmission? submission)
    {
        submission = null;
        string? uidProblem = CheckUid(entry.Uid);
        if (uidProblem is not null)
        {
            return uidProblem;
        }
        string? nameProblem = NameRules.Check(entry.Name, out string name);
        if (nameProblem is not null)
        {
            return nameProblem;
        }
        if (entry.Score is not int score)
        {
            return "missing score";
        }
        if (score < board.MinScore || score > board.MaxScore)
        {
            return $"score outside {board.MinScore}..{board.MaxScore}";
        }
        if (entry.Level is not int level)
        {
            return "missing level";
        }
        if (level is < EntryLimits.MinLevel or > EntryLimits.MaxLevel)
        {
            return $"level outside {EntryLimits.MinLevel}..{EntryLimits.MaxLevel}";
        }
        if (!float.IsFinite(entry.Time) || Math.Abs(entry.Time) > EntryLimits.MaxAbsTime)
        {
            return "time outside plausible bounds";
        }
        submission = new ScoreSubmission(entry.Uid!, name, score, entry.Time, level, CleanDevice(entry.Device), receivedAt);
        return null;
    }

    /// <returns>The reason for refusing the device identifier, or null.</returns>
    public static string? CheckUid(string? uid)
    {
        if (string.IsNullOrEmpty(uid))
        {
            return "missing _uid";
        }
        if (uid.Length > EntryLimits.MaxUidLength)
        {
            return "_uid too long";
        }
        foreach (char c in uid)
        {
            if (!(char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.' or ':'))
            {
                return "_uid holds characters other than letters, digits and - _ . :";
            }
        }
        return null;
    }

    // The model name only travels back to the game, so a strange one is tidied rather than costing the
    // player a submitted score: invisible characters go and an over-long name is cut.
    private static string CleanDevice(string? device)
    {
        if (string.IsNullOrEmpty(device))
        {
            return "";
        }
        var clean = new StringBuilder(Math.Min(device.Length, EntryLimits.MaxDeviceLength));
        foreach (Rune rune in device.EnumerateRunes())
        {
            UnicodeCategory category = Rune.GetUnicodeCategory(rune);
            Rune kept = category == UnicodeCategory.SpaceSeparator ? new Rune(' ') : rune;
            if (NameRules.IsInvisible(kept, Rune.GetUnicodeCategory(kept)))
            {
                continue;
            }
            if (clean.Length + kept.Utf16SequenceLength > EntryLimits.MaxDeviceLength)
            {
                break;
            }
            clean.Append(kept.ToString());
        }
        return clean.ToString().Trim();
    }
}
