using System.Globalization;
using System.IO.Hashing;
using System.Text;
using Chainline.LeaderboardServer.Endpoints;
using Chainline.LeaderboardServer.Storage;
using Chainline.LeaderboardServer.Validation;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Primitives;
using Microsoft.Net.Http.Headers;
using StackExchange.Redis;

namespace Chainline.LeaderboardServer.Web;

/// <summary>
/// The leaderboard as a web page anyone may read: no sign-in, nothing secret, nothing a visitor can
/// change. Pages are plain HTML with one stylesheet and no script, under a policy that would refuse
/// any script a name might smuggle in even if escaping ever failed.
/// </summary>
public static class WebPageEndpoints
{
    /// <summary>Days back the daily challenge's navigation reaches; older days are still at their own address.</summary>
    public const int DaysListed = 31;

    /// <summary>Pages past this are refused outright: no board is that long, and offsets stay well inside an int.</summary>
    public const long MaxPage = 1_000_000;

    private const string Policy = "default-src 'none'; style-src 'self'; img-src 'self' data:; base-uri 'none'; form-action 'none'; frame-ancestors 'none'";

    // Pages change with every score, but a visitor who reloads or a crowd arriving together need not
    // cost a read each: a few seconds old is fresh enough for a leaderboard.
    private const string PageCaching = "public, max-age=10";

    private static readonly string[] GetOrHead = [HttpMethods.Get, HttpMethods.Head];

    public static void MapLeaderboardPage(this IEndpointRouteBuilder app)
    {
        app.MapMethods("/", GetOrHead, (HttpContext http, CancellationToken cancellation) => ServeAsync(http, PageView.Normal, cancellation));
        app.MapMethods("/boards/daily", GetOrHead, LatestDayAsync);
        app.MapMethods("/boards/{name}", GetOrHead, (HttpContext http, string name, CancellationToken cancellation) =>
            PageView.Find(name) is PageView view
                ? ServeAsync(http, view, cancellation)
                : Task.FromResult(Problem(http, StatusCodes.Status404NotFound, "unknown board", "No such board",
                    "There is no leaderboard at this address.", "/", "The normal game's board")));
        app.MapMethods(PageStyle.Path, GetOrHead, Stylesheet);
        app.MapPublicRuns();
    }

    private static async Task<IResult> ServeAsync(HttpContext http, PageView view, CancellationToken cancellation)
    {
        if (ReadPage(http, out long page) is string pageProblem)
        {
            return Problem(http, StatusCodes.Status400BadRequest, pageProblem, "Not a page",
                "A page is a whole number from 1 up, given once: ?page=2.", view.Path, "The first page of this board");
        }
        if (Limited(http) is IResult limited)
        {
            return limited;
        }
        ILeaderboardStore store = LeaderboardEndpoints.Store(http);
        ILeaderboardPages pages = (ILeaderboardPages)store;
        if (view.Level is not null && !pages.ReadsTrialLevels)
        {
            return Problem(http, StatusCodes.Status404NotFound, "no level boards", "No such board",
                "This service lists the time trial with all levels together.", PageView.TimeTrial.Path, "The time trial's board");
        }
        PageContent content;
        try
        {
            content = await ReadAsync(http, store, pages, view, page, cancellation).ConfigureAwait(false);
        }
        catch (Exception e) when (e is SqliteException or RedisException or RedisTimeoutException)
        {
            ServiceLog.StoreFailed(LeaderboardEndpoints.Logger(http), e, http.Request.Method, http.Request.Path);
            return Problem(http, StatusCodes.Status503ServiceUnavailable, "leaderboard store unavailable", "Leaderboard unavailable",
                "The leaderboard cannot be read just now. Try again in a minute.", view.PagePath(page), "Try again");
        }
        if (content.Rows.Count == 0 && page > 1)
        {
            long? last = content.Total is long total ? Math.Max(1, (total + PageWriter.PageSize - 1) / PageWriter.PageSize) : null;
            return Problem(http, StatusCodes.Status404NotFound, "page past the end", "No such page",
                "This board is not that long.", view.PagePath(last ?? 1), last is long l ? "Its last page, " + l.ToString("N0", CultureInfo.InvariantCulture) : "Its first page");
        }
        return Html(http, StatusCodes.Status200OK, PageWriter.Table(content), PageCaching);
    }

    private static async Task<PageContent> ReadAsync(HttpContext http, ILeaderboardStore store, ILeaderboardPages pages, PageView view, long page,
        CancellationToken cancellation)
    {
        int offset = (int)((page - 1) * PageWriter.PageSize);
        // The reads beside the rows do not depend on them: on Redis each is a round trip of its own, so
        // they go out together, and only the runs wait for the rows they are of.
        DateOnly today = Today(http);
        Task<long>? total = view.Level is null ? pages.CountAsync(view.Board.Path, cancellation) : null;
        Task<IReadOnlyList<DateOnly>>? days = view.Board.Day is not null ? pages.DailyDaysAsync(today.AddDays(-(DaysListed - 1)), today, cancellation) : null;
        Task<IReadOnlyList<int>>? levels = view.IsTrial && pages.ReadsTrialLevels ? pages.TrialLevelsAsync(cancellation) : null;
        // One row more than the page shows tells whether there is a next page, with no count of a level.
        IReadOnlyList<RankedEntry> rows = view.Level is int level
            ? await pages.ReadTrialLevelAsync(level, offset, PageWriter.PageSize + 1, cancellation).ConfigureAwait(false)
            : await store.ReadLeadersAsync(view.Board.Path, offset, PageWriter.PageSize + 1, cancellation).ConfigureAwait(false);
        bool hasNext = rows.Count > PageWriter.PageSize;
        if (hasNext)
        {
            rows = rows.Take(PageWriter.PageSize).ToList();
        }
        IReadOnlyDictionary<string, KeptRun> runs = await RunDownloads.ServedAsync(store, view.Board.Path, rows, cancellation).ConfigureAwait(false);
        await Task.WhenAll(((Task?[])[total, days, levels]).OfType<Task>()).ConfigureAwait(false);
        return new PageContent(view, page, rows, hasNext, total?.Result, days?.Result ?? [], levels?.Result, runs);
    }

