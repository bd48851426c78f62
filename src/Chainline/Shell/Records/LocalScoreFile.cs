namespace Chainline.Shell.Records;

/// <summary>The high-score file: one table per mode (and per level for time trials, per day for the daily challenge).</summary>
public sealed class LocalScoreFile
{
    public int version = LocalScores.FILE_VERSION;

    public Dictionary<string, List<LocalScoreEntry>> tables = [];

    /// <summary>The day ("2026-12-24") whose ranked daily attempt has been used; later games that day are practice.</summary>
    public string lastRankedDaily = "";
}
