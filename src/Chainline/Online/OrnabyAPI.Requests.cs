using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Net.Http.Headers;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Chainline.Engine;
using Chainline.Settings;

namespace Chainline.Online;

public sealed partial class OrnabyAPI
{
    /// <summary>
    /// A signed GET of an action with its query, as a timed sequence: the transfer runs in the background
    /// and the sequence resumes on the main thread once it has completed.
    /// </summary>
    private IEnumerator GET<T>(string action, KeyValuePair<string, string>[] parameters, JsonTypeInfo<T> type,
        Action<T>? success, Action<string>? failure)
        where T : class
    {
        string signedPath = "/" + action + RequestSigning.BuildQuery(parameters);
        if (!TryCreateRequest(HttpMethod.Get, signedPath, null, failure, out HttpRequestMessage? request))
        {
            yield break;
        }
        Task<HttpOutcome> transfer = Send(request);
        yield return new WaitForTask(transfer);
        ProcessResponse(Outcome(transfer), type, success, failure);
    }

    /// <summary>A signed POST of an entry as JSON, as a timed sequence. The body is not part of the signature.</summary>
    private IEnumerator POST<T>(string action, LeaderboardScore data, JsonTypeInfo<T> type, Action<T>? success,
        Action<string>? failure)
        where T : class
    {
        if (!TryCreateRequest(HttpMethod.Post, "/" + action, data, failure, out HttpRequestMessage? request))
        {
            yield break;
        }
        Task<HttpOutcome> transfer = Send(request);
        yield return new WaitForTask(transfer);
        ProcessResponse(Outcome(transfer), type, success, failure);
    }

    /// <summary>
    /// The signed request for a path below the service's address, or the reason there is none, reported
    /// at once: no address, an address that may not be used, or an entry without a JSON form.
    /// </summary>
    private bool TryCreateRequest(HttpMethod method, string signedPath, LeaderboardScore? body, Action<string>? failure,
        [NotNullWhen(true)] out HttpRequestMessage? request, byte[]? replay = null)
    {
        request = null;
        if (!LeaderboardAddress.TryGetBase(HOST, out string baseUrl, out string reason))
        {
            failure?.Invoke(reason);
            return false;
        }
        try
        {
            request = new HttpRequestMessage(method, new Uri(baseUrl + signedPath));
            if (body is not null)
            {
                request.Content = new ByteArrayContent(
                    JsonSerializer.SerializeToUtf8Bytes(body.SentForm(), LeaderboardJson.Default.LeaderboardScore));
                request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
            }
            else if (replay is not null)
            {
                request.Content = new ByteArrayContent(replay);
                request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
            }
            SetHeaders(request, method.Method, signedPath);
            return true;
        }
        catch (Exception ex) when (ex is ArgumentException or UriFormatException or InvalidOperationException)
        {
            // A time that is not a number has no JSON form; a board path may not fit in an address.
            request?.Dispose();
            request = null;
            failure?.Invoke(ex.Message);
            return false;
        }
    }

    /// <summary>
    /// Signs a request: the token is the SHA-256 of timestamp, signed path (with its query for a GET, never
    /// the host), method and secret, joined with nothing between them.
    /// </summary>
    private void SetHeaders(HttpRequestMessage request, string method, string signedPath)
    {
        string ts = GetUnixTimestamp().ToString(CultureInfo.InvariantCulture);
        string signed = string.Format(CultureInfo.InvariantCulture, "{0}{1}{2}{3}", ts, signedPath, method, secret ?? "");
        request.Headers.TryAddWithoutValidation("Request-Timestamp", ts);
        request.Headers.TryAddWithoutValidation("Auth-Client", client ?? "");
        request.Headers.TryAddWithoutValidation("Auth-Token", RequestSigning.ComputeSHA256Hash(signed));
    }

    /// <summary>
    /// Hands the outcome to the caller: a failure as "code reason"; otherwise the parsed record. Parsing and
    /// the success callback share one guard, so a fault in either reaches the failure callback.
    /// </summary>
    private static void ProcessResponse<T>(HttpOutcome outcome, JsonTypeInfo<T> type, Action<T>? success,
        Action<string>? failure)
        where T : class
    {
        if (outcome.failed)
        {
            failure?.Invoke(string.Format(CultureInfo.InvariantCulture, "{0} {1}", outcome.responseCode, outcome.error));
            return;
        }
        try
        {
            T record = JsonSerializer.Deserialize(outcome.body!, type)
                ?? throw new JsonException("The service answered no record");
            GameSession.Current.requestSucceeded?.Invoke();
            success?.Invoke(record);
        }
        catch (Exception ex)
        {
            failure?.Invoke(ex.Message);
        }
    }

    private Task<HttpOutcome> Send(HttpRequestMessage request, bool readRefusal = false)
    {
        // A time-out of none or of hours would leave the caller waiting for ever, as far as a player can tell.
        int seconds = timeout <= 0 ? GameSettings.DEFAULT_TIMEOUT_SECONDS : Math.Min(timeout, GameSettings.MAX_TIMEOUT_SECONDS);
        TimeSpan limit = TimeSpan.FromSeconds(seconds);
        // The sending starts on the thread pool so no part of the connection set-up runs inside a frame.
        return Task.Run(() => LeaderboardTransport.SendAsync(request, limit, readRefusal));
    }

    private static HttpOutcome Outcome(Task<HttpOutcome> transfer) =>
        transfer.IsCompletedSuccessfully
            ? transfer.Result
            : HttpOutcome.Failure(0, transfer.Exception?.GetBaseException().Message ?? "Request was cancelled");
}
