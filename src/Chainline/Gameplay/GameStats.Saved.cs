namespace Chainline.Gameplay;

/// <summary>
/// What the save file needs of a statistics record: every saved field as it stands, and a way to rebuild
/// a record from those fields. The level entries of a rebuilt record have no owner and its cell counters
/// no cell class, because neither is saved.
/// </summary>
public sealed partial class GameStats
{
    /// <summary>The saved fields of a record, in the order the save file lays them out.</summary>
    internal readonly record struct SavedFields(
        GameMode mode,
        float startTime,
        float pausedTime,
        float startPauseTime,
        float endTime,
        int maxLevel,
        bool started,
        bool paused,
        bool ended,
        int totalCellsDestroyed,
        int totalItemsConsumed);

    internal SavedFields GetSavedFields() => new(
        mode, startTime, pausedTime, startPauseTime, endTime, maxLevel,
        started, paused, ended, totalCellsDestroyed, totalItemsConsumed);

    /// <summary>The level list itself, so that the writer can record its capacity as well as its items.</summary>
    internal List<LevelStats> SavedLevels => levels;

    /// <summary>The cell counter list itself, for the same reason.</summary>
    internal List<CellStats> SavedCells => cells;

    /// <summary>Rebuilds a record read back from the save file. The lists become the record's own.</summary>
    internal static GameStats FromSaved(in SavedFields fields, List<LevelStats> levels, List<CellStats> cells)
    {
        ArgumentNullException.ThrowIfNull(levels);
        ArgumentNullException.ThrowIfNull(cells);
        return new GameStats(fields.mode)
        {
            startTime = fields.startTime,
            pausedTime = fields.pausedTime,
            startPauseTime = fields.startPauseTime,
            endTime = fields.endTime,
            maxLevel = fields.maxLevel,
            levels = levels,
            cells = cells,
            started = fields.started,
            paused = fields.paused,
            ended = fields.ended,
            totalCellsDestroyed = fields.totalCellsDestroyed,
            totalItemsConsumed = fields.totalItemsConsumed,
        };
    }
}
