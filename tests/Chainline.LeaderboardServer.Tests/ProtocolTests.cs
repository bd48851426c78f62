/*
 * Checks the leaderboard service from the outside: signed HTTP requests go in through a
 * ServiceHarness, and the JSON and status codes that come back are compared with what the game
 * expects. xUnit makes a new instance of the class for each test, so InitializeAsync gives each
 * one its own running service and DisposeAsync stops it. Some tests reach past HTTP into the
 * harness's store or clock to fill a board or let time pass. The rate limit test starts a second
 * service with its own settings, and the two start-up tests call LeaderboardServerApp.Build
 * directly and expect it to throw.
 */
using System.Net;
using System.Text.Json.Nodes;
using Chainline.LeaderboardServer.Configuration;
using Chainline.LeaderboardServer.Storage;
using Chainline.LeaderboardServer.Tests.Support;

namespace Chainline.LeaderboardServer.Tests;

/// <summary>The answers in the forms the game reads.</summary>
public sealed class ProtocolTests : IAsyncLifetime
{
    /// <summary>
    /// Compared as a sequence, so an added, missing or reordered key fails the test, not just a
    /// wrong value.
    /// </summary>
    private static readonly string[] EntryKeys = ["_uid", "_ts", "_position", "name", "score", "time", "level", "device", "verified"];

    /// <summary>
    /// Set by InitializeAsync, which xUnit awaits before the test body runs.
    /// </summary>
    private ServiceHarness service = null!;

    public async Task InitializeAsync() => service = await ServiceHarness.StartAsync();

    public async Task DisposeAsync() => await service.DisposeAsync();

    [Fact]
    public async Task Submission_find_leaders_and_around_answer_the_game_forms_with_positions()
    {
        using HttpResponseMessage submitted = await service.SubmitAsync("normal", ServiceHarness.Entry("dev-a", "Ana", 4200, level: 6, time: 0.75f, device: "Linux X64"));
        // Sent after Ana's answer has been captured, so that answer still says position 1 while
        // later reads must say 2.
        await service.SubmitAsync("normal", ServiceHarness.Entry("dev-b", "Bea", 9000));
        Assert.Equal("application/json", submitted.Content.Headers.ContentType?.MediaType);

        JsonObject entry = (await ServiceHarness.JsonAsync(submitted))["score"]!.AsObject();
        Assert.Equal(EntryKeys, entry.Select(p => p.Key));
        Assert.Equal("dev-a", ServiceHarness.Text(entry["_uid"]));
        // The expected time comes from the harness's clock, not the machine's, so it can be
        // compared exactly.
        Assert.Equal(service.Clock.UnixSeconds, ServiceHarness.Number(entry["_ts"]));
        Assert.Equal("1", ServiceHarness.Text(entry["_position"]));
        Assert.Equal(4200, ServiceHarness.Number(entry["score"]));
        // 0.75 has an exact binary form, so the float survives the trip through JSON and needs no
        // tolerance.
        Assert.Equal(0.75f, entry["time"]!.GetValue<float>());
        Assert.Equal(6, ServiceHarness.Number(entry["level"]));
        Assert.Equal("Linux X64", ServiceHarness.Text(entry["device"]));

        using HttpResponseMessage found = await service.FindAsync("normal", "dev-a");
        // The position follows the board as it stands at the time of reading: 9000 now ranks above
        // 4200, so Ana has moved from 1 to 2.
        Assert.Equal("2", ServiceHarness.Text((await ServiceHarness.JsonAsync(found))["score"]!["_position"]));

        using HttpResponseMessage leaders = await service.SendAsync(HttpMethod.Get, "/leaderboard/normal/leaders?offset=0&limit=100&");
        JsonArray page = (await ServiceHarness.JsonAsync(leaders))["scores"]!.AsArray();
        Assert.Equal(["1 Bea", "2 Ana"], page.Select(e => ServiceHarness.Text(e!["_position"]) + " " + ServiceHarness.Text(e["name"])));
        Assert.All(page, e => Assert.Equal(EntryKeys, e!.AsObject().Select(p => p.Key)));

        using HttpResponseMessage around = await service.SendAsync(HttpMethod.Get, "/leaderboard/normal/around?_uid=dev-a&limit=100&");
        // The board holds two entries and the limit is 100, so the page around dev-a is the whole
        // board.
        Assert.Equal(2, (await ServiceHarness.JsonAsync(around))["scores"]!.AsArray().Count);
    }

