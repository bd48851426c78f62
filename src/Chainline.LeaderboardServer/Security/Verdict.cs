namespace Chainline.LeaderboardServer.Security;

/// <summary>The outcome of checking one request's signature: accepted, or refused with a short reason.</summary>
public readonly record struct Verdict(bool Accepted, string Reason, string? ClientId)
{
    public static Verdict Accept(string clientId) => new(true, "", clientId);

    public static Verdict Refuse(string reason) => new(false, reason, null);
}
