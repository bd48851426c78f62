/*
 * Plays a bot game, publishes it to a local reference service as another device, then lets a
 * launched game fetch it through OrnabyAPI. The constructor does the publishing and the launch;
 * the tests read the row with WatchedRow and pass it, or a forged one, to Fetch. Both helpers step
 * the installed game until the callback has run, so answers arrive without the test awaiting
 * anything. Pointing the client's HOST at a closed port, a silent server or null brings about the
 * failures and shows when a run came from the cache.
 */
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using Chainline.Gameplay;
using Chainline.Online;
using Chainline.Replays;
using Chainline.Scenes;
using Chainline.Testing.Bot;
using Chainline.Testing.Service;
using Chainline.Tests.EndToEnd;
using Chainline.Tests.OnlineViews;

namespace Chainline.Tests.Online;

/// <summary>
/// The game fetches a leaderboard row's verified run from the reference service to watch it: off the
/// main thread, checked against the row's hash, kept by that hash, and every failure told as what it is.
/// </summary>
public sealed class RunFetchTests : IDisposable
{
    private const string WATCHED = "watched-device";

    /// <summary>
    /// Static and lazy, so the game is played once and shared by the tests, though xUnit constructs
    /// the class anew for each. Seeds are tried upwards from 1 until a game ends as Finished; if a
    /// change to the bot or the rules left no such seed, the loop would not end.
    /// </summary>
    private static readonly Lazy<Replay> Played = new(() =>
    {
        for (ulong seed = 1; ; seed++)
        {
            Replay replay = BotGame.Play(GameMode.NORMAL, seed, 1f / 60, 0.002f).replay!;
            if (replay.result.outcome == ReplayOutcome.Finished)
            {
                return replay;
            }
        }
    });

    private readonly ReferenceService service = new();
    /// <summary>
    /// The exact bytes uploaded; the hash in the row and the kept file are compared with them.
    /// </summary>
    private readonly byte[] file;
    private readonly Install install;

    /// <summary>
    /// The order matters: the service must be running before its settings can be given to the
    /// install, and the run is published before the game starts.
    /// </summary>
    public RunFetchTests()
    {
        Replay played = Played.Value;
        // As the watched device made it, ending just before its score reached the service.
        Replay replay = MadeBy.Device(played, WATCHED, DateTime.UtcNow);
        file = ReplayCodec.Encode(replay);
        // A constructor cannot await, so this blocks until the service has taken both requests.
        Publish(replay, file).GetAwaiter().GetResult();
        install = new Install(service.SettingsJson);
        install.Launch();
        install.UntilScene(MenuScene.NAME, 5f);
    }

    /// <summary>
    /// The game goes first, as it may still be using the service.
    /// </summary>
    public void Dispose()
    {
        install.Dispose();
        service.Dispose();
    }

    private string Sha => Convert.ToHexStringLower(SHA256.HashData(file));

    /// <summary>Another device's verified game on the board, as its own game would have sent it.</summary>
    private async Task Publish(Replay replay, byte[] bytes)
    {
        // A plain client with its own signer, so the published run owes nothing to the game's
        // upload code or its stored state.
        using var http = new HttpClient { BaseAddress = new Uri(service.BaseUrl) };
        var signer = new GameSigner(ReferenceService.CLIENT, ReferenceService.SECRET);
        long now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        // Doubled braces mark the interpolated values, leaving single ones as JSON. The time is
        // written with the invariant culture because a decimal comma would break the number.
        string entry = $$"""{"_uid":"{{WATCHED}}","_ts":{{now}},"_position":"","name":"Ana","score":{{replay.result.rankScore}},"time":{{replay.result.time.ToString("R", System.Globalization.CultureInfo.InvariantCulture)}},"level":{{replay.result.level}},"device":"Linux"}""";
        using (HttpResponseMessage submitted = await http.SendAsync(signer.Request(HttpMethod.Post, "/leaderboard/normal", now, entry)))
        {
            // The score has to be accepted before the upload below, which names its entry by uid.
            Assert.Equal(HttpStatusCode.OK, submitted.StatusCode);
        }
        using HttpRequestMessage upload = signer.Request(HttpMethod.Post, "/leaderboard/normal/runs" + GameSigner.Query(("uid", WATCHED), ("replay", Convert.ToHexStringLower(SHA256.HashData(bytes)))), now);
        // Set after signing: the signer is not given the body, and the hash in the signed query is
        // what ties these bytes to the request.
        upload.Content = new ByteArrayContent(bytes);
        using HttpResponseMessage uploaded = await http.SendAsync(upload);
        // The service's answer becomes the assertion message, so a refused run tells why.
        Assert.True(uploaded.StatusCode == HttpStatusCode.OK, await uploaded.Content.ReadAsStringAsync());
    }

    private LeaderboardScore WatchedRow()
    {
        LeaderboardScoreList? list = null;
        OrnabyAPI.GetInstance().ReadLeaderboard(Leaderboard.NORMAL, 0, 10, l => list = l, f => Assert.Fail(f));
        install.UntilAnswered(() => list is not null, "the rows");
        // Single fails both when the row is missing and when the device has more than one.
        return Assert.Single(list!.GetScores(), s => s._uid == WATCHED);
    }

