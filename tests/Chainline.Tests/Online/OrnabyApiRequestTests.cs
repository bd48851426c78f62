/*
 * Checks the exact requests the leaderboard client puts on the wire and how it reads good answers.
 * A local scripted server records each request while the client is called and frames are stepped
 * until its callback has run. Tests that look at signatures pin the wall clock, because the token
 * is a hash over the timestamp, path, method and secret. The failure callback usually fails the
 * test at once, so an unexpected error shows its own reason instead of a time-out.
 */
using System.Security.Cryptography;
using System.Text;
using Chainline.Engine;
using Chainline.Online;

namespace Chainline.Tests.Online;

/// <summary>What the client sends for each request and what it makes of a good answer.</summary>
public sealed class OrnabyApiRequestTests : IDisposable
{
    /// <summary>
    /// The second entry carries the awkward parts: a name that looks like a format placeholder and
    /// must come through unchanged, a whole number for the float time, and an unknown field that
    /// must be ignored.
    /// </summary>
    private const string LIST_BODY =
        "{\"scores\":[{\"_uid\":\"a\",\"_ts\":1,\"_position\":\"1\",\"name\":\"Ana\",\"score\":900,\"time\":12.5,\"level\":7,\"device\":\"x\"},"
        + "{\"_uid\":\"b\",\"_ts\":2,\"_position\":\"2\",\"name\":\"{0}\",\"score\":800,\"time\":3,\"level\":6,\"device\":\"y\",\"extra\":true}]}";

    /// <summary>
    /// A whole second, to which tests add milliseconds to show that the fraction does not reach the
    /// timestamp.
    /// </summary>
    private static readonly DateTimeOffset Second = new(2026, 12, 23, 10, 0, 0, TimeSpan.Zero);

    private readonly OnlineFixture fx = new();

    public void Dispose() => fx.Dispose();

