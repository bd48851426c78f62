using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using Chainline.Gameplay;
using Chainline.LeaderboardServer;
using Chainline.LeaderboardServer.Storage;
using Chainline.Online;
using Chainline.Replays;
using Chainline.Scenes;
using Chainline.Shell;
using Chainline.Testing;
using Chainline.Testing.Bot;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

// What watching a leaderboard run costs: how large a run is per minute of a normal game (bot games at
// 60 frames a second), and how long the game's own client takes from the call to the run on disk in
// its cache, against the reference service on 127.0.0.1 in this process. Every fetch starts with an
// empty cache, so each one is a real download. A signed read of one leaderboard row, timed the same way
// through the same client, is the reference the fetch is set against (the machine is shared and noisy).
// Then the time from a press of Watch in the leaderboard dialog to the watched game's first frame.
//   dotnet run --project bench/Chainline.RunFetchMeasure -c Release -- [GAMES [FETCHES]]
var inv = CultureInfo.InvariantCulture;
int games = args.Length > 0 ? int.Parse(args[0], inv) : 12;
int fetches = args.Length > 1 ? int.Parse(args[1], inv) : 40;

double seconds = 0;
long bytes = 0;
(Replay Replay, byte[] File)? longest = null;
for (ulong seed = 1; seed <= (ulong)games; seed++)
{
    if (BotGame.Play(GameMode.NORMAL, seed, 1f / 60, 0.002f).replay is { } replay)
    {
        byte[] file = ReplayCodec.Encode(replay);
        seconds += replay.seconds;
        bytes += file.Length;
        if (longest is null || replay.seconds > longest.Value.Replay.seconds)
        {
            longest = (replay, file);
        }
    }
}
double perMinute = bytes / (seconds / 60);
int tenMinutes = (int)Math.Round(perMinute * 10);
Console.WriteLine(string.Create(inv, $"{games} normal games, {seconds / 60:0.0} min of play: {perMinute / 1024:0.0} KB per minute; longest {longest!.Value.Replay.seconds / 60:0.0} min in {longest.Value.File.Length / 1024.0:0.0} KB; a 10-minute game about {tenMinutes / 1024.0:0.0} KB"));

string folder = Directory.CreateTempSubdirectory("chainline-fetch-measure-").FullName;
const string Client = "fetch-measure";
const string Secret = "fetch-measure-secret";
WebApplication app = LeaderboardServerApp.Build([], builder =>
{
    builder.Configuration.AddInMemoryCollection(new Dictionary<string, string?>
    {
        ["urls"] = "http://127.0.0.1:0",
        ["Leaderboard:Clients:0:Id"] = Client,
        ["Leaderboard:Clients:0:Secret"] = Secret,
        ["Leaderboard:SqlitePath"] = Path.Combine(folder, "leaderboard.db"),
        ["Leaderboard:RateLimit:PermitLimit"] = "1000000",
    });
    builder.Logging.ClearProviders();
});
await app.StartAsync();
string address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();

// Two verified entries, as an upload ends: one holding the longest real game, one a run of a 10-minute
// game's size (random bytes pack no better than the Brotli inside a replay; the fetch never unpacks).
var store = (SqliteLeaderboardStore)app.Services.GetRequiredService<ILeaderboardStore>();
byte[] tenMinuteRun = RandomNumberGenerator.GetBytes(tenMinutes);
foreach ((string uid, int score, byte[] run) in new[] { ("longest", 2000, longest.Value.File), ("ten-minutes", 1000, tenMinuteRun) })
{
    string sha = Convert.ToHexStringLower(SHA256.HashData(run));
    await store.SubmitAsync("normal", new ScoreSubmission(uid, uid, score, 60f, 3, "bench", DateTimeOffset.UtcNow), default);
    await store.MarkVerifiedAsync("normal", uid, score, sha, default);
    await store.KeepRunAsync("normal", uid, score, sha, run, default);
}

using var game = new HeadlessGame(language: "en", settingsJson: "{ \"leaderboardUrl\": \"" + address + "\", \"leaderboardClient\": \"" + Client + "\", \"leaderboardSecret\": \"" + Secret + "\" }");
game.engine.LoadSceneNow(GameSetup.Register(game.engine, new GameStartOptions()));
game.StepUntil(() => game.engine.Scenes.activeSceneName == MenuScene.NAME, 10f, "the menu");
OrnabyAPI client = OrnabyAPI.GetInstance();