    /// <summary>
    /// Starts the fetch and steps the game until its callback brings a result. The handle goes out
    /// to the caller so that byte counts and progress can be read afterwards.
    /// </summary>
    private RunFetchResult Fetch(LeaderboardScore row, out RunFetch fetch)
    {
        RunFetchResult? result = null;
        int thread = Environment.CurrentManagedThreadId;
        fetch = OrnabyAPI.GetInstance().FetchRun(Leaderboard.NORMAL, row, r =>
        {
            // The calling thread is the one that steps the game, so this fails if a result is
            // delivered straight from a background thread.
            Assert.Equal(thread, Environment.CurrentManagedThreadId);
            result = r;
        });
        install.UntilAnswered(() => result is not null, "the run");
        return result!;
    }

    /// <summary>
    /// Port 0 lets the system choose a free port, and disposing the listener on return closes it,
    /// so a connection to it is refused. Nothing reserves the number afterwards.
    /// </summary>
    private static int ClosedPort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    [Fact]
    public void A_verified_row_is_fetched_checked_and_kept_by_its_hash_then_watched_again_without_the_service()
    {
        LeaderboardScore row = WatchedRow();
        // The service must have marked the row verified and put the hash of the uploaded bytes in
        // it; the kept file's name below depends on that hash.
        Assert.Equal((true, Sha), (row.verified, row.replay));

        RunFetchResult fetched = Fetch(row, out RunFetch fetch);

        string kept = Path.Combine(install.dataDirectory, "cache", "runs", Sha + ".replay");
        Assert.Equal((RunFetchOutcome.OK, kept), (fetched.outcome, fetched.path));
        Assert.Equal(file, File.ReadAllBytes(kept));
        Assert.Equal((file.Length, file.Length, 1f), (fetch.receivedBytes, fetch.totalBytes, fetch.progress));

        // Kept: watched again with no service at all.
        OrnabyAPI client = OrnabyAPI.GetInstance();
        string host = client.HOST!;
        client.HOST = "http://127.0.0.1:" + ClosedPort();
        // With nobody listening at HOST, OK can come only from the kept file.
        Assert.Equal((RunFetchOutcome.OK, kept), (Fetch(row, out _).outcome, kept));

        // A kept file that no longer holds its run is dropped and fetched again.
        File.WriteAllBytes(kept, [.. file[..^1], (byte)(file[^1] ^ 1)]);
        // One flipped bit leaves the length unchanged, so hashing is what finds the damage.
        // OFFLINE, not DAMAGED, shows that the bad copy was discarded and the service asked
        // instead.
        Assert.Equal(RunFetchOutcome.OFFLINE, Fetch(row, out _).outcome);
        Assert.False(File.Exists(kept));
        client.HOST = host;
        Assert.Equal(RunFetchOutcome.OK, Fetch(row, out _).outcome);
        Assert.Equal(file, File.ReadAllBytes(kept));
    }

    [Fact]
    public void Every_failure_comes_as_its_own_outcome_and_nothing_unchecked_is_kept()
    {
        LeaderboardScore row = WatchedRow();
        OrnabyAPI client = OrnabyAPI.GetInstance();
        string host = client.HOST!;
        using var silent = new SilentServer();
        // Well formed, so it passes a check of its shape, but it is not the hash of the published
        // run.
        string other = new('0', 64);
        // Marked verified, so the uid and the hash decide the outcome. The malformed hash in the
        // cases has 19 characters of path and 45 letters, 64 in all: a check of length alone would
        // let it through.
        LeaderboardScore Row(string uid, string? replay) => new() { _uid = uid, verified = true, replay = replay };

        (string Case, LeaderboardScore Row, string? Host, RunFetchOutcome Expected)[] cases =
        [
            ("a row that names no run", Row(WATCHED, null), host, RunFetchOutcome.NOT_FOUND),
            ("a hash that is not one", Row(WATCHED, "../../settings.json" + new string('a', 45)), host, RunFetchOutcome.NOT_FOUND),
            ("a device that is a dot segment", Row("..", Sha), host, RunFetchOutcome.NOT_FOUND),
            ("a device the service has no run of", Row("someone-else", other), host, RunFetchOutcome.NOT_FOUND),
            ("a run that is not the row's", Row(WATCHED, other), host, RunFetchOutcome.DAMAGED),
            ("no service configured", row, null, RunFetchOutcome.OFFLINE),
            ("a service that is not there", row, "http://127.0.0.1:" + ClosedPort(), RunFetchOutcome.OFFLINE),
            ("a service that never answers", row, silent.BaseUrl, RunFetchOutcome.TIMED_OUT),
        ];
        // Keeps the case of the silent server short; the rows were read before this took effect.
        client.timeout = 1;
        var outcomes = new List<(string, RunFetchOutcome)>();
        foreach ((string name, LeaderboardScore asked, string? at, RunFetchOutcome _) in cases)
        {
            client.HOST = at;
            // Outcomes are collected with their case names and compared once at the end, so one
            // wrong case does not hide the others.
            outcomes.Add((name, Fetch(asked, out _).outcome));
        }
        Assert.Equal(cases.Select(c => (c.Case, c.Expected)), outcomes);
        string folder = Path.Combine(install.dataDirectory, "cache", "runs");
        // The folder may not exist, as no fetch here succeeds; if files are found, the message
        // lists them.
        Assert.True(!Directory.Exists(folder) || Directory.GetFiles(folder).Length == 0, string.Join(", ", Directory.Exists(folder) ? Directory.GetFiles(folder) : []));
    }
}
