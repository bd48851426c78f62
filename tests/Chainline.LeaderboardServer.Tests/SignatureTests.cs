/*
 * Checks how the service authenticates requests, using a token made from the timestamp, the path
 * with its query, the method and a shared secret. The large theory starts from a valid request,
 * lets the row name alter one aspect of it, and compares the status and the error text. The other
 * tests cover what a refused or repeated POST does to the stored entries, how percent-encoded
 * parameters are signed, and what reaches the log. Timestamps come from the harness's clock, and
 * each test case gets its own service.
 */
using System.Net;
using Chainline.LeaderboardServer.Tests.Support;

namespace Chainline.LeaderboardServer.Tests;

public sealed class SignatureTests : IAsyncLifetime
{
    /// <summary>
    /// The trailing &amp; belongs to the signed text. One of the rows below drops it from the
    /// signature alone and is refused.
    /// </summary>
    private const string Leaders = "/leaderboard/normal/leaders?offset=0&limit=100&";

    private ServiceHarness service = null!;

    public async Task InitializeAsync() => service = await ServiceHarness.StartAsync();

    public async Task DisposeAsync() => await service.DisposeAsync();

    /// <summary>
    /// The row name selects the alteration, so it has to match a case label or one of the header
    /// conditions in the body exactly. A null reason means that just the status is checked.
    /// </summary>
    [Theory]
    [InlineData("valid", HttpStatusCode.OK, null)]
    [InlineData("timestamp 300 s behind", HttpStatusCode.OK, null)]
    [InlineData("timestamp 300 s ahead", HttpStatusCode.OK, null)]
    [InlineData("timestamp 301 s behind", HttpStatusCode.Unauthorized, "timestamp outside the accepted window")]
    [InlineData("timestamp 301 s ahead", HttpStatusCode.Unauthorized, "timestamp outside the accepted window")]
    [InlineData("non-numeric timestamp", HttpStatusCode.Unauthorized, "malformed timestamp")]
    [InlineData("timestamp with a plus sign", HttpStatusCode.Unauthorized, "malformed timestamp")]
    [InlineData("wrong token", HttpStatusCode.Unauthorized, "bad token")]
    [InlineData("token one digit short", HttpStatusCode.Unauthorized, "bad token")]
    [InlineData("token one digit long", HttpStatusCode.Unauthorized, "bad token")]
    [InlineData("token in upper case", HttpStatusCode.Unauthorized, "bad token")]
    [InlineData("token made with another secret", HttpStatusCode.Unauthorized, "bad token")]
    [InlineData("unknown client", HttpStatusCode.Unauthorized, "unknown client")]
    [InlineData("missing Request-Timestamp", HttpStatusCode.Unauthorized, "missing Request-Timestamp")]
    [InlineData("missing Auth-Client", HttpStatusCode.Unauthorized, "missing Auth-Client")]
    [InlineData("missing Auth-Token", HttpStatusCode.Unauthorized, "missing Auth-Token")]
    [InlineData("repeated Auth-Token", HttpStatusCode.Unauthorized, "bad token")]
    [InlineData("signed as POST, sent as GET", HttpStatusCode.Unauthorized, "bad token")]
    [InlineData("query changed after signing", HttpStatusCode.Unauthorized, "bad token")]
    [InlineData("query signed without its trailing &", HttpStatusCode.Unauthorized, "bad token")]
    [InlineData("board changed after signing", HttpStatusCode.Unauthorized, "bad token")]
    [InlineData("host put into the signed text", HttpStatusCode.Unauthorized, "bad token")]
    public async Task Every_request_is_checked_for_client_time_and_token(string row, HttpStatusCode expected, string? reason)
    {
        // Offsets are taken from the harness's clock, so the 300 and 301 second rows fall on the
        // two sides of the window's edge: 300 is still accepted in both directions, 301 is not.
        long now = service.Clock.UnixSeconds;
        string ts = ServiceHarness.DecimalText(now);
        string method = "GET";
        // What is signed and what is sent start out equal. The tampering rows change one of the
        // two, so the token no longer matches the request.
        string signed = Leaders;
        string sent = Leaders;
        string client = ServiceHarness.ClientId;
        string secret = ServiceHarness.Secret;
        Func<string, string> alterToken = token => token;
        // Rows without a case here, such as "valid" and the missing or repeated headers, keep
        // these defaults. The header rows take effect further down, where the request is built.
        switch (row)
        {
            case "timestamp 300 s behind": ts = ServiceHarness.DecimalText(now - 300); break;
            case "timestamp 300 s ahead": ts = ServiceHarness.DecimalText(now + 300); break;
            case "timestamp 301 s behind": ts = ServiceHarness.DecimalText(now - 301); break;
            case "timestamp 301 s ahead": ts = ServiceHarness.DecimalText(now + 301); break;
            // The last two characters are capital letters O, not zeros.
            case "non-numeric timestamp": ts = "17734896OO"; break;
            // Many integer parsers accept a leading plus sign. The token is made over the same "+"
            // text, so the refusal has to come from the timestamp's format and not from the token.
            case "timestamp with a plus sign": ts = "+" + ts; break;
            // Replaces the first digit with one that is sure to differ: a 0 becomes 1, anything
            // else becomes 0. The length stays the same, so the value alone is wrong.
            case "wrong token": alterToken = t => (t[0] == '0' ? "1" : "0") + t[1..]; break;
            case "token one digit short": alterToken = t => t[..^1]; break;
            case "token one digit long": alterToken = t => t + "0"; break;
            case "token in upper case": alterToken = t => t.ToUpperInvariant(); break;
            case "token made with another secret": secret = "not-the-secret"; break;
            case "unknown client": client = "someone-else"; break;
            // The method changes only what is signed; the request below is sent as GET in every
            // row.
            case "signed as POST, sent as GET": method = "POST"; break;
            case "query changed after signing": sent = "/leaderboard/normal/leaders?offset=0&limit=10&"; break;
            case "query signed without its trailing &": signed = "/leaderboard/normal/leaders?offset=0&limit=100"; break;
            case "board changed after signing": sent = "/leaderboard/timetrial/leaders?offset=0&limit=100&"; break;
            // The base address ends in a slash, which is trimmed so that the path is not joined
            // with two. The refusal shows that the signature covers the path and query without
            // scheme or host.
            case "host put into the signed text": signed = service.Http.BaseAddress!.ToString().TrimEnd('/') + Leaders; break;
        }
        // Signed after the switch, so a row that alters the timestamp still carries a token that
        // matches it. Without that, those rows would end in "bad token" and say nothing about the
        // timestamp checks. The client identifier is not an input of the token.
        string token = alterToken(GameSigner.Token(ts, signed, method, secret));
        using var request = new HttpRequestMessage(HttpMethod.Get, sent);
        if (row != "missing Request-Timestamp")
        {
            // Added without validation so that malformed values go out as written instead of being
            // rejected by HttpClient.
            request.Headers.TryAddWithoutValidation("Request-Timestamp", ts);
        }
        if (row != "missing Auth-Client")
        {
            request.Headers.TryAddWithoutValidation("Auth-Client", client);
        }
        if (row != "missing Auth-Token")
        {
            request.Headers.TryAddWithoutValidation("Auth-Token", token);
        }
        // HttpClient joins the two values into one line ("t, t"), which is no token at all.
        if (row == "repeated Auth-Token")
        {
            request.Headers.TryAddWithoutValidation("Auth-Token", token);
        }

        using HttpResponseMessage response = await service.Http.SendAsync(request);

        Assert.Equal(expected, response.StatusCode);
        if (reason is not null)
        {
            // The reason is compared as well as the status, because all refusals here share 401
            // and a row could otherwise pass on the wrong check.
            Assert.Equal(reason, ServiceHarness.Text((await ServiceHarness.JsonAsync(response))["error"]));
        }
    }

