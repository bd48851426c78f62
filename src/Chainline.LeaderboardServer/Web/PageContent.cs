using Chainline.LeaderboardServer.Storage;

namespace Chainline.LeaderboardServer.Web;

/// <summary>What one page of a table shows, read from the store before anything is written; <see cref="Runs"/> by device, the verified runs offered for download.</summary>
internal sealed record PageContent(
    PageView View,
    long Page,
    IReadOnlyList<RankedEntry> Rows,
    bool HasNext,
    long? Total,
    IReadOnlyList<DateOnly> Days,
    IReadOnlyList<int>? Levels,
    IReadOnlyDictionary<string, KeptRun> Runs);
