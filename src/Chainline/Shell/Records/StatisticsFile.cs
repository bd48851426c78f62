namespace Chainline.Shell.Records;

/// <summary>The statistics file: one record per mode ("normal", "timetrial", "daily").</summary>
public sealed class StatisticsFile
{
    public int version = PlayerStatistics.FILE_VERSION;

    public Dictionary<string, ModeStatistics> modes = [];
}
