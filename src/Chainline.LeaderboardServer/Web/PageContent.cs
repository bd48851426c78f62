using Chainline.LeaderboardServer.Storage;

namespace Chainline.LeaderboardServer.Web;

/// <summary>What one page of a table shows, read from the store before anything is written.</summary>
internal sealed record PageContent(
    PageView View,
    long Page,
    IReadOnlyList<RankedEntry> Rows,
    bool HasNext,
    long? Total,
    IReadOnlyList<DateOnly> Days,
    IReadOnlyList<int>? Levels);
