/*
 * Drives the running service over HTTP to pin how a verified replay is offered for watching.
 * ServedAsUploaded holds the scenario for both stores, and its two callers only choose SQLite or
 * Redis through StartAsync. It goes in a fixed order: submit entries, upload the file, read the
 * rows, download the file, ask again with a known hash, and last raise the score so that the run
 * no longer counts. The other two tests start a service with one setting changed, for the rate
 * limit and for the pruning of replaced runs.
 */
using System.IO.Compression;
using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Chainline.Gameplay;
using Chainline.LeaderboardServer.Storage;
using Chainline.LeaderboardServer.Tests.Support;
using Chainline.Testing.Service;

namespace Chainline.LeaderboardServer.Tests;

/// <summary>
/// A verified run served back to whoever wants to watch it: as uploaded, named by its hash in the rows,
/// answered 304 to a game that has it, and only while it proves the score its entry shows.
/// </summary>
[Collection(RedisTestGroup.Name)]
public sealed class WatchedRunTests(RedisFixture redis)
{
    [Fact]
    public async Task A_verified_run_is_served_as_uploaded_from_sqlite() => await ServedAsUploaded(await ServiceHarness.StartAsync());

    [SkippableFact]
    public async Task A_verified_run_is_served_as_uploaded_from_redis() => await ServedAsUploaded(await ServiceHarness.StartAsync(redis.Configuration));

