namespace Chainline.LeaderboardServer.Storage;

/// <summary>
/// Finds a kept run by its SHA-256 alone, for the public download, whose address names no device: a
/// device's uid is what its game submits as, so the page never shows it.
/// </summary>
public interface IRunOwners
{
    /// <summary>
    /// A device that kept a run with this SHA-256 on the board, or null. The run may have stopped being the
    /// device's best since: the caller checks it against <see cref="IRunStore.BestRunsAsync"/> before serving it.
    /// </summary>
    Task<string?> RunOwnerAsync(string board, string sha256, CancellationToken cancellation);
}
