namespace Chainline.LeaderboardServer.Tests.Support;

/// <summary>One redis-server for every Redis test; each test keeps to keys of its own prefix.</summary>
public sealed class RedisFixture : IDisposable
{
    private readonly Lazy<RedisServer> server = new(RedisServer.Start);

    public string Configuration => server.Value.Configuration;

    public void Dispose()
    {
        if (server.IsValueCreated)
        {
            server.Value.Dispose();
        }
    }
}

[CollectionDefinition(Name)]
public sealed class RedisCollection : ICollectionFixture<RedisFixture>
{
    public const string Name = "redis";
}
