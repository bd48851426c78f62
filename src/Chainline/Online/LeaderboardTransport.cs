using System.Globalization;
using System.Text;

namespace Chainline.Online;

/// <summary>
/// Sends the leaderboard's requests over one long-lived HttpClient and turns every ending — an answer,
/// an error status, a dropped connection, a time-out — into an <see cref="HttpOutcome"/>. It never throws,
/// so the waiting sequence always gets an outcome to report.
/// </summary>
internal static class LeaderboardTransport
{
    /// <summary>The largest answer accepted; entries are small, so anything bigger is a broken service.</summary>
    public const int MAX_BODY_BYTES = 1024 * 1024;

    public const string REDIRECT_NOT_FOLLOWED = "Redirect not followed";
    public const string BODY_TOO_LARGE = "Response body larger than 1 MiB";

    // Automatic redirects would resend our signed headers to whatever host the answer names.
    internal static readonly HttpClient Http = new(new SocketsHttpHandler
    {
        AllowAutoRedirect = false,
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        // Pages of rows pack to a fraction of their size; the caps below count the unpacked bytes.
        AutomaticDecompression = System.Net.DecompressionMethods.Brotli | System.Net.DecompressionMethods.GZip,
    })
    {
        // Each request carries its own time-out (see SendAsync).
        Timeout = Timeout.InfiniteTimeSpan,
    };

    /// <summary>The most of a refusal's body read for its reason; the service's error answers are one short line.</summary>
    public const int MAX_REFUSAL_BYTES = 4096;

    /// <summary>The longest reason taken from a refusal; it goes into a log line.</summary>
    public const int MAX_REASON_LENGTH = 200;

    /// <param name="readRefusal">On an error status, take the reason from the service's error answer
    /// (<c>{"error": "..."}</c>) instead of the status's own phrase.</param>
    public static async Task<HttpOutcome> SendAsync(HttpRequestMessage request, TimeSpan timeout, bool readRefusal = false)
    {
        using (request)
        using (var cancel = new CancellationTokenSource(timeout))
        {
            long code = 0;
            try
            {
                using HttpResponseMessage response = await Http
                    .SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cancel.Token)
                    .ConfigureAwait(false);
                code = (long)response.StatusCode;
                if (code is >= 300 and < 400)
                {
                    return HttpOutcome.Failure(code, REDIRECT_NOT_FOLLOWED);
                }
                if (code is < 200 or >= 300)
                {
                    string? told = readRefusal ? await RefusalReasonAsync(response.Content, cancel.Token).ConfigureAwait(false) : null;
                    return HttpOutcome.Failure(code, told ?? (string.IsNullOrEmpty(response.ReasonPhrase) ? "HTTP error" : response.ReasonPhrase));
                }
                if (response.Content.Headers.ContentLength > MAX_BODY_BYTES)
                {
                    return HttpOutcome.Failure(code, BODY_TOO_LARGE);
                }
                string? body = await ReadCappedAsync(response.Content, cancel.Token).ConfigureAwait(false);
                return body is null ? HttpOutcome.Failure(code, BODY_TOO_LARGE) : HttpOutcome.Success(code, body);
            }
            catch (OperationCanceledException) when (cancel.IsCancellationRequested)
            {
                return HttpOutcome.Failure(code, "Request timed out after "
                    + timeout.TotalSeconds.ToString(CultureInfo.InvariantCulture) + " s");
            }
            catch (Exception ex)
            {
                return HttpOutcome.Failure(code, Describe(ex));
            }
        }
    }

    /// <summary>
    /// The "error" text of a refusal's JSON answer, or none when the answer has none. It is cut short and
    /// stripped of control characters: it comes from the network and ends up in the log.
    /// </summary>
    private static async Task<string?> RefusalReasonAsync(HttpContent content, CancellationToken cancel)
    {
        try
        {
            string? body = await ReadCappedAsync(content, cancel, MAX_REFUSAL_BYTES).ConfigureAwait(false);
            if (string.IsNullOrEmpty(body))
            {
                return null;
            }
            using var json = System.Text.Json.JsonDocument.Parse(body);
            if (json.RootElement.ValueKind != System.Text.Json.JsonValueKind.Object
                || !json.RootElement.TryGetProperty("error", out System.Text.Json.JsonElement error)
                || error.ValueKind != System.Text.Json.JsonValueKind.String)
            {
                return null;
            }
            var text = new StringBuilder();
            foreach (char c in error.GetString()!)
            {
                if (text.Length == MAX_REASON_LENGTH)
                {
                    break;
                }
                text.Append(char.IsControl(c) ? ' ' : c);
            }
            string reason = text.ToString().Trim();
            return reason.Length == 0 ? null : reason;
        }
        catch (Exception ex) when (ex is System.Text.Json.JsonException or IOException or HttpRequestException)
        {
            return null;
        }
    }

    /// <summary>The body as text, or none when it grows past the limit (a missing or false length is not trusted).</summary>
    private static async Task<string?> ReadCappedAsync(HttpContent content, CancellationToken cancel, int limit = MAX_BODY_BYTES)
    {
        Stream stream = await content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
        await using (stream.ConfigureAwait(false))
        {
            using var buffer = new MemoryStream();
            byte[] chunk = new byte[16 * 1024];
            int read;
            while ((read = await stream.ReadAsync(chunk, cancel).ConfigureAwait(false)) > 0)
            {
                if (buffer.Length + read > limit)
                {
                    return null;
                }
                buffer.Write(chunk, 0, read);
            }
            string text = Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
            return text.Length > 0 && text[0] == '\uFEFF' ? text[1..] : text;
        }
    }

    /// <summary>The exception's own text, with the cause when the text only points to it (TLS failures).</summary>
    private static string Describe(Exception ex)
    {
        string text = ex.Message;
        if (ex.InnerException is { } inner && text.Contains("inner exception", StringComparison.OrdinalIgnoreCase))
        {
            text = text.TrimEnd('.') + ": " + inner.Message;
        }
        return text;
    }
}
