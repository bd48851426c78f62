/*
 * Drives the leaderboard client against local scripted servers, closed ports and bad addresses,
 * and checks the reason handed to the failure callback. Failures that need the network are
 * reported while frames are stepped, so those tests wait through the fixture; bad addresses are
 * reported inside the call. Once a request has gone out, a reason that starts with a number gives
 * the HTTP status, or 0 if no status arrived. Parser errors and exceptions from the success
 * callback come through as their message alone.
 */
using System.Text;
using Chainline.Online;

namespace Chainline.Tests.Online;

/// <summary>Every way a request can go wrong ends in one failure callback with a readable reason.</summary>
public sealed class OrnabyApiFailureTests : IDisposable
{
    private readonly OnlineFixture fx = new();

    public void Dispose() => fx.Dispose();

    /// <summary>Reads a page and waits for the outcome; exactly one callback must come.</summary>
    private string ReadAndWaitForFailure(OrnabyAPI api)
    {
        string? failure = null;
        int callbacks = 0;
        // Both callbacks raise the counter, so an unexpected success is caught as well as a
        // failure reported twice.
        api.ReadLeaderboard(Leaderboard.NORMAL, 0, 100, _ => callbacks++, e => { failure = e; callbacks++; });
        fx.StepUntil(() => callbacks > 0);
        // The wait ends at the first callback. Five more frames give a second one time to show up
        // before the count is checked.
        for (int i = 0; i < 5; i++)
        {
            fx.engine.Step(1f / 60);
        }
        Assert.Equal(1, callbacks);
        Assert.NotNull(failure);
        return failure;
    }

    /// <summary>
    /// Error statuses repeat the reason phrase the server sent, such as "Bad Signature". For
    /// redirects the server's phrase is replaced by a fixed text, so "Found" does not appear.
    /// </summary>
    [Theory]
    [InlineData(500, "Internal Server Error", "500 Internal Server Error")]
    [InlineData(404, "Not Found", "404 Not Found")]
    [InlineData(401, "Bad Signature", "401 Bad Signature")]
    [InlineData(302, "Found", "302 Redirect not followed")]
    [InlineData(307, "Temporary Redirect", "307 Redirect not followed")]
    public void An_error_or_redirect_status_fails_with_its_code_and_reason(int status, string reason, string expected)
    {
        // This server would give a valid answer, so a followed redirect would end in success and
        // leave a request recorded here.
        using var elsewhere = ScriptedHttpServer.Answering(200, "OK", "{\"scores\":[]}");
        // The body is a valid empty list for each status, so the status alone has to cause the
        // failure. The Location header is sent with the error statuses too.
        using var server = new ScriptedHttpServer((_, stream, cancel) => ScriptedHttpServer.WriteAsync(stream,
            ScriptedHttpServer.Response(status, reason, "{\"scores\":[]}", "Location: " + elsewhere.BaseUrl + "/steal\r\n"),
            cancel));

        Assert.Equal(expected, ReadAndWaitForFailure(fx.AddClient(server.BaseUrl)));
        // The signed headers never travel to the host a redirect names.
        Assert.Empty(elsewhere.Requests);
    }

    [Fact]
    public void A_refused_connection_fails_with_code_zero_and_the_network_error()
    {
        int port = ScriptedHttpServer.ClosedPort();

        string failure = ReadAndWaitForFailure(fx.AddClient("http://127.0.0.1:" + port));

        // The connection never opened, so there is no status and the code is 0.
        Assert.Equal("0 Connection refused (127.0.0.1:" + port + ")", failure);
    }

    /// <summary>
    /// The number shows how far the answer got before the limit of 1 s: 0 when nothing was
    /// received, 200 when the headers had arrived.
    /// </summary>
    [Theory]
    [InlineData(false, "0 Request timed out after 1 s")]
    [InlineData(true, "200 Request timed out after 1 s")]
    public void An_answer_slower_than_the_timeout_fails(bool headersFirst, string expected)
    {
        // The time-out covers the whole answer: a body that stalls after its headers fails too.
        using var server = new ScriptedHttpServer(async (_, stream, cancel) =>
        {
            if (headersFirst)
            {
                // The headers announce 100 bytes but only one follows, so the client keeps waiting
                // for the other 99.
                await ScriptedHttpServer.WriteAsync(stream, "HTTP/1.1 200 OK\r\nContent-Length: 100\r\n\r\n{", cancel);
            }
            await Task.Delay(TimeSpan.FromSeconds(60), cancel);
        });

        Assert.Equal(expected, ReadAndWaitForFailure(fx.AddClient(server.BaseUrl, timeoutSeconds: 1)));
    }

    /// <summary>
    /// The status is 200 in each case. The bodies are not JSON, have text where a number belongs,
    /// have a number where the list belongs, hold a JSON null, or are empty.
    /// </summary>
    [Theory]
    [InlineData("<html>busy</html>")]
    [InlineData("{\"scores\":[{\"score\":\"many\"}]}")]
    [InlineData("{\"scores\":5}")]
    [InlineData("null")]
    [InlineData("")]
    public void A_body_that_is_not_the_expected_record_fails_with_the_parser_message(string body)
    {
        using var server = ScriptedHttpServer.Answering(200, "OK", body);

        string failure = ReadAndWaitForFailure(fx.AddClient(server.BaseUrl));

        // The exact wording belongs to the parser, so the test only requires some text without the
        // status in front.
        Assert.False(failure.StartsWith("200 ", StringComparison.Ordinal), failure);
        Assert.NotEmpty(failure);
    }