LeaderboardScore[]? rows = null;
client.ReadLeaderboard(Leaderboard.NORMAL, 0, 10, l => rows = [.. l.GetScores()], f => throw new InvalidOperationException(f));
game.StepUntil(() => rows is not null, 30f, "the rows", peer: true);

double Time(Action<Action> start)
{
    bool finished = false;
    long t0 = Stopwatch.GetTimestamp();
    start(() => finished = true);
    while (!finished)
    {
        game.Step();
    }
    return Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
}

string cache = Path.Combine(game.dataDirectory, RunCache.FOLDER);
foreach (LeaderboardScore row in rows!)
{
    var fetch = new List<double>();
    var reference = new List<double>();
    for (int i = 0; i < fetches + 3; i++)
    {
        if (Directory.Exists(cache))
        {
            Directory.Delete(cache, recursive: true);
        }
        RunFetchResult? result = null;
        double fetched = Time(done => client.FetchRun(Leaderboard.NORMAL, row, r => { result = r; done(); }));
        if (result!.outcome != RunFetchOutcome.OK)
        {
            throw new InvalidOperationException(result.outcome + ": " + result.message);
        }
        double read = Time(done => client.ReadLeaderboard(Leaderboard.NORMAL, 0, 1, _ => done(), f => throw new InvalidOperationException(f)));
        // The first few warm the connection and the code paths up.
        if (i >= 3)
        {
            fetch.Add(fetched);
            reference.Add(read);
        }
    }
    fetch.Sort();
    reference.Sort();
    double Median(List<double> v) => v[v.Count / 2];
    double P90(List<double> v) => v[(int)(v.Count * 0.9)];
    Console.WriteLine(string.Create(inv,
        $"{row._uid,-12} {new FileInfo(Path.Combine(cache, row.replay + ReplayLibrary.EXTENSION)).Length / 1024.0:0.0} KB: call to file on disk median {Median(fetch):0.0} ms, p90 {P90(fetch):0.0} ms, max {fetch[^1]:0.0} ms; " +
        $"a one-row read median {Median(reference):0.0} ms; ratio {Median(fetch) / Median(reference):0.00}"));
}

// From the press of a row's Watch control in the leaderboard dialog to the first frame of the watched
// game (its engine's first step in the viewer), for the longest real game: with the cache empty (the run
// downloaded, checked and kept first) and with the run kept already. The frames between run back to back
// here; a window paced at 60 frames a second adds up to two frames (33 ms) of waiting to either figure.
// The first viewing in a process also loads the viewer's copy of the game, so it is shown apart.
{
    MainMenu menu = game.engine.Objects.Select(o => o.GetComponent<MainMenu>()).First(m => m is not null)!;
    menu.ShowScores();
    LeaderboardModal modal = game.engine.Objects.Select(o => o.GetComponent<LeaderboardModal>()).First(m => m is not null)!;
    game.StepUntil(() => modal.leaderboard!.RowCount == rows.Length, 30f, "the dialog's rows", peer: true);
    RunWatchControl control = modal.leaderboard!.transform.Find("Content")!.Children
        .Select(r => r.Find("WatchControl")!.gameObject.GetComponent<RunWatchControl>()!)
        .Single(c => c.score?._uid == "longest");
    double Click(bool emptyCache)
    {
        if (emptyCache && Directory.Exists(cache))
        {
            Directory.Delete(cache, recursive: true);
        }
        long t0 = Stopwatch.GetTimestamp();
        control.button!.Click();
        while (ReplayWatch.current is null)
        {
            if (modal.watcher!.lastResult is { ok: false } failed)
            {
                throw new InvalidOperationException(failed.outcome + ": " + failed.message);
            }
            game.Step();
        }
        ReplayWatch.current.Advance(1f / 60f);
        double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        ReplayWatch.current.Close();
        modal.watcher!.HideMessage();
        game.Step();
        return ms;
    }
    double first = Click(emptyCache: true);
    var cold = new List<double>();
    var warm = new List<double>();
    var reference = new List<double>();
    for (int i = 0; i < fetches; i++)
    {
        cold.Add(Click(emptyCache: true));
        warm.Add(Click(emptyCache: false));
        reference.Add(Time(done => client.ReadLeaderboard(Leaderboard.NORMAL, 0, 1, _ => done(), f => throw new InvalidOperationException(f))));
    }
    cold.Sort();
    warm.Sort();
    reference.Sort();
    double Mid(List<double> v) => v[v.Count / 2];
    Console.WriteLine(string.Create(inv,
        $"click to first frame, {longest.Value.Replay.seconds / 60:0.0}-minute game: first in this process {first:0.0} ms; cache empty median {Mid(cold):0.0} ms, p90 {cold[(int)(cold.Count * 0.9)]:0.0} ms, max {cold[^1]:0.0} ms; " +
        $"run kept median {Mid(warm):0.0} ms, p90 {warm[(int)(warm.Count * 0.9)]:0.0} ms, max {warm[^1]:0.0} ms; a one-row read median {Mid(reference):0.0} ms; ratios {Mid(cold) / Mid(reference):0.0} and {Mid(warm) / Mid(reference):0.0}"));
}

