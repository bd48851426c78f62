/*
 * Runs the tests inherited from StoreContract against RedisLeaderboardStore, giving them one store
 * that ranks all entries and one that ranks verified ones only.
 */
using Chainline.LeaderboardServer.Storage;
using Chainline.LeaderboardServer.Tests.Support;

namespace Chainline.LeaderboardServer.Tests;

[Collection(RedisTestGroup.Name)]
public sealed class RedisStoreTests : StoreContract, IDisposable
{
    private readonly RedisFixture redis;
    /// <summary>
    /// New for each test instance, so tests sharing the server do not see each other's keys.
    /// </summary>
    private readonly string prefix = "contract-" + Guid.NewGuid().ToString("N");
    private RedisLeaderboardStore? store;
    private RedisLeaderboardStore? verifiedOnly;

    public RedisStoreTests(RedisFixture redis) => this.redis = redis;

    // Made on first use, so a machine without redis-server reports the tests skipped instead of failing here.
    protected override ILeaderboardStore Store => store ??= new RedisLeaderboardStore(redis.Configuration, prefix);

    /// <summary>
    /// Same prefix as Store, so both work on the same keys.
    /// </summary>
    protected override ILeaderboardStore VerifiedOnly => verifiedOnly ??= new RedisLeaderboardStore(redis.Configuration, prefix, rankVerifiedOnly: true);

    public void Dispose()
    {
        store?.Dispose();
        verifiedOnly?.Dispose();
    }
}
