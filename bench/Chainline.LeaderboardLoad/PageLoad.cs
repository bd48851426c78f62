using System.Diagnostics;
using System.Globalization;
using System.Net;

namespace Chainline.LeaderboardLoad;

/// <summary>
/// The web page under load: pages of 50 rows from the top, from the first ten pages and from anywhere
/// on the board, timed to the first byte of the answer (its status line and headers), with the
/// whole answer then read before the next request on that connection. One entry in five is verified
/// with a kept run, so the pages carry their download column as a real board's do, and the
/// downloads themselves are measured too.
/// </summary>
public static class PageLoad
{
    private const int PageSize = 50;

    // The time trial by level: entries spread over this many levels, the level measured one of them.
    private const int TrialEntries = 200_000;
    private const int TrialLevels = 10;
    private const int TrialLevel = 3;

    // One entry in this many is verified and has a kept run.
    private const int VerifiedShare = 5;

    private static long pagesRead;
    private static long runLinks;

    public static async Task<List<LatencyRecorder.Result>> RunAsync(LoadRun run, LoadOptions options)
    {
        int lastPage = Math.Max(1, options.Entries / PageSize);
        Console.Error.WriteLine($"verifying one entry in {VerifiedShare} and keeping its run...");
        string[] shas = await VerifyAsync(run.Store, options.Entries).ConfigureAwait(false);
        await MeasureAsync(run, "/", "warm-up", 500, options.Concurrency, i => 1 + i % 10);
        pagesRead = runLinks = 0;
        List<LatencyRecorder.Result> rows =
        [
            await MeasureAsync(run, "/", "web page 1 (50 rows)", options.Requests, options.Concurrency, _ => 1),
            await MeasureAsync(run, "/", "web pages 1-10", options.Requests, options.Concurrency, i => 1 + i % 10),
            await MeasureAsync(run, "/", "web page anywhere", options.Requests, options.Concurrency, i => 1 + (int)((long)i * 7_919 % lastPage)),
        ];
        Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"download links per page read: {(double)runLinks / Math.Max(1, pagesRead):F1}"));
        // As for the levels, the first download may build the store's lookup by hash once: warmed up, not measured.
        await LatencyRecorder.RunAsync("warm-up", 500, options.Concurrency, i => DownloadAsync(run, shas, i)).ConfigureAwait(false);
        rows.Add(await LatencyRecorder.RunAsync("run download (anywhere)", options.Requests, options.Concurrency, i => DownloadAsync(run, shas, i)).ConfigureAwait(false));
        if (run.Store is Chainline.LeaderboardServer.Storage.ILeaderboardPages { ReadsTrialLevels: true })
        {
            Console.Error.WriteLine($"filling the time trial with {TrialEntries} entries over {TrialLevels} levels...");
            await FillTrialAsync(run.Store).ConfigureAwait(false);
            string level = "/boards/timetrial-" + TrialLevel.ToString(CultureInfo.InvariantCulture);
            int levelPages = TrialEntries / TrialLevels / PageSize;
            // The first read by level may build the store's level index of a board filled before it: once, and not what is measured.
            await MeasureAsync(run, level, "warm-up", 500, options.Concurrency, i => 1 + i % 10);
            rows.Add(await MeasureAsync(run, level, $"trial level {TrialLevel}, page 1", options.Requests, options.Concurrency, _ => 1));
            rows.Add(await MeasureAsync(run, level, $"trial level {TrialLevel}, any of {levelPages} pages", options.Requests, options.Concurrency,
                i => 1 + (int)((long)i * 7_919 % levelPages)));
        }
        return rows;
    }

    private static async Task<(bool, double)> DownloadAsync(LoadRun run, string[] shas, int i)
    {
        string path = "/runs/normal/" + shas[(int)((long)i * 7_919 % shas.Length)] + ".replay";
        long start = Stopwatch.GetTimestamp();
        using HttpResponseMessage response = await run.Http.GetAsync(path, HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
        double firstByte = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        byte[] body = await response.Content.ReadAsByteArrayAsync().ConfigureAwait(false);
        return (response.StatusCode == HttpStatusCode.OK && body.Length == RunBytes, firstByte);
    }

    // The page reads a run's score and hash, never its bytes, so a small run costs the page what a real one does.
    private const int RunBytes = 1024;

    /// <summary>Verifies every fifth entry of the normal board as the load run filled it, and keeps a run for it.</summary>
    private static async Task<string[]> VerifyAsync(Chainline.LeaderboardServer.Storage.ILeaderboardStore store, int entries)
    {
        var runs = (Chainline.LeaderboardServer.Storage.IRunStore)store;
        string[] shas = new string[(entries + VerifiedShare - 1) / VerifiedShare];
        int next = -1;
        await Task.WhenAll(Enumerable.Range(0, 16).Select(async _ =>
        {
            int n;
            while ((n = Interlocked.Increment(ref next)) < shas.Length)
            {
                int i = n * VerifiedShare;
                string uid = "dev" + i.ToString(CultureInfo.InvariantCulture);
                int score = LoadRun.FilledScore(i);
                byte[] bytes = new byte[RunBytes];
                BitConverter.TryWriteBytes(bytes, i);
                string sha = Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(bytes));
                await store.MarkVerifiedAsync("normal", uid, score, "load-run-" + uid, default).ConfigureAwait(false);
                await runs.KeepRunAsync("normal", uid, score, sha, bytes, default).ConfigureAwait(false);
                shas[n] = sha;
            }
        })).ConfigureAwait(false);
        return shas;
    }

    private static async Task FillTrialAsync(Chainline.LeaderboardServer.Storage.ILeaderboardStore store)
    {
        var at = DateTimeOffset.UtcNow;
        int next = -1;
        await Task.WhenAll(Enumerable.Range(0, 16).Select(async _ =>
        {
            int i;
            while ((i = Interlocked.Increment(ref next)) < TrialEntries)
            {
                int milliseconds = 10_000 + (int)((long)i * 48_271 % 600_000);
                await store.SubmitAsync("timetrial", new Chainline.LeaderboardServer.Storage.ScoreSubmission("trial" + i.ToString(CultureInfo.InvariantCulture),
                    "Player " + (i % 997), -milliseconds, milliseconds / 1000f, 1 + i % TrialLevels, "seed", at), default).ConfigureAwait(false);
            }
        })).ConfigureAwait(false);
    }

    private static Task<LatencyRecorder.Result> MeasureAsync(LoadRun run, string board, string kind, int requests, int concurrency, Func<int, int> page) =>
        LatencyRecorder.RunAsync(kind, requests, concurrency, async i =>
        {
            int number = page(i);
            string path = number == 1 ? board : board + "?page=" + number.ToString(CultureInfo.InvariantCulture);
            long start = Stopwatch.GetTimestamp();
            using HttpResponseMessage response = await run.Http.GetAsync(path, HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
            double firstByte = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            byte[] body = await response.Content.ReadAsByteArrayAsync().ConfigureAwait(false);
            // A page of the board holds its 50 rows; anything else is a failure, whatever its status.
            Interlocked.Increment(ref pagesRead);
            Interlocked.Add(ref runLinks, Count(body, "<td class=\"run\"><a "u8));
            return (response.StatusCode == HttpStatusCode.OK && Count(body, "<tr><td class=\"rank\">"u8) == PageSize, firstByte);
        });

    private static int Count(byte[] body, ReadOnlySpan<byte> row)
    {
        ReadOnlySpan<byte> html = body;
        int count = 0;
        for (int at = html.IndexOf(row); at >= 0; at = html.IndexOf(row))
        {
            count++;
            html = html[(at + row.Length)..];
        }
        return count;
    }
}
