/*
 * Checks the daily boards over HTTP against a service started for each test, since xUnit makes a
 * new instance and awaits InitializeAsync before the test body. Board names are worked out from
 * the service's own clock, so the tests do not depend on the machine's date. They cover the single
 * entry per device and day, attempts that race each other, replays without an entry, and board
 * names that are refused.
 */
using System.Net;
using Chainline.LeaderboardServer.Tests.Support;

namespace Chainline.LeaderboardServer.Tests;

/// <summary>The daily challenge's boards: named by their date, open on their day, one ranked attempt per device.</summary>
public sealed class DailyBoardTests : IAsyncLifetime
{
    private ServiceHarness service = null!;

    public async Task InitializeAsync() => service = await ServiceHarness.StartAsync();

    public async Task DisposeAsync() => await service.DisposeAsync();

    /// <summary>
    /// The date is the UTC day of the service's clock moved by the offset: with the clock on 1
    /// March 2027, -1 gives daily-2027-02-28. The invariant culture keeps the digits and the
    /// calendar the same on every machine.
    /// </summary>
    private string Today(int offsetDays = 0) =>
        "daily-" + DateOnly.FromDateTime(DateTimeOffset.FromUnixTimeSeconds(service.Clock.UnixSeconds).UtcDateTime).AddDays(offsetDays).ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);

    [Fact]
    public async Task A_second_ranked_attempt_of_a_day_is_refused_and_the_first_entry_stands()
    {
        string board = Today();
        using HttpResponseMessage first = await service.SubmitAsync(board, ServiceHarness.Entry("dev-a", "Ana", 4200));
        using HttpResponseMessage second = await service.SubmitAsync(board, ServiceHarness.Entry("dev-a", "Ana", 9999));
        using HttpResponseMessage other = await service.SubmitAsync(board, ServiceHarness.Entry("dev-b", "Bea", 5000));
        // The same device on the normal board, and on yesterday's challenge, is a different matter.
        using HttpResponseMessage normal = await service.SubmitAsync("normal", ServiceHarness.Entry("dev-a", "Ana", 9999));
        using HttpResponseMessage yesterday = await service.SubmitAsync(Today(-1), ServiceHarness.Entry("dev-a", "Ana", 100));

        Assert.Equal(HttpStatusCode.OK, first.StatusCode);
        // The refusal comes although 9999 beats 4200: a daily board keeps the first score, not the
        // best one.
        Assert.Equal(HttpStatusCode.Conflict, second.StatusCode);
        Assert.Equal("daily challenge already played", ServiceHarness.Text((await ServiceHarness.JsonAsync(second))["error"]));
        Assert.Equal(HttpStatusCode.OK, other.StatusCode);
        Assert.Equal(HttpStatusCode.OK, normal.StatusCode);
        // Yesterday's board still takes entries, and the attempt made today does not count against
        // it.
        Assert.Equal(HttpStatusCode.OK, yesterday.StatusCode);
        using HttpResponseMessage found = await service.FindAsync(board, "dev-a");
        // Read back from the board, to show that the refused attempt changed nothing.
        Assert.Equal(4200, ServiceHarness.Number((await ServiceHarness.JsonAsync(found))["score"]!["score"]));
    }

    /// <summary>Attempts of one device that arrive together (a double click, a resend): one is taken, the others refused.</summary>
    [Fact]
    public async Task Attempts_sent_at_the_same_time_take_one_entry_only()
    {
        string board = Today();
        // Sixteen attempts with scores from 100 to 1600, all different, so the stored score tells
        // which attempt was taken. Which one wins is left open.
        HttpResponseMessage[] answers = await Task.WhenAll(Enumerable.Range(1, 16)
            .Select(i => service.SubmitAsync(board, ServiceHarness.Entry("dev-a", "Ana", i * 100))));
        try
        {
            // Single fails on no success as well as on two, and hands back the one answer that was
            // taken.
            HttpResponseMessage taken = Assert.Single(answers, a => a.StatusCode == HttpStatusCode.OK);
            Assert.All(answers.Where(a => a != taken), a => Assert.Equal(HttpStatusCode.Conflict, a.StatusCode));
            int takenScore = ServiceHarness.Number((await ServiceHarness.JsonAsync(taken))["score"]!["score"]);
            using HttpResponseMessage found = await service.FindAsync(board, "dev-a");
            // The entry on the board must be the one whose sender was told OK, not that of an
            // attempt answered with a conflict.
            Assert.Equal(takenScore, ServiceHarness.Number((await ServiceHarness.JsonAsync(found))["score"]!["score"]));
        }
        finally
        {
            // The answers come as an array, which a using declaration cannot cover, so they are
            // disposed here even when an assertion fails.
            foreach (HttpResponseMessage a in answers)
            {
                a.Dispose();
            }
        }
    }

    /// <summary>
    /// A replay for a day's board that took no entry from the device: a closed day says why, as a score
    /// would be told, rather than asking for a score that could no longer be sent.
    /// </summary>
    [Theory]
    [InlineData(-30, HttpStatusCode.BadRequest, "daily challenge not open")]
    [InlineData(-2, HttpStatusCode.BadRequest, "daily challenge not open")]
    [InlineData(1, HttpStatusCode.BadRequest, "daily challenge not open")]
    [InlineData(-1, HttpStatusCode.NotFound, "no entry for this device")]
    [InlineData(0, HttpStatusCode.NotFound, "no entry for this device")]
    public async Task A_replay_for_a_day_without_the_devices_entry_is_refused_with_its_reason(int offsetDays, HttpStatusCode expected, string reason)
    {
        using HttpResponseMessage response = await service.UploadRunAsync(Today(offsetDays), "dev-a", [1, 2, 3, 4]);
        // Offsets 0 and -1 are open days, so the missing entry is the reason and the answer is
        // 404. Days outside that range, before or after, give 400 for the day itself.
        Assert.Equal(expected, response.StatusCode);
        Assert.Equal(reason, ServiceHarness.Text((await ServiceHarness.JsonAsync(response))["error"]));
    }

    /// <summary>
    /// The first four names are malformed: a month 13, a month of one digit, a date without dashes
    /// and no date at all. The last two stand for well-formed dates outside the open days.
    /// </summary>
    [Theory]
    [InlineData("daily-2026-13-01", HttpStatusCode.BadRequest)]
    [InlineData("daily-2026-1-01", HttpStatusCode.BadRequest)]
    [InlineData("daily-20261224", HttpStatusCode.BadRequest)]
    [InlineData("daily-", HttpStatusCode.BadRequest)]
    [InlineData("future", HttpStatusCode.BadRequest)]
    [InlineData("old", HttpStatusCode.BadRequest)]
    public async Task Only_real_dates_of_today_or_yesterday_take_entries(string board, HttpStatusCode expected)
    {
        // Attribute arguments must be constants, so the dates that depend on the clock are named
        // by a word and worked out here. Two days back is the nearest past day that is closed, one
        // day ahead the nearest future one.
        string path = board switch
        {
            "future" => Today(1),
            "old" => Today(-2),
            _ => board,
        };
        using HttpResponseMessage response = await service.SubmitAsync(path, ServiceHarness.Entry("dev-a", "Ana", 10));
        Assert.Equal(expected, response.StatusCode);
    }
}
