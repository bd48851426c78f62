namespace Chainline.LeaderboardServer.Storage;

/// <summary>
/// The verified runs a store keeps beside its entries, so players can watch the games behind a board.
/// A run is kept once a replay verified an entry; the entry's run is then the device's best kept run on
/// the board (highest score, the latest of equal ones), served only while the entry still holds that
/// score verified. Older runs of a device and runs of entries no longer on a board wait for
/// <see cref="PruneRunsAsync"/>, so keeping a run never deletes anything on the upload's path.
/// </summary>
public interface IRunStore
{
    /// <summary>Keeps the bytes of a verified run of the device's entry at <paramref name="score"/>. Keeping the same bytes again changes nothing.</summary>
    Task KeepRunAsync(string board, string uid, int score, string sha256, byte[] bytes, CancellationToken cancellation);

    /// <summary>The best kept run of each of these devices on the board that has one: its score and SHA-256.</summary>
    Task<IReadOnlyDictionary<string, KeptRun>> BestRunsAsync(string board, IReadOnlyCollection<string> uids, CancellationToken cancellation);

    /// <summary>The bytes of the device's kept run with this SHA-256, or null once pruned.</summary>
    Task<byte[]?> RunBytesAsync(string board, string uid, string sha256, CancellationToken cancellation);

    /// <summary>Drops every kept run that is not the best of an entry still on its board; answers how many went.</summary>
    Task<long> PruneRunsAsync(CancellationToken cancellation);
}

/// <summary>A kept run: the score it verified and the SHA-256 of its bytes as uploaded (64 lower-case hex digits).</summary>
public sealed record KeptRun(int Score, string Sha256);
