using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Chainline.LeaderboardServer.Configuration;

namespace Chainline.LeaderboardServer.Security;

/// <summary>
/// Checks the game's request signature: a known client, a timestamp close to the server's clock, and a
/// token equal to SHA-256 over timestamp + path and query as sent + method + the client's secret, written
/// as 64 lower-case hex digits.
/// </summary>
public sealed class RequestVerifier
{
    public const string TimestampHeader = "Request-Timestamp";
    public const string ClientHeader = "Auth-Client";
    public const string TokenHeader = "Auth-Token";

    private readonly Dictionary<string, byte[]> secrets;
    private readonly TimeProvider clock;
    private readonly long toleranceSeconds;

    public RequestVerifier(LeaderboardOptions options, TimeProvider clock)
    {
        secrets = options.Clients.ToDictionary(c => c.Id, c => Encoding.UTF8.GetBytes(c.Secret), StringComparer.Ordinal);
        this.clock = clock;
        toleranceSeconds = options.TimestampToleranceSeconds;
    }

    /// <param name="method">The method as received.</param>
    /// <param name="signedPath">The request target as received: path, and query with its "?" when there is one.</param>
    public Verdict Verify(string method, string signedPath, string? timestamp, string? client, string? token)
    {
        if (string.IsNullOrEmpty(timestamp))
        {
            return Verdict.Refuse("missing " + TimestampHeader);
        }
        if (string.IsNullOrEmpty(client))
        {
            return Verdict.Refuse("missing " + ClientHeader);
        }
        if (string.IsNullOrEmpty(token))
        {
            return Verdict.Refuse("missing " + TokenHeader);
        }
        if (!secrets.TryGetValue(client, out byte[]? secret))
        {
            return Verdict.Refuse("unknown client");
        }
        if (!IsDecimal(timestamp) || !long.TryParse(timestamp, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long seconds))
        {
            return Verdict.Refuse("malformed timestamp");
        }
        long now = clock.GetUtcNow().ToUnixTimeSeconds();
        if (seconds < now - toleranceSeconds || seconds > now + toleranceSeconds)
        {
            return Verdict.Refuse("timestamp outside the accepted window");
        }
        // The token's length is no secret, so a length mismatch may fail fast; equal lengths are
        // compared in constant time so the expected token cannot be guessed digit by digit.
        byte[] expected = ExpectedToken(timestamp, signedPath, method, secret);
        byte[] given = Encoding.UTF8.GetBytes(token);
        if (!CryptographicOperations.FixedTimeEquals(expected, given))
        {
            return Verdict.Refuse("bad token");
        }
        return Verdict.Accept;
    }

    /// <summary>The lower-case hex digits of the token, as ASCII bytes.</summary>
    internal static byte[] ExpectedToken(string timestamp, string signedPath, string method, byte[] secret)
    {
        int textLength = Encoding.UTF8.GetByteCount(timestamp) + Encoding.UTF8.GetByteCount(signedPath) + Encoding.UTF8.GetByteCount(method);
        byte[] text = new byte[textLength + secret.Length];
        int at = Encoding.UTF8.GetBytes(timestamp, text);
        at += Encoding.UTF8.GetBytes(signedPath, text.AsSpan(at));
        at += Encoding.UTF8.GetBytes(method, text.AsSpan(at));
        secret.CopyTo(text.AsSpan(at));
        Span<byte> hash = stackalloc byte[SHA256.HashSizeInBytes];
        SHA256.HashData(text, hash);
        CryptographicOperations.ZeroMemory(text);
        return Encoding.ASCII.GetBytes(Convert.ToHexStringLower(hash));
    }

    // The game writes a plain int32 in decimal; anything else (blanks, a plus sign, digits of other
    // scripts) is not what it sends and is refused before the number is read.
    private static bool IsDecimal(string text)
    {
        int start = text[0] == '-' ? 1 : 0;
        if (text.Length == start || text.Length > 12)
        {
            return false;
        }
        for (int i = start; i < text.Length; i++)
        {
            if (text[i] is < '0' or > '9')
            {
                return false;
            }
        }
        return true;
    }
}
