using System.Globalization;
using Chainline.Engine;
using Chainline.Gameplay;

namespace Chainline.Shell.Records;

/// <summary>
/// The player's statistics per mode in "statistics.json" beside the save. It is a file of its own so that
/// resetting it can never touch the save file or the high scores.
/// </summary>
public sealed class PlayerStatistics
{
    public const string FILE_NAME = "statistics.json";
    public const int FILE_VERSION = 1;
    public const string NORMAL = "normal";
    public const string TIME_TRIAL = "timetrial";
    public const string DAILY = "daily";

    /// <summary>The modes in the order the statistics page shows them.</summary>
    public static readonly IReadOnlyList<string> Modes = [NORMAL, TIME_TRIAL, DAILY];

    private readonly string path;
    private readonly Log? log;
    private StatisticsFile file;
    private bool readOnly;

    public PlayerStatistics(string dataDirectory, Log? log)
    {
        path = Path.Combine(dataDirectory, FILE_NAME);
        this.log = log;
        file = DataFile.Read(path, RecordsJson.Default.StatisticsFile, log, IsSound) ?? new StatisticsFile();
        readOnly = DataFile.IsFromNewerGame(path, file.version, FILE_VERSION, log);
    }

    public static PlayerStatistics For(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return new PlayerStatistics(engine.Device.persistentDataPath, engine.Log);
    }

    public static string ModeKey(GameResult result)
    {
        ArgumentNullException.ThrowIfNull(result);
        return result.daily is not null ? DAILY : result.mode == GameMode.TIME_TRIAL ? TIME_TRIAL : NORMAL;
    }

    /// <summary>The record of a mode; an empty one for a mode never played.</summary>
    public ModeStatistics Mode(string mode) => file.modes.TryGetValue(mode, out ModeStatistics? m) ? m : new ModeStatistics();

    /// <summary>Adds a finished game and writes the file.</summary>
    public void Record(GameResult result)
    {
        ArgumentNullException.ThrowIfNull(result);
        string key = ModeKey(result);
        if (!file.modes.TryGetValue(key, out ModeStatistics? m))
        {
            m = new ModeStatistics();
            file.modes[key] = m;
        }
        m.gamesPlayed++;
        m.totalSeconds += result.playedSeconds;
        m.linesCleared += result.linesCleared;
        m.bestScore = Math.Max(m.bestScore, result.score);
        m.bestLevel = Math.Max(m.bestLevel, result.level);
        m.longestChain = Math.Max(m.longestChain, result.longestChain);
        m.itemsUsed += result.itemsUsed;
        if (result.mode == GameMode.TIME_TRIAL)
        {
            string level = result.level.ToString(CultureInfo.InvariantCulture);
            if (!m.trialLevels.TryGetValue(level, out TrialLevelStatistics? t))
            {
                t = new TrialLevelStatistics { bestTime = result.playedSeconds };
                m.trialLevels[level] = t;
            }
            t.games++;
            t.totalTime += result.playedSeconds;
            t.bestTime = Math.Min(t.bestTime, result.playedSeconds);
        }
        Write();
    }

    /// <summary>Far beyond any lifetime of play, and well inside what a time span can hold when the page shows it.</summary>
    private const double MaxSeconds = 1e10;

    // A file written by us counts up from zero and holds a record for every mode and level it names.
    private static bool IsSound(StatisticsFile f)
    {
        if (f.modes is null)
        {
            return false;
        }
        foreach (ModeStatistics? m in f.modes.Values)
        {
            if (m?.trialLevels is null || m.gamesPlayed < 0 || m.linesCleared < 0 || m.bestScore < 0 || m.bestLevel < 0
                || m.longestChain < 0 || m.itemsUsed < 0 || !IsSeconds(m.totalSeconds))
            {
                return false;
            }
            if (m.trialLevels.Values.Any(t => t is null || t.games < 0 || !IsSeconds(t.bestTime) || !IsSeconds(t.totalTime)))
            {
                return false;
            }
        }
        return true;
    }

    private static bool IsSeconds(double seconds) => seconds is >= 0 and <= MaxSeconds;

    // A newer game's file keeps what this one does not know: this session's changes stay in memory.
    private void Write()
    {
        if (!readOnly)
        {
            DataFile.Write(path, file, RecordsJson.Default.StatisticsFile, log);
        }
    }

    /// <summary>Forgets every statistic. Only this file is written; the save and the high scores stay.</summary>
    public void Reset()
    {
        // The player asked to forget everything, a newer game's figures too: the fresh file is ours.
        readOnly = false;
        file = new StatisticsFile();
        Write();
        log?.Info("Statistics reset");
    }
}