    [Fact]
    public async Task A_body_led_by_a_byte_order_mark_is_read()
    {
        byte[] json = System.Text.Encoding.UTF8.GetBytes(System.Text.Json.JsonSerializer.Serialize(ServiceHarness.Entry("dev-bom", "Ana", 10)));
        using HttpRequestMessage request = service.Signer.Request(HttpMethod.Post, "/leaderboard/normal", service.Clock.UnixSeconds);
        // These three bytes are the UTF-8 byte order mark. They are put in by hand because
        // Encoding.GetBytes does not write one.
        request.Content = new ByteArrayContent([0xEF, 0xBB, 0xBF, .. json]);
        // ByteArrayContent sets no content type of its own, so the request has to name JSON
        // itself.
        request.Content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/json");

        using HttpResponseMessage response = await service.Http.SendAsync(request);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
    }

    [Fact]
    public async Task Unknown_devices_get_404_and_a_page_is_capped_at_100()
    {
        for (int i = 0; i < 105; i++)
        {
            // Written straight to the store, without 105 signed requests. The scores fall as i
            // grows (d0 has -1000, d104 has -1104), so device d{i} stands at position i + 1.
            await service.Store.SubmitAsync("timetrial", new ScoreSubmission("d" + i, "P" + i, -1000 - i, 1f, 1, "", DateTimeOffset.UnixEpoch), default);
        }

        using HttpResponseMessage find = await service.FindAsync("timetrial", "nobody");
        using HttpResponseMessage around = await service.SendAsync(HttpMethod.Get, "/leaderboard/timetrial/around?_uid=nobody&limit=10&");
        using HttpResponseMessage big = await service.SendAsync(HttpMethod.Get, "/leaderboard/timetrial/leaders?offset=3&limit=1000&");
        using HttpResponseMessage past = await service.SendAsync(HttpMethod.Get, "/leaderboard/timetrial/leaders?offset=500&limit=10&");

        Assert.Equal(HttpStatusCode.NotFound, find.StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, around.StatusCode);
        JsonArray page = (await ServiceHarness.JsonAsync(big))["scores"]!.AsArray();
        // Offset 3 leaves 102 of the 105 entries, so a count of 100 shows the cap at work and not
        // the end of the board.
        Assert.Equal(100, page.Count);
        // The offset counts from zero and positions from one: skipping d0, d1 and d2 makes d3 the
        // first entry, at position 4.
        Assert.Equal("4", ServiceHarness.Text(page[0]!["_position"]));
        Assert.Equal("d3", ServiceHarness.Text(page[0]!["_uid"]));
        // An offset past the end is no error: the answer still carries "scores", as an empty
        // array.
        Assert.Empty((await ServiceHarness.JsonAsync(past))["scores"]!.AsArray());
    }

    [Fact]
    public async Task The_rename_flow_of_the_game_updates_the_name_and_keeps_the_score()
    {
        // Both devices get the same score, so only the tie-break decides who is first, and the
        // rename must not cost dev-a that place.
        await service.SubmitAsync("normal", ServiceHarness.Entry("dev-a", "Player", 7000));
        await service.SubmitAsync("normal", ServiceHarness.Entry("dev-b", "Bea", 7000));

        // The game finds its entry and posts it back as received, with only the name changed.
        JsonObject entry = (await ServiceHarness.JsonAsync(await service.FindAsync("normal", "dev-a")))["score"]!.AsObject();
        // The rest of the entry, including "_position", "_ts" and "verified", goes back as it
        // came, so the service has to accept its own fields in a submission.
        entry["name"] = "Ana";
        // The rename now comes later than both submissions. If it counted as a new score, dev-a
        // would fall behind dev-b in a tie ordered by time.
        service.Clock.Advance(TimeSpan.FromMinutes(10));
        using HttpResponseMessage renamed = await service.SendAsync(HttpMethod.Post, "/leaderboard/normal", entry.ToJsonString());

        JsonObject after = (await ServiceHarness.JsonAsync(renamed))["score"]!.AsObject();
        Assert.Equal(HttpStatusCode.OK, renamed.StatusCode);
        Assert.Equal(("Ana", 7000, "1"), (ServiceHarness.Text(after["name"]), ServiceHarness.Number(after["score"]), ServiceHarness.Text(after["_position"])));
    }

