namespace Chainline.Gameplay;

/// <summary>Counters of one game that its statistics record does not keep: lines cleared and the longest chain.</summary>
public sealed class GameTally
{
    /// <summary>Rows and columns removed, the level-completing last line included.</summary>
    public int linesCleared;

    /// <summary>The most cells exploded by one chain of the player.</summary>
    public int longestChain;

    public void Chain(int cells) => longestChain = Math.Max(longestChain, cells);
}
