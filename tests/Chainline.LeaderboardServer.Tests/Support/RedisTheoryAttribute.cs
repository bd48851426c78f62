/*
 * Looks for the redis-server binary when the attribute is constructed, and sets Skip when there is
 * none.
 */
namespace Chainline.LeaderboardServer.Tests.Support;

/// <summary>The table form of <see cref="RedisFactAttribute"/>.</summary>
public sealed class RedisTheoryAttribute : TheoryAttribute
{
    public RedisTheoryAttribute()
    {
        if (RedisServer.FindBinary() is null)
        {
            Skip = RedisFactAttribute.MissingMessage;
        }
    }
}
