using Chainline.Engine;

namespace Chainline.Gameplay;

/// <summary>
/// The statistics of one game: mode, played time with pauses taken out, one entry per level, and counters
/// of destroyed cells and consumed items. The same record is what the save file keeps, so the field
/// names, types and order are part of the save format.
/// </summary>
public sealed partial class GameStats
{
    private GameMode mode;
    private float startTime;
    private float pausedTime;
    private float startPauseTime;
    private float endTime;
    private int maxLevel;
    private List<LevelStats> levels;
    private List<CellStats> cells;
    private bool started;
    private bool paused;
    private bool ended;

    /// <summary>Cells destroyed in the game.</summary>
    public int totalCellsDestroyed;

    /// <summary>Destroyed cells that carried an item.</summary>
    public int totalItemsConsumed;

    public GameStats(GameMode mode)
    {
        this.mode = mode;
        maxLevel = -1;
        levels = [];
        cells = [];
    }

    /// <summary>The game clock: seconds of game time since the application started.</summary>
    private static float Now => GameEngine.Current?.Time.time ?? 0f;

    private static void LogError(string message) => GameEngine.Current?.Log.Error(message);

    public void SetStartTime()
    {
        started = true;
        startTime = Now;
    }

    public void Pause()
    {
        if (!started || ended || paused)
        {
            return;
        }
        paused = true;
        startPauseTime = Now;
    }

    public void Resume()
    {
        if (!started || ended || !paused)
        {
            return;
        }
        paused = false;
        pausedTime += Now - startPauseTime;
    }

    public void SetEndTime()
    {
        if (!started)
        {
            LogError("Attempt to call SetEndTime() before SetStartTime()");
            return;
        }
        if (paused)
        {
            Resume();
        }
        endTime = Now;
        ended = true;
    }

    public void StartLevel(int level)
    {
        var entry = new LevelStats(this, level);
        levels.Add(entry);
        entry.SetStartTime();
    }

    public void EndLevel(int level, int score)
    {
        LevelStats? entry = GetLevelStats(level);
        if (entry is null)
        {
            LogError("The level " + level + " stats is not yet initialized");
            return;
        }
        entry.SetEndTime();
        entry.SetScore(score);
        maxLevel = Math.Max(maxLevel, level);
    }

    public LevelStats? GetLevelStats(int level)
    {
        foreach (LevelStats entry in levels)
        {
            if (entry.GetLevel() == level)
            {
                return entry;
            }
        }
        return null;
    }

    public float GetLevelTime(int level)
    {
        LevelStats? entry = GetLevelStats(level);
        if (entry is null)
        {
            LogError("The level " + level + " stats is not yet initialized");
            return 0f;
        }
        return entry.GetTime();
    }

    /// <summary>Played seconds: 0 before the start, frozen at the end.</summary>
    public float GetCurrentTime()
    {
        if (!started)
        {
            return 0f;
        }
        if (ended)
        {
            return GetTotalTime();
        }
        return Now - startTime - GetTotalPauseTime();
    }

    public float GetCurrentPauseTime() => paused ? Now - startPauseTime : 0f;

    public float GetTotalPauseTime() => pausedTime + GetCurrentPauseTime();

    public float GetTotalTime() => (ended ? endTime : Now) - startTime - GetTotalPauseTime();

    public int GetMaxLevel() => Math.Max(0, maxLevel);

    public int GetMaxScore() => GetLevelStats(maxLevel)?.GetScore() ?? 0;

    public GameMode GetGameMode() => mode;

    public CellStats GetCellStats(Type type)
    {
        foreach (CellStats entry in cells)
        {
            if (entry.GetCellType() == type)
            {
                return entry;
            }
        }
        var created = new CellStats(type);
        cells.Add(created);
        return created;
    }

    /// <summary>The level entries, in order of start (the menu and the save file read them).</summary>
    public IReadOnlyList<LevelStats> Levels => levels;

    /// <summary>The destroyed-cell counters.</summary>
    public IReadOnlyList<CellStats> Cells => cells;

    /// <summary>One started level: when it started and ended in played seconds, and the game's score at its close.</summary>
    public sealed class LevelStats
    {
        private readonly GameStats? stats;
        private int level;
        private float startTime;
        private float endTime;
        private int score;

        public LevelStats(GameStats stats, int level)
        {
            this.stats = stats;
            this.level = level;
        }

        /// <summary>A level entry read back from the save file: it has no owning record.</summary>
        internal LevelStats(int level, float startTime, float endTime, int score)
        {
            this.level = level;
            this.startTime = startTime;
            this.endTime = endTime;
            this.score = score;
        }

        public void SetStartTime() => startTime = stats?.GetCurrentTime() ?? startTime;

        public void SetEndTime() => endTime = stats?.GetCurrentTime() ?? endTime;

        public float GetTime() => endTime - startTime;

        public int GetLevel() => level;

        public void SetScore(int value) => score = value;

        public int GetScore() => score;

        public float GetStartTime() => startTime;

        public float GetEndTime() => endTime;
    }

    /// <summary>Destroyed cells of one cell class.</summary>
    public sealed class CellStats
    {
        private readonly Type? cellType;
        private int count;

        public CellStats(Type? cellType)
        {
            this.cellType = cellType;
        }

        internal CellStats(int count)
        {
            this.count = count;
        }

        public void Add(int n) => count += n;

        public Type? GetCellType() => cellType;

        public int GetCount() => count;
    }
}
