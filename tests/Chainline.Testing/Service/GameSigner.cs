using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Chainline.Testing.Service;

/// <summary>
/// Builds requests the way the game does: the query with a trailing "&amp;", RFC 3986 percent-encoding with
/// upper-case hex, and a token over timestamp + path and query + method + secret. Written apart from the
/// service's verifier so the two can disagree when one of them is wrong.
/// </summary>
public sealed class GameSigner
{
    public GameSigner(string client, string secret)
    {
        Client = client;
        Secret = secret;
    }

    public string Client { get; }

    public string Secret { get; }

    public static string Encode(string value)
    {
        var text = new StringBuilder();
        foreach (byte b in Encoding.UTF8.GetBytes(value))
        {
            char c = (char)b;
            if (char.IsAsciiLetterOrDigit(c) || c is '-' or '.' or '_' or '~')
            {
                text.Append(c);
            }
            else
            {
                text.Append('%').Append(b.ToString("X2", CultureInfo.InvariantCulture));
            }
        }
        return text.ToString();
    }

    public static string Query(params (string Key, string Value)[] parameters) =>
        "?" + string.Concat(parameters.Select(p => Encode(p.Key) + "=" + Encode(p.Value) + "&"));

    public static string Token(string timestamp, string signedPath, string method, string secret) =>
        Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(timestamp + signedPath + method + secret)));

    /// <summary>A signed request; <paramref name="signedPath"/> is also the target sent.</summary>
    public HttpRequestMessage Request(HttpMethod method, string signedPath, long timestamp, string? jsonBody = null)
    {
        var request = new HttpRequestMessage(method, signedPath);
        string ts = timestamp.ToString(CultureInfo.InvariantCulture);
        request.Headers.TryAddWithoutValidation("Request-Timestamp", ts);
        request.Headers.TryAddWithoutValidation("Auth-Client", Client);
        request.Headers.TryAddWithoutValidation("Auth-Token", Token(ts, signedPath, method.Method, Secret));
        if (jsonBody is not null)
        {
            request.Content = new StringContent(jsonBody, Encoding.UTF8, "application/json");
        }
        return request;
    }
}