    /// <summary>
    /// Recomputes the token independently of the client: the four parts are joined without
    /// separators in this order, hashed as UTF-8 with SHA-256 and written in lower-case hex.
    /// Changing the order or the letter case on one side breaks the match.
    /// </summary>
    private static string ExpectedToken(string ts, string signedPath, string method) =>
        Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(ts + signedPath + method + OnlineFixture.SECRET)))
            .ToLowerInvariant();

    [Fact]
    public void ReadLeaderboard_signs_the_path_with_its_query_and_reports_the_entries_on_a_later_frame()
    {
        WallClock.Override(null, () => Second.AddMilliseconds(400));
        using var server = ScriptedHttpServer.Answering(200, "OK", LIST_BODY);
        OrnabyAPI api = fx.AddClient(server.BaseUrl);
        List<LeaderboardScore>? received = null;

        api.ReadLeaderboard(Leaderboard.NORMAL, 0, 100, list => received = list.GetScores(), e => Assert.Fail(e));

        // The call only starts the request. Even if the server answers quickly, the callback must
        // wait for a later frame.
        Assert.Null(received);
        fx.StepUntil(() => received is not null);
        CapturedRequest request = Assert.Single(server.Requests);
        // The trailing "&" is part of the path as sent and as signed; dropping it from only one of
        // them would change the token.
        const string path = "/leaderboard/normal/leaders?offset=0&limit=100&";
        string ts = Second.ToUnixTimeSeconds().ToString(System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal("GET", request.Method);
        Assert.Equal(path, request.Target);
        Assert.Equal(ts, request.Headers["Request-Timestamp"]);
        Assert.Equal(OnlineFixture.CLIENT, request.Headers["Auth-Client"]);
        Assert.Equal(ExpectedToken(ts, path, "GET"), request.Headers["Auth-Token"]);
        // The secret goes into the hash only and must not appear in a header.
        Assert.DoesNotContain(request.Headers.Values, v => v.Contains(OnlineFixture.SECRET, StringComparison.Ordinal));

        List<LeaderboardScore> entries = received!;
        Assert.Equal(["1", "2"], entries.Select(s => s._position));
        Assert.Equal(["Ana", "{0}"], entries.Select(s => s.name));
        Assert.Equal(12.5f, entries[0].time);
    }

    [Fact]
    public void SubmitScore_posts_the_entry_as_json_and_signs_only_path_and_method()
    {
        WallClock.Override(null, () => Second);
        // The answer has position "12" while the posted entry has none, so the last check can pass
        // only with the server's record and not an echo of the entry.
        string answer = "{\"score\":{\"_uid\":\"u\",\"_ts\":5,\"_position\":\"12\",\"name\":\"Ana\",\"score\":-83456,\"time\":83.4567,\"level\":3,\"device\":\"d\"}}";
        using var server = ScriptedHttpServer.Answering(200, "OK", answer);
        OrnabyAPI api = fx.AddClient(server.BaseUrl);
        var entry = new LeaderboardScore { _uid = "u", _ts = 5, name = "Ana ñ", score = -83456, time = 83.4567f, level = 3, device = "d" };
        LeaderboardScoreResponse? response = null;

        api.SubmitScore(Leaderboard.NORMAL, entry, r => response = r, e => Assert.Fail(e));
        fx.StepUntil(() => response is not null);

        CapturedRequest request = Assert.Single(server.Requests);
        string ts = Second.ToUnixTimeSeconds().ToString(System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal("POST", request.Method);
        Assert.Equal("/leaderboard/normal", request.Target);
        Assert.Equal("application/json", request.Headers["Content-Type"]);
        // The body takes no part in the token: the same hash would result for another entry posted
        // in the same second.
        Assert.Equal(ExpectedToken(ts, "/leaderboard/normal", "POST"), request.Headers["Auth-Token"]);
        // The whole text is compared, which fixes the field order, sends the unset position as an
        // empty string and writes the non-ASCII ñ as an escape.
        Assert.Equal(
            "{\"_uid\":\"u\",\"_ts\":5,\"_position\":\"\",\"name\":\"Ana \\u00F1\",\"score\":-83456,\"time\":83.4567,\"level\":3,\"device\":\"d\"}",
            request.Body);
        Assert.Equal("12", response!.GetScore()!._position);
    }

    [Fact]
    public void Neighbours_and_find_ask_for_this_installations_entry_on_the_given_board()
    {
        // One body serves both requests: the neighbours call reads the list, and the find call
        // reads the null score, which means no entry and is a success.
        using var server = ScriptedHttpServer.Answering(200, "OK", "{\"score\":null,\"scores\":[]}");
        // The extra slash must not double up with the one that starts the path, so the targets
        // below begin with a single slash.
        OrnabyAPI api = fx.AddClient(server.BaseUrl + "/");
        string uid = fx.engine.Device.deviceUniqueIdentifier;
        int answers = 0;

        api.ReadLeaderboardNeighbours(Leaderboard.TIME_TRIAL, 7, _ => answers++, e => Assert.Fail(e));
        // Waiting for the first answer before sending the second request fixes the order in which
        // the server records them.
        fx.StepUntil(() => answers == 1);
        api.FindScore(Leaderboard.NORMAL, r => { Assert.Null(r.GetScore()); answers++; }, e => Assert.Fail(e));
        fx.StepUntil(() => answers == 2);

        Assert.Equal(
            ["/leaderboard/timetrial/around?_uid=" + uid + "&limit=7&", "/leaderboard/normal/find?_uid=" + uid + "&"],
            server.Requests.Select(r => r.Target));
    }

    [Fact]
    public void Requests_within_one_second_carry_the_same_timestamp_and_token()
    {
        DateTimeOffset now = Second.AddMilliseconds(200);
        // The lambda reads the variable when it is called, so changing now in the loop moves the
        // clock.
        WallClock.Override(null, () => now);
        using var server = ScriptedHttpServer.Answering(200, "OK", "{\"scores\":[]}");
        OrnabyAPI api = fx.AddClient(server.BaseUrl);
        int answers = 0;

        // 200 and 999 ms fall in the same second and 1000 ms in the next. No frame runs until all
        // three calls are made, so each request has to take its timestamp inside its own call to
        // get the right one.
        foreach (int ms in new[] { 200, 999, 1000 })
        {
            now = Second.AddMilliseconds(ms);
            api.ReadLeaderboard(Leaderboard.NORMAL, 0, 100, _ => answers++, e => Assert.Fail(e));
        }
        fx.StepUntil(() => answers == 3);

        // The server may receive the three in any order. Sorting by timestamp puts the equal pair
        // first, and ordinal order is enough because the timestamps have the same number of
        // digits.
        var sent = server.Requests.Select(r => (ts: r.Headers["Request-Timestamp"], token: r.Headers["Auth-Token"]))
            .OrderBy(r => r.ts, StringComparer.Ordinal).ToList();
        Assert.Equal(sent[0], sent[1]);
        Assert.NotEqual(sent[1].ts, sent[2].ts);
        Assert.NotEqual(sent[1].token, sent[2].token);
    }

    [Fact]
    public void Frames_go_on_while_a_request_waits_and_requests_finish_in_any_order()
    {
        // Starts with no permits, so the handler that waits on it blocks until the test releases
        // it.
        using var release = new SemaphoreSlim(0);
        using var server = new ScriptedHttpServer(async (request, stream, cancel) =>
        {
            // Holds only the first request: the other one asks for "offset=10&", which does not
            // contain this text.
            if (request.Target.Contains("offset=0&", StringComparison.Ordinal))
            {
                await release.WaitAsync(cancel);
            }
            await ScriptedHttpServer.WriteAsync(stream, ScriptedHttpServer.Response(200, "OK", "{\"scores\":[]}"), cancel);
        });
        OrnabyAPI api = fx.AddClient(server.BaseUrl);
        var order = new List<string>();

        api.ReadLeaderboard(Leaderboard.NORMAL, 0, 10, _ => order.Add("held"), e => Assert.Fail(e));
        api.ReadLeaderboard(Leaderboard.NORMAL, 10, 10, _ => order.Add("quick"), e => Assert.Fail(e));
        fx.StepUntil(() => order.Count == 1);
        // Twenty frames pass while the first request is still held. They must neither block nor
        // run its callback early.
        for (int i = 0; i < 20; i++)
        {
            fx.engine.Step(1f / 60);
        }
        Assert.Equal(["quick"], order);

        release.Release();
        fx.StepUntil(() => order.Count == 2);
        Assert.Equal(["quick", "held"], order);
    }
}
