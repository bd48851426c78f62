using Chainline.LeaderboardServer.Storage;
using Chainline.LeaderboardServer.Tests.Support;

namespace Chainline.LeaderboardServer.Tests;

[Collection(RedisTestGroup.Name)]
public sealed class RedisStoreTests : StoreContract, IDisposable
{
    private readonly RedisFixture redis;
    private RedisLeaderboardStore? store;

    public RedisStoreTests(RedisFixture redis) => this.redis = redis;

    // Made on first use, so a machine without redis-server reports the tests skipped instead of failing here.
    protected override ILeaderboardStore Store => store ??= new RedisLeaderboardStore(redis.Configuration, "contract-" + Guid.NewGuid().ToString("N"));

    public void Dispose() => store?.Dispose();
}
