/*
 * Builds whole HTML pages as strings: a leaderboard table from content already read, or a short
 * message page. Table and Problem both start with Open, which leaves the main element open, append
 * their own part, and finish with Close, which ends what Open began. The helpers share one
 * StringBuilder and append in page order, so the order of calls is the order of the markup. They
 * take plain text and encode it as they write, while fixed markup and formatted numbers are
 * appended directly. Nothing is kept between calls.
 */
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Unicode;
using Chainline.LeaderboardServer.Storage;
using Chainline.LeaderboardServer.Validation;

namespace Chainline.LeaderboardServer.Web;

/// <summary>
/// Writes the web page's HTML. Every text that reaches the page, names above all, goes through one
/// encoder, in element content and attribute values alike; a name is shown as the text it is and can
/// never become markup. Letters of every script stay as they are (only what HTML gives a meaning to,
/// and what is not a character, is written as a reference), so the page stays readable as source.
/// </summary>
internal static class PageWriter
{
    /// <summary>
    /// Ranks in the caption and the number of pages are both worked out from this, so the rows in a
    /// PageContent must have been read with the same page size.
    /// </summary>
    public const int PageSize = 50;

    /// <summary>
    /// The default encoder would write letters outside Basic Latin as references. UnicodeRanges.All
    /// ends at U+FFFF, so an emoji beyond it still becomes a numeric reference, which browsers show
    /// as the same character.
    /// </summary>
    private static readonly HtmlEncoder Html = HtmlEncoder.Create(UnicodeRanges.All);

    /// <summary>
    /// Keeps digits, group commas and dates the same whatever culture the server runs under.
    /// </summary>
    private static readonly CultureInfo Numbers = CultureInfo.InvariantCulture;

    public static string Table(PageContent content)
    {
        var html = new StringBuilder(16 * 1024);
        PageView view = content.View;
        Open(html, view.Title + (content.Page > 1 ? ", page " + content.Page.ToString(Numbers) : ""), view);
        SubNavigation(html, content);
        // Pages count from 1: page 3 starts at (3 - 1) * 50 + 1 = 101.
        long first = (content.Page - 1) * PageSize + 1;
        html.Append("<div class=\"table-wrap\"><table>\n<caption>");
        Text(html, view.Title);
        html.Append("<span>");
        if (content.Rows.Count == 0)
        {
            html.Append("No entries yet");
        }
        else
        {
            // Counts the rows really present, since the last page may be short: 20 rows on page 3
            // end at 101 + 20 - 1 = 120.
            long last = first + content.Rows.Count - 1;
            Text(html, $"Ranks {first.ToString("N0", Numbers)} to {last.ToString("N0", Numbers)}");
            if (content.Total is long total)
            {
                Text(html, " of " + total.ToString("N0", Numbers));
            }
        }
        html.Append("</span></caption>\n<thead><tr><th scope=\"col\" class=\"rank\">Rank</th><th scope=\"col\">Name</th>");
        html.Append(view.IsTrial ? "<th scope=\"col\" class=\"num\">Time</th>" : "<th scope=\"col\" class=\"num\">Score</th>");
        // Row makes the same test before it writes the level cell; the two must change together or
        // the columns shift.
        if (view.Level is null)
        {
            html.Append("<th scope=\"col\" class=\"num lvl\">Level</th>");
        }
        html.Append("<th scope=\"col\" class=\"date\">Date</th><th scope=\"col\" class=\"run\">Run</th></tr></thead>\n<tbody>\n");
        foreach (RankedEntry entry in content.Rows)
        {
            // The uid serves only to look up the run and is not written to the page. A device
            // without a kept run gives null.
            Row(html, view, entry, content.Runs.GetValueOrDefault(entry.Uid));
        }
        html.Append("</tbody>\n</table></div>\n");
        if (content.Rows.Count == 0)
        {
            html.Append("<p class=\"empty\">Nobody has a score on this board yet.</p>\n");
        }
        else
        {
            Pager(html, content);
            html.Append("<p class=\"legend\"><span class=\"seal\">verified</span>: the service played the game's recording again, and it reached this very score.");
            if (view.IsTrial)
            {
                html.Append(" A time trial ranks the fastest first.");
            }
            html.Append("</p>\n");
            // The help is shown only when there are runs to download.
            if (content.Runs.Count > 0)
            {
                html.Append("<p class=\"legend\">Download a verified run, then watch it in the game with the command under its Watch (▸), typed in the folder the file was saved to (<code>");
                Text(html, PublicRuns.Program);
                html.Append("</code> is the game as the Linux archive installs it; on Windows, <code>");
                Text(html, @"Chainline\Chainline.Desktop.exe --replay FILE");
                html.Append("</code>).</p>\n");
            }
        }
        Close(html);
        return html.ToString();
    }

