namespace Chainline.LeaderboardServer.Configuration;

/// <summary>One game build allowed to talk to the service: the "Auth-Client" value and its shared secret.</summary>
public sealed class ClientCredential
{
    public string Id { get; set; } = "";

    public string Secret { get; set; } = "";

    // The secret must never reach a log line, even through a debugger display or an exception message.
    public override string ToString() => $"{Id} (secret hidden)";
}
