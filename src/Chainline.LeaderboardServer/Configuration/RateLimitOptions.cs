namespace Chainline.LeaderboardServer.Configuration;

/// <summary>Requests allowed per client address and device within one window.</summary>
public sealed class RateLimitOptions
{
    public int PermitLimit { get; set; } = 30;

    public int WindowSeconds { get; set; } = 60;
}
