using System.Diagnostics;
using System.Globalization;
using System.Net;

namespace Chainline.LeaderboardLoad;

/// <summary>
/// The web page under load: pages of 50 rows from the top, from the first ten pages and from anywhere
/// on the board, timed to the first byte of the answer (its status line and headers), with the
/// whole answer then read before the next request on that connection.
/// </summary>
public static class PageLoad
{
    private const int PageSize = 50;

    // The time trial by level: entries spread over this many levels, the level measured one of them.
    private const int TrialEntries = 200_000;
    private const int TrialLevels = 10;
    private const int TrialLevel = 3;

    public static async Task<List<LatencyRecorder.Result>> RunAsync(LoadRun run, LoadOptions options)
    {
        int lastPage = Math.Max(1, options.Entries / PageSize);
        await MeasureAsync(run, "/", "warm-up", 500, options.Concurrency, i => 1 + i % 10);
        List<LatencyRecorder.Result> rows =
        [
            await MeasureAsync(run, "/", "web page 1 (50 rows)", options.Requests, options.Concurrency, _ => 1),
            await MeasureAsync(run, "/", "web pages 1-10", options.Requests, options.Concurrency, i => 1 + i % 10),
            await MeasureAsync(run, "/", "web page anywhere", options.Requests, options.Concurrency, i => 1 + (int)((long)i * 7_919 % lastPage)),
        ];
        if (run.Store is Chainline.LeaderboardServer.Storage.ILeaderboardPages { ReadsTrialLevels: true })
        {
            Console.Error.WriteLine($"filling the time trial with {TrialEntries} entries over {TrialLevels} levels...");
            await FillTrialAsync(run.Store).ConfigureAwait(false);
            string level = "/boards/timetrial-" + TrialLevel.ToString(CultureInfo.InvariantCulture);
            int levelPages = TrialEntries / TrialLevels / PageSize;
            rows.Add(await MeasureAsync(run, level, $"trial level {TrialLevel}, page 1", options.Requests, options.Concurrency, _ => 1));
            rows.Add(await MeasureAsync(run, level, $"trial level {TrialLevel}, any of {levelPages} pages", options.Requests, options.Concurrency,
                i => 1 + (int)((long)i * 7_919 % levelPages)));
        }
        return rows;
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
            return (response.StatusCode == HttpStatusCode.OK && CountRows(body) == PageSize, firstByte);
        });

    private static int CountRows(byte[] body)
    {
        ReadOnlySpan<byte> html = body;
        ReadOnlySpan<byte> row = "<tr><td class=\"rank\">"u8;
        int count = 0;
        for (int at = html.IndexOf(row); at >= 0; at = html.IndexOf(row))
        {
            count++;
            html = html[(at + row.Length)..];
        }
        return count;
    }
}