    /// <summary>A page that says what went wrong, with the way back to the boards.</summary>
    public static string Problem(string title, string message, string? linkPath = null, string? linkText = null)
    {
        var html = new StringBuilder(2048);
        // Without a view, no board in the navigation is marked as current.
        Open(html, title, null);
        html.Append("<h2>");
        Text(html, title);
        html.Append("</h2>\n<p>");
        Text(html, message);
        html.Append("</p>\n");
        // linkText counts only together with linkPath; a path without a text is shown as its own
        // text.
        if (linkPath is not null)
        {
            html.Append("<p><a href=\"");
            Text(html, linkPath);
            html.Append("\">");
            Text(html, linkText ?? linkPath);
            html.Append("</a></p>\n");
        }
        Close(html);
        return html.ToString();
    }

    /// <summary>
    /// Takes the title as plain text and encodes it here. A null view means a page that belongs to
    /// no board.
    /// </summary>
    private static void Open(StringBuilder html, string title, PageView? view)
    {
        html.Append("<!DOCTYPE html>\n<html lang=\"en\">\n<head>\n<meta charset=\"utf-8\">\n");
        html.Append("<meta name=\"viewport\" content=\"width=device-width, initial-scale=1\">\n");
        // An empty icon of its own, so browsers do not ask the service for one it does not have.
        html.Append("<meta name=\"referrer\" content=\"no-referrer\">\n<link rel=\"icon\" href=\"data:,\">\n<title>");
        Text(html, title + " · Chainline leaderboard");
        html.Append("</title>\n<link rel=\"stylesheet\" href=\"");
        Text(html, PageStyle.Href);
        html.Append("\">\n</head>\n<body>\n<header>\n<h1>Chainline leaderboard</h1>\n<nav aria-label=\"Boards\"><ul>");
        BoardLink(html, "/", "Normal", view is not null && view.Board == Board.Normal);
        BoardLink(html, PageView.TimeTrial.Path, "Time trial", view is not null && view.IsTrial);
        // The link has one fixed address, but it is marked as current for the table of any day,
        // not just the newest.
        BoardLink(html, "/boards/daily", "Daily challenge", view?.Board.Day is not null);
        html.Append("</ul></nav>\n</header>\n<main>\n");
    }

    private static void Close(StringBuilder html) =>
        html.Append("</main>\n<footer><p>Ranks, names and scores as the service holds them; dates are those the scores arrived, in UTC.</p></footer>\n</body>\n</html>\n");

    /// <summary>
    /// Path and text must come unencoded, or an ampersand would be encoded twice. The stylesheet
    /// picks out the current link by aria-current, so that attribute is what highlights it too.
    /// </summary>
    private static void BoardLink(StringBuilder html, string path, string text, bool current)
    {
        html.Append("<li><a href=\"");
        Text(html, path);
        html.Append(current ? "\" aria-current=\"page\">" : "\">");
        Text(html, text);
        html.Append("</a></li>");
    }

    /// <summary>
    /// Writes the row of levels or of days under the header, and nothing for a board that has
    /// neither.
    /// </summary>
    private static void SubNavigation(StringBuilder html, PageContent content)
    {
        PageView view = content.View;
        if (view.IsTrial && content.Levels is { Count: > 0 } levels)
        {
            html.Append("<nav class=\"sub\" aria-labelledby=\"levels\"><h2 id=\"levels\">Levels</h2><ul>");
            BoardLink(html, PageView.TimeTrial.Path, "All", view.Level is null);
            foreach (int level in levels)
            {
                var one = new PageView(Board.TimeTrial, level);
                BoardLink(html, one.Path, level.ToString(Numbers), view.Level == level);
            }
            html.Append("</ul></nav>\n");
        }
        else if (view.Board.Day is DateOnly shown)
        {
            // The shown day is added in case the list lacks it, and the set drops it if it is
            // there already. With 1 and 3 May listed and 2 May shown, the reversed loop gives 3,
            // 2, 1 May.
            var days = new SortedSet<DateOnly>(content.Days) { shown };
            html.Append("<nav class=\"sub\" aria-labelledby=\"days\"><h2 id=\"days\">Days</h2><ul>");
            foreach (DateOnly day in days.Reverse())
            {
                // The "!" rests on Find accepting the daily prefix followed by a date in this
                // exact form; change the format only together with what Board.Find reads.
                PageView one = PageView.Find(Board.DailyPrefix + day.ToString("yyyy-MM-dd", Numbers))!;
                BoardLink(html, one.Path, day.ToString("d MMM", Numbers), day == shown);
            }
            html.Append("</ul></nav>\n");
        }
    }

