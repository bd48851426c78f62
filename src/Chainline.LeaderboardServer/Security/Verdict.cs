namespace Chainline.LeaderboardServer.Security;

/// <summary>The outcome of checking one request's signature: accepted, or refused with a short reason.</summary>
public readonly record struct Verdict(bool Accepted, string Reason)
{
    public static readonly Verdict Accept = new(true, "");

    public static Verdict Refuse(string reason) => new(false, reason);
}
