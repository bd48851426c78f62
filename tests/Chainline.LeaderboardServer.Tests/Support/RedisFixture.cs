namespace Chainline.LeaderboardServer.Tests.Support;

/// <summary>One redis-server for every Redis test; each test keeps to keys of its own prefix.</summary>
public sealed class RedisFixture : IDisposable
{
    public const string MissingMessage = "redis-server is not installed (apt-get install redis-server); the Redis store is not tested";

    private readonly Lazy<RedisServer> server = new(RedisServer.Start);

    /// <summary>The server's address; reports the calling test as skipped when there is no redis-server.</summary>
    public string Configuration
    {
        get
        {
            Skip.If(RedisServer.FindBinary() is null, MissingMessage);
            return server.Value.Configuration;
        }
    }

    public void Dispose()
    {
        if (server.IsValueCreated)
        {
            server.Value.Dispose();
        }
    }
}

[CollectionDefinition(Name)]
public sealed class RedisTestGroup : ICollectionFixture<RedisFixture>
{
    public const string Name = "redis";
}
