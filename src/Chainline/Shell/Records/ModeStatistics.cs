namespace Chainline.Shell.Records;

/// <summary>What the player has done in one mode over every game. The public fields are its JSON form.</summary>
public sealed class ModeStatistics
{
    public int gamesPlayed;

    /// <summary>Seconds played, pauses left out.</summary>
    public double totalSeconds;

    public long linesCleared;

    public int bestScore;

    public int bestLevel;

    public int longestChain;

    public long itemsUsed;

    /// <summary>Per time-trial level (its number as the key): the trials finished, their best and total time.</summary>
    public Dictionary<string, TrialLevelStatistics> trialLevels = [];
}