    private static void Row(StringBuilder html, PageView view, RankedEntry entry, KeptRun? run)
    {
        html.Append("<tr><td class=\"rank\">");
        html.Append(entry.Position.ToString("N0", Numbers));
        // The cell takes the direction of the name's own first letter, so a right-to-left name reads right.
        html.Append("</td><th scope=\"row\" dir=\"auto\">");
        Text(html, entry.Name);
        if (entry.Verified)
        {
            html.Append("<span class=\"seal\" title=\"Verified run\"><span class=\"word\">verified</span></span>");
        }
        html.Append("</th><td class=\"num\">");
        html.Append(view.IsTrial ? TrialTime(entry.Score) : entry.Score.ToString("N0", Numbers));
        html.Append("</td>");
        if (view.Level is null)
        {
            html.Append("<td class=\"num lvl\">").Append(entry.Level.ToString("N0", Numbers)).Append("</td>");
        }
        // FromUnixTimeSeconds throws beyond the end of year 9999, which is the upper bound here,
        // so one odd stored time cannot fail the whole page. A negative time is shown as
        // 1970-01-01.
        DateTime reached = DateTimeOffset.FromUnixTimeSeconds(Math.Clamp(entry.ReachedAt, 0, 253_402_300_799)).UtcDateTime;
        html.Append("<td class=\"date\"><time datetime=\"").Append(reached.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", Numbers)).Append("\">")
            .Append(reached.ToString("yyyy-MM-dd", Numbers)).Append("</time></td><td class=\"run\">");
        // Without a run the cell stays empty but is still written, so each row keeps its number of
        // columns.
        if (run is not null)
        {
            // The row's name is in the link's accessible name, so a list of links read aloud says whose run each is.
            string board = view.Board.Path;
            html.Append("<a href=\"");
            Text(html, PublicRuns.Path(board, run.Sha256));
            html.Append("\" download=\"");
            // The file name and the command below come from the same board and hash, so the
            // command names the very file the browser is told to save.
            Text(html, PublicRuns.FileName(board, run.Sha256));
            html.Append("\" type=\"application/octet-stream\"><span class=\"word\">Download</span><span class=\"vh\"> the run of <bdi>");
            // The bdi element around the name keeps a right-to-left name from reordering the words
            // beside it.
            Text(html, entry.Name);
            html.Append("</bdi></span></a><details><summary><span class=\"word\">Watch</span></summary><code>");
            Text(html, PublicRuns.Command(board, run.Sha256));
            html.Append("</code></details>");
        }
        html.Append("</td></tr>\n");
    }

    /// <summary>A trial's score is its time in milliseconds, negated: 83 456 is shown "1:23.456".</summary>
    internal static string TrialTime(int score)
    {
        // Widened before negating, because the negative of int.MinValue does not fit in an int.
        long milliseconds = -(long)score;
        // A positive score would mean a negative time; it is shown as "0.000 s".
        if (milliseconds < 0)
        {
            milliseconds = 0;
        }
        // For 83 456: 83 456 / 60 000 = 1 minute, 83 % 60 = 23 seconds, and 456 are left. Minutes
        // are not split into hours, so 3 661 000 gives "61:01.000".
        long minutes = milliseconds / 60_000;
        long seconds = milliseconds / 1000 % 60;
        long rest = milliseconds % 1000;
        // Under a minute the unit is written out: 9 050 gives "9.050 s".
        return minutes > 0
            ? string.Create(Numbers, $"{minutes}:{seconds:00}.{rest:000}")
            : string.Create(Numbers, $"{seconds}.{rest:000} s");
    }

    private static void Pager(StringBuilder html, PageContent content)
    {
        // Division rounded up: 100 entries give 149 / 50 = 2 pages, 101 give 150 / 50 = 3. Max
        // makes an empty board one page, and an unknown total leaves this null.
        long? lastPage = content.Total is long total ? Math.Max(1, (total + PageSize - 1) / PageSize) : null;
        if (content.Page == 1 && !content.HasNext)
        {
            return;
        }
        PageView view = content.View;
        html.Append("<nav class=\"pager\" aria-label=\"Pages\"><ul>");
        // This item is written even when page 1 leaves it empty: the list spreads its items with
        // space-between, so three items keep the page number between the links.
        html.Append("<li>");
        if (content.Page > 1)
        {
            PagerLink(html, view.PagePath(1), "« First");
            html.Append(' ');
            PagerLink(html, view.PagePath(content.Page - 1), "‹ Previous", "prev");
        }
        html.Append("</li><li class=\"here\">");
        Text(html, "Page " + content.Page.ToString("N0", Numbers) + (lastPage is long pages ? " of " + pages.ToString("N0", Numbers) : ""));
        html.Append("</li><li>");
        // HasNext decides, not the total, so paging works when the total is unknown.
        if (content.HasNext)
        {
            PagerLink(html, view.PagePath(content.Page + 1), "Next ›", "next");
            // Left out when the next page is the last: on page 2 of 3, "Next" already leads to
            // page 3.
            if (lastPage is long end && end > content.Page + 1)
            {
                html.Append(' ');
                PagerLink(html, view.PagePath(end), "Last »");
            }
        }
        html.Append("</li></ul></nav>\n");
    }

    /// <summary>
    /// rel is appended without encoding, so pass only fixed words, as Pager does with "prev" and
    /// "next".
    /// </summary>
    private static void PagerLink(StringBuilder html, string path, string text, string? rel = null)
    {
        html.Append("<a href=\"");
        Text(html, path);
        html.Append('"');
        if (rel is not null)
        {
            html.Append(" rel=\"").Append(rel).Append('"');
        }
        html.Append('>');
        Text(html, text);
        html.Append("</a>");
    }

    /// <summary>
    /// The one place where text is encoded; a value that is not fixed markup or a formatted number
    /// must be written through here.
    /// </summary>
    private static void Text(StringBuilder html, string text) => html.Append(Html.Encode(text));
}
