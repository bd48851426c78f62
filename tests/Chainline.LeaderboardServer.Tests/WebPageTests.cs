/*
 * Fetches the public pages with plain unsigned requests and compares their HTML and headers with
 * what FilledBoards put in the store. xUnit creates one FilledBoards for the class, so the tests
 * that use it share a running service and only read from it; exact figures such as 120 entries
 * rest on that. PageAsync serves the tests that need a page answered with 200, while those that
 * look at headers or expect another status call Http directly. NameCells picks the names out of
 * the HTML. The rate limit test starts its own service, because it uses up the allowance.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text.RegularExpressions;
using Chainline.LeaderboardServer.Tests.Support;

namespace Chainline.LeaderboardServer.Tests;

/// <summary>The public web page over plain HTTP: what it shows, how it pages, and what it refuses.</summary>
public sealed partial class WebPageTests(FilledBoards boards) : IClassFixture<FilledBoards>
{
    private HttpClient Http => boards.Service.Http;

    /// <summary>
    /// Checks the status before handing back the body, so an error page fails here and not later as
    /// a puzzling text mismatch.
    /// </summary>
    private async Task<string> PageAsync(string path)
    {
        using HttpResponseMessage response = await Http.GetAsync(path);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        return await response.Content.ReadAsStringAsync();
    }

    [Fact]
    public async Task Names_are_text_whatever_they_hold_and_the_page_allows_no_script()
    {
        using HttpResponseMessage response = await Http.GetAsync("/");
        string html = await response.Content.ReadAsStringAsync();

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("text/html", response.Content.Headers.ContentType?.MediaType);
        Assert.Equal("utf-8", response.Content.Headers.ContentType?.CharSet);
        // Single also fails when the header is sent twice.
        string policy = Assert.Single(response.Headers.GetValues("Content-Security-Policy"));
        Assert.StartsWith("default-src 'none'; style-src 'self'; img-src 'self' data:", policy, StringComparison.Ordinal);
        // With no script-src, scripts fall back to default-src, which is 'none'; adding a
        // script-src would loosen the policy.
        Assert.DoesNotContain("script-src", policy, StringComparison.Ordinal);
        // The page's own markup has no script, no image and no event handler; so any there would be a name's.
        Assert.DoesNotContain("<script", html, StringComparison.OrdinalIgnoreCase);
        Assert.DoesNotContain("<img", html, StringComparison.OrdinalIgnoreCase);
        Assert.DoesNotContain("<svg", html, StringComparison.OrdinalIgnoreCase);
        Assert.DoesNotContain("<h1 id=injected", html, StringComparison.OrdinalIgnoreCase);
        // The hostile name must be present in escaped form; without this, the checks above would
        // also pass if the name were simply missing from the page.
        Assert.Contains("&lt;script&gt;document.title=&#x27;pwned&#x27;&lt;/script&gt;", html, StringComparison.Ordinal);
        Assert.Contains("&quot;&gt;&lt;img src=x onerror=&quot;document.title=&#x27;pwned&#x27;&quot;&gt;", html, StringComparison.Ordinal);
        // Already escaped text is escaped again, so it shows as typed.
        Assert.Contains("&amp;lt;b&amp;gt; &amp; &amp;amp;", html, StringComparison.Ordinal);
        // Letters of every script stay letters, each name in a cell that takes its own direction.
        foreach (string name in FilledBoards.Scripts.Where(n => !n.Contains("🦊", StringComparison.Ordinal)))
        {
            // The match ends at the name and not at the closing tag, because a verified row
            // carries its seal inside the same cell.
            Assert.Contains($"<th scope=\"row\" dir=\"auto\">{name}", html, StringComparison.Ordinal);
        }
        // A full page has 50 rows; the board's other 70 entries are on later pages.
        Assert.Equal(50, NameCells().Count(html));
    }

    [Fact]
    public async Task Rows_show_rank_score_level_date_and_the_seal_of_verified_runs()
    {
        string html = await PageAsync("/");

        // One pattern spans the whole first row, so the cells must come in this order with nothing
        // between them. The ".*" does not cross a line break, so the end of the row must be on the
        // same line as its replay link. The date is the harness clock's starting time.
        Assert.Matches("<tr><td class=\"rank\">1</td><th scope=\"row\" dir=\"auto\">&lt;script&gt;[^<]*<span class=\"seal\" title=\"Verified run\"><span class=\"word\">verified</span></span></th>"
            + "<td class=\"num\">1,000,000</td><td class=\"num lvl\">5</td><td class=\"date\"><time datetime=\"2026-03-14T12:00:00Z\">2026-03-14</time></td>"
            + "<td class=\"run\"><a href=\"/runs/normal/[0-9a-f]{64}\\.replay\" [^>]*>.*</details></td></tr>", html);
        // Rows 1, 4, 7, ... of the named ones were verified: seven seals, and the row after the first has none.
        Assert.Equal(7, Regex.Count(html, "<span class=\"seal\" title="));
        // "[^<]*" followed directly by the closing tag leaves no room for a seal after the name.
        Assert.Matches("<td class=\"rank\">2</td><th scope=\"row\" dir=\"auto\">[^<]*</th>", html);
        Assert.Contains("Ranks 1 to 50 of 120", html, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Pages_follow_one_another_and_the_last_one_ends_the_board()
    {
        string second = await PageAsync("/?page=2");
        string third = await PageAsync("/?page=3");

        // Ranks run on across pages: 50 rows come before page 2, so it opens at 51.
        Assert.Contains("<td class=\"rank\">51</td><th scope=\"row\" dir=\"auto\">Player 50</th>", second, StringComparison.Ordinal);
        Assert.Contains("Ranks 51 to 100 of 120", second, StringComparison.Ordinal);
        Assert.Contains("href=\"/?page=3\" rel=\"next\"", second, StringComparison.Ordinal);
        // The link back to the first page is the bare address, not "/?page=1", so that page keeps
        // one address.
        Assert.Contains("href=\"/\" rel=\"prev\"", second, StringComparison.Ordinal);
        // 120 entries less the 100 on the first two pages leave 20, and the last of them has rank
        // 120.
        Assert.Equal(20, NameCells().Count(third));
        Assert.Contains("<td class=\"rank\">120</td>", third, StringComparison.Ordinal);
        Assert.DoesNotContain("rel=\"next\"", third, StringComparison.Ordinal);
    }

    [Fact]
    public async Task The_time_trial_shows_times_and_each_level_ranks_its_own_entries()
    {
        string all = await PageAsync("/boards/timetrial");
        string seven = await PageAsync("/boards/timetrial-7");

        // The board for all levels has a level column after the time; the row matched for level 7
        // below goes straight from the time to the date.
        Assert.Contains("<td class=\"rank\">1</td><th scope=\"row\" dir=\"auto\">Ana</th><td class=\"num\">12.345 s</td><td class=\"num lvl\">1</td>", all, StringComparison.Ordinal);
        foreach (string level in (string[])["All", "1", "2", "7"])
        {
            Assert.Contains($">{level}</a></li>", all, StringComparison.Ordinal);
        }
        // The captured text is raw HTML, so the first name is expected in its escaped form. The
        // list also fixes the order and shows that entries of other levels are left out.
        Assert.Equal(["&lt;b&gt;bold&lt;/b&gt;", "حسن", "Bea"], NameCells().Matches(seven).Select(m => m.Groups[1].Value));
        // Times under a minute read as seconds, as in 12.345 s above, while 83.456 seconds read as
        // 1:23.456. The rank is counted within level 7 alone.
        Assert.Contains("<td class=\"rank\">2</td><th scope=\"row\" dir=\"auto\">حسن</th><td class=\"num\">1:23.456</td><td class=\"date\">", seven, StringComparison.Ordinal);
        // aria-current marks the link of the board being shown.
        Assert.Contains("href=\"/boards/timetrial-7\" aria-current=\"page\"", seven, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Daily_boards_are_listed_by_day_and_the_menu_link_opens_the_latest()
    {
        using HttpResponseMessage latest = await Http.GetAsync("/boards/daily");
        string today = await PageAsync("/boards/daily-" + FilledBoards.Today);
        string past = await PageAsync("/boards/daily-2025-12-25");

        // The client does not follow redirects, so the answer itself can be checked along with its
        // target.
        Assert.Equal(HttpStatusCode.Redirect, latest.StatusCode);
        // OriginalString keeps the Location as it was sent, so an absolute address would fail
        // here.
        Assert.Equal("/boards/daily-" + FilledBoards.Today, latest.Headers.Location?.OriginalString);
        Assert.Contains("Today&#x27;s best", today, StringComparison.Ordinal);
        Assert.Contains("href=\"/boards/daily-" + FilledBoards.Today + "\" aria-current=\"page\">14 Mar</a>", today, StringComparison.Ordinal);
        Assert.Contains("href=\"/boards/daily-" + FilledBoards.Yesterday + "\">13 Mar</a>", today, StringComparison.Ordinal);
        // A day with no entries is an empty board, not an error, and is listed while it is shown.
        Assert.Contains("No entries yet", past, StringComparison.Ordinal);
        Assert.Contains("aria-current=\"page\">25 Dec</a>", past, StringComparison.Ordinal);
    }

    /// <summary>
    /// A page value that cannot be read as a positive whole number, or is given twice, gets 400. A
    /// readable one past the end gets 404: 120 entries at 50 a page make 3 pages, so page 4 is
    /// missing, and the 3 entries of level 7 fill only one. A board name must match exactly, so a
    /// leading zero in the level or a day that is not in the calendar is an unknown board, also
    /// 404.
    /// </summary>
    [Theory]
    [InlineData("/?page=0", HttpStatusCode.BadRequest)]
    [InlineData("/?page=-1", HttpStatusCode.BadRequest)]
    [InlineData("/?page=two", HttpStatusCode.BadRequest)]
    [InlineData("/?page=", HttpStatusCode.BadRequest)]
    [InlineData("/?page=2.5", HttpStatusCode.BadRequest)]
    [InlineData("/?page=1&page=2", HttpStatusCode.BadRequest)]
    [InlineData("/?page=99999999999999999999999", HttpStatusCode.BadRequest)]
    [InlineData("/?page=%EF%BC%92", HttpStatusCode.BadRequest)]
    [InlineData("/?page=4", HttpStatusCode.NotFound)]
    [InlineData("/?page=1000000", HttpStatusCode.NotFound)]
    [InlineData("/boards/timetrial-7?page=2", HttpStatusCode.NotFound)]
    [InlineData("/boards/nope", HttpStatusCode.NotFound)]
    [InlineData("/boards/%3Cscript%3E", HttpStatusCode.NotFound)]
    [InlineData("/boards/timetrial-0", HttpStatusCode.NotFound)]
    [InlineData("/boards/timetrial-07", HttpStatusCode.NotFound)]
    [InlineData("/boards/timetrial-1001", HttpStatusCode.NotFound)]
    [InlineData("/boards/daily-2026-02-30", HttpStatusCode.NotFound)]
    [InlineData("/boards/daily-26-03-14", HttpStatusCode.NotFound)]
    public async Task Bad_addresses_get_a_page_that_says_so(string path, HttpStatusCode expected)
    {
        using HttpResponseMessage response = await Http.GetAsync(path);
        string html = await response.Content.ReadAsStringAsync();

        Assert.Equal(expected, response.StatusCode);
        Assert.Equal("text/html", response.Content.Headers.ContentType?.MediaType);
        Assert.Contains("Content-Security-Policy", response.Headers.Select(h => h.Key));
        // An error page keeps the menu, so a visitor who followed a bad link can still reach the
        // boards.
        Assert.Contains("<nav aria-label=\"Boards\">", html, StringComparison.Ordinal);
        // One case puts a script tag in the address, so this also checks that the path is not
        // echoed as markup.
        Assert.DoesNotContain("<script", html, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public async Task An_unchanged_page_is_not_sent_again_and_the_stylesheet_is_kept()
    {
        using HttpResponseMessage first = await Http.GetAsync("/");
        EntityTagHeaderValue tag = first.Headers.ETag!;
        using var again = new HttpRequestMessage(HttpMethod.Get, "/");
        // Sending back the tag of the first answer is what a browser does once its copy is out of
        // date.
        again.Headers.IfNoneMatch.Add(tag);
        using HttpResponseMessage revalidated = await Http.SendAsync(again);
        string html = await first.Content.ReadAsStringAsync();
        // The address is read from the page's own link, so the test follows whatever a browser
        // would load.
        string sheet = Regex.Match(html, "<link rel=\"stylesheet\" href=\"([^\"]+)\">").Groups[1].Value;
        using HttpResponseMessage css = await Http.GetAsync(sheet);

        Assert.Equal(HttpStatusCode.NotModified, revalidated.StatusCode);
        // For 10 seconds a cache may reuse the page without asking; after that it asks again with
        // the tag.
        Assert.Equal("public, max-age=10", first.Headers.CacheControl?.ToString());
        Assert.Equal(HttpStatusCode.OK, css.StatusCode);
        Assert.Equal("text/css", css.Content.Headers.ContentType?.MediaType);
        // If the header or its max-age is missing, the comparison with null is false and the
        // assertion fails.
        Assert.True(css.Headers.CacheControl?.MaxAge >= TimeSpan.FromDays(30));
        Assert.Contains("@media", await css.Content.ReadAsStringAsync(), StringComparison.Ordinal);

        // Another page, or the same one changed, has another tag and is sent whole.
        using var other = new HttpRequestMessage(HttpMethod.Get, "/?page=2");
        // Page 2 is asked for with the tag of page 1; a tag shared between pages would wrongly
        // give 304 here.
        other.Headers.IfNoneMatch.Add(tag);
        using HttpResponseMessage otherPage = await Http.SendAsync(other);
        Assert.Equal(HttpStatusCode.OK, otherPage.StatusCode);
        using var head = new HttpRequestMessage(HttpMethod.Head, "/");
        using HttpResponseMessage headers = await Http.SendAsync(head);
        Assert.Equal(HttpStatusCode.OK, headers.StatusCode);
        // HEAD must give the same tag as GET but no body. The two tags can only agree while the
        // board stays unchanged between the requests.
        Assert.Equal(tag, headers.Headers.ETag);
        Assert.Empty(await headers.Content.ReadAsByteArrayAsync());
    }

    /// <summary>
    /// The group stops at the next "&lt;", so it holds the name as escaped in the HTML, without the
    /// seal that may follow it.
    /// </summary>
    [GeneratedRegex("<th scope=\"row\" dir=\"auto\">([^<]*)")]
    private static partial Regex NameCells();

    [Fact]
    public async Task Pages_share_the_rate_limit_of_the_other_reads()
    {
        // With a limit of 2 on the shared service, the other tests would soon be refused.
        await using ServiceHarness limited = await ServiceHarness.StartAsync(settings: new Dictionary<string, string?> { ["Leaderboard:RateLimit:PermitLimit"] = "2" });
        HttpStatusCode[] statuses = new HttpStatusCode[4];
        HttpResponseMessage? refused = null;
        for (int i = 0; i < statuses.Length; i++)
        {
            HttpResponseMessage response = await limited.Http.GetAsync("/");
            statuses[i] = response.StatusCode;
            // Overwritten on every pass, so after the loop it holds the fourth answer, which is
            // one of the refused ones.
            refused = response;
        }

        Assert.Equal([HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.TooManyRequests, HttpStatusCode.TooManyRequests], statuses);
        // A refusal tells the client when to try again, and its body says in words what happened.
        Assert.NotNull(refused!.Headers.RetryAfter);
        Assert.Contains("Too many requests", await refused.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        // The stylesheet is no read of the store and is not counted.
        using HttpResponseMessage css = await limited.Http.GetAsync("/static/leaderboard.css");
        // Asked for after the allowance is spent, so a stylesheet that counted as a read would get
        // 429 here.
        Assert.Equal(HttpStatusCode.OK, css.StatusCode);
    }
}
