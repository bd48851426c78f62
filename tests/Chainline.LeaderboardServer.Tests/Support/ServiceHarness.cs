using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Chainline.LeaderboardServer.Configuration;
using Chainline.LeaderboardServer.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Chainline.LeaderboardServer.Tests.Support;

/// <summary>The service started in this process on 127.0.0.1 with a free port, and a game-like client for it.</summary>
public sealed class ServiceHarness : IAsyncDisposable
{
    public const string ClientId = "chainline-test";
    public const string Secret = "s3cr3t-for-tests-only";

    private readonly WebApplication app;
    /// <summary>
    /// Null with the Redis store, where there is no folder to delete at the end.
    /// </summary>
    private readonly string? folder;

    private ServiceHarness(WebApplication app, string? folder, ManualClock clock, CapturedLog log)
    {
        this.app = app;
        this.folder = folder;
        Clock = clock;
        Log = log;
        // The settings ask for port 0, so the system picks a free one; after the start this
        // feature holds the real port.
        string address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        // Redirects are not followed, so a test sees the service's own answer. Up to 64 requests
        // can be in flight on separate connections, enough for tests that send in parallel.
        Http = new HttpClient(new SocketsHttpHandler { AllowAutoRedirect = false, MaxConnectionsPerServer = 64 })
        {
            BaseAddress = new Uri(address),
            Timeout = TimeSpan.FromSeconds(60),
        };
    }

    /// <summary>The service's clock when it starts.</summary>
    public static readonly DateTimeOffset Started = new(2026, 3, 14, 12, 0, 0, TimeSpan.Zero);

    public ManualClock Clock { get; }

    public CapturedLog Log { get; }

    public HttpClient Http { get; }

    /// <summary>
    /// Uses the same id and secret that StartAsync configures as client 0, which is what lets the
    /// service accept these signatures.
    /// </summary>
    public GameSigner Signer { get; } = new(ClientId, Secret);

    public ILeaderboardStore Store => app.Services.GetRequiredService<ILeaderboardStore>();

    /// <summary>The running service, for a test that needs one of its services.</summary>
    public WebApplication App => app;

    /// <param name="redis">A Redis configuration string to use the Redis store; SQLite in a fresh folder otherwise.</param>
    /// <param name="settings">Further configuration, as "Leaderboard:..." keys.</param>
    public static async Task<ServiceHarness> StartAsync(string? redis = null, string? redisPrefix = null, IDictionary<string, string?>? settings = null)
    {
        string? folder = redis is null ? Directory.CreateTempSubdirectory("chainline-lb-").FullName : null;
        var config = new Dictionary<string, string?>
        {
            ["urls"] = "http://127.0.0.1:0",
            ["Leaderboard:Clients:0:Id"] = ClientId,
            ["Leaderboard:Clients:0:Secret"] = Secret,
            ["Leaderboard:Store"] = redis is null ? nameof(StoreKind.Sqlite) : nameof(StoreKind.Redis),
            ["Leaderboard:RateLimit:PermitLimit"] = "100000",
            // The service's own lines at every level (its refusals are at Debug), over the operator's settings.
            ["Logging:LogLevel:Default"] = "Trace",
        };
        if (folder is not null)
        {
            config["Leaderboard:SqlitePath"] = Path.Combine(folder, "leaderboard.db");
            // The tests do not survive power loss either; skipping the flush keeps them quick.
            config["Leaderboard:SqliteFullSync"] = "false";
        }
        else
        {
            config["Leaderboard:RedisConfiguration"] = redis;
            config["Leaderboard:RedisKeyPrefix"] = redisPrefix ?? "test-" + Guid.NewGuid().ToString("N");
        }
        foreach ((string key, string? value) in settings ?? new Dictionary<string, string?>())
        {
            config[key] = value;
        }
        var clock = new ManualClock(Started);
        var log = new CapturedLog();
        WebApplication app = LeaderboardServerApp.Build([], builder =>
        {
            builder.Configuration.AddInMemoryCollection(config);
            builder.Services.AddSingleton<TimeProvider>(clock);
            builder.Logging.ClearProviders();
            builder.Logging.SetMinimumLevel(LogLevel.Trace);
            builder.Logging.AddProvider(log);
        });
        await app.StartAsync();
        return new ServiceHarness(app, folder, clock, log);
    }

    /// <summary>Sends a request signed as the game signs it, now by the service's clock.</summary>
    public Task<HttpResponseMessage> SendAsync(HttpMethod method, string signedPath, string? jsonBody = null) =>
        Http.SendAsync(Signer.Request(method, signedPath, Clock.UnixSeconds, jsonBody));

    /// <summary>Uploads a replay as the game does: its hash in the signed query, its bytes as the body.</summary>
    public Task<HttpResponseMessage> UploadRunAsync(string board, string uid, byte[] replay, string? signedHash = null, bool chunked = false)
    {
        // A given signedHash is sent in place of the real one, so a test can sign a hash that
        // doesn't match the body.
        string hash = signedHash ?? Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(replay));
        // The request is signed before it has a body, so the signature covers the replay only
        // through the hash in the query.
        HttpRequestMessage request = Signer.Request(HttpMethod.Post, $"/leaderboard/{board}/runs" + GameSigner.Query(("uid", uid), ("replay", hash)), Clock.UnixSeconds);
        request.Content = chunked ? new ChunkedContent(replay) : new ByteArrayContent(replay);
        request.Content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/octet-stream");
        return Http.SendAsync(request);
    }

    public Task<HttpResponseMessage> SubmitAsync(string board, object entry) =>
        SendAsync(HttpMethod.Post, "/leaderboard/" + board, JsonSerializer.Serialize(entry));

    /// <summary>
    /// The query key here is _uid, while the upload uses uid.
    /// </summary>
    public Task<HttpResponseMessage> FindAsync(string board, string uid) =>
        SendAsync(HttpMethod.Get, $"/leaderboard/{board}/find" + GameSigner.Query(("_uid", uid)));

    /// <summary>An entry as the game builds it.</summary>
    public static Dictionary<string, object?> Entry(string uid, string name, int score, int level = 3, float time = 12.5f, string device = "Linux X64") => new()
    {
        ["_uid"] = uid,
        ["_ts"] = 1_773_489_600,
        ["_position"] = "",
        ["name"] = name,
        ["score"] = score,
        ["time"] = time,
        ["level"] = level,
        ["device"] = device,
    };

    /// <summary>
    /// Throws unless the body is a JSON object, so an empty or plain-text answer fails the test
    /// here.
    /// </summary>
    public static async Task<JsonObject> JsonAsync(HttpResponseMessage response) =>
        JsonNode.Parse(await response.Content.ReadAsStringAsync())!.AsObject();

    public static string Text(JsonNode? node) => node!.GetValue<string>();

    public static int Number(JsonNode? node) => node!.GetValue<int>();

    public static string DecimalText(long value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The order matters: the client closes its connections first, then the app stops and is
    /// disposed. Pooled SQLite connections can still hold the database file open, so the pools are
    /// cleared before the folder is deleted; that clears them for the whole process. A folder that
    /// still can't be deleted is left behind and doesn't fail the test.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await app.StopAsync();
        await app.DisposeAsync();
        if (folder is not null)
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}
