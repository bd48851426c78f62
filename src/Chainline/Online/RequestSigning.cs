using System.Security.Cryptography;
using System.Text;
using Chainline.Engine;

namespace Chainline.Online;

/// <summary>The pieces of a signed request: the query text, its encoding, the hash and the timestamp.</summary>
public static class RequestSigning
{
    private static readonly DateTimeOffset UnixEpoch = new(1970, 1, 1, 0, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// Percent-encodes a data string: every character outside A–Z, a–z, 0–9 and "-._~" becomes %XX per
    /// UTF-8 byte, upper-case hex. The service recomputes the signature over the text it receives, so
    /// both sides must agree on every byte.
    /// </summary>
    public static string PercentEncode(string value)
    {
        byte[] bytes = Encoding.UTF8.GetBytes(value);
        var text = new StringBuilder(bytes.Length);
        foreach (byte b in bytes)
        {
            if (IsUnreserved(b))
            {
                text.Append((char)b);
            }
            else
            {
                text.Append('%').Append("0123456789ABCDEF"[b >> 4]).Append("0123456789ABCDEF"[b & 0xF]);
            }
        }
        return text.ToString();
    }

    /// <summary>
    /// "?" followed by key=value&amp; for each parameter in order, keys and values encoded. The trailing
    /// "&amp;" is part of the signed text, so it stays.
    /// </summary>
    public static string BuildQuery(IEnumerable<KeyValuePair<string, string>> parameters)
    {
        var query = new StringBuilder("?");
        foreach ((string key, string value) in parameters)
        {
            query.Append(PercentEncode(key)).Append('=').Append(PercentEncode(value)).Append('&');
        }
        return query.ToString();
    }

    /// <summary>SHA-256 of the text's UTF-8 bytes as 64 lower-case hex digits.</summary>
    public static string ComputeSHA256Hash(string text)
    {
        byte[] hash = SHA256.HashData(Encoding.UTF8.GetBytes(text));
        return Convert.ToHexStringLower(hash);
    }

    /// <summary>Whole seconds since 1970-01-01 UTC on the wall clock, the fraction cut toward zero.</summary>
    public static int GetUnixTimestamp()
    {
        long ticks = (WallClock.UtcNow - UnixEpoch).Ticks;
        return unchecked((int)(ticks / TimeSpan.TicksPerSecond));
    }

    private static bool IsUnreserved(byte b) =>
        b is >= (byte)'A' and <= (byte)'Z' or >= (byte)'a' and <= (byte)'z' or >= (byte)'0' and <= (byte)'9'
            or (byte)'-' or (byte)'.' or (byte)'_' or (byte)'~';
}