    /// <summary>
    /// Takes over the harness its caller started and disposes it, so the callers need no cleanup of
    /// their own.
    /// </summary>
    private static async Task ServedAsUploaded(ServiceHarness started)
    {
        await using ServiceHarness service = started;
        RecordedRun run = RecordedRuns.Get(GameMode.NORMAL);
        byte[] file = run.For("dev-a");
        // The same lowercase SHA-256 that UploadRunAsync signs; the rows and the ETag below must
        // repeat it exactly.
        string sha = Convert.ToHexStringLower(SHA256.HashData(file));
        await service.SubmitAsync(run.Board, run.Entry("dev-a"));
        // dev-b gets an entry but never uploads a run, which makes it the unverified row and the
        // 404 case further down.
        await service.SubmitAsync(run.Board, run.Entry("dev-b", 10));
        using (HttpResponseMessage uploaded = await service.UploadRunAsync(run.Board, "dev-a", file))
        {
            Assert.Equal(HttpStatusCode.OK, uploaded.StatusCode);
        }

        // The rows name the run; a row without one reads exactly as before. The JSON may travel packed.
        using (HttpRequestMessage leaders = service.Signer.Request(HttpMethod.Get, $"/leaderboard/{run.Board}/leaders?offset=0&limit=10&", service.Clock.UnixSeconds))
        {
            // The client does not unpack by itself, so the encoding stays visible and the body has
            // to go through BrotliStream.
            leaders.Headers.AcceptEncoding.Add(new StringWithQualityHeaderValue("br"));
            using HttpResponseMessage answer = await service.Http.SendAsync(leaders);
            Assert.Equal("br", Assert.Single(answer.Content.Headers.ContentEncoding));
            await using var unpacked = new BrotliStream(await answer.Content.ReadAsStreamAsync(), CompressionMode.Decompress);
            JsonArray rows = JsonNode.Parse(unpacked)!["scores"]!.AsArray();
            Assert.Equal(sha, ServiceHarness.Text(rows[0]!["replay"]));
            // The sequence comparison also fixes the order of the keys: an unverified row still
            // has "verified" but no "replay" key at all, not even a null one.
            Assert.Equal(["_uid", "_ts", "_position", "name", "score", "time", "level", "device", "verified"], rows[1]!.AsObject().Select(p => p.Key));
        }

        string path = $"/leaderboard/{run.Board}/runs/dev-a";
        using (HttpRequestMessage get = service.Signer.Request(HttpMethod.Get, path, service.Clock.UnixSeconds))
        {
            // Offering both encodings makes the missing Content-Encoding below the service's own
            // choice, not a result of the client accepting none.
            get.Headers.AcceptEncoding.ParseAdd("br, gzip");
            using HttpResponseMessage answer = await service.Http.SendAsync(get);
            Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
            Assert.Equal("application/octet-stream", answer.Content.Headers.ContentType!.MediaType);
            // Packed already: sent as it is, never packed a second time.
            Assert.Empty(answer.Content.Headers.ContentEncoding);
            Assert.Equal("\"" + sha + "\"", answer.Headers.ETag!.Tag);
            Assert.Equal(file, await answer.Content.ReadAsByteArrayAsync());
        }
        // If-None-Match compares tags weakly and may list several, so the W/ form in second place
        // still matches, and "*" matches whatever is there. Only the hash of 64 zeros names
        // another file and gets the bytes again.
        foreach ((string ifNoneMatch, HttpStatusCode expected) in new[]
        {
            ("\"" + sha + "\"", HttpStatusCode.NotModified),
            ("\"0000\", W/\"" + sha + "\"", HttpStatusCode.NotModified),
            ("*", HttpStatusCode.NotModified),
            ("\"" + new string('0', 64) + "\"", HttpStatusCode.OK),
        })
        {
            using HttpRequestMessage get = service.Signer.Request(HttpMethod.Get, path, service.Clock.UnixSeconds);
            // Added as raw text so that the list and the weak tag reach the service just as
            // written.
            get.Headers.TryAddWithoutValidation("If-None-Match", ifNoneMatch);
            using HttpResponseMessage answer = await service.Http.SendAsync(get);
            // The header value stands on both sides so that a failure shows which case it was.
            Assert.Equal((ifNoneMatch, expected), (ifNoneMatch, answer.StatusCode));
            Assert.Equal("\"" + sha + "\"", answer.Headers.ETag!.Tag);
            // A 304 has no body, so its length is 0, while the 200 must bring the full file.
            Assert.Equal(expected == HttpStatusCode.OK ? file.Length : 0, (await answer.Content.ReadAsByteArrayAsync()).Length);
        }

        // Unverified entries, no entry, and an entry raised past its run have nothing to watch.
        foreach ((string uid, HttpStatusCode expected) in new[] { ("dev-b", HttpStatusCode.NotFound), ("nobody", HttpStatusCode.NotFound), ("a%20b", HttpStatusCode.BadRequest) })
        {
            using HttpResponseMessage answer = await service.SendAsync(HttpMethod.Get, $"/leaderboard/{run.Board}/runs/{uid}");
            // An entry without a run and a uid without an entry both give 404; the uid with an
            // encoded space is refused as a bad request instead.
            Assert.Equal((uid, expected), (uid, answer.StatusCode));
        }
        // The kept run proves rankScore, but the entry now shows rankScore + 1, so the run no
        // longer backs it. This has to come after the downloads above, which need the entry still
        // verified.
        await service.SubmitAsync(run.Board, run.Entry("dev-a", run.Replay.result.rankScore + 1));
        using (HttpResponseMessage raised = await service.SendAsync(HttpMethod.Get, path))
        {
            Assert.Equal(HttpStatusCode.NotFound, raised.StatusCode);
            Assert.Equal("no verified run for this entry", ServiceHarness.Text((await ServiceHarness.JsonAsync(raised))["error"]));
        }
        using (HttpResponseMessage rows = await service.SendAsync(HttpMethod.Get, $"/leaderboard/{run.Board}/leaders?offset=0&limit=10&"))
        {
            // Searching the raw text works because this request offers no encoding, so the JSON
            // comes unpacked. It covers both rows: dev-a has lost its "replay" key and dev-b never
            // had one.
            Assert.DoesNotContain("replay", await rows.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        }
    }

    [Fact]
    public async Task A_download_is_signed_and_counted_like_any_read()
    {
        // These settings are applied after the harness's own, so 2 replaces its limit of 100000.
        await using ServiceHarness service = await ServiceHarness.StartAsync(settings: new Dictionary<string, string?> { ["Leaderboard:RateLimit:PermitLimit"] = "2" });
        long now = service.Clock.UnixSeconds;
        // Signed for another device's run, or with another secret: refused before anything is looked up.
        HttpRequestMessage other = service.Signer.Request(HttpMethod.Get, "/leaderboard/normal/runs/dev-b", now);
        // The signature was made for dev-b's path, and only the address is changed afterwards, so
        // the two no longer agree.
        other.RequestUri = new Uri("/leaderboard/normal/runs/dev-a", UriKind.Relative);
        foreach (HttpRequestMessage forged in new[] { other, new GameSigner(ServiceHarness.ClientId, "not-the-secret").Request(HttpMethod.Get, "/leaderboard/normal/runs/dev-a", now) })
        {
            using (forged)
            using (HttpResponseMessage answer = await service.Http.SendAsync(forged))
            {
                Assert.Equal(HttpStatusCode.Unauthorized, answer.StatusCode);
            }
        }
        // Two reads a window are allowed here, whichever devices' runs they ask for.
        HttpStatusCode[] statuses = new HttpStatusCode[3];
        for (int i = 0; i < 3; i++)
        {
            using HttpResponseMessage answer = await service.SendAsync(HttpMethod.Get, "/leaderboard/normal/runs/dev-" + i);
            statuses[i] = answer.StatusCode;
        }
        // The two forged requests did not use up the allowance of 2, or the first read here would
        // already get 429. A read that ends in 404 does count, which is why the third is refused.
        Assert.Equal([HttpStatusCode.NotFound, HttpStatusCode.NotFound, HttpStatusCode.TooManyRequests], statuses);
    }

    [Fact]
    public async Task The_service_prunes_replaced_runs_on_its_schedule()
    {
        await using ServiceHarness service = await ServiceHarness.StartAsync(settings: new Dictionary<string, string?> { ["Leaderboard:Runs:PruneIntervalSeconds"] = "1" });
        var runs = (IRunStore)service.Store;
        // The entry stands at 20, so of the two runs kept below the one for 10 is out of date and
        // the one for 20 is current.
        await service.Store.SubmitAsync("normal", new ScoreSubmission("a", "a", 20, 1f, 1, "d", ServiceHarness.Started), default);
        string old = new('1', 64);
        // The store is filled directly, without upload or verification, so the hashes only need to
        // be two different 64-character names.
        await runs.KeepRunAsync("normal", "a", 10, old, [1, 2, 3], default);
        await runs.KeepRunAsync("normal", "a", 20, new string('2', 64), [4, 5, 6], default);

        // The pruning logs what it did once it is done, a moment after the run is gone.
        bool Logged() => service.Log.Lines.Any(l => l.Contains("Pruned 1 kept runs in ", StringComparison.Ordinal));
        // Polls up to 100 times with 100 ms between, about 10 s, and goes on while either the old
        // bytes are still there or the log line is missing. Running out of time throws nothing
        // here; the assertions below then fail.
        for (int waited = 0; waited < 100 && (await runs.RunBytesAsync("normal", "a", old, default) is not null || !Logged()); waited++)
        {
            await Task.Delay(100);
        }
        Assert.Null(await runs.RunBytesAsync("normal", "a", old, default));
        Assert.Contains(service.Log.Lines, l => l.Contains("Pruned 1 kept runs in ", StringComparison.Ordinal));
        // Pruning must leave the run that backs the current score.
        Assert.Equal([4, 5, 6], await runs.RunBytesAsync("normal", "a", new string('2', 64), default));
    }
}
