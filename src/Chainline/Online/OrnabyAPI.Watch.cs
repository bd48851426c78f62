using System.Collections;
using Chainline.Engine;
using Chainline.Settings;

namespace Chainline.Online;

// Fetching the verified run of a leaderboard row, to watch it.
public sealed partial class OrnabyAPI
{
    private RunCache? runCache;

    /// <summary>The cache of fetched runs in this client's data directory.</summary>
    internal RunCache RunCache => runCache ??= new RunCache((boundEngine ?? engine).Device.persistentDataPath);

    /// <summary>
    /// Fetches the verified run behind <paramref name="row"/> on <paramref name="board"/>, checked against the
    /// row's "replay" hash and kept in "cache/runs". The transfer, the check and the file all happen off the
    /// main thread; <paramref name="progress"/> is told the share received once a frame while it changes,
    /// and <paramref name="done"/> the outcome once, on the main thread. Without a client, a service or a
    /// run in the row the outcome comes at once, inside the call.
    /// </summary>
    public RunFetch FetchRun(Leaderboard board, LeaderboardScore row, Action<RunFetchResult>? done, Action<float>? progress = null)
    {
        ArgumentNullException.ThrowIfNull(board);
        ArgumentNullException.ThrowIfNull(row);
        var fetch = new RunFetch(RunFetch.ParseHash(row.replay));
        if (!initialized || destroyed)
        {
            End(fetch, new RunFetchResult(RunFetchOutcome.OFFLINE, null, NOT_INITIALIZED), done);
            return fetch;
        }
        if (fetch.sha256 is null || !RunFetch.IsPathSafeUid(row._uid))
        {
            End(fetch, new RunFetchResult(RunFetchOutcome.NOT_FOUND, null, RunFetch.NO_RUN), done);
            return fetch;
        }
        // Without a service a kept run can still be watched; the request is made only to be sent.
        HttpRequestMessage? request = null;
        string offline = "";
        if (LeaderboardAddress.TryGetBase(HOST, out _, out string unusable))
        {
            string signedPath = "/leaderboard/" + board.GetPath() + "/runs/" + RequestSigning.PercentEncode(row._uid);
            TryCreateRequest(HttpMethod.Get, signedPath, null, failure => offline = failure, out request);
        }
        else
        {
            offline = unusable;
        }
        RunCache cache = RunCache;
        int seconds = timeout <= 0 ? GameSettings.DEFAULT_TIMEOUT_SECONDS : Math.Min(timeout, GameSettings.MAX_TIMEOUT_SECONDS);
        Task<RunFetchResult> running = Task.Run(() => fetch.RunAsync(request, offline, cache, TimeSpan.FromSeconds(seconds)));
        StartCoroutine(WATCH(fetch, running, done, progress));
        return fetch;
    }

    private static IEnumerator WATCH(RunFetch fetch, Task<RunFetchResult> running, Action<RunFetchResult>? done, Action<float>? progress)
    {
        float told = -1f;
        while (!running.IsCompleted)
        {
            float now = fetch.progress;
            if (progress is not null && now != told)
            {
                told = now;
                progress(now);
            }
            yield return null;
        }
        End(fetch, running.IsCompletedSuccessfully
            ? running.Result
            : new RunFetchResult(RunFetchOutcome.FAILED, null, running.Exception?.GetBaseException().Message ?? "The fetch was cancelled"), done);
    }

    private static void End(RunFetch fetch, RunFetchResult result, Action<RunFetchResult>? done)
    {
        fetch.result = result;
        done?.Invoke(result);
    }
}
