/*
 * Hosts the leaderboard service inside this process and sends it signed requests over real HTTP.
 * StartAsync creates the store, fills it with devices dev0 to dev(entries - 1), and starts the
 * service and its client. The request methods then derive a device or an offset from the request's
 * index, so they must be given the same entry count as the fill. DisposeAsync takes everything
 * down again, the temporary folder last.
 */
using System.Globalization;
using System.Net;
using System.Text;
using Chainline.LeaderboardServer;
using Chainline.LeaderboardServer.Storage;
using Chainline.Testing.Service;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;

namespace Chainline.LeaderboardLoad;

/// <summary>One service instance on loopback with one store, filled and ready to be measured.</summary>
public sealed class LoadRun : IAsyncDisposable
{
    /// <summary>
    /// The same pair goes into the service's configuration and into the signer; if they differed,
    /// the signatures would not match.
    /// </summary>
    private const string ClientId = "load";
    private const string Secret = "load-secret";

    /// <summary>How long the service is left without requests before the log's size is read at the end of a phase.</summary>
    public static readonly TimeSpan Idle = TimeSpan.FromSeconds(2);

    private readonly WebApplication app;
    private readonly HttpClient http;
    private readonly GameSigner signer = new(ClientId, Secret);
    private readonly string? folder;

    private LoadRun(WebApplication app, HttpClient http, string? folder, WalWatch? wal, WalWatch.Phase? fill)
    {
        this.app = app;
        this.http = http;
        this.folder = folder;
        Wal = wal;
        Fill = fill;
    }

    /// <summary>The SQLite file's log as the load goes on; null for Redis.</summary>
    public WalWatch? Wal { get; }

    /// <summary>The log while the board was filled; null for Redis.</summary>
    public WalWatch.Phase? Fill { get; }

    public static async Task<LoadRun> StartAsync(string store, LoadOptions options, string? redisConfiguration)
    {
        // A null folder stands for Redis from here on: no file, no log watch and nothing to delete
        // at the end.
        string? folder = store == "redis" ? null : Directory.CreateTempSubdirectory("chainline-load-").FullName;
        string dbPath = folder is null ? "" : Path.Combine(folder, "leaderboard.db");
        // Port 0 lets the system pick a free port. The random key prefix keeps each run's Redis
        // entries apart, and the huge permit limit keeps the rate limiter from turning the load
        // away. Only "sqlite" runs with full sync.
        var config = new Dictionary<string, string?>
        {
            ["urls"] = "http://127.0.0.1:0",
            ["Leaderboard:Clients:0:Id"] = ClientId,
            ["Leaderboard:Clients:0:Secret"] = Secret,
            ["Leaderboard:Store"] = store == "redis" ? "Redis" : "Sqlite",
            ["Leaderboard:SqlitePath"] = dbPath,
            ["Leaderboard:SqliteFullSync"] = store == "sqlite" ? "true" : "false",
            ["Leaderboard:RedisConfiguration"] = redisConfiguration ?? "",
            ["Leaderboard:RedisKeyPrefix"] = "load-" + Guid.NewGuid().ToString("N"),
            ["Leaderboard:RateLimit:PermitLimit"] = "1000000000",
            ["Logging:LogLevel:Default"] = "Warning",
        };
        WalWatch? wal = null;
        WalWatch.Phase? fill = null;
        if (folder is not null)
        {
            // Filling the board is not what is measured: do it without waiting for the disk, then let
            // the service open the file with the durability under test.
            wal = new WalWatch(dbPath);
            using var filler = new SqliteLeaderboardStore(dbPath, fullSync: false);
            System.Diagnostics.Stopwatch began = wal.Begin();
            await FillAsync(filler, options.Entries, 16).ConfigureAwait(false);
            // The phase ends while the filler is still open, since SQLite normally removes a
            // write-ahead log when the last connection closes.
            fill = await wal.EndAsync("fill", began, Idle).ConfigureAwait(false);
        }
        // The filler has been disposed by now, at the end of the block above, so it no longer
        // shares the file with the service.
        WebApplication app = LeaderboardServerApp.Build([], builder => builder.Configuration.AddInMemoryCollection(config));
        await app.StartAsync().ConfigureAwait(false);
        // Redis is filled through the service's own store, which already carries this run's key
        // prefix; the entries bypass HTTP and signing.
        if (folder is null)
        {
            await FillAsync(app.Services.GetRequiredService<ILeaderboardStore>(), options.Entries, 64).ConfigureAwait(false);
        }
        // The real port is known only once the service has started; before that the address still
        // ends in 0.
        string address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        // Redirects are not followed, so one call stays one request and a redirect counts as a
        // failure.
        var http = new HttpClient(new SocketsHttpHandler { AllowAutoRedirect = false, MaxConnectionsPerServer = options.Concurrency })
        {
            BaseAddress = new Uri(address),
        };
        return new LoadRun(app, http, folder, wal, fill);
    }

