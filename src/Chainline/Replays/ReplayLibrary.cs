using System.Globalization;
using Chainline.Gameplay;
using Chainline.Shell;
using Chainline.Shell.SaveFormat;

namespace Chainline.Replays;

/// <summary>
/// The replays kept in the data directory's "replays" folder: the last <see cref="KEPT_RECENT"/> games
/// ("recent-*.replay", oldest deleted first) and the best finished game of each mode ("best-*.replay").
/// Files are written atomically; a file that cannot be read is refused with one warning.
/// </summary>
public static class ReplayLibrary
{
    public const string FOLDER = "replays";

    public const int KEPT_RECENT = 20;

    public const string EXTENSION = ".replay";

    private const string RECENT_PREFIX = "recent-";

    private const string RecentTime = "yyyyMMdd-HHmmss-fff";

    public static string FolderOf(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return Path.Combine(engine.Device.persistentDataPath, FOLDER);
    }

    public static string BestPath(string folder, GameMode mode) => Path.Combine(folder, "best-" + ModeName(mode) + EXTENSION);

    /// <summary>
    /// Keeps a finished record: always among the recent ones, and as its mode's best when it beats it.
    /// Gives the recent file's path, or none when it could not be written.
    /// </summary>
    public static string? Keep(GameEngine engine, Replay replay)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(replay);
        string folder = FolderOf(engine);
        try
        {
            byte[] bytes = ReplayCodec.Encode(replay);
            // Names sort by time; two games ending within a millisecond take the next free one.
            DateTime at = WallClock.UtcNow.UtcDateTime;
            string path;
            while (File.Exists(path = Path.Combine(folder, RECENT_PREFIX + at.ToString(RecentTime, CultureInfo.InvariantCulture) + "-" + ModeName(replay.start.mode) + EXTENSION)))
            {
                at = at.AddMilliseconds(1);
            }
            SaveFile.WriteAtomically(path, bytes);
            Prune(folder);
            if (replay.result.outcome == ReplayOutcome.Finished)
            {
                string best = BestPath(folder, replay.start.mode);
                Replay? earlier = null;
                bool replace = true;
                if (File.Exists(best) || Directory.Exists(best))
                {
                    earlier = TryLoad(best, out Exception? problem);
                    if (problem is not null)
                    {
                        replace = KeepAside(best, problem, engine.Log);
                    }
                }
                // Ties keep the older record, as the stored bests do.
                if (replace && (earlier is null || replay.result.rankScore > earlier.result.rankScore))
                {
                    SaveFile.WriteAtomically(best, bytes);
                }
            }
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            engine.Log.Warning("The replay could not be kept in " + folder + ": " + e.Message);
            return null;
        }
    }

    /// <summary>
    /// When the game of a kept file was played (UTC): a recent file says it in its name; a best one, which
    /// is a copy made as the game ended, by the time it was written.
    /// </summary>
    public static DateTime PlayedAt(string path)
    {
        string name = Path.GetFileName(path);
        if (name.StartsWith(RECENT_PREFIX, StringComparison.Ordinal) && name.Length >= RECENT_PREFIX.Length + RecentTime.Length
            && DateTime.TryParseExact(name.AsSpan(RECENT_PREFIX.Length, RecentTime.Length), RecentTime, CultureInfo.InvariantCulture,
                DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out DateTime at))
        {
            return at;
        }
        return File.GetLastWriteTimeUtc(path);
    }

    /// <summary>
    /// The replays the statistics page offers: the best of <paramref name="mode"/> (when there is one) and
    /// the last <paramref name="recent"/> games, newest first. Files that cannot be read are left out.
    /// </summary>
    public static IReadOnlyList<ReplayEntry> Entries(string folder, GameMode? mode, int recent, Log log)
    {
        var entries = new List<ReplayEntry>();
        byte[]? bestBytes = null;
        if (mode is { } m && Describe(BestPath(folder, m), best: true, log) is { } b)
        {
            entries.Add(b);
            bestBytes = ReadOrNone(b.path);
        }
        // Folders under a replay's name are listed too, so that the one warning says why they are not shown.
        foreach (string path in Recent(folder, withFolders: true))
        {
            if (entries.Count(e => !e.best) >= recent)
            {
                break;
            }
            // The best game is kept as a copy of its recent file: the same game is listed once, on the best row.
            if (bestBytes is not null && entries[0] is { alsoRecent: false } best && ReadOrNone(path) is { } bytes && bytes.AsSpan().SequenceEqual(bestBytes))
            {
                entries[0] = best with { alsoRecent = true };
                continue;
            }
            if (Describe(path, best: false, log) is { } e)
            {
                entries.Add(e);
            }
        }
        return entries;
    }

    private static byte[]? ReadOrNone(string path)
    {
        try
        {
            // Only to compare two kept games: a file in the way (a pipe, a device) is simply not the same game.
            return SafeFile.ReadAll(path, ReplayCodec.MAX_FILE_BYTES);
        }
        catch (IOException)
        {
            return null;
        }
        catch (UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static ReplayEntry? Describe(string path, bool best, Log log)
    {
        // A folder in a replay's place is named in the log as any other unusable file is.
        if (!File.Exists(path) && !Directory.Exists(path))
        {
            return null;
        }
        Replay? replay = Load(path, log);
        return replay is null ? null : new ReplayEntry(path, replay, PlayedAt(path), best);
    }

    /// <summary>The kept recent replays, newest first.</summary>
    public static IReadOnlyList<string> Recent(string folder) => Recent(folder, withFolders: false);

    private static string[] Recent(string folder, bool withFolders)
    {
        if (!Directory.Exists(folder))
        {
            return [];
        }
        string pattern = RECENT_PREFIX + "*" + EXTENSION;
        string[] files = withFolders ? Directory.GetFileSystemEntries(folder, pattern) : Directory.GetFiles(folder, pattern);
        Array.Sort(files, StringComparer.Ordinal);
        Array.Reverse(files);
        return files;
    }

    /// <summary>Reads a replay file; a missing, unreadable or damaged one gives none and one warning.</summary>
    public static Replay? Load(string path, Log log)
    {
        ArgumentNullException.ThrowIfNull(log);
        Replay? replay = TryLoad(path, out Exception? problem);
        if (problem is not null)
        {
            log.Warning("The replay " + path + " was refused: " + problem.Message);
        }
        return replay;
    }

    private static Replay? TryLoad(string path, out Exception? problem)
    {
        problem = null;
        try
        {
            return ReplayFile.Read(path);
        }
        catch (Exception e) when (e is ReplayFormatException or IOException or UnauthorizedAccessException)
        {
            problem = e;
            return null;
        }
    }

    /// <summary>
    /// A best replay that cannot be read must not be lost to the next best: it is moved aside (as the save's
    /// own are) before a new one takes its place, with one warning. One that may not be read, or a folder,
    /// is left alone and keeps its place. Whether the new best may be written there.
    /// </summary>
    private static bool KeepAside(string best, Exception problem, Log log)
    {
        if (problem is UnauthorizedAccessException || problem is FileRefusedException { reason: FileRefusal.Folder })
        {
            log.Warning("The replay " + best + " was refused: " + problem.Message + "; it is left in place and this game is not kept as the best");
            return false;
        }
        string? moved = SaveFile.SetAside(best, WallClock.UtcNow, Persistence.KEPT_BAD_FILES);
        log.Warning("The replay " + best + " was refused: " + problem.Message + (moved is null ? "" : "; it is kept as " + Path.GetFileName(moved)));
        return true;
    }

    private static void Prune(string folder)
    {
        IReadOnlyList<string> recent = Recent(folder);
        for (int i = KEPT_RECENT; i < recent.Count; i++)
        {
            File.Delete(recent[i]);
        }
    }

    /// <summary>The mode's name in file names: "normal", "time-trial".</summary>
    public static string ModeName(GameMode mode) => mode switch
    {
        GameMode.NORMAL => "normal",
        GameMode.TIME_TRIAL => "time-trial",
        _ => "versus",
    };
}