    [Fact]
    public async Task Requests_beyond_the_rate_limit_of_one_address_and_device_get_429()
    {
        // The limit is a start-up setting, so this test needs a service of its own. The window
        // lasts an hour so that it cannot roll over and hand out new permits while the test runs.
        await using ServiceHarness limited = await ServiceHarness.StartAsync(settings: new Dictionary<string, string?>
        {
            ["Leaderboard:RateLimit:PermitLimit"] = "3",
            ["Leaderboard:RateLimit:WindowSeconds"] = "3600",
        });
        var statuses = new List<HttpStatusCode>();
        // With three permits, requests 1 to 3 reach the board and get 404, and the fourth gets
        // 429. A request that finds nothing uses up a permit too.
        for (int i = 0; i < 4; i++)
        {
            statuses.Add((await limited.FindAsync("normal", "dev-a")).StatusCode);
        }
        using HttpResponseMessage submit = await limited.SubmitAsync("normal", ServiceHarness.Entry("dev-a", "Ana", 1));
        using HttpResponseMessage other = await limited.FindAsync("normal", "dev-b");

        Assert.Equal([HttpStatusCode.NotFound, HttpStatusCode.NotFound, HttpStatusCode.NotFound, HttpStatusCode.TooManyRequests], statuses);
        // Finding and submitting draw on the same permits, so the device's submission is refused
        // although it is the first one.
        Assert.Equal(HttpStatusCode.TooManyRequests, submit.StatusCode);
        Assert.NotNull(submit.Headers.RetryAfter);
        // Another device from the same address has permits of its own: its request gets through to
        // the board and finds no entry.
        Assert.Equal(HttpStatusCode.NotFound, other.StatusCode);
        // Asked of the store directly, because HTTP is closed to dev-a by now: the refused
        // submission must have written nothing.
        Assert.Null(await limited.Store.FindAsync("normal", "dev-a", default));
    }

    /// <summary>
    /// The null row configures no client at all, while the other two configure a client with one
    /// half left empty.
    /// </summary>
    [Theory]
    [InlineData(null, null, "No leaderboard client is configured. Set Leaderboard__Clients__0__Id")]
    [InlineData("game", "", "Leaderboard client #0 has no Secret.")]
    [InlineData("", "x", "Leaderboard client #0 has no Id.")]
    public void The_service_does_not_start_without_a_complete_client(string? id, string? secret, string message)
    {
        var settings = id is null ? [] : new Dictionary<string, string?> { ["Leaderboard:Clients:0:Id"] = id, ["Leaderboard:Clients:0:Secret"] = secret };
        // Build itself has to throw, so a half-configured service fails before it serves a
        // request.
        var failure = Assert.Throws<LeaderboardConfigurationException>(() => LeaderboardServerApp.Build([], builder =>
            Microsoft.Extensions.Configuration.MemoryConfigurationBuilderExtensions.AddInMemoryCollection(builder.Configuration, settings)));

        Assert.Contains(message, failure.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_service_does_not_start_when_its_store_cannot_be_reached()
    {
        // Nothing is expected to listen on the free port, so the connection fails. A timeout of
        // 300 ms and no retries make it fail quickly.
        var settings = new Dictionary<string, string?>
        {
            ["Leaderboard:Clients:0:Id"] = "game",
            ["Leaderboard:Clients:0:Secret"] = "s",
            ["Leaderboard:Store"] = "Redis",
            ["Leaderboard:RedisConfiguration"] = $"127.0.0.1:{RedisServer.FreePort()},connectTimeout=300,connectRetry=0",
        };
        var failure = Assert.Throws<LeaderboardConfigurationException>(() => LeaderboardServerApp.Build([], builder =>
            Microsoft.Extensions.Configuration.MemoryConfigurationBuilderExtensions.AddInMemoryCollection(builder.Configuration, settings)));

        // Only the start is fixed, since what follows the colon depends on how the connection
        // failed.
        Assert.StartsWith("The leaderboard service cannot open its Redis store:", failure.Message, StringComparison.Ordinal);
    }
}
