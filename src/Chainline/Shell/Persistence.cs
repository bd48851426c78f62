using Chainline.Gameplay;
using Chainline.Shell.SaveFormat;

namespace Chainline.Shell;

/// <summary>
/// The game's store of what survives a restart: the player's name and the statistics of the last
/// game, the best-score game and the best-level game. It holds one record in memory and writes it whole to
/// the save file after every change; a failed write or an unreadable file is logged and the game goes on.
/// </summary>
public static class Persistence
{
    /// <summary>The save file's name inside the data directory.</summary>
    public const string FILE_NAME = "gameStats.gd";

    /// <summary>The largest save file restore accepts. A real one holds a few kilobytes.</summary>
    public const int MAX_FILE_BYTES = 1 << 20;

    /// <summary>How many unreadable save files are kept beside the save; older ones are deleted.</summary>
    public const int KEPT_BAD_FILES = 3;

    private static PersistedData persistedData { get => GameSession.Current.persistedData; set => GameSession.Current.persistedData = value; }

    /// <summary>What the last restore found wrong with the file, for the next write to take care of.</summary>
    private static SaveFileProblem problem { get => GameSession.Current.saveProblem; set => GameSession.Current.saveProblem = value; }

    /// <summary>The record the save file keeps. Every field starts empty.</summary>
    public sealed class PersistedData
    {
        /// <summary>The name the player chose; empty until one was chosen.</summary>
        public string playerName = "";

        public GameStats? lastGameStats;

        public GameStats? highScoreStats;

        public GameStats? highLevelStats;
    }

    // Handed over by the game's set-up; without it the store falls back to the running engine's.
    private static string? dataDirectory { get => GameSession.Current.dataDirectory; set => GameSession.Current.dataDirectory = value; }
    private static Log? attachedLog { get => GameSession.Current.storeLog; set => GameSession.Current.storeLog = value; }

    /// <summary>The save file in the data directory the store was handed, else the running engine's.</summary>
    public static string gameStatsFilePath
    {
        get
        {
            string directory = dataDirectory
                ?? GameEngine.Current?.Device.persistentDataPath
                ?? throw new InvalidOperationException("No engine is running, so there is no data directory.");
            return Path.Combine(directory, FILE_NAME);
        }
    }

    private static Log? log => attachedLog ?? GameEngine.Current?.Log;

    /// <summary>Hands the store the folder its file lives in and the log its reports go to.</summary>
    public static void Attach(string directory, Log reports)
    {
        dataDirectory = directory;
        attachedLog = reports;
    }

    /// <summary>Records a finished game as the last one, and as the best-score or best-level one when it beats them, then writes the file.</summary>
    public static void SetLastGameStats(GameStats stats)
    {
        ArgumentNullException.ThrowIfNull(stats);
        persistedData.lastGameStats = stats;
        // Ties keep the older record, and the mode is not compared: either mode can hold a best.
        if (persistedData.highScoreStats is null || stats.GetMaxScore() > persistedData.highScoreStats.GetMaxScore())
        {
            persistedData.highScoreStats = stats;
        }
        if (persistedData.highLevelStats is null || stats.GetMaxLevel() > persistedData.highLevelStats.GetMaxLevel())
        {
            persistedData.highLevelStats = stats;
        }
        persist();
    }

    public static GameStats? GetLastGameStats() => persistedData.lastGameStats;

    public static GameStats? GetHighScoreGameStats() => persistedData.highScoreStats;

    public static GameStats? GetHigLevelGameStats() => persistedData.highLevelStats;

    public static void SetPlayerName(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        persistedData.playerName = name;
        persist();
    }

    /// <summary>The chosen name; empty when none was ever chosen.</summary>
    public static string GetPlayerName() => persistedData.playerName;

    /// <summary>True once a finished game is held in memory.</summary>
    public static bool HasData() => persistedData.lastGameStats is not null;

    /// <summary>
    /// Writes the whole record to the save file. The new file replaces the old one only once it is complete
    /// and on disk, so a crash or power loss leaves either the old save or the new one.
    /// </summary>
    public static void persist()
    {
        try
        {
            byte[] bytes = SaveEncoder.Encode(persistedData);
            // A file that restore would refuse must not replace one it can still read: that would lose
            // every stored game, not just the new one.
            if (bytes.Length > MAX_FILE_BYTES)
            {
                throw new IOException($"The save data is {bytes.Length} bytes, more than the {MAX_FILE_BYTES} a save file may hold.");
            }
            _ = SaveDecoder.Decode(bytes);
            string path = gameStatsFilePath;
            switch (problem)
            {
                case SaveFileProblem.AccessDenied:
                    // The file may hold every game the player stored; a permission is easier to mend than a loss.
                    throw new IOException($"the save file {path} could not be read for lack of permission, so it is not replaced; games are kept until the game closes");
                case SaveFileProblem.Unreadable:
                    // A file restore could not use is kept for whoever wants to look at it, never silently replaced.
                    if (SaveFile.SetAside(path, WallClock.UtcNow, KEPT_BAD_FILES) is string moved)
                    {
                        log?.Warning("The save file could not be read; it is kept as " + moved);
                    }
                    problem = SaveFileProblem.None;
                    break;
            }
            SaveFile.WriteAtomically(path, bytes);
            log?.Info("Game data persisted");
        }
        // Whatever stops the write, the game must go on with its record in memory.
        catch (Exception e)
        {
            log?.Error("Couldn´t persist game data due " + e.Message);
            log?.Error(e.ToString());
        }
    }

    /// <summary>
    /// Replaces the in-memory record by the save file's content. No file: nothing happens. A damaged or
    /// foreign file: a warning, the record stays as it was, and the file is moved aside before the next
    /// write takes its place. A file that may not be read is never replaced. Something that is not a file
    /// (a FIFO, a device, a folder) is never opened in a way that waits, and costs one warning.
    /// </summary>
    public static void restore()
    {
        try
        {
            byte[]? bytes = SaveFile.ReadAll(gameStatsFilePath, MAX_FILE_BYTES);
            if (bytes is null)
            {
                problem = SaveFileProblem.None;
                return;
            }
            persistedData = SaveDecoder.Decode(bytes);
            problem = SaveFileProblem.None;
            log?.Info("Game data restored");
        }
        catch (SaveFileTypeException e)
        {
            // The line names what is there; a stack trace would add nothing. A folder stays where it is.
            problem = e.isFolder ? SaveFileProblem.None : SaveFileProblem.Unreadable;
            log?.Warning("Couldn´t restore game data due " + e.Message);
        }
        // An unreadable save must never keep the game from starting.
        catch (Exception e)
        {
            problem = e is UnauthorizedAccessException ? SaveFileProblem.AccessDenied : SaveFileProblem.Unreadable;
            log?.Warning("Couldn´t restore game data due " + e.Message);
            log?.Warning(e.ToString());
        }
    }

    /// <summary>Forgets the in-memory record and what the last restore found, as at the start of the process. For tests and tools.</summary>
    /// <summary>Forgets the record, what the last restore found and what the store was handed (tests).</summary>
    internal static void Clear()
    {
        persistedData = new PersistedData();
        problem = SaveFileProblem.None;
        dataDirectory = null;
        attachedLog = null;
    }
}
