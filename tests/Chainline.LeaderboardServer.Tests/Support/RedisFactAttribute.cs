namespace Chainline.LeaderboardServer.Tests.Support;

/// <summary>A test that needs a redis-server binary; reported as skipped, with the reason, when there is none.</summary>
public sealed class RedisFactAttribute : FactAttribute
{
    public const string MissingMessage = "redis-server is not installed (apt-get install redis-server); the Redis store is not tested";

    public RedisFactAttribute()
    {
        if (RedisServer.FindBinary() is null)
        {
            Skip = MissingMessage;
        }
    }
}
