using System.Globalization;
using Chainline.Engine;
using Chainline.Replays;
using Chainline.Shell.Records;
using Chainline.Shell.SaveFormat;

namespace Chainline.Online;

/// <summary>
/// Replays whose upload could not be made yet: their score is still waiting in the submission queue, or
/// the service could not be reached, was busy or failed. Listed oldest first in "pending-runs.json"; each
/// replay's bytes are kept in a file of their own in "pending-runs/", named by their hash, until the
/// service has answered or refused them. Every change is written at once, so a replay survives the
/// game being closed.
/// </summary>
public sealed class PendingRuns
{
    public const string FILE_NAME = "pending-runs.json";

    public const string FOLDER = "pending-runs";

    /// <summary>A longer queue drops its oldest uploads: a replay of a game long past is worth little, and each takes room.</summary>
    public const int MAX_PENDING = 20;

    private const string Extension = ".replay";

    private readonly string path;
    private readonly string folder;
    private readonly Log? log;
    private readonly PendingRunFile file;

    public PendingRuns(string dataDirectory, Log? log)
    {
        path = Path.Combine(dataDirectory, FILE_NAME);
        folder = Path.Combine(dataDirectory, FOLDER);
        this.log = log;
        file = DataFile.Read(path, QueueJson.Default.PendingRunFile, log,
            f => f.pending is not null && f.pending.All(IsValid))
            ?? new PendingRunFile();
        DropMissing();
        SweepOrphans();
    }

    public int Count => file.pending.Count;

    public IReadOnlyList<PendingRun> Pending => file.pending;

    /// <summary>
    /// Keeps a replay for a later upload; false when its bytes could not be written (it is then lost,
    /// with a warning). The same replay twice is kept once.
    /// </summary>
    public bool Enqueue(Leaderboard board, LeaderboardScore entry, byte[] replay)
    {
        ArgumentNullException.ThrowIfNull(board);
        ArgumentNullException.ThrowIfNull(entry);
        ArgumentNullException.ThrowIfNull(replay);
        string hash = OrnabyAPI.ReplayHash(replay);
        if (file.pending.Any(p => p.replay == hash))
        {
            return true;
        }
        try
        {
            Directory.CreateDirectory(folder);
            SaveFile.WriteAtomically(BytesPath(hash), replay);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log?.Warning("The replay could not be kept for a later upload: " + e.Message);
            return false;
        }
        file.pending.Add(new PendingRun
        {
            board = board.GetPath(),
            uid = entry._uid,
            ts = entry._ts,
            score = entry.score,
            replay = hash,
            queued = WallClock.UtcNow.UtcDateTime,
        });
        var dropped = new List<PendingRun>();
        while (file.pending.Count > MAX_PENDING)
        {
            dropped.Add(file.pending[0]);
            file.pending.RemoveAt(0);
        }
        // The list first, then the files it no longer names: a game closed in between leaves bytes of no
        // upload, which the next start sweeps, never an upload whose bytes are gone.
        if (Write())
        {
            dropped.ForEach(DeleteBytes);
        }
        log?.Info("Replay queued for a later upload (" + Count.ToString(CultureInfo.InvariantCulture) + " waiting)");
        return true;
    }

    /// <summary>The oldest upload whose score is no longer waiting in <paramref name="scores"/>; none when every one still waits.</summary>
    public PendingRun? NextSendable(PendingSubmissions scores)
    {
        ArgumentNullException.ThrowIfNull(scores);
        return file.pending.FirstOrDefault(run => !scores.Pending.Any(run.Proves));
    }

    /// <summary>The replay's bytes, or none when its file is gone, unreadable, too large or not the bytes it was queued with.</summary>
    public byte[]? ReadBytes(PendingRun run)
    {
        ArgumentNullException.ThrowIfNull(run);
        try
        {
            byte[]? bytes = SaveFile.ReadAll(BytesPath(run.replay), ReplayCodec.MAX_FILE_BYTES);
            return bytes is not null && OrnabyAPI.ReplayHash(bytes) == run.replay ? bytes : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or SaveFormatException)
        {
            return null;
        }
    }

    /// <summary>Drops an upload once the service has answered it (found by identity, as the score queue does) and deletes its bytes.</summary>
    public void Remove(PendingRun run)
    {
        if (!file.pending.Remove(run))
        {
            return;
        }
        // As in Enqueue: the list no longer names it before its bytes go.
        if (Write())
        {
            DeleteBytes(run);
        }
    }

    private string BytesPath(string hash) => Path.Combine(folder, hash + Extension);

    private void DeleteBytes(PendingRun run)
    {
        try
        {
            File.Delete(BytesPath(run.replay));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log?.Warning("A sent replay could not be deleted: " + e.Message);
        }
    }

    /// <summary>Writes the list; false when it could not be written and the file still holds the old one.</summary>
    private bool Write()
    {
        if (file.pending.Count == 0 && !File.Exists(path))
        {
            return true;
        }
        return DataFile.Write(path, file, QueueJson.Default.PendingRunFile, log);
    }

    /// <summary>
    /// An upload whose bytes are gone (deleted by hand, or by a game older than this one closed at the wrong
    /// moment) can never be sent: it leaves the list at once, with one warning, instead of being tried.
    /// </summary>
    private void DropMissing()
    {
        int missing = file.pending.RemoveAll(run => !File.Exists(BytesPath(run.replay)));
        if (missing == 0)
        {
            return;
        }
        log?.Warning(missing.ToString(CultureInfo.InvariantCulture) + " queued replay upload(s) dropped, their files are missing from " + FOLDER);
        Write();
    }

    /// <summary>Bytes left by a game closed between writing them and listing them belong to no upload.</summary>
    private void SweepOrphans()
    {
        if (!Directory.Exists(folder))
        {
            return;
        }
        try
        {
            foreach (string bytes in Directory.GetFiles(folder, "*" + Extension))
            {
                string hash = Path.GetFileNameWithoutExtension(bytes);
                if (!file.pending.Any(p => p.replay == hash))
                {
                    File.Delete(bytes);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log?.Warning("The folder " + FOLDER + " could not be tidied: " + e.Message);
        }
    }

    /// <summary>
    /// Whether an upload read from the file may be sent: the board and the hash become part of a request
    /// and the hash part of a file name, so a file edited by hand must name one of the game's boards and a
    /// plain hash, nothing else.
    /// </summary>
    private static bool IsValid(PendingRun? run) =>
        run is not null && PendingSubmissions.IsBoardName(run.board) && IsHash(run.replay)
        && !string.IsNullOrEmpty(run.uid) && run.uid.Length <= 256;

    internal static bool IsHash(string? text) =>
        text is { Length: 64 } && text.All(c => c is >= '0' and <= '9' or >= 'a' and <= 'f');
}
