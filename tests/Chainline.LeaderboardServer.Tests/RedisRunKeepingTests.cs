using Chainline.LeaderboardServer.Storage;
using Chainline.LeaderboardServer.Tests.Support;

namespace Chainline.LeaderboardServer.Tests;

[Collection(RedisTestGroup.Name)]
public sealed class RedisRunKeepingTests(RedisFixture redis) : RunKeepingContract, IDisposable
{
    private readonly string prefix = "runs-" + Guid.NewGuid().ToString("N");
    private RedisLeaderboardStore? store;

    // Made on first use, so a machine without redis-server reports the tests skipped instead of failing here.
    protected override ILeaderboardStore Store => store ??= new RedisLeaderboardStore(redis.Configuration, prefix);

    public void Dispose() => store?.Dispose();
}
