using System.Net;
using System.Threading.RateLimiting;
using Chainline.LeaderboardServer.Configuration;

namespace Chainline.LeaderboardServer.Endpoints;

/// <summary>
/// A fixed window of requests per client address and device. The device is only known once the request
/// is read (a submission carries it in its body), so the endpoints ask here after parsing rather than in
/// front of the routing.
/// </summary>
public sealed class RequestRateLimiter : IDisposable
{
    private readonly PartitionedRateLimiter<string> limiter;

    public RequestRateLimiter(LeaderboardOptions options)
    {
        var window = new FixedWindowRateLimiterOptions
        {
            PermitLimit = options.RateLimit.PermitLimit,
            Window = TimeSpan.FromSeconds(options.RateLimit.WindowSeconds),
            QueueLimit = 0,
            AutoReplenishment = true,
        };
        limiter = PartitionedRateLimiter.Create<string, string>(key => RateLimitPartition.GetFixedWindowLimiter(key, _ => window));
    }

    /// <returns>True when the request may go on; otherwise the time after which to try again, when known.</returns>
    public bool TryAcquire(IPAddress? address, string? uid, out TimeSpan? retryAfter)
    {
        string key = (address?.ToString() ?? "unknown") + "|" + (uid ?? "");
        using RateLimitLease lease = limiter.AttemptAcquire(key);
        retryAfter = lease.TryGetMetadata(MetadataName.RetryAfter, out TimeSpan wait) ? wait : null;
        return lease.IsAcquired;
    }

    public void Dispose() => limiter.Dispose();
}
