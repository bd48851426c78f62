using System.Globalization;
using Chainline.Engine;
using Chainline.Gameplay;

namespace Chainline.Shell.Records;

/// <summary>
/// The high scores kept on this computer: the best ten games of each table, with name, score, level or
/// time, and date, in "highscores.json" beside the save file. Normal and daily games rank by points, time
/// trials by time; a tie keeps the earlier game above the new one. The file is read at construction and
/// written whole after every change.
/// </summary>
public sealed class LocalScores
{
    public const string FILE_NAME = "highscores.json";
    public const int FILE_VERSION = 1;
    public const int TABLE_SIZE = 10;
    public const string NORMAL_TABLE = "normal";

    /// <summary>Daily tables older than this many days are dropped, so the file stays small.</summary>
    public const int DAILY_TABLES_KEPT = 31;

    private const string TimeTrialPrefix = "timetrial-";
    private const string DailyPrefix = "daily-";

    private readonly string path;
    private readonly Log? log;
    private readonly LocalScoreFile file;
    private readonly bool readOnly;

    public LocalScores(string dataDirectory, Log? log)
    {
        path = Path.Combine(dataDirectory, FILE_NAME);
        this.log = log;
        file = DataFile.Read(path, RecordsJson.Default.LocalScoreFile, log, IsSound) ?? new LocalScoreFile();
        readOnly = DataFile.IsFromNewerGame(path, file.version, FILE_VERSION, log);
    }

    /// <summary>The scores of the current engine's data directory.</summary>
    public static LocalScores For(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return new LocalScores(engine.Device.persistentDataPath, engine.Log);
    }

    public static string TimeTrialTable(int level) => TimeTrialPrefix + level.ToString(CultureInfo.InvariantCulture);

    /// <summary>The table of a day's challenge, named like its online board ("daily-2026-12-24").</summary>
    public static string DailyTable(DateOnly day) => DailyPrefix + day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>The table a finished game belongs to.</summary>
    public static string TableFor(GameMode mode, int level, DateOnly? daily) =>
        daily is { } day ? DailyTable(day) : mode == GameMode.TIME_TRIAL ? TimeTrialTable(level) : NORMAL_TABLE;

    /// <summary>Time-trial tables rank by time, the others by points.</summary>
    public static bool RanksByTime(string table) => table.StartsWith(TimeTrialPrefix, StringComparison.Ordinal);

    /// <summary>The table's entries, best first; empty for a table never played.</summary>
    public IReadOnlyList<LocalScoreEntry> Table(string table) =>
        file.tables.TryGetValue(table, out List<LocalScoreEntry>? entries) ? entries : [];

    /// <summary>The tables that hold at least one entry.</summary>
    public IEnumerable<string> TableNames() => file.tables.Where(t => t.Value.Count > 0).Select(t => t.Key);

    /// <summary>The table's best entry, or none.</summary>
    public LocalScoreEntry? Best(string table)
    {
        IReadOnlyList<LocalScoreEntry> entries = Table(table);
        return entries.Count > 0 ? entries[0] : null;
    }

    /// <summary>
    /// Places an entry in its table and writes the file. Answers its rank from 1, or 0 when it did not make
    /// the top ten.
    /// </summary>
    public int Add(string table, LocalScoreEntry entry)
    {
        ArgumentNullException.ThrowIfNull(entry);
        if (!file.tables.TryGetValue(table, out List<LocalScoreEntry>? entries))
        {
            entries = [];
            file.tables[table] = entries;
        }
        bool byTime = RanksByTime(table);
        long value = entry.RankValue(byTime);
        // Strictly better only: an equal result goes below the ones already there.
        int index = entries.FindIndex(e => value > e.RankValue(byTime));
        if (index < 0)
        {
            index = entries.Count;
        }
        if (index >= TABLE_SIZE)
        {
            return 0;
        }
        entries.Insert(index, entry);
        if (entries.Count > TABLE_SIZE)
        {
            entries.RemoveRange(TABLE_SIZE, entries.Count - TABLE_SIZE);
        }
        DropOldDailyTables(table);
        Write();
        return index + 1;
    }

    /// <summary>Writes the tables again, after an entry already placed was changed (its name given later).</summary>
    public void Save() => Write();

    /// <summary>
    /// Claims the day's one ranked attempt: true the first time a day's challenge starts, false after (the
    /// game is then practice). The claim is written at once, so leaving a game does not give a new try.
    /// </summary>
    public bool ClaimRankedDaily(DateOnly day)
    {
        string name = day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        if (string.Equals(file.lastRankedDaily, name, StringComparison.Ordinal))
        {
            return false;
        }
        file.lastRankedDaily = name;
        Write();
        return true;
    }

    /// <summary>Whether today's ranked attempt is still to be played.</summary>
    public bool RankedDailyOpen(DateOnly day) =>
        !string.Equals(file.lastRankedDaily, day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture), StringComparison.Ordinal);

    private void DropOldDailyTables(string keep)
    {
        List<string> daily = [.. file.tables.Keys.Where(k => k.StartsWith(DailyPrefix, StringComparison.Ordinal) && k != keep)];
        if (daily.Count < DAILY_TABLES_KEPT)
        {
            return;
        }
        daily.Sort(StringComparer.Ordinal);
        foreach (string old in daily.Take(daily.Count - DAILY_TABLES_KEPT + 1))
        {
            file.tables.Remove(old);
        }
    }

    // A file written by us holds tables of at most ten entries with names; anything else is damage.
    // A newer game's file keeps what this one does not know: this session's changes stay in memory.
    private void Write()
    {
        if (!readOnly)
        {
            DataFile.Write(path, file, RecordsJson.Default.LocalScoreFile, log);
        }
    }

    private static bool IsSound(LocalScoreFile f)
    {
        if (f.tables is null || f.lastRankedDaily is null)
        {
            return false;
        }
        foreach ((string key, List<LocalScoreEntry>? entries) in f.tables)
        {
            if (string.IsNullOrEmpty(key) || entries is null || entries.Count > TABLE_SIZE)
            {
                return false;
            }
            foreach (LocalScoreEntry? e in entries)
            {
                if (e is null || e.name is null || e.level < 0 || !float.IsFinite(e.time) || e.time < 0)
                {
                    return false;
                }
            }
        }
        return true;
    }
}
