using System.Globalization;
using Chainline.Engine;
using Chainline.Shell.Records;

namespace Chainline.Online;

/// <summary>
/// Scores that could not be submitted (no answer, a time-out, a refused connection, a service error),
/// kept in "pending-scores.json" in the data directory and sent again later, oldest first. Every change is
/// written at once, so a score survives the game being closed while offline.
/// </summary>
public sealed class SubmissionQueue
{
    public const string FILE_NAME = "pending-scores.json";

    /// <summary>A queue longer than this drops its oldest entries: the service keeps only each board's best anyway.</summary>
    public const int MAX_PENDING = 50;

    private readonly string path;
    private readonly Log? log;
    private readonly PendingSubmissionFile file;

    public SubmissionQueue(string dataDirectory, Log? log)
    {
        path = Path.Combine(dataDirectory, FILE_NAME);
        this.log = log;
        file = DataFile.Read(path, QueueJson.Default.PendingSubmissionFile, log,
            f => f.pending is not null && f.pending.All(p => p?.entry is not null && IsBoardName(p.board)))
            ?? new PendingSubmissionFile();
    }

    public int Count => file.pending.Count;

    public IReadOnlyList<PendingSubmission> Pending => file.pending;

    public PendingSubmission? Oldest => file.pending.Count > 0 ? file.pending[0] : null;

    public void Enqueue(Leaderboard board, LeaderboardScore entry)
    {
        ArgumentNullException.ThrowIfNull(board);
        ArgumentNullException.ThrowIfNull(entry);
        file.pending.Add(new PendingSubmission { board = board.GetPath(), entry = entry, queued = WallClock.UtcNow.UtcDateTime });
        if (file.pending.Count > MAX_PENDING)
        {
            file.pending.RemoveRange(0, file.pending.Count - MAX_PENDING);
        }
        Write();
        log?.Info("Score queued for a later submission (" + Count.ToString(CultureInfo.InvariantCulture) + " waiting)");
    }

    /// <summary>
    /// Drops an entry once it has been sent (or refused for good). It is found by identity, not by place:
    /// while it was on its way a full queue may have dropped it already, and the new oldest was never sent.
    /// </summary>
    public void Remove(PendingSubmission sent)
    {
        if (!file.pending.Remove(sent))
        {
            return;
        }
        Write();
    }

    private void Write()
    {
        if (file.pending.Count == 0 && !File.Exists(path))
        {
            return;
        }
        DataFile.Write(path, file, QueueJson.Default.PendingSubmissionFile, log);
    }

    /// <summary>
    /// Whether a name read from the file is one of the boards the game submits to. The name becomes part of
    /// the request's path, so a file edited by hand must not send a score anywhere else on the service.
    /// </summary>
    internal static bool IsBoardName(string? board) =>
        board == Leaderboard.NORMAL.GetPath() || board == Leaderboard.TIME_TRIAL.GetPath()
        || (board is { Length: > 10 }
            && DateOnly.TryParseExact(board.AsSpan(board.Length - 10), "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out DateOnly day)
            && board == LocalScores.DailyTable(day));

    /// <summary>
    /// Whether a failure reason from the client is the service refusing the entry itself (a 4xx answer
    /// other than a time-out or too many requests): sending it again would be refused again. Anything
    /// else (no answer, a time-out, a service fault, an answer that could not be read) is worth another try.
    /// </summary>
    public static bool IsRefusal(string? reason)
    {
        if (string.IsNullOrEmpty(reason))
        {
            return false;
        }
        int space = reason.IndexOf(' ', StringComparison.Ordinal);
        string head = space < 0 ? reason : reason[..space];
        if (!int.TryParse(head, NumberStyles.None, CultureInfo.InvariantCulture, out int code))
        {
            return false;
        }
        return code is >= 400 and < 500 and not 408 and not 429;
    }
}
