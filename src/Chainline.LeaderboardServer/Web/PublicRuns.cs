using Chainline.LeaderboardServer.Endpoints;
using Chainline.LeaderboardServer.Storage;
using Chainline.LeaderboardServer.Validation;
using Microsoft.Data.Sqlite;
using Microsoft.Net.Http.Headers;
using StackExchange.Redis;

namespace Chainline.LeaderboardServer.Web;

/// <summary>
/// "GET /runs/{board}/{sha256}.replay": the verified runs the web page shows, for anyone to download
/// without a signature. A run is addressed by its board and the SHA-256 of its bytes, never by the
/// device that played it (the device's uid is what its game submits as, and the page does not show
/// it), and is served only while it is what the page shows: the best kept run of an entry that is
/// verified at that very score. The bytes go exactly as uploaded.
/// </summary>
public static class PublicRuns
{
    /// <summary>A run file's extension, the one the game gives its own replays.</summary>
    public const string Extension = ".replay";

    /// <summary>The program a player runs, as the Linux archive installs it.</summary>
    public const string Program = "chainline";

    /// <summary>How many of the hash's digits the downloaded file's name keeps: enough to tell runs apart, short enough to type.</summary>
    private const int NameDigits = 16;

    // The bytes behind an address never change; whether the page still offers them does, so shared
    // caches keep them a short while only.
    private const string RunCaching = "public, max-age=300";

    private static readonly string[] GetOrHead = [HttpMethods.Get, HttpMethods.Head];

    public static void MapPublicRuns(this IEndpointRouteBuilder app) =>
        app.MapMethods("/runs/{board}/{file}", GetOrHead, ServeAsync);

    /// <summary>Where the page links a run.</summary>
    public static string Path(string board, string sha256) => "/runs/" + board + "/" + sha256 + Extension;

    /// <summary>The name the file is saved under: the board and the start of the hash, nothing a player chose.</summary>
    public static string FileName(string board, string sha256) => "chainline-" + board + "-" + sha256[..NameDigits] + Extension;

    /// <summary>What a player types, in the folder the file was saved to, to watch it.</summary>
    public static string Command(string board, string sha256) => Program + " --replay " + FileName(board, sha256);

    private static async Task<IResult> ServeAsync(HttpContext http, string board, string file, CancellationToken cancellation)
    {
        // The address is checked whole before anything is read: a board the service has, and a name that
        // is a hash, so nothing a visitor sends reaches the store but those two exact forms.
        if (Board.Find(board) is not Board known)
        {
            return WebPageEndpoints.Problem(http, StatusCodes.Status404NotFound, "unknown board", "No such board",
                "There is no leaderboard at this address.", "/", "The normal game's board");
        }
        if (Sha256Of(file) is not string sha256)
        {
            return WebPageEndpoints.Problem(http, StatusCodes.Status400BadRequest, "not a run's address", "Not a run's address",
                "A run's address ends in the 64 hexadecimal digits of its SHA-256 and " + Extension + ".", PageView.Find(known.Path)!.Path, "The board");
        }
        if (WebPageEndpoints.Limited(http) is IResult limited)
        {
            return limited;
        }
        ILeaderboardStore store = LeaderboardEndpoints.Store(http);
        byte[] bytes;
        try
        {
            if (store is not (IRunOwners owners and IRunStore runs)
                || await owners.RunOwnerAsync(known.Path, sha256, cancellation).ConfigureAwait(false) is not string owner
                || await store.EntryAsync(known.Path, owner, cancellation).ConfigureAwait(false) is not { Verified: true } entry
                || (await runs.BestRunsAsync(known.Path, [owner], cancellation).ConfigureAwait(false)).GetValueOrDefault(owner) is not KeptRun run
                || run.Sha256 != sha256 || run.Score != entry.Score)
            {
                return NoRun(http, known);
            }
            var tag = new EntityTagHeaderValue("\"" + sha256 + "\"");
            if (http.Request.GetTypedHeaders().IfNoneMatch.Any(t => t.Equals(EntityTagHeaderValue.Any) || t.Compare(tag, useStrongComparison: false)))
            {
                RunHeaders(http, known, sha256, tag);
                return Results.StatusCode(StatusCodes.Status304NotModified);
            }
            if (await runs.RunBytesAsync(known.Path, owner, sha256, cancellation).ConfigureAwait(false) is not byte[] found)
            {
                // Pruned between the reads: the device's better run took its place a moment ago.
                return NoRun(http, known);
            }
            bytes = found;
            RunHeaders(http, known, sha256, tag);
        }
        catch (Exception e) when (e is SqliteException or RedisException or RedisTimeoutException)
        {
            ServiceLog.StoreFailed(LeaderboardEndpoints.Logger(http), e, http.Request.Method, http.Request.Path);
            return WebPageEndpoints.Problem(http, StatusCodes.Status503ServiceUnavailable, "leaderboard store unavailable", "Leaderboard unavailable",
                "The run cannot be read just now. Try again in a minute.", http.Request.Path, "Try again");
        }
        return Results.Bytes(bytes, RunDownloads.ContentType);
    }

    private static void RunHeaders(HttpContext http, Board board, string sha256, EntityTagHeaderValue tag)
    {
        IHeaderDictionary headers = http.Response.Headers;
        headers.ETag = tag.ToString();
        headers.CacheControl = RunCaching;
        headers.XContentTypeOptions = "nosniff";
        // Never a page: a browser told to show it anyway runs nothing in it.
        headers.ContentSecurityPolicy = "default-src 'none'; sandbox";
        headers.ContentDisposition = new ContentDispositionHeaderValue("attachment") { FileName = FileName(board.Path, sha256) }.ToString();
    }

    private static IResult NoRun(HttpContext http, Board board) =>
        WebPageEndpoints.Problem(http, StatusCodes.Status404NotFound, RunDownloads.NoRun, "No such run",
            "This board has no verified run at this address. Runs are kept while they prove a place on the board.", PageView.Find(board.Path)!.Path, "The board");

    /// <summary>The hash a file name names: exactly 64 lower-case hexadecimal digits and the extension, nothing else.</summary>
    internal static string? Sha256Of(string? file)
    {
        if (file is null || file.Length != 64 + Extension.Length || !file.EndsWith(Extension, StringComparison.Ordinal))
        {
            return null;
        }
        ReadOnlySpan<char> digits = file.AsSpan(0, 64);
        foreach (char c in digits)
        {
            if (!char.IsAsciiDigit(c) && c is not (>= 'a' and <= 'f'))
            {
                return null;
            }
        }
        return digits.ToString();
    }
}
