namespace Chainline.Shell.Records;

/// <summary>The time trials finished at one level.</summary>
public sealed class TrialLevelStatistics
{
    public int games;

    public float bestTime;

    public double totalTime;

    public double AverageTime => games > 0 ? totalTime / games : 0;
}
