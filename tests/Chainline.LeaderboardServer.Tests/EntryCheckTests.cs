/*
 * Checks what the leaderboard service accepts in a submission or a query, and the exact reason it
 * gives when it refuses. Tables of names, bodies and query strings feed theories that send each
 * case over HTTP and compare the status and the text. The submission tests also look the device up
 * afterwards, so a refused entry that was stored all the same would be noticed. Each test runs
 * against a service of its own, started before it and disposed after it.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using Chainline.LeaderboardServer.Tests.Support;

namespace Chainline.LeaderboardServer.Tests;

public sealed class EntryCheckTests : IAsyncLifetime
{
    private ServiceHarness service = null!;

    public async Task InitializeAsync() => service = await ServiceHarness.StartAsync();

    public async Task DisposeAsync() => await service.DisposeAsync();

    public static TheoryData<string, string, string?> HostileNames => new()
    {
        // name sent, why it is in the table, name stored (null: refused with 400)
        { "Ana", "plain", "Ana" },
        { "  Ana  ", "blanks around", "Ana" },
        { "{0} {1}", "format braces are plain text", "{0} {1}" },
        { "<3 Ana", "a heart is not a tag", "<3 Ana" },
        { "a < b", "a lone angle bracket", "a < b" },
        { "Jose\u0301", "decomposed accent, stored composed", "José" },
        { "x\u0301\u0302", "two marks on a letter", "x\u0301\u0302" },
        { "Ñandú 😀", "Spanish letters and an emoji", "Ñandú 😀" },
        { "ABCDEFGHIJKLMNOP", "16 characters", "ABCDEFGHIJKLMNOP" },
        { "<size=100>BIG", "size markup", null },
        { "<color=red>Ana", "colour markup, unclosed", null },
        { "Ana</b>", "closing tag", null },
        { "<b", "unclosed tag", null },
        { "<#ff0000>Ana", "colour shorthand tag", null },
        { "\u202Eana", "right-to-left override", null },
        { "\u200FAna", "right-to-left mark", null },
        { "A\u200Bna", "zero-width space", null },
        { "A\u200Dna", "zero-width joiner", null },
        { "\uFEFFAna", "byte order mark", null },
        { "\u3164", "Hangul filler, a letter that shows nothing", null },
        { "A\u00A0na", "no-break space", null },
        { "Z" + new string('\u0336', 40), "stacked combining marks", null },
        { "x\u0301\u0302\u0303", "three marks on a letter", null },
        { "e\u0301\u0302\u0303", "three marks on a letter, the first composing with it", null },
        { "\u1EC7\u0301", "a letter with two marks built in, and a third", null },
        { "Nguy\u1EC5n", "a letter with two marks built in", "Nguy\u1EC5n" },
        { "\u0301Ana", "begins with a combining mark", null },
        { "Ana\tB", "tab", null },
        { "Ana\nB", "line feed", null },
        { "Ana\u0000", "NUL", null },
        { "\uE000Ana", "private use", null },
        { "", "empty", null },
        { "    ", "blanks only", null },
        { "ABCDEFGHIJKLMNOPQ", "17 characters", null },
        { new string('W', 10_000), "10 000 characters", null },
    };

    [Theory]
    [MemberData(nameof(HostileNames))]
    public async Task Names_are_stored_clean_or_refused(string name, string why, string? stored)
    {
        // The id is made from the row's label, because the name itself may be empty or hold
        // characters that an id must not have. Hashing turns the label into hex digits, and the
        // first 24 of them make an id of 28 characters that is the same on every run.
        string uid = "dev-" + Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(Encoding.UTF8.GetBytes(why)))[..24];
        using HttpResponseMessage response = await service.SubmitAsync("normal", ServiceHarness.Entry(uid, name, 1000));
        using HttpResponseMessage found = await service.FindAsync("normal", uid);

        if (stored is null)
        {
            Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
            // The lookup must find nothing, so a refused name leaves no entry behind, not even
            // under a cleaned-up name.
            Assert.Equal(HttpStatusCode.NotFound, found.StatusCode);
        }
        else
        {
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            // The name is checked twice, in the answer to the submission and in a later lookup, so
            // the player is shown the same text that was stored.
            Assert.Equal(stored, ServiceHarness.Text((await ServiceHarness.JsonAsync(response))["score"]!["name"]));
            Assert.Equal(stored, ServiceHarness.Text((await ServiceHarness.JsonAsync(found))["score"]!["name"]));
        }
    }

    /// <summary>
    /// Rows fall into two kinds. Some change one field of a valid entry through Body; others edit
    /// or replace the JSON text, for input that a serializer would not write, such as a name given
    /// twice.
    /// </summary>
    public static TheoryData<string, string, string> BadSubmissions
    {
        get
        {
            // Starts from an entry that is valid in every field and applies a single change, so
            // the expected reason can only come from that change.
            string Body(Action<Dictionary<string, object?>> change)
            {
                Dictionary<string, object?> entry = ServiceHarness.Entry("dev-bad", "Ana", 1000);
                change(entry);
                return JsonSerializer.Serialize(entry);
            }
            // The text replacements below need the serializer's compact form, such as "score":1000
            // without a blank. If a pattern no longer matched, Replace would return the valid body
            // unchanged, and the row would fail because the service accepts it.
            string valid = Body(_ => { });
            // Numbers that do not fit the field's type, such as 1000.5 or 99999999999 for a score,
            // count as malformed JSON, while whole numbers just past a limit get a reason that
            // names the range. A time of 1e39 exceeds the largest float, about 3.4e38, yet must
            // get the answer about bounds. Time trial scores run from -86400000 to 0, so 1 is
            // already too high there. The Normal row shows that board names are case-sensitive.
            return new()
            {
                // board, body, reason
                { "weekly", valid, "unknown board" },
                { "Normal", valid, "unknown board" },
                { "normal", "{\"_uid\":\"dev-bad\",", "malformed JSON" },
                { "normal", "", "empty body" },
                { "normal", "null", "malformed JSON" },
                { "normal", "[]", "malformed JSON" },
                { "normal", valid.Replace("\"score\":1000", "\"score\":\"1000\"", StringComparison.Ordinal), "malformed JSON" },
                { "normal", valid.Replace("\"score\":1000", "\"score\":1000.5", StringComparison.Ordinal), "malformed JSON" },
                { "normal", valid.Replace("\"score\":1000", "\"score\":99999999999", StringComparison.Ordinal), "malformed JSON" },
                { "normal", valid.Replace("\"name\":\"Ana\"", "\"name\":\"Ana\",\"name\":\"Eve\"", StringComparison.Ordinal), "malformed JSON" },
                { "normal", Body(e => e["pad"] = new string('x', 5000)), "body too large" },
                { "normal", Body(e => e.Remove("_uid")), "missing _uid" },
                { "normal", Body(e => e["_uid"] = "dev bad"), "_uid holds characters other than letters, digits and - _ . :" },
                { "normal", Body(e => e["_uid"] = new string('a', 129)), "_uid too long" },
                { "normal", Body(e => e.Remove("name")), "missing name" },
                { "normal", Body(e => e.Remove("score")), "missing score" },
                { "normal", Body(e => e["score"] = -1), "score outside 0..100000000" },
                { "normal", Body(e => e["score"] = 100_000_001), "score outside 0..100000000" },
                { "timetrial", Body(e => e["score"] = 1), "score outside -86400000..0" },
                { "timetrial", Body(e => e["score"] = -86_400_001), "score outside -86400000..0" },
                { "normal", Body(e => e.Remove("level")), "missing level" },
                { "normal", Body(e => e["level"] = 0), "level outside 1..1000" },
                { "normal", Body(e => e["level"] = 1001), "level outside 1..1000" },
                { "normal", Body(e => e["time"] = 90_000f), "time outside plausible bounds" },
                { "normal", Body(e => e["time"] = 1e39), "time outside plausible bounds" },
                // A JSON writer would mend a lone surrogate, so this one is written by hand.
                { "normal", valid.Replace("\"name\":\"Ana\"", "\"name\":\"\\ud800Ana\"", StringComparison.Ordinal), "malformed JSON" },
            };
        }
    }

    [Theory]
    [MemberData(nameof(BadSubmissions))]
    public async Task Bad_submissions_get_400_with_a_reason_and_store_nothing(string board, string body, string reason)
    {
        using HttpResponseMessage response = await service.SendAsync(HttpMethod.Post, "/leaderboard/" + board, body);

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Equal(reason, ServiceHarness.Text((await ServiceHarness.JsonAsync(response))["error"]));
        // Both boards are searched whatever board was addressed, so an entry for an unknown board
        // must not have landed on a known one either.
        foreach (string known in (string[])["normal", "timetrial"])
        {
            using HttpResponseMessage found = await service.FindAsync(known, "dev-bad");
            Assert.Equal(HttpStatusCode.NotFound, found.StatusCode);
        }
    }

    /// <summary>
    /// A body over the limit gets the same answer however it is framed, even past the server's own
    /// backstop, and is not logged as a fault of the service.
    /// </summary>
    [Theory]
    [InlineData(5_000, false)]
    [InlineData(5_000, true)]
    [InlineData(70_000, false)]
    [InlineData(70_000, true)]
    [InlineData(1_000_000, true)]
    public async Task A_body_over_the_limit_is_refused_alike_with_a_length_or_in_chunks(int size, bool chunked)
    {
        Dictionary<string, object?> entry = ServiceHarness.Entry("dev-big", "Ana", 1000);
        // Apart from this padding the entry is valid, so size is the only ground for refusing it.
        entry["pad"] = new string('x', size);
        byte[] body = JsonSerializer.SerializeToUtf8Bytes(entry);
        using HttpRequestMessage request = service.Signer.Request(HttpMethod.Post, "/leaderboard/normal", service.Clock.UnixSeconds);
        // The same bytes go out in both forms; only the way their length is announced differs.
        request.Content = chunked ? new ChunkedContent(body) : new ByteArrayContent(body);
        request.Content.Headers.ContentType = new("application/json");

        using HttpResponseMessage response = await service.Http.SendAsync(request);

        // Checks the test's own setup: the chunked case must really have no length, otherwise both
        // cases would send the same kind of request.
        Assert.Equal(chunked, request.Content.Headers.ContentLength is null);
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        // The refusal must be the service's usual JSON answer at every size, not a bare error from
        // the web server.
        Assert.Equal("application/json; charset=utf-8", response.Content.Headers.ContentType?.ToString());
        Assert.Equal("body too large", ServiceHarness.Text((await ServiceHarness.JsonAsync(response))["error"]));
        // Log lines begin with their level, so this looks for entries at the two highest ones.
        Assert.DoesNotContain(service.Log.Lines, line => line.StartsWith("Error", StringComparison.Ordinal) || line.StartsWith("Critical", StringComparison.Ordinal));
        using HttpResponseMessage found = await service.FindAsync("normal", "dev-big");
        Assert.Equal(HttpStatusCode.NotFound, found.StatusCode);
    }

    /// <summary>
    /// Values that are negative, not numeric or too large for the type all get the same "not a
    /// whole number" answer. A parameter given twice is refused instead of one value being picked,
    /// and an empty _uid counts as missing.
    /// </summary>
    [Theory]
    [InlineData("/leaderboard/normal/leaders?offset=-1&limit=10&", "offset is not a whole number")]
    [InlineData("/leaderboard/normal/leaders?offset=abc&limit=10&", "offset is not a whole number")]
    [InlineData("/leaderboard/normal/leaders?offset=0&limit=0&", "limit must be at least 1")]
    [InlineData("/leaderboard/normal/leaders?offset=0&", "missing limit")]
    [InlineData("/leaderboard/normal/leaders?offset=0&offset=5&limit=10&", "repeated offset")]
    [InlineData("/leaderboard/normal/leaders?offset=99999999999&limit=10&", "offset is not a whole number")]
    [InlineData("/leaderboard/normal/around?limit=10&", "missing _uid")]
    [InlineData("/leaderboard/normal/around?_uid=dev-1&limit=x&", "limit is not a whole number")]
    [InlineData("/leaderboard/normal/find?_uid=&", "missing _uid")]
    [InlineData("/leaderboard/weekly/find?_uid=dev-1&", "unknown board")]
    public async Task Bad_queries_get_400_with_a_reason(string target, string reason)
    {
        using HttpResponseMessage response = await service.SendAsync(HttpMethod.Get, target);

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        // The whole text is compared, so rewording a reason in the service means changing it in
        // these tables too.
        Assert.Equal(reason, ServiceHarness.Text((await ServiceHarness.JsonAsync(response))["error"]));
    }
}
