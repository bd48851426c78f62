namespace Chainline.SaveFormat.Tests;

/// <summary>Finished games with a chosen highest level and final score.</summary>
internal static class Games
{
    /// <summary>Levels 1..<paramref name="maxLevel"/>, the last one closed with <paramref name="score"/>.</summary>
    public static Stats Finished(int maxLevel, int score, Mode mode = Mode.NORMAL)
    {
        var levels = new List<Stats.LevelStats>();
        for (int level = 1; level <= maxLevel; level++)
        {
            int levelScore = level == maxLevel ? score : score * (level - 1) / maxLevel;
            levels.Add(new Stats.LevelStats(level, level * 5f, level * 5f + 5f, levelScore));
        }
        var fields = new Stats.SavedFields(mode, 10f, 0f, 0f, 10f + maxLevel * 5f, maxLevel,
            started: true, paused: false, ended: true, totalCellsDestroyed: maxLevel * 10, totalItemsConsumed: 1);
        return Stats.FromSaved(fields, levels, [new Stats.CellStats(maxLevel * 10)]);
    }
}