    /// <summary>A signed submission for an existing device, with a score that sometimes beats its own.</summary>
    public async Task<bool> SubmitAsync(int i, int entries)
    {
        // Multiplying and taking the remainder scatters the requests over the board and stays
        // within the filled devices: with 100,000 entries, i = 1 gives dev4729 and i = 2 gives
        // dev9458. The cast to long matters, as the product overflows an int from i = 20,506.
        string uid = "dev" + ((long)i * 104_729 % entries).ToString(CultureInfo.InvariantCulture);
        // Compare FilledScore: request 1 sends 7,919 for dev4729, which the fill gave 3,273,559,
        // so that one does not beat the stored score.
        int score = (int)((long)i * 7_919 % 5_000_000);
        string body = $$"""{"_uid":"{{uid}}","_ts":0,"_position":"","name":"Load {{i % 1000}}","score":{{score}},"time":12.5,"level":{{1 + i % 40}},"device":"load"}""";
        using HttpRequestMessage request = signer.Request(HttpMethod.Post, "/leaderboard/normal", DateTimeOffset.UtcNow.ToUnixTimeSeconds(), body);
        return await SendAsync(request).ConfigureAwait(false);
    }

    public async Task<bool> AroundAsync(int i, int entries, int limit)
    {
        // Another multiplier than in SubmitAsync, so the same index asks about a different device:
        // of 100,000 entries, i = 13 gives 102,791 and so dev2791.
        string uid = "dev" + ((long)i * 7_907 % entries).ToString(CultureInfo.InvariantCulture);
        string path = "/leaderboard/normal/around" + GameSigner.Query(("_uid", uid), ("limit", limit.ToString(CultureInfo.InvariantCulture)));
        using HttpRequestMessage request = signer.Request(HttpMethod.Get, path, DateTimeOffset.UtcNow.ToUnixTimeSeconds());
        return await SendAsync(request).ConfigureAwait(false);
    }

    /// <summary>A page of ten from anywhere on the board: deep pages cost as much as the first.</summary>
    public async Task<bool> LeadersAsync(int i, int entries)
    {
        // Offsets run from 0 to entries - 1, so a page that starts among the last nine entries
        // holds fewer than ten rows.
        string offset = ((long)i * 7_919 % entries).ToString(CultureInfo.InvariantCulture);
        string path = "/leaderboard/normal/leaders" + GameSigner.Query(("offset", offset), ("limit", "10"));
        using HttpRequestMessage request = signer.Request(HttpMethod.Get, path, DateTimeOffset.UtcNow.ToUnixTimeSeconds());
        return await SendAsync(request).ConfigureAwait(false);
    }

    public async Task<bool> FindAsync(int i, int entries)
    {
        // Picks a filled device, so a correct service has an entry to return; i = 17 of 100,000
        // gives 104,567 and so dev4567.
        string uid = "dev" + ((long)i * 6_151 % entries).ToString(CultureInfo.InvariantCulture);
        string path = "/leaderboard/normal/find" + GameSigner.Query(("_uid", uid));
        using HttpRequestMessage request = signer.Request(HttpMethod.Get, path, DateTimeOffset.UtcNow.ToUnixTimeSeconds());
        return await SendAsync(request).ConfigureAwait(false);
    }

    /// <summary>The client, for requests that need no signature (the web page).</summary>
    public HttpClient Http => http;

    /// <summary>The service's store, to fill other boards.</summary>
    public ILeaderboardStore Store => app.Services.GetRequiredService<ILeaderboardStore>();

    public async ValueTask DisposeAsync()
    {
        // The watch stops first, while its file still exists, and the client closes its
        // connections before the service shuts down.
        if (Wal is not null)
        {
            await Wal.DisposeAsync().ConfigureAwait(false);
        }
        http.Dispose();
        await app.StopAsync().ConfigureAwait(false);
        await app.DisposeAsync().ConfigureAwait(false);
        if (folder is not null)
        {
            // Pooled connections keep the database file open after the service is gone, and on
            // Windows an open file would make the delete fail.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }
    }

    private async Task<bool> SendAsync(HttpRequestMessage request)
    {
        using HttpResponseMessage response = await http.SendAsync(request).ConfigureAwait(false);
        // The body is read to its end, so the latency covers the whole answer. Any status but 200
        // returns false, while a broken connection throws and ends the run.
        await response.Content.ReadAsByteArrayAsync().ConfigureAwait(false);
        return response.StatusCode == HttpStatusCode.OK;
    }

    /// <summary>The score the fill gives device i.</summary>
    public static int FilledScore(int i) => (int)((long)i * 48_271 % 5_000_000);

    private static async Task FillAsync(ILeaderboardStore store, int entries, int parallel)
    {
        var at = DateTimeOffset.UtcNow;
        int next = -1;
        await Task.WhenAll(Enumerable.Range(0, parallel).Select(async _ =>
        {
            int i;
            // The shared counter gives each index to one loop, so every device from 0 to entries -
            // 1 is submitted once, whatever the number of loops.
            while ((i = Interlocked.Increment(ref next)) < entries)
            {
                string uid = "dev" + i.ToString(CultureInfo.InvariantCulture);
                int score = FilledScore(i);
                await store.SubmitAsync("normal", new ScoreSubmission(uid, "Player " + (i % 997), score, 30f, 1 + i % 40, "seed", at), default).ConfigureAwait(false);
            }
        })).ConfigureAwait(false);
    }
}
