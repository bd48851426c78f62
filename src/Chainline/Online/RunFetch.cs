using System.Globalization;
using System.Security.Cryptography;
using Chainline.Replays;

namespace Chainline.Online;

/// <summary>
/// One fetch of a verified run from the leaderboard, to be watched: the signed GET of
/// "/leaderboard/{board}/runs/{uid}", read off the main thread within a time-out, checked against the
/// hash its row gave, and kept in the <see cref="RunCache"/>. A run already kept is answered from there
/// without asking. The main thread reads <see cref="progress"/> and is told the end once.
/// </summary>
public sealed class RunFetch
{
    public const string NO_RUN = "The entry has no verified run";
    public const string HASH_MISMATCH = "The run does not match its row's hash";
    public const string TOO_LARGE = "The run is larger than any replay";

    private long received;
    private long expected = -1;

    internal RunFetch(byte[]? sha256) => this.sha256 = sha256;

    /// <summary>The SHA-256 the row gave, as bytes; none when the row names no run.</summary>
    internal byte[]? sha256 { get; }

    /// <summary>Bytes received so far.</summary>
    public long receivedBytes => Interlocked.Read(ref received);

    /// <summary>The run's length as the service announced it; -1 while not known.</summary>
    public long totalBytes => Interlocked.Read(ref expected);

    /// <summary>From 0 to 1 while the length is known; 0 until then, 1 once done.</summary>
    public float progress
    {
        get
        {
            if (result is not null)
            {
                return 1f;
            }
            long total = totalBytes;
            return total > 0 ? Math.Clamp((float)receivedBytes / total, 0f, 1f) : 0f;
        }
    }

    /// <summary>The end of the fetch; none while it runs. Set on the main thread, just before its callback.</summary>
    public RunFetchResult? result { get; internal set; }

    public bool done => result is not null;

    /// <summary>The SHA-256 of a row's "replay" as bytes, or none when it is not 64 lower-case hex digits.</summary>
    internal static byte[]? ParseHash(string? text)
    {
        if (text is not { Length: 64 } || !text.All(c => c is (>= '0' and <= '9') or (>= 'a' and <= 'f')))
        {
            return null;
        }
        return Convert.FromHexString(text);
    }

    /// <summary>
    /// A device identifier as the service keeps them, safe to put in a path: letters, digits and - _ . :,
    /// and not a dot segment (which an address would fold away into another path).
    /// </summary>
    internal static bool IsPathSafeUid(string? uid) =>
        uid is { Length: > 0 and <= 128 } && uid != "." && uid != ".."
        && uid.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.' or ':');

    /// <summary>Runs the fetch to its end; never throws. <paramref name="request"/> is signed already and disposed here.</summary>
    /// <param name="offline">Why there is no request to send, when <paramref name="request"/> is none.</param>
    internal async Task<RunFetchResult> RunAsync(HttpRequestMessage? request, string offline, RunCache cache, TimeSpan timeout)
    {
        using HttpRequestMessage? owned = request;
        byte[] hash = sha256!;
        try
        {
            if (cache.TryGet(hash) is string kept)
            {
                return new RunFetchResult(RunFetchOutcome.OK, kept, "Kept from an earlier fetch");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // An unreadable cache is only a slower watch: the run is fetched again.
        }
        if (request is null)
        {
            return new RunFetchResult(RunFetchOutcome.OFFLINE, null, offline);
        }
        byte[]? bytes;
        using (var cancel = new CancellationTokenSource(timeout))
        {
            try
            {
                using HttpResponseMessage response = await LeaderboardTransport.Http
                    .SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cancel.Token).ConfigureAwait(false);
                long code = (long)response.StatusCode;
                if (code == 404)
                {
                    return new RunFetchResult(RunFetchOutcome.NOT_FOUND, null, NO_RUN);
                }
                if (code is < 200 or >= 300)
                {
                    string reason = code is >= 300 and < 400 ? LeaderboardTransport.REDIRECT_NOT_FOLLOWED : response.ReasonPhrase ?? "HTTP error";
                    return new RunFetchResult(RunFetchOutcome.FAILED, null, code.ToString(CultureInfo.InvariantCulture) + " " + reason);
                }
                if (response.Content.Headers.ContentLength is long length)
                {
                    if (length > ReplayCodec.MAX_FILE_BYTES)
                    {
                        return new RunFetchResult(RunFetchOutcome.DAMAGED, null, TOO_LARGE);
                    }
                    Interlocked.Exchange(ref expected, length);
                }
                bytes = await ReadCappedAsync(response.Content, cancel.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (cancel.IsCancellationRequested)
            {
                return new RunFetchResult(RunFetchOutcome.TIMED_OUT, null,
                    "The run did not come within " + timeout.TotalSeconds.ToString(CultureInfo.InvariantCulture) + " s");
            }
            catch (HttpRequestException e)
            {
                // No answer at all: the network or the service is not there.
                return new RunFetchResult(RunFetchOutcome.OFFLINE, null, e.Message);
            }
            catch (Exception e) when (e is IOException or InvalidOperationException)
            {
                return new RunFetchResult(RunFetchOutcome.FAILED, null, e.Message);
            }
        }
        if (bytes is null)
        {
            return new RunFetchResult(RunFetchOutcome.DAMAGED, null, TOO_LARGE);
        }
        if (!SHA256.HashData(bytes).AsSpan().SequenceEqual(hash))
        {
            return new RunFetchResult(RunFetchOutcome.DAMAGED, null, HASH_MISMATCH);
        }
        try
        {
            return new RunFetchResult(RunFetchOutcome.OK, cache.Put(bytes), "Fetched");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new RunFetchResult(RunFetchOutcome.FAILED, null, "The run could not be kept: " + e.Message);
        }
    }

    /// <summary>The body, counted as it comes; none when it grows past the largest replay (a missing or false length is not trusted).</summary>
    private async Task<byte[]?> ReadCappedAsync(HttpContent content, CancellationToken cancel)
    {
        Stream stream = await content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
        await using (stream.ConfigureAwait(false))
        {
            long announced = totalBytes;
            using var buffer = new MemoryStream(announced > 0 ? (int)announced : 64 * 1024);
            byte[] chunk = new byte[16 * 1024];
            int read;
            while ((read = await stream.ReadAsync(chunk, cancel).ConfigureAwait(false)) > 0)
            {
                if (buffer.Length + read > ReplayCodec.MAX_FILE_BYTES)
                {
                    return null;
                }
                buffer.Write(chunk, 0, read);
                Interlocked.Add(ref received, read);
            }
            return buffer.ToArray();
        }
    }
}
