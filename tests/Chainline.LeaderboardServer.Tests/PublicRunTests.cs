/*
 * Drives the service's pages and run downloads over HTTP and compares them with the entries and
 * replay bytes held in FilledBoards. Tests that only read share one filled service through the
 * class fixture; the one that uploads a game and the one that uses up a request limit each start a
 * ServiceHarness of their own, so they cannot disturb the rest. Expected addresses come from
 * PathOf, which hashes known bytes, while the Rows and Link patterns pull the actual addresses out
 * of the HTML. That way the page's links and the download route are checked against each other.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text.RegularExpressions;
using Chainline.Gameplay;
using Chainline.LeaderboardServer.Tests.Support;

namespace Chainline.LeaderboardServer.Tests;

/// <summary>
/// The verified runs the web page offers, downloaded without a signature: by the board and the run's
/// hash, the bytes as uploaded, and nothing the page does not show as verified.
/// </summary>
public sealed partial class PublicRunTests(FilledBoards boards) : IClassFixture<FilledBoards>
{
    private HttpClient Http => boards.Service.Http;

    /// <summary>
    /// The address carries the hash of the whole file, so a single changed byte gives another
    /// address. The pair must be a key of Runs, or the lookup throws.
    /// </summary>
    private static string PathOf(string board, string uid) => $"/runs/{board}/{FilledBoards.Sha256(FilledBoards.Runs[(board, uid)])}.replay";

    [Fact]
    public async Task Each_verified_row_links_its_run_and_the_command_that_watches_it_and_the_link_gives_the_bytes_as_uploaded()
    {
        string normal = await Http.GetStringAsync("/");
        string level = await Http.GetStringAsync("/boards/timetrial-7");

        var linked = new List<(string Board, string Uid)>();
        // The level page is paired with plain "timetrial" because a run's address names the board
        // without the level.
        foreach ((string board, string html) in (ReadOnlySpan<(string, string)>)[("normal", normal), ("timetrial", level)])
        {
            foreach (Match row in Rows().Matches(html))
            {
                // The link in the cell is turned back into a known run by rebuilding the address
                // of each candidate on this board. With no match the key stays (null, null), which
                // is expected for an empty cell and fails the test for a filled one.
                string cell = row.Groups["run"].Value;
                (string, string) key = FilledBoards.Runs.Keys.FirstOrDefault(k => k.Board == board && PathOf(k.Board, k.Uid) == Link().Match(cell).Groups[1].Value);
                if (cell.Length == 0)
                {
                    continue;
                }
                Assert.NotEqual(default, key);
                linked.Add(key);
                string sha = FilledBoards.Sha256(FilledBoards.Runs[key]);
                // The file name takes only the first 16 digits of the hash, while the address
                // takes all 64.
                string file = $"chainline-{board}-{sha[..16]}.replay";
                Assert.Contains($" download=\"{file}\"", cell, StringComparison.Ordinal);
                Assert.Contains($"<code>chainline --replay {file}</code>", cell, StringComparison.Ordinal);
                // Only a verified row has one.
                Assert.Contains("class=\"seal\"", row.Value, StringComparison.Ordinal);
            }
        }

        // n3 is verified with no run kept, n6's run is of a lower score than its row, n1's row is not verified.
        Assert.Equal(FilledBoards.Offered.Order(), linked.Order());
        // Counted on the raw HTML without the Rows pattern, so a linked row that the pattern
        // failed to match would still show up here.
        Assert.Equal(5, Regex.Count(normal, "<td class=\"run\"><a href="));
        Assert.Contains("Chainline\\Chainline.Desktop.exe --replay FILE", normal, StringComparison.Ordinal);
        foreach ((string board, string uid) in linked)
        {
            using HttpResponseMessage run = await Http.GetAsync(PathOf(board, uid));
            Assert.Equal(HttpStatusCode.OK, run.StatusCode);
            Assert.Equal(FilledBoards.Runs[(board, uid)], await run.Content.ReadAsByteArrayAsync());
        }
    }

    [Fact]
    public async Task A_game_uploaded_and_verified_is_linked_on_the_page_and_downloads_as_the_game_sent_it()
    {
        await using ServiceHarness service = await ServiceHarness.StartAsync();
        RecordedRun run = RecordedRuns.Get(GameMode.TIME_TRIAL);
        byte[] file = run.For("dev-a");
        // The entry has to exist before the upload: a run sent for a device with no entry on the
        // board is answered with 404.
        await service.SubmitAsync(run.Board, run.Entry("dev-a"));
        // The answer comes after the replay has been verified, so the page can be read straight
        // afterwards without polling.
        using (HttpResponseMessage uploaded = await service.UploadRunAsync(run.Board, "dev-a", file))
        {
            Assert.Equal(HttpStatusCode.OK, uploaded.StatusCode);
        }

        string page = await service.Http.GetStringAsync(PageView(run));
        // Link takes the first anchor it meets, so the search starts at the first run cell to pass
        // over the page's navigation. If the page has no such cell, IndexOf gives -1 and the slice
        // throws.
        string link = Link().Match(page[page.IndexOf("<td class=\"run\">", StringComparison.Ordinal)..]).Groups[1].Value;
        byte[] downloaded = await service.Http.GetByteArrayAsync(link);

        Assert.Equal($"/runs/{run.Board}/{FilledBoards.Sha256(file)}.replay", link);
        Assert.Equal(file, downloaded);
        // Kept where it can be watched with the game's own command, for whoever wants to see it played.
        string? keep = Environment.GetEnvironmentVariable("CHAINLINE_DOWNLOADED_RUN");
        // With the variable unset nothing is written; when it is set, a file already at that path
        // is overwritten.
        if (!string.IsNullOrEmpty(keep))
        {
            await File.WriteAllBytesAsync(keep, downloaded);
        }
    }

    /// <summary>
    /// Time trials have a page for each level, so a run on level 7 is looked for at
    /// /boards/timetrial-7. Other boards have their page under the board's own name.
    /// </summary>
    private static string PageView(RecordedRun run) => run.Board == "timetrial" ? "/boards/timetrial-" + run.Replay.result.level : "/boards/" + run.Board;

    [Fact]
    public async Task A_run_is_sent_untouched_with_its_hash_as_tag_and_a_name_of_board_and_hash_only()
    {
        byte[] expected = FilledBoards.Runs[("normal", "n0")];
        string sha = FilledBoards.Sha256(expected);
        using var get = new HttpRequestMessage(HttpMethod.Get, PathOf("normal", "n0"));
        // The request offers compression on purpose: without the offer, an answer with no content
        // encoding would prove nothing.
        get.Headers.AcceptEncoding.ParseAdd("br, gzip");
        using HttpResponseMessage answer = await Http.SendAsync(get);

        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        Assert.Equal(expected, await answer.Content.ReadAsByteArrayAsync());
        Assert.Empty(answer.Content.Headers.ContentEncoding);
        Assert.Equal("application/octet-stream", answer.Content.Headers.ContentType?.MediaType);
        // The quotes are part of an entity tag's value, so they belong in the expected text.
        Assert.Equal("\"" + sha + "\"", answer.Headers.ETag?.Tag);
        ContentDispositionHeaderValue disposition = answer.Content.Headers.ContentDisposition!;
        Assert.Equal("attachment", disposition.DispositionType);
        // The row's name is "<script>..."; none of it, and no device, is in the name or anywhere in the headers.
        Assert.Equal($"chainline-normal-{sha[..16]}.replay", disposition.FileName);
        // HttpClient splits the headers between the answer and its content, so both sets are
        // joined before searching for anything that should not be there.
        string headers = answer.Headers.ToString() + answer.Content.Headers;
        Assert.DoesNotContain("n0", headers.Replace(sha, "", StringComparison.Ordinal), StringComparison.Ordinal);
        Assert.DoesNotContain("script", headers, StringComparison.Ordinal);
        // GetValues throws if the header is missing, and Single fails if it was sent twice.
        Assert.Equal("nosniff", Assert.Single(answer.Headers.GetValues("X-Content-Type-Options")));

        // A request message can be sent only once, so each further request to the same address
        // needs a new one.
        using var again = new HttpRequestMessage(HttpMethod.Get, PathOf("normal", "n0"));
        again.Headers.IfNoneMatch.Add(answer.Headers.ETag!);
        using HttpResponseMessage revalidated = await Http.SendAsync(again);
        Assert.Equal(HttpStatusCode.NotModified, revalidated.StatusCode);
        Assert.Empty(await revalidated.Content.ReadAsByteArrayAsync());
        // HEAD must be accepted on the same route and give the status of a GET with no body.
        using var head = new HttpRequestMessage(HttpMethod.Head, PathOf("normal", "n0"));
        using HttpResponseMessage headers2 = await Http.SendAsync(head);
        Assert.Equal(HttpStatusCode.OK, headers2.StatusCode);
        Assert.Empty(await headers2.Content.ReadAsByteArrayAsync());
    }

    [Theory]
    [InlineData("normal", "n1")] // kept, but its entry is not verified
    [InlineData("normal", "n6")] // kept for a lower score than the verified one its row shows
    public async Task A_run_the_page_does_not_offer_is_not_found(string board, string uid)
    {
        using HttpResponseMessage answer = await Http.GetAsync(PathOf(board, uid));
        // The request carries the run's true hash as its tag. A 304 would confirm that a run the
        // page does not offer is held, so the 404 has to come before any comparison of tags.
        using var tagged = new HttpRequestMessage(HttpMethod.Get, PathOf(board, uid));
        tagged.Headers.IfNoneMatch.Add(new EntityTagHeaderValue("\"" + FilledBoards.Sha256(FilledBoards.Runs[(board, uid)]) + "\""));
        using HttpResponseMessage revalidated = await Http.SendAsync(tagged);

        Assert.Equal(HttpStatusCode.NotFound, answer.StatusCode);
        Assert.Equal("text/html", answer.Content.Headers.ContentType?.MediaType);
        Assert.Null(answer.Content.Headers.ContentDisposition);
        Assert.Null(answer.Headers.ETag);
        Assert.Equal(HttpStatusCode.NotFound, revalidated.StatusCode);
    }

    /// <summary>
    /// Attributes take only constants, so the computed hash is written as a placeholder that the
    /// test fills in. A null reason marks a request for which only the status and the missing file
    /// name are checked.
    /// </summary>
    [Theory]
    // Known hashes in the wrong place, and hashes of nothing kept.
    [InlineData("/runs/timetrial/{n0}.replay", HttpStatusCode.NotFound, "no verified run for this entry")]
    [InlineData("/runs/daily-2026-03-14/{n0}.replay", HttpStatusCode.NotFound, "no verified run for this entry")]
    [InlineData("/runs/normal/0000000000000000000000000000000000000000000000000000000000000000.replay", HttpStatusCode.NotFound, "no verified run for this entry")]
    // Boards the service does not have: refused before anything is read.
    [InlineData("/runs/nope/{n0}.replay", HttpStatusCode.NotFound, "unknown board")]
    [InlineData("/runs/..%2F..%2Fetc/{n0}.replay", HttpStatusCode.NotFound, "unknown board")]
    // A NUL in the path: the server refuses the request itself.
    [InlineData("/runs/normal%00/{n0}.replay", HttpStatusCode.BadRequest, null)]
    [InlineData("/runs/normal/{n0}%00.replay", HttpStatusCode.BadRequest, null)]
    [InlineData("/runs/NORMAL/{n0}.replay", HttpStatusCode.NotFound, "unknown board")]
    [InlineData("/runs/daily-2026-02-30/{n0}.replay", HttpStatusCode.NotFound, "unknown board")]
    // Names that are not a hash: refused before anything is read.
    [InlineData("/runs/normal/{N0}.replay", HttpStatusCode.BadRequest, "not a run's address")]
    [InlineData("/runs/normal/{n0}", HttpStatusCode.BadRequest, "not a run's address")]
    [InlineData("/runs/normal/{n0}.replay.exe", HttpStatusCode.BadRequest, "not a run's address")]
    [InlineData("/runs/normal/..%2F..%2F..%2Fetc%2Fpasswd", HttpStatusCode.BadRequest, "not a run's address")]
    [InlineData("/runs/normal/..%2Fleaderboard.db", HttpStatusCode.BadRequest, "not a run's address")]
    [InlineData("/runs/normal/n0.replay", HttpStatusCode.BadRequest, "not a run's address")]
    [InlineData("/runs/normal/%3Cscript%3E.replay", HttpStatusCode.BadRequest, "not a run's address")]
    [InlineData("/runs/normal/ｆ{n0-rest}.replay", HttpStatusCode.BadRequest, "not a run's address")]
    public async Task Addresses_that_name_no_offered_run_are_refused(string template, HttpStatusCode expected, string? reason)
    {
        string sha = FilledBoards.Sha256(FilledBoards.Runs[("normal", "n0")]);
        // Each placeholder includes its closing brace and the match is case-sensitive, so none of
        // the three replaces part of another. The {n0-rest} form drops the first digit; with the
        // full-width letter before it, the name is again 64 characters long but not all of them
        // are hex digits.
        string path = template.Replace("{n0}", sha, StringComparison.Ordinal).Replace("{N0}", sha.ToUpperInvariant(), StringComparison.Ordinal)
            .Replace("{n0-rest}", sha[1..], StringComparison.Ordinal);
        // The log belongs to the shared service and already holds lines from other tests, so only
        // lines added after this point are searched.
        int logged = boards.Service.Log.Lines.Count;

        using HttpResponseMessage answer = await Http.GetAsync(path);
        string body = await answer.Content.ReadAsStringAsync();

        Assert.Equal(expected, answer.StatusCode);
        Assert.Null(answer.Content.Headers.ContentDisposition);
        if (reason is null)
        {
            return;
        }
        Assert.Equal("text/html", answer.Content.Headers.ContentType?.MediaType);
        Assert.Contains("<nav aria-label=\"Boards\">", body, StringComparison.Ordinal);
        // One of the addresses contains an encoded script tag, which would appear here if the page
        // repeated the requested path unescaped.
        Assert.DoesNotContain("<script", body, StringComparison.OrdinalIgnoreCase);
        // The refusal says which check stopped it: for the board and the name, the one before any read.
        Assert.Contains(boards.Service.Log.Lines.Skip(logged), line => line.Contains($"with {(int)expected}: {reason}", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Downloads_count_against_the_addresss_limit_of_reads()
    {
        // A limit this low would starve the other tests on the shared service, so this one has its
        // own.
        await using ServiceHarness limited = await ServiceHarness.StartAsync(settings: new Dictionary<string, string?> { ["Leaderboard:RateLimit:PermitLimit"] = "3" });
        await FilledBoards.FillAsync(limited.Store, limited.Clock.GetUtcNow());
        var statuses = new List<HttpStatusCode>();
        HttpResponseMessage? last = null;
        // The page and two downloads use up the three permits, so the fourth request is the first
        // to be refused. If either kind of request were not counted, the fourth would not get 429.
        foreach (string path in (string[])["/", PathOf("normal", "n0"), PathOf("normal", "n9"), PathOf("normal", "n12")])
        {
            // Each answer is released before the next request. The last one stays open for the
            // header checks and is disposed at the end.
            last?.Dispose();
            last = await limited.Http.GetAsync(path);
            statuses.Add(last.StatusCode);
        }

        Assert.Equal([HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.TooManyRequests], statuses);
        Assert.NotNull(last!.Headers.RetryAfter);
        Assert.Null(last.Content.Headers.ContentDisposition);
        last.Dispose();
    }

    /// <summary>
    /// The lazy parts stop at the nearest closing tags, which keeps a match to one row. A dot does
    /// not match a line break, so a row must be written on a single line to be found.
    /// </summary>
    [GeneratedRegex("<tr><td class=\"rank\">.*?<td class=\"run\">(?<run>.*?)</td></tr>")]
    private static partial Regex Rows();

    /// <summary>
    /// Group 1 is the address. The pattern expects href to be the anchor's first attribute.
    /// </summary>
    [GeneratedRegex("<a href=\"([^\"]+)\"")]
    private static partial Regex Link();
}