    [Fact]
    public void A_fault_in_the_success_callback_reaches_the_failure_callback()
    {
        using var server = ScriptedHttpServer.Answering(200, "OK", "{\"scores\":[]}");
        OrnabyAPI api = fx.AddClient(server.BaseUrl);
        string? failure = null;

        // The answer itself is good. The exception thrown by the caller's code must not escape
        // into the frame loop; its message goes to the failure callback instead.
        api.ReadLeaderboard(Leaderboard.NORMAL, 0, 100, _ => throw new InvalidOperationException("row template missing"),
            e => failure = e);
        fx.StepUntil(() => failure is not null);

        Assert.Equal("row template missing", failure);
    }

    /// <summary>
    /// The limit is inclusive: 1,048,576 bytes pass and 1,048,577 fail. The last case sends
    /// 2,097,152 bytes without announcing a length, so the client has to count what it reads.
    /// </summary>
    [Theory]
    [InlineData(1024 * 1024, true, true)]
    [InlineData(1024 * 1024 + 1, true, false)]
    [InlineData(2 * 1024 * 1024, false, false)]
    public void A_body_over_one_mebibyte_fails_whether_or_not_its_length_is_announced(int size, bool announced, bool accepted)
    {
        // A valid answer padded with blanks to the exact size, so only the size decides.
        string json = "{\"scores\":[]}";
        // The JSON is 13 characters long, so the first case adds 1,048,563 blanks. All characters
        // are ASCII, which makes the string length equal to the byte count.
        string body = json + new string(' ', size - json.Length);
        using var server = new ScriptedHttpServer(async (_, stream, cancel) =>
        {
            // Without a Content-Length the end of the body is marked by closing the connection,
            // hence the Connection header.
            string head = "HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nConnection: close\r\n"
                + (announced ? "Content-Length: " + size + "\r\n" : "") + "\r\n";
            await ScriptedHttpServer.WriteAsync(stream, head, cancel);
            await stream.WriteAsync(Encoding.ASCII.GetBytes(body), cancel);
        });
        OrnabyAPI api = fx.AddClient(server.BaseUrl);
        string? outcome = null;

        api.ReadLeaderboard(Leaderboard.NORMAL, 0, 100, _ => outcome = "ok", e => outcome = e);
        fx.StepUntil(() => outcome is not null);

        Assert.Equal(accepted ? "ok" : "200 Response body larger than 1 MiB", outcome);
    }

    /// <summary>
    /// Blank counts as not configured. An address without a scheme, with a scheme other than http
    /// or https, or with a query is not valid. Plain http is refused even for a private network
    /// address such as 10.0.0.7.
    /// </summary>
    [Theory]
    [InlineData(null, "Leaderboard service address is not configured")]
    [InlineData("  ", "Leaderboard service address is not configured")]
    [InlineData("leaderboard.example.com", "Leaderboard service address is not a valid http(s) address")]
    [InlineData("ftp://leaderboard.example.com", "Leaderboard service address is not a valid http(s) address")]
    [InlineData("https://leaderboard.example.com?x=1", "Leaderboard service address is not a valid http(s) address")]
    [InlineData("http://leaderboard.example.com", "Leaderboard service address must use https (plain http only for this machine)")]
    [InlineData("http://10.0.0.7:8080", "Leaderboard service address must use https (plain http only for this machine)")]
    public void A_missing_or_unsafe_address_fails_every_request_at_once(string? host, string expected)
    {
        OrnabyAPI api = fx.AddClient(host);
        // The four request methods share one list, so its four entries show that each call failed
        // exactly once.
        var failures = new List<string>();
        var entry = new LeaderboardScore { _uid = "u", name = "Ana" };

        api.ReadLeaderboard(Leaderboard.NORMAL, 0, 100, _ => Assert.Fail("no answer expected"), failures.Add);
        api.ReadLeaderboardNeighbours(Leaderboard.NORMAL, 5, _ => Assert.Fail("no answer expected"), failures.Add);
        api.FindScore(Leaderboard.NORMAL, _ => Assert.Fail("no answer expected"), failures.Add);
        api.SubmitScore(Leaderboard.NORMAL, entry, _ => Assert.Fail("no answer expected"), failures.Add);

        // Inside the calls, before any frame has run.
        Assert.Equal([expected, expected, expected, expected], failures);
    }

    [Fact]
    public void An_entry_whose_time_is_not_a_number_fails_at_once_and_sends_nothing()
    {
        using var server = ScriptedHttpServer.Answering(200, "OK", "{}");
        OrnabyAPI api = fx.AddClient(server.BaseUrl);
        string? failure = null;

        // JSON has no way to write NaN as a number, so the entry cannot be serialized and the
        // failure comes before a connection is made.
        api.SubmitScore(Leaderboard.NORMAL, new LeaderboardScore { time = float.NaN }, _ => Assert.Fail("no answer expected"),
            e => failure = e);
        // The frames give a request sent by mistake time to reach the server before its list is
        // checked.
        for (int i = 0; i < 10; i++)
        {
            fx.engine.Step(1f / 60);
        }

        Assert.False(string.IsNullOrEmpty(failure));
        Assert.Empty(server.Requests);
    }

    [Fact]
    public void Plain_http_to_localhost_is_allowed()
    {
        int port = ScriptedHttpServer.ClosedPort();

        string failure = ReadAndWaitForFailure(fx.AddClient("http://localhost:" + port));

        // The leading 0 shows that the address check let the request through and only the
        // connection failed. The rest is not compared, because localhost can resolve to different
        // addresses.
        Assert.StartsWith("0 ", failure, StringComparison.Ordinal);
    }
}