    /// <summary>The daily challenge's link leads to the latest day that has entries (today when none has).</summary>
    private static async Task<IResult> LatestDayAsync(HttpContext http, CancellationToken cancellation)
    {
        if (Limited(http) is IResult limited)
        {
            return limited;
        }
        DateOnly today = Today(http);
        DateOnly day = today;
        try
        {
            IReadOnlyList<DateOnly> days = await ((ILeaderboardPages)LeaderboardEndpoints.Store(http))
                .DailyDaysAsync(today.AddDays(-(DaysListed - 1)), today, cancellation).ConfigureAwait(false);
            if (days.Count > 0)
            {
                day = days[0];
            }
        }
        catch (Exception e) when (e is SqliteException or RedisException or RedisTimeoutException)
        {
            ServiceLog.StoreFailed(LeaderboardEndpoints.Logger(http), e, http.Request.Method, http.Request.Path);
        }
        http.Response.Headers.CacheControl = PageCaching;
        return Results.Redirect("/boards/" + Board.DailyPrefix + day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture));
    }

    private static IResult Stylesheet(HttpContext http)
    {
        // Its address names its version, so a browser may keep it as long as it likes.
        http.Response.Headers.CacheControl = "public, max-age=31536000, immutable";
        http.Response.Headers.XContentTypeOptions = "nosniff";
        string tag = "\"" + PageStyle.Version + "\"";
        http.Response.Headers.ETag = tag;
        if (Matches(http.Request.Headers.IfNoneMatch, tag))
        {
            return Results.StatusCode(StatusCodes.Status304NotModified);
        }
        return Results.Bytes(PageStyle.Bytes, "text/css; charset=utf-8");
    }

    private static string? ReadPage(HttpContext http, out long page)
    {
        page = 1;
        StringValues values = http.Request.Query["page"];
        if (values.Count == 0)
        {
            return null;
        }
        string? text = values.Count == 1 ? values[0] : null;
        if (text is null)
        {
            return "repeated page";
        }
        if (text.Length is 0 or > 7 || !text.All(char.IsAsciiDigit)
            || !long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out page) || page < 1 || page > MaxPage)
        {
            page = 1;
            return "page is not a whole number from 1 to " + MaxPage.ToString(CultureInfo.InvariantCulture);
        }
        return null;
    }

    /// <summary>The page's reads count against the same limit as the game's own, per address.</summary>
    internal static IResult? Limited(HttpContext http)
    {
        RequestRateLimiter limiter = http.RequestServices.GetRequiredService<RequestRateLimiter>();
        if (limiter.TryAcquire(http.Connection.RemoteIpAddress, null, out TimeSpan? retryAfter))
        {
            return null;
        }
        int seconds = retryAfter is TimeSpan wait ? Math.Max(1, (int)Math.Ceiling(wait.TotalSeconds)) : 60;
        http.Response.Headers.RetryAfter = seconds.ToString(CultureInfo.InvariantCulture);
        return Problem(http, StatusCodes.Status429TooManyRequests, "too many requests", "Too many requests",
            $"This address has asked for many pages or runs in a short time. Try again in {seconds.ToString(CultureInfo.InvariantCulture)} s.");
    }

    internal static IResult Problem(HttpContext http, int status, string reason, string title, string message, string? linkPath = null, string? linkText = null)
    {
        http.RequestServices.GetRequiredService<RefusalLog>().Record(http.Request.Method, http.Request.Path, status, reason);
        return Html(http, status, PageWriter.Problem(title, message, linkPath, linkText), "no-store");
    }

    private static IResult Html(HttpContext http, int status, string page, string caching)
    {
        byte[] body = Encoding.UTF8.GetBytes(page);
        IHeaderDictionary headers = http.Response.Headers;
        headers.ContentSecurityPolicy = Policy;
        headers.XContentTypeOptions = "nosniff";
        headers["Referrer-Policy"] = "no-referrer";
        headers.CacheControl = caching;
        if (status == StatusCodes.Status200OK)
        {
            // The tag is the page's own hash: a page that has not changed since the visitor's copy is not sent again.
            string tag = "\"" + Convert.ToHexStringLower(XxHash3.Hash(body)) + "\"";
            headers.ETag = tag;
            if (Matches(http.Request.Headers.IfNoneMatch, tag))
            {
                return Results.StatusCode(StatusCodes.Status304NotModified);
            }
        }
        return Results.Text(page, "text/html; charset=utf-8", Encoding.UTF8, status);
    }

    private static bool Matches(StringValues ifNoneMatch, string tag)
    {
        if (ifNoneMatch.Count == 0)
        {
            return false;
        }
        if (!EntityTagHeaderValue.TryParseList(ifNoneMatch, out IList<EntityTagHeaderValue>? tags))
        {
            return false;
        }
        var own = new EntityTagHeaderValue(tag);
        return tags.Any(t => t.Equals(EntityTagHeaderValue.Any) || t.Compare(own, useStrongComparison: false));
    }

    private static DateOnly Today(HttpContext http) =>
        DateOnly.FromDateTime(http.RequestServices.GetRequiredService<TimeProvider>().GetUtcNow().UtcDateTime);
}
