namespace Chainline.Online;

/// <summary>Checks the service's base address before anything is sent to it.</summary>
internal static class LeaderboardAddress
{
    public const string NOT_CONFIGURED = "Leaderboard service address is not configured";
    public const string NOT_VALID = "Leaderboard service address is not a valid http(s) address";
    public const string NOT_HTTPS = "Leaderboard service address must use https (plain http only for this machine)";

    /// <summary>
    /// The address without a trailing slash, or the reason it cannot be used. Requests carry the client's
    /// signature and identifier, so plain http is accepted only for the loopback interface. The reasons
    /// never repeat the address: it may carry credentials.
    /// </summary>
    public static bool TryGetBase(string? host, out string baseUrl, out string reason)
    {
        baseUrl = "";
        if (string.IsNullOrWhiteSpace(host))
        {
            reason = NOT_CONFIGURED;
            return false;
        }
        string trimmed = host.Trim().TrimEnd('/');
        if (!Uri.TryCreate(trimmed, UriKind.Absolute, out Uri? uri)
            || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp)
            || uri.Query.Length > 0 || uri.Fragment.Length > 0 || uri.Host.Length == 0)
        {
            reason = NOT_VALID;
            return false;
        }
        if (uri.Scheme == Uri.UriSchemeHttp && !uri.IsLoopback)
        {
            reason = NOT_HTTPS;
            return false;
        }
        baseUrl = trimmed;
        reason = "";
        return true;
    }
}
