namespace Chainline.Shell.SaveFormat;

/// <summary>
/// The class and member names the save file uses. Older saves and other writers of the same format name
/// the classes without namespaces, so these are the names on disk, not the names of our C# types.
/// </summary>
internal static class SaveClassNames
{
    /// <summary>The module named in the file's one library record.</summary>
    public const string LibraryName = "Chainline, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null";

    public const string PersistedData = "Persistence+PersistedData";
    public const string GameStats = "GameStats";
    public const string GameMode = "GameMode";
    public const string LevelStats = "GameStats+LevelStats";
    public const string CellStats = "GameStats+CellStats";

    /// <summary>The generic list type, without its type argument.</summary>
    public const string GenericList = "System.Collections.Generic.List`1";

    public const string LevelStatsList = GenericList + "[[" + LevelStats + ", " + LibraryName + "]]";
    public const string CellStatsList = GenericList + "[[" + CellStats + ", " + LibraryName + "]]";

    public const string EnumValue = "value__";
    public const string ListItems = "_items";
    public const string ListSize = "_size";
    public const string ListVersion = "_version";

    public static readonly string[] PersistedDataMembers =
        ["playerName", "lastGameStats", "highScoreStats", "highLevelStats"];

    public static readonly string[] GameStatsMembers =
    [
        "mode", "startTime", "pausedTime", "startPauseTime", "endTime", "maxLevel", "levels", "cells",
        "started", "paused", "ended", "totalCellsDestroyed", "totalItemsConsumed",
    ];

    public static readonly string[] LevelStatsMembers = ["level", "startTime", "endTime", "score"];

    public static readonly string[] CellStatsMembers = ["count"];

    public static readonly string[] ListMembers = [ListItems, ListSize, ListVersion];
}
