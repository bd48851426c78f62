/*
 * Sends uploads and scores through a real OrnabyAPI client to a scripted local HTTP server, then
 * checks the captured request on one side and the callback's answer or failure text on the other.
 * The Upload helper joins the two: it adds a client for the server, starts the request and steps
 * the fixture until one callback has run. The verified flag is tested in both directions, by
 * deserializing rows directly and by submitting an entry that carries it.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Chainline.Engine;
using Chainline.Online;

namespace Chainline.Tests.Online;

/// <summary>The replay upload as it goes on the wire, what its answers become, and the rows' verified flag.</summary>
public sealed class RunUploadRequestTests : IDisposable
{
    /// <summary>
    /// A fixed moment, so the timestamp header and the token built from it can be computed in
    /// advance.
    /// </summary>
    private static readonly DateTimeOffset Second = new(2026, 12, 24, 3, 0, 0, TimeSpan.Zero);

    private readonly OnlineFixture fx = new();

    public void Dispose() => fx.Dispose();

    /// <summary>
    /// Works out the expected token apart from the client: SHA-256 over timestamp, path with query,
    /// method and secret, joined in that order without separators, in lowercase hex. Changing the
    /// order or the letter case changes the token.
    /// </summary>
    private static string Token(string ts, string signedPath, string method) =>
        Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(ts + signedPath + method + OnlineFixture.SECRET)));

    /// <summary>
    /// Returns both callbacks' values; the one that did not run stays null.
    /// </summary>
    private (LeaderboardScoreResponse? Answer, string? Failure) Upload(ScriptedHttpServer server, string uid, byte[] replay)
    {
        OrnabyAPI api = fx.AddClient(server.BaseUrl);
        LeaderboardScoreResponse? answer = null;
        string? failure = null;
        api.UploadRun(new Leaderboard("daily-2026-12-24"), uid, replay, a => answer = a, f => failure = f);
        // The callbacks run while the fixture is stepped, so the request must be started before
        // this loop.
        fx.StepUntil(() => answer is not null || failure is not null);
        return (answer, failure);
    }

    [Fact]
    public void The_upload_posts_the_bytes_under_a_signed_query_that_carries_their_hash()
    {
        // Has to be set before the upload, because the timestamp is taken when the request is
        // signed.
        WallClock.Override(null, () => Second);
        // Bytes that are not text: every value, so nothing may be re-encoded on the way.
        byte[] replay = [.. Enumerable.Range(0, 600).Select(i => (byte)(i * 7))];
        using var server = ScriptedHttpServer.Answering(200, "OK",
            """{"score":{"_uid":"my device","_ts":5,"_position":"3","name":"Ana","score":900,"time":1,"level":2,"device":"d","verified":true}}""");

        (LeaderboardScoreResponse? answer, string? failure) = Upload(server, "my device/1", replay);

        Assert.Null(failure);
        CapturedRequest request = Assert.Single(server.Requests);
        string hash = Convert.ToHexStringLower(SHA256.HashData(replay));
        // The uid's space and slash are escaped to %20 and %2F, so the slash cannot split the
        // value or the path. The closing & belongs to the target and is signed with it.
        string target = "/leaderboard/daily-2026-12-24/runs?uid=my%20device%2F1&replay=" + hash + "&";
        string ts = Second.ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture);
        Assert.Equal(("POST", target), (request.Method, request.Target));
        Assert.Equal(ts, request.Headers["Request-Timestamp"]);
        Assert.Equal(OnlineFixture.CLIENT, request.Headers["Auth-Client"]);
        // The signed text includes the query, and with it the hash of the bytes; the body itself
        // is not part of the token.
        Assert.Equal(Token(ts, target, "POST"), request.Headers["Auth-Token"]);
        Assert.Equal("application/octet-stream", request.Headers["Content-Type"]);
        // Compared as raw bytes. 7 shares no factor with 256, so the first 256 of the 600 bytes
        // already take each value once, including those that are not valid UTF-8.
        Assert.Equal(replay, request.BodyBytes);
        Assert.True(answer!.GetScore()!.verified);
    }

    /// <summary>A refusal carries the service's own reason (it is logged), made safe for a log line.</summary>
    [Theory]
    [InlineData(422, """{"error":"score differs"}""", "422 score differs")]
    [InlineData(404, """{"error":"no entry for this device"}""", "404 no entry for this device")]
    [InlineData(422, """{"error":"line\nbreak\u0007"}""", "422 line break")]
    [InlineData(503, """{"error":"verifier busy"}""", "503 verifier busy")]
    [InlineData(400, "<html>not json</html>", "400 Refused")]
    [InlineData(400, """{"error":42}""", "400 Refused")]
    [InlineData(413, """["error"]""", "413 Refused")]
    public void A_refusal_reports_the_status_and_the_services_reason(int status, string body, string expected)
    {
        // The second argument is the status phrase, which the failure falls back on when the body
        // is not a JSON object with a text under error: a number there gives "400 Refused".
        using var server = ScriptedHttpServer.Answering(status, "Refused", body);
        (_, string? failure) = Upload(server, "me", [1, 2, 3]);
        // In the row with control characters, the JSON escapes decode to a newline and a bell; the
        // newline becomes a space and the bell at the end leaves nothing, giving "422 line break".
        Assert.Equal(expected, failure);
    }

    /// <summary>A long reason is cut to a log line's size; an answer longer than the most read of a refusal gives the status phrase.</summary>
    [Theory]
    [InlineData(1000, true)]
    [InlineData(5000, false)]
    public void A_long_reason_is_cut_short(int length, bool read)
    {
        // The wrapping adds 12 characters, so the bodies are 1012 and 5012 long: the first is read
        // and its reason cut, the second is over the reading limit.
        using var server = ScriptedHttpServer.Answering(422, "Refused", "{\"error\":\"" + new string('y', length) + "\"}");
        (_, string? failure) = Upload(server, "me", [1]);
        Assert.Equal(read ? "422 " + new string('y', LeaderboardTransport.MAX_REASON_LENGTH) : "422 Refused", failure);
    }

    /// <summary>Only a JSON true marks a row verified; anything else reads as false and the rest of the row still reads.</summary>
    [Theory]
    [InlineData("\"verified\":true,", true)]
    [InlineData("", false)]
    [InlineData("\"verified\":false,", false)]
    [InlineData("\"verified\":\"true\",", false)]
    [InlineData("\"verified\":1,", false)]
    [InlineData("\"verified\":null,", false)]
    [InlineData("\"verified\":{\"by\":[true,{\"x\":1}]},", false)]
    [InlineData("\"verified\":[true],", false)]
    public void A_rows_verified_flag_is_true_only_for_a_json_true(string field, bool expected)
    {
        // The field stands before the name, so a nested value that is not skipped to its end would
        // spoil the columns after it.
        string json = "{\"scores\":[{\"_uid\":\"a\",\"_ts\":1,\"_position\":\"1\"," + field + "\"name\":\"Ana\",\"score\":900,\"time\":1.5,\"level\":7,\"device\":\"x\"}]}";
        LeaderboardScore row = Assert.Single(JsonSerializer.Deserialize(json, LeaderboardJson.Default.LeaderboardScoreList)!.GetScores());
        // Name, score and level are compared too, since a wrongly typed flag must not cost the row
        // its other values.
        Assert.Equal((expected, "Ana", 900, 7), (row.verified, row.name, row.score, row.level));
    }

    /// <summary>A found entry sent back with a new name (the rename) claims nothing: only the service sets the flag.</summary>
    [Fact]
    public void An_entry_read_as_verified_goes_back_without_the_flag()
    {
        using var server = ScriptedHttpServer.Answering(200, "OK", """{"score":{"_uid":"u","_position":"1","name":"Bo","score":5,"verified":true}}""");
        OrnabyAPI api = fx.AddClient(server.BaseUrl);
        // Marked verified on purpose, as an entry found on the board would be.
        var entry = new LeaderboardScore { _uid = "u", _ts = 5, name = "Bo", score = 5, level = 1, device = "d", verified = true };
        LeaderboardScoreResponse? answer = null;
        api.SubmitScore(Leaderboard.NORMAL, entry, a => answer = a, f => Assert.Fail(f));
        fx.StepUntil(() => answer is not null);
        // The whole body is compared, so any extra key fails the test, not just the flag.
        Assert.Equal("{\"_uid\":\"u\",\"_ts\":5,\"_position\":\"\",\"name\":\"Bo\",\"score\":5,\"time\":0,\"level\":1,\"device\":\"d\"}",
            Assert.Single(server.Requests).Body);
        // The caller's entry keeps its flag: leaving it out of the request must not change the
        // object passed in.
        Assert.True(entry.verified);
    }
}