    [Fact]
    public async Task A_refused_submission_stores_nothing_and_the_body_is_not_part_of_the_signature()
    {
        string body = System.Text.Json.JsonSerializer.Serialize(ServiceHarness.Entry("dev-1", "Ana", 500));
        // One timestamp serves all the POST requests below, which is what makes the two later
        // signatures identical.
        long ts = service.Clock.UnixSeconds;
        using HttpRequestMessage forged = new GameSigner(ServiceHarness.ClientId, "guess").Request(HttpMethod.Post, "/leaderboard/normal", ts, body);
        using HttpResponseMessage refused = await service.Http.SendAsync(forged);
        Assert.Equal(HttpStatusCode.Unauthorized, refused.StatusCode);
        using HttpResponseMessage notFound = await service.FindAsync("normal", "dev-1");
        // The forged request carried a complete, valid entry, so a 404 here shows that it was
        // turned away before anything was stored.
        Assert.Equal(HttpStatusCode.NotFound, notFound.StatusCode);

        // The game signs a POST over its path alone: a second body under the same headers passes the check.
        // Only the entry checks and the one-entry-per-device rule stand behind that.
        using HttpRequestMessage first = service.Signer.Request(HttpMethod.Post, "/leaderboard/normal", ts, body);
        using HttpRequestMessage second = service.Signer.Request(HttpMethod.Post, "/leaderboard/normal", ts,
            System.Text.Json.JsonSerializer.Serialize(ServiceHarness.Entry("dev-1", "Ana", 900)));
        // Timestamp, path and method are equal and only the body differs (500 against 900), so the
        // tokens are equal too.
        Assert.Equal(first.Headers.GetValues("Auth-Token").Single(), second.Headers.GetValues("Auth-Token").Single());
        Assert.Equal(HttpStatusCode.OK, (await service.Http.SendAsync(first)).StatusCode);
        // Sending the same token a second time is accepted; the service does not treat a token as
        // used up.
        Assert.Equal(HttpStatusCode.OK, (await service.Http.SendAsync(second)).StatusCode);
    }