await app.StopAsync();
await app.DisposeAsync();
Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
Directory.Delete(folder, recursive: true);

// The room kept runs take in each store: SPACE_RUNS runs of a 10-minute game's size, one per device as
// the pruning leaves them, set against the same board with no runs.
const int SpaceRuns = 4000;
string spaceFolder = Directory.CreateTempSubdirectory("chainline-space-measure-").FullName;
string dbPath = Path.Combine(spaceFolder, "lb.db");
using (var sqlite = new SqliteLeaderboardStore(dbPath, fullSync: false))
{
    await Fill(sqlite, withRuns: false);
    long before = DatabaseBytes(dbPath);
    await Fill(sqlite, withRuns: true);
    long after = DatabaseBytes(dbPath);
    Console.WriteLine(string.Create(inv, $"SQLite: {SpaceRuns} runs of {tenMinutes / 1024.0:0.0} KB take {(after - before) / (double)SpaceRuns / 1024:0.0} KB each: {(after - before) / (double)SpaceRuns * 1e6 / (1L << 30):0.0} GiB for a million"));
}
if (Chainline.Testing.Service.RedisServer.FindBinary() is not null)
{
    using var server = Chainline.Testing.Service.RedisServer.Start();
    using var redis = new RedisLeaderboardStore(server.Configuration, "space");
    using var probe = StackExchange.Redis.ConnectionMultiplexer.Connect(server.Configuration + ",allowAdmin=true");
    long Used() => long.Parse(UsedMemory(probe), inv);
    await Fill(redis, withRuns: false);
    long before = Used();
    await Fill(redis, withRuns: true);
    long after = Used();
    Console.WriteLine(string.Create(inv, $"Redis: {SpaceRuns} runs of {tenMinutes / 1024.0:0.0} KB take {(after - before) / (double)SpaceRuns / 1024:0.0} KB each: {(after - before) / (double)SpaceRuns * 1e6 / (1L << 30):0.0} GiB of memory for a million"));
}
Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
Directory.Delete(spaceFolder, recursive: true);
return 0;

async Task Fill(ILeaderboardStore target, bool withRuns)
{
    for (int i = 0; i < SpaceRuns; i++)
    {
        string uid = "device-" + i.ToString("D7", inv);
        if (!withRuns)
        {
            await target.SubmitAsync("normal", new ScoreSubmission(uid, "Player " + i, 1000 + i, 600f, 12, "Linux X64", DateTimeOffset.UtcNow), default);
            continue;
        }
        byte[] run = RandomNumberGenerator.GetBytes(tenMinutes);
        string sha = Convert.ToHexStringLower(SHA256.HashData(run));
        await target.MarkVerifiedAsync("normal", uid, 1000 + i, sha, default);
        await ((IRunStore)target).KeepRunAsync("normal", uid, 1000 + i, sha, run, default);
    }
}

static long DatabaseBytes(string path)
{
    Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
    using var connection = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + path);
    connection.Open();
    // Pages in use once the log is copied back into the file.
    using (var checkpoint = connection.CreateCommand())
    {
        checkpoint.CommandText = "PRAGMA wal_checkpoint(TRUNCATE);";
        checkpoint.ExecuteNonQuery();
    }
    using var command = connection.CreateCommand();
    command.CommandText = "SELECT (page_count - freelist_count) * page_size FROM pragma_page_count, pragma_freelist_count, pragma_page_size;";
    return Convert.ToInt64(command.ExecuteScalar(), CultureInfo.InvariantCulture);
}

static string UsedMemory(StackExchange.Redis.ConnectionMultiplexer probe)
{
    string info = (string)probe.GetDatabase().Execute("INFO", "memory")!;
    string line = info.Split('\n').First(l => l.StartsWith("used_memory:", StringComparison.Ordinal));
    return line["used_memory:".Length..].Trim();
}
