namespace Chainline.Testing.Save.Fuzz;

/// <summary>Fixed save records for tests, the mutation runner and the benchmarks.</summary>
public static class SampleSaves
{
    /// <summary>
    /// A finished game: levels 1..<paramref name="levelCount"/> of 7.5 s each, the score growing by 8000
    /// and 250 per level, one cell counter, built field by field so it does not depend on any clock.
    /// </summary>
    public static Stats Game(Mode mode, int levelCount, float startTime = 12.5f, int scoreBonus = 0)
    {
        var levels = new List<Stats.LevelStats>();
        int score = scoreBonus;
        for (int level = 1; level <= levelCount; level++)
        {
            score += 8000 + 250 * level;
            levels.Add(new Stats.LevelStats(level, (level - 1) * 7.5f, level * 7.5f, score));
        }
        var cells = new List<Stats.CellStats> { new(levelCount * 23) };
        var fields = new Stats.SavedFields(
            mode, startTime, 4.25f, 30.75f, startTime + levelCount * 7.5f + 4.25f, levelCount,
            started: true, paused: false, ended: true, totalCellsDestroyed: levelCount * 23, totalItemsConsumed: levelCount);
        return Stats.FromSaved(fields, levels, cells);
    }

    /// <summary>
    /// A store after three games that each hold one of its fields: a name with a letter outside ASCII,
    /// a last game, a best-score game and a best-level game, all distinct.
    /// </summary>
    public static Store.PersistedData ThreeGames() => new()
    {
        playerName = "Zoë",
        lastGameStats = Game(Mode.TIME_TRIAL, 2, startTime: 301f),
        highScoreStats = Game(Mode.NORMAL, 5, startTime: 40f, scoreBonus: 90000),
        highLevelStats = Game(Mode.NORMAL, 7, startTime: 120f),
    };

    /// <summary>A store after its first game: the one record in all three fields.</summary>
    public static Store.PersistedData OneGame(int levelCount = 3, string name = "Ann")
    {
        Stats game = Game(Mode.NORMAL, levelCount);
        return new Store.PersistedData
        {
            playerName = name,
            lastGameStats = game,
            highScoreStats = game,
            highLevelStats = game,
        };
    }
}