    [Fact]
    public async Task Percent_encoded_parameters_are_verified_as_sent()
    {
        // ':' travels as %3A; the signature must be checked over the encoded text, the lookup over the decoded one.
        await service.SubmitAsync("normal", ServiceHarness.Entry("dev:7", "Ana", 100));
        using HttpResponseMessage found = await service.FindAsync("normal", "dev:7");
        Assert.Equal(HttpStatusCode.OK, found.StatusCode);
        // The identifier comes back with its colon, so it was stored and looked up in decoded
        // form.
        Assert.Equal("dev:7", ServiceHarness.Text((await ServiceHarness.JsonAsync(found))["score"]!["_uid"]));

        // A space and a slash (%20, %2F) pass the signature and are then refused as a device identifier.
        using HttpResponseMessage odd = await service.FindAsync("normal", "a b/c");
        // 400 rather than 401 tells the two stages apart: the signature over the encoded text
        // matched, and the identifier was refused afterwards.
        Assert.Equal(HttpStatusCode.BadRequest, odd.StatusCode);
    }

    [Fact]
    public async Task Neither_the_secret_nor_a_token_reaches_the_log()
    {
        using HttpResponseMessage good = await service.SendAsync(HttpMethod.Get, Leaders);
        // Rebuilds a real token from the same inputs the signer uses, so that the test knows the
        // exact text to look for in the log.
        string ts = ServiceHarness.DecimalText(service.Clock.UnixSeconds);
        string token = GameSigner.Token(ts, Leaders, "GET", ServiceHarness.Secret);
        using var bad = new HttpRequestMessage(HttpMethod.Get, Leaders);
        bad.Headers.TryAddWithoutValidation("Request-Timestamp", ts);
        bad.Headers.TryAddWithoutValidation("Auth-Client", ServiceHarness.ClientId);
        // One digit short, so the request reaches the token comparison and is refused there, the
        // point where logging the received value would be most tempting.
        bad.Headers.TryAddWithoutValidation("Auth-Token", token[..^1]);
        using HttpResponseMessage refused = await service.Http.SendAsync(bad);

        Assert.Equal(HttpStatusCode.Unauthorized, refused.StatusCode);
        // Proves that the log was captured and that the refusal was written to it. Without this,
        // the two checks below would also pass on an empty log.
        Assert.Contains(service.Log.Lines, line => line.Contains("bad token", StringComparison.Ordinal));
        Assert.DoesNotContain(service.Log.Lines, line => line.Contains(ServiceHarness.Secret, StringComparison.Ordinal));
        // The shortened token is the start of the full one, so this search would also find a line
        // holding the full token.
        Assert.DoesNotContain(service.Log.Lines, line => line.Contains(token[..^1], StringComparison.Ordinal));
    }
}
