/*
 * Checks a decoded save graph against the expected one, from the root down. The public overload
 * compares the name and the shape of sharing, then hands each of the three stats fields to the
 * private overload, which compares scalars, levels and cell counts. The first mismatch throws, so
 * later fields go unchecked.
 */
namespace Chainline.SaveFormat.Tests;

/// <summary>Compares two peer graphs: every saved value, every list capacity, and which fields share a record.</summary>
internal static class PeerAssert
{
    public static void Equal(global::Persistence.PersistedData expected, global::Persistence.PersistedData actual)
    {
        // A null name counts as an empty one, so a null that comes back as "" still passes.
        Assert.Equal(expected.playerName ?? "", actual.playerName ?? "");
        // Three equal copies would pass the value checks below; only this tells them from one
        // shared record. One game in all fields gives (true, true, true, false, false, false),
        // three copies give false throughout.
        Assert.Equal(Sharing(expected), Sharing(actual));
        Equal(expected.lastGameStats, actual.lastGameStats);
        Equal(expected.highScoreStats, actual.highScoreStats);
        Equal(expected.highLevelStats, actual.highLevelStats);
    }

    /// <summary>Which of the three fields are one and the same record, and which are empty.</summary>
    private static (bool, bool, bool, bool, bool, bool) Sharing(global::Persistence.PersistedData d) =>
    (
        ReferenceEquals(d.lastGameStats, d.highScoreStats),
        ReferenceEquals(d.lastGameStats, d.highLevelStats),
        ReferenceEquals(d.highScoreStats, d.highLevelStats),
        d.lastGameStats is null,
        d.highScoreStats is null,
        d.highLevelStats is null
    );

    private static void Equal(global::GameStats? expected, global::GameStats? actual)
    {
        if (expected is null || actual is null)
        {
            Assert.Equal(expected is null, actual is null);
            return;
        }
        Assert.Equal(
            (expected.mode, expected.startTime, expected.pausedTime, expected.startPauseTime, expected.endTime, expected.maxLevel,
             expected.started, expected.paused, expected.ended, expected.totalCellsDestroyed, expected.totalItemsConsumed),
            (actual.mode, actual.startTime, actual.pausedTime, actual.startPauseTime, actual.endTime, actual.maxLevel,
             actual.started, actual.paused, actual.ended, actual.totalCellsDestroyed, actual.totalItemsConsumed));
        // BinaryFormatter writes a list's whole backing array, so three items in a capacity of 4
        // and of 3 give different bytes.
        Assert.Equal(expected.levels.Capacity, actual.levels.Capacity);
        Assert.Equal(
            expected.levels.Select(l => (l.level, l.startTime, l.endTime, l.score)),
            actual.levels.Select(l => (l.level, l.startTime, l.endTime, l.score)));
        Assert.Equal(expected.cells.Capacity, actual.cells.Capacity);
        Assert.Equal(expected.cells.Select(c => c.count), actual.cells.Select(c => c.count));
    }
}
