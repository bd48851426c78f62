/*
 * Copies a whole save record in either direction, one statistics record at a time. Each public
 * call makes one dictionary of the records it has already converted and passes it to the private
 * overload for all three statistics fields. That overload returns null for null, the earlier copy
 * for a record it has met, and otherwise a new copy with its level and cell lists. The dictionary
 * lasts for one call only, so two calls never share copies.
 */
namespace Chainline.Testing.Save.Peers;

/// <summary>
/// Converts between the game's records and the peer classes, keeping shared statistics records shared
/// and list capacities as they are, so that both sides describe the same object graph.
/// </summary>
internal static class PeerConversion
{
    public static global::Persistence.PersistedData ToPeer(Store.PersistedData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        // Keys are compared by identity, not by content: two equal but separate records stay two,
        // while one record held in all three fields, as SampleSaves.OneGame builds it, becomes one
        // peer held three times.
        var seen = new Dictionary<Stats, global::GameStats>(ReferenceEqualityComparer.Instance);
        return new global::Persistence.PersistedData
        {
            playerName = data.playerName,
            lastGameStats = ToPeer(data.lastGameStats, seen),
            highScoreStats = ToPeer(data.highScoreStats, seen),
            highLevelStats = ToPeer(data.highLevelStats, seen),
        };
    }

    public static Store.PersistedData FromPeer(global::Persistence.PersistedData peer)
    {
        ArgumentNullException.ThrowIfNull(peer);
        var seen = new Dictionary<global::GameStats, Stats>(ReferenceEqualityComparer.Instance);
        // A null name in the peer comes back as an empty string, so that difference does not
        // survive the trip.
        return new Store.PersistedData
        {
            playerName = peer.playerName ?? "",
            lastGameStats = FromPeer(peer.lastGameStats, seen),
            highScoreStats = FromPeer(peer.highScoreStats, seen),
            highLevelStats = FromPeer(peer.highLevelStats, seen),
        };
    }

    private static global::GameStats? ToPeer(Stats? stats, Dictionary<Stats, global::GameStats> seen)
    {
        if (stats is null)
        {
            return null;
        }
        if (seen.TryGetValue(stats, out global::GameStats? known))
        {
            return known;
        }
        Stats.SavedFields f = stats.GetSavedFields();
        var peer = new global::GameStats
        {
            // The cast goes through the number, so both enumerations must give a mode the same
            // value; the names are not compared.
            mode = (global::GameMode)(int)f.mode,
            startTime = f.startTime,
            pausedTime = f.pausedTime,
            startPauseTime = f.startPauseTime,
            endTime = f.endTime,
            maxLevel = f.maxLevel,
            levels = new List<global::GameStats.LevelStats>(stats.SavedLevels.Capacity),
            cells = new List<global::GameStats.CellStats>(stats.SavedCells.Capacity),
            started = f.started,
            paused = f.paused,
            ended = f.ended,
            totalCellsDestroyed = f.totalCellsDestroyed,
            totalItemsConsumed = f.totalItemsConsumed,
        };
        foreach (Stats.LevelStats level in stats.SavedLevels)
        {
            peer.levels.Add(new global::GameStats.LevelStats
            {
                // Points back at the peer being built, not at the game's record.
                stats = peer,
                level = level.GetLevel(),
                startTime = level.GetStartTime(),
                endTime = level.GetEndTime(),
                score = level.GetScore(),
            });
        }
        foreach (Stats.CellStats cell in stats.SavedCells)
        {
            peer.cells.Add(new global::GameStats.CellStats { cellType = cell.GetCellType(), count = cell.GetCount() });
        }
        // Registering after the loops is early enough, because nothing inside them converts
        // another statistics record.
        seen.Add(stats, peer);
        return peer;
    }

    private static Stats? FromPeer(global::GameStats? peer, Dictionary<global::GameStats, Stats> seen)
    {
        if (peer is null)
        {
            return null;
        }
        if (seen.TryGetValue(peer, out Stats? known))
        {
            return known;
        }
        var fields = new Stats.SavedFields(
            (Mode)(int)peer.mode, peer.startTime, peer.pausedTime, peer.startPauseTime,
            peer.endTime, peer.maxLevel, peer.started, peer.paused, peer.ended, peer.totalCellsDestroyed,
            peer.totalItemsConsumed);
        // BinaryFormatter writes a list's whole backing array, spare slots included, so the
        // capacity is part of the saved graph. It is never below the count, so AddRange fills the
        // list without growing it.
        var levels = new List<Stats.LevelStats>(peer.levels.Capacity);
        levels.AddRange(peer.levels.Select(l => new Stats.LevelStats(l.level, l.startTime, l.endTime, l.score)));
        var cells = new List<Stats.CellStats>(peer.cells.Capacity);
        // Only the count is carried over; the peer's cellType is not read.
        cells.AddRange(peer.cells.Select(c => new Stats.CellStats(c.count)));
        Stats stats = Stats.FromSaved(fields, levels, cells);
        seen.Add(peer, stats);
        return stats;
    }
}
