/*
 * Mirrors the game's statistics record for BinaryFormatter, which saves the fields by name, so a
 * renamed field no longer matches the files. PeerConversion fills and reads these objects.
 */
#pragma warning disable CA1050 // Global namespace on purpose: see Persistence.cs beside this file.

/// <summary>BinaryFormatter's side of the statistics record: the saved fields, in the saved order.</summary>
[Serializable]
internal sealed class GameStats
{
    public GameMode mode;
    public float startTime;
    public float pausedTime;
    public float startPauseTime;
    public float endTime;
    public int maxLevel;
    public List<LevelStats> levels = [];
    public List<CellStats> cells = [];
    public bool started;
    public bool paused;
    public bool ended;
    public int totalCellsDestroyed;
    public int totalItemsConsumed;

    [Serializable]
    public sealed class LevelStats
    {
        /// <summary>
        /// Not written to the stream, so it is null after reading; PeerConversion sets it when it
        /// builds a peer.
        /// </summary>
        [NonSerialized]
        public GameStats? stats;
        public int level;
        public float startTime;
        public float endTime;
        public int score;
    }

    [Serializable]
    public sealed class CellStats
    {
        /// <summary>
        /// Skipped by the formatter too, so a cell read from a file keeps only its count.
        /// </summary>
        [NonSerialized]
        public Type? cellType;
        public int count;
    }
}
