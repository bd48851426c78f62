using Chainline.Gameplay;
using Chainline.Shell.SaveFormat;

namespace Chainline.Shell;

/// <summary>
/// The process-wide store of what survives a restart: the player's name and the statistics of the last
/// game, the best-score game and the best-level game. It holds one record in memory and writes it whole to
/// the save file after every change; a failed write or an unreadable file is logged and the game goes on.
/// </summary>
public static class Persistence
{
    /// <summary>The save file's name inside the data directory.</summary>
    public const string FILE_NAME = "gameStats.gd";

    /// <summary>The largest save file restore accepts. A real one holds a few kilobytes.</summary>
    public const int MAX_FILE_BYTES = 1 << 20;

    private static PersistedData persistedData = new();

    /// <summary>The record the save file keeps. Every field starts empty.</summary>
    public sealed class PersistedData
    {
        /// <summary>The name the player chose; empty until one was chosen.</summary>
        public string playerName = "";

        public GameStats? lastGameStats;

        public GameStats? highScoreStats;

        public GameStats? highLevelStats;
    }

    /// <summary>The save file in the current engine's data directory.</summary>
    public static string gameStatsFilePath
    {
        get
        {
            GameEngine engine = GameEngine.Current
                ?? throw new InvalidOperationException("No engine is running, so there is no data directory.");
            return Path.Combine(engine.Device.persistentDataPath, FILE_NAME);
        }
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
            SaveFile.WriteAtomically(gameStatsFilePath, bytes);
            GameEngine.Current?.Log.Info("Game data persisted");
        }
#pragma warning disable CA1031 // Whatever stops the write, the game must go on with its record in memory.
        catch (Exception e)
#pragma warning restore CA1031
        {
            GameEngine.Current?.Log.Error("Couldn´t persist game data due " + e.Message);
            GameEngine.Current?.Log.Error(e.ToString());
        }
    }

    /// <summary>
    /// Replaces the in-memory record by the save file's content. No file: nothing happens. A damaged or
    /// foreign file: a warning, the record stays as it was, and the file stays until the next write.
    /// </summary>
    public static void restore()
    {
        try
        {
            string path = gameStatsFilePath;
            if (!File.Exists(path))
            {
                return;
            }
            byte[] bytes = SaveFile.ReadAll(path, MAX_FILE_BYTES);
            persistedData = SaveDecoder.Decode(bytes);
            GameEngine.Current?.Log.Info("Game data restored");
        }
#pragma warning disable CA1031 // An unreadable save must never keep the game from starting.
        catch (Exception e)
#pragma warning restore CA1031
        {
            GameEngine.Current?.Log.Warning("Couldn´t restore game data due " + e.Message);
            GameEngine.Current?.Log.Warning(e.ToString());
        }
    }

    /// <summary>Forgets the in-memory record, as at the start of the process. For tests and tools.</summary>
    internal static void Clear() => persistedData = new PersistedData();
}
