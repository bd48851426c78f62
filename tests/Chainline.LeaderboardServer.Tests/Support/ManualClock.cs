namespace Chainline.LeaderboardServer.Tests.Support;

/// <summary>A clock the test sets by hand, so timestamp windows can be hit to the second.</summary>
public sealed class ManualClock : TimeProvider
{
    private DateTimeOffset now;

    public ManualClock(DateTimeOffset start) => now = start;

    public override DateTimeOffset GetUtcNow() => now;

    public long UnixSeconds => now.ToUnixTimeSeconds();

    public void Advance(TimeSpan by) => now += by;
}
