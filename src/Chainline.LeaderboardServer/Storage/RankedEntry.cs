namespace Chainline.LeaderboardServer.Storage;

/// <summary>
/// A stored entry with its rank on the board (1 = best). <see cref="ReachedAt"/> is the Unix second at
/// which the service received the entry's current score: the earlier one wins a tie.
/// <see cref="Verified"/> says a replay of the game proved that score.
/// </summary>
public sealed record RankedEntry(string Uid, string Name, int Score, float Time, int Level, string Device, long ReachedAt, long Position, bool Verified = false);
