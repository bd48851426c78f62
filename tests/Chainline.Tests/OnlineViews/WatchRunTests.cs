/*
 * Plays bot games, publishes them to a service process as another device's verified runs, and then
 * drives an installed game through its screens to watch them. The constructor fills the board with
 * Ana, who has a run, and Bo, who has none, before the install is given the service's address.
 * Each test launches the game, waits for the rows or the daily control, presses Watch and compares
 * the cached file with the bytes that were uploaded. For late and failed fetches the client's host
 * is switched to a scripted server after the list has loaded, so the rows are real and only the
 * run's answer is staged.
 */
using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using Chainline.Engine;
using Chainline.Gameplay;
using Chainline.Online;
using Chainline.Replays;
using Chainline.Scenes;
using Chainline.Shell;
using Chainline.Shell.Records;
using Chainline.Testing.Bot;
using Chainline.Testing.Service;
using Chainline.Tests.EndToEnd;
using Chainline.Tests.Online;

namespace Chainline.Tests.OnlineViews;

/// <summary>
/// Watching another player's verified run from the game's screens, against the reference service: the
/// Watch control on the rows that carry the seal, the run played in the viewer and back on the screen,
/// its export, every way a fetch can fail told on the screen, and the daily panel's "Watch today's best".
/// </summary>
public sealed class WatchRunTests : IDisposable
{
    private const string WATCHED = "watched-device";
    private const string PLAIN = "plain-device";

    /// <summary>
    /// Played on first use and then shared, since the constructor runs again for each test while
    /// this static value stays. Publish encodes it anew each time with a device and the current
    /// time.
    /// </summary>
    private static readonly Lazy<Replay> Normal = new(() => Finished(seed => BotGame.Play(GameMode.NORMAL, seed, 1f / 60, 0.002f).replay!));

    private readonly ReferenceService service = new();
    private readonly Install install;
    /// <summary>
    /// The exact bytes uploaded for Ana's run; cached and exported files are compared with them,
    /// and their hash gives the cached file's name.
    /// </summary>
    private readonly byte[] normalRun;

    public WatchRunTests()
    {
        // A constructor cannot await, so it blocks here until the service has accepted the entry
        // and the run.
        normalRun = Publish("normal", Normal.Value, WATCHED, "Ana").GetAwaiter().GetResult();
        // An entry with no run behind it: its row has no seal and no control.
        Submit("normal", PLAIN, "Bo", 10, 1).GetAwaiter().GetResult();
        install = new Install(service.SettingsJson);
    }

    public void Dispose()
    {
        install.Dispose();
        service.Dispose();
    }

    /// <summary>
    /// Tries seeds 1, 2, 3 and so on until a game ends as Finished. There is no upper limit, so the
    /// play function must finish for some seed.
    /// </summary>
    private static Replay Finished(Func<ulong, Replay> play)
    {
        for (ulong seed = 1; ; seed++)
        {
            Replay replay = play(seed);
            if (replay.result.outcome == ReplayOutcome.Finished)
            {
                return replay;
            }
        }
    }

    /// <summary>Another device's game on a board with its run uploaded and verified, as its own game sends them.</summary>
    private async Task<byte[]> Publish(string board, Replay played, string uid, string name)
    {
        // Device and time are put in before encoding, because the hash and the returned bytes must
        // be those of the replay as it is uploaded.
        Replay replay = MadeBy.Device(played, uid, DateTime.UtcNow);
        byte[] bytes = ReplayCodec.Encode(replay);
        // The entry goes in ahead of its run, with score, level and time read from the replay's
        // own result, so that both describe the same game.
        await Submit(board, uid, name, replay.result.rankScore, replay.result.level, replay.result.time);
        using var http = new HttpClient { BaseAddress = new Uri(service.BaseUrl) };
        // The query names the entry's uid and the SHA-256 of the body, so the hash must be taken
        // over the very bytes sent below.
        var signer = new GameSigner(ReferenceService.CLIENT, ReferenceService.SECRET);
        using HttpRequestMessage upload = signer.Request(HttpMethod.Post, "/leaderboard/" + board + "/runs" + GameSigner.Query(("uid", uid), ("replay", Sha(bytes))), DateTimeOffset.UtcNow.ToUnixTimeSeconds());
        // The body is attached after the request was signed, so the signature can cover it only
        // through the hash in the query.
        upload.Content = new ByteArrayContent(bytes);
        using HttpResponseMessage uploaded = await http.SendAsync(upload);
        Assert.True(uploaded.StatusCode == HttpStatusCode.OK, await uploaded.Content.ReadAsStringAsync());
        return bytes;
    }

    private async Task Submit(string board, string uid, string name, long score, int level, float time = 30f)
    {
        using var http = new HttpClient { BaseAddress = new Uri(service.BaseUrl) };
        var signer = new GameSigner(ReferenceService.CLIENT, ReferenceService.SECRET);
        // One timestamp serves both the entry and the signed request.
        long now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        // The time is written with the invariant culture, because a decimal comma such as 31,5
        // would break the JSON. The uid and name go in unescaped, so pass only text without quotes
        // or backslashes.
        string entry = $$"""{"_uid":"{{uid}}","_ts":{{now}},"_position":"","name":"{{name}}","score":{{score}},"time":{{time.ToString("R", CultureInfo.InvariantCulture)}},"level":{{level}},"device":"Linux"}""";
        using HttpResponseMessage submitted = await http.SendAsync(signer.Request(HttpMethod.Post, "/leaderboard/" + board, now, entry));
        Assert.True(submitted.StatusCode == HttpStatusCode.OK, await submitted.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// Lower-case hex, used both as the replay value in the upload query and as the name of the
    /// cached file.
    /// </summary>
    private static string Sha(byte[] bytes) => Convert.ToHexStringLower(SHA256.HashData(bytes));

    private string CacheFolder => Path.Combine(install.dataDirectory, RunCache.FOLDER);

    /// <summary>Starts the game, opens the leaderboard on its Online tab and waits for its rows.</summary>
    private (LeaderboardModal modal, RunWatcher watcher) OpenOnlineTab()
    {
        install.Launch();
        install.UntilScene(MenuScene.NAME, 5f);
        install.Click("ButtonScores");
        LeaderboardModal modal = install.Single<LeaderboardModal>();
        // Two rows are Ana and Bo, the entries the constructor submitted; a test that adds entries
        // to this board has to change the count.
        install.UntilAnswered(() => modal.leaderboard!.RowCount == 2, "the rows");
        return (modal, modal.watcher!);
    }

    /// <summary>The Watch control of the row of the entry named <paramref name="name"/>.</summary>
    private static RunWatchControl ControlOf(LeaderboardModal modal, string name) =>
        modal.leaderboard!.transform.Find("Content")!.Children
            .Single(row => Install.Text(row.gameObject, "Name") == name)
            .Find("WatchControl")!.gameObject.GetComponent<RunWatchControl>()!;

    [Fact]
    public void Watch_on_a_verified_row_plays_its_run_comes_back_to_the_list_and_offers_its_export()
    {
        (LeaderboardModal modal, RunWatcher watcher) = OpenOnlineTab();
        RunWatchControl ana = ControlOf(modal, "Ana");
        RunWatchControl bo = ControlOf(modal, "Bo");
        Assert.True(ana.offered);
        Assert.False(bo.offered);
        // A row without a run keeps its control object, so ControlOf finds it, but the button in
        // it is hidden.
        Assert.False(bo.button!.gameObject.activeSelfFlag);

        // A share on the row while the run comes, then the viewer.
        var shares = new List<string>();
        ana.button!.Click();
        Assert.True(ana.fetching);
        // A second press while the run comes (a double click) starts nothing more.
        RunFetch? first = watcher.running;
        Assert.NotNull(first);
        ana.button.Click();
        ana.button.Click();
        Assert.Same(first, watcher.running);
        // The progress text is sampled inside the wait, because it can be read only while the
        // fetch runs; afterwards the viewer is open and there is nothing left to sample.
        install.UntilAnswered(() =>
        {
            if (ana.fetching && ana.progressText!.text.Length > 0)
            {
                shares.Add(ana.progressText.text);
            }
            return ReplayWatch.current is not null;
        }, "the viewer");
        Assert.NotEmpty(shares);
        // The cached run is named after its hash, so the expected path can be worked out from the
        // uploaded bytes alone.
        string kept = Path.Combine(CacheFolder, Sha(normalRun) + ReplayLibrary.EXTENSION);
        Assert.Equal(normalRun, File.ReadAllBytes(kept));
        Assert.Equal(kept, watcher.watchedPath);
        // One log entry for three presses: the extra clicks neither began another fetch nor opened
        // a second viewer.
        Assert.Single(install.log.Entries, e => e.Message == "Watching a replay");

        // Leaving the viewer lands on the list as it was, with the note naming the run and its Export.
        ReplayWatch watch = ReplayWatch.current!;
        watch.Advance(1f / 60f);
        watch.controls.PressBack();
        watch.Advance(1f / 60f);
        Assert.Null(ReplayWatch.current);
        Assert.True(modal.show);
        Assert.False(modal.showingLocal);
        Assert.Equal("Run watched: Ana", watcher.messageText!.text);
        Assert.False(ana.fetching);

        install.Click("WatchExport");
        // The export folder must hold exactly one file, and its content must equal the upload byte
        // for byte, so exporting does not encode the run again with changes.
        string exported = Assert.Single(Directory.GetFiles(Path.Combine(install.dataDirectory, ReplayExport.FOLDER)));
        Assert.Equal(normalRun, File.ReadAllBytes(exported));
        Assert.StartsWith("Saved to ", watcher.messageText.text, StringComparison.Ordinal);
        install.Click("WatchDismiss");
        Assert.False(watcher.messageShown);
        Assert.True(ana.offered);
    }

    [Fact]
    public void A_run_that_comes_after_the_list_was_closed_is_kept_but_not_played()
    {
        (LeaderboardModal modal, RunWatcher watcher) = OpenOnlineTab();
        // The right run, half a second late.
        using var slow = new ScriptedHttpServer(async (_, stream, cancel) =>
        {
            // The delay leaves time for the Escape press below to close the list while the fetch
            // is still under way.
            await Task.Delay(500, cancel);
            // The length is that of the real run, so the client receives a complete and undamaged
            // body and the test turns on the closed list alone.
            await ScriptedHttpServer.WriteAsync(stream, "HTTP/1.1 200 OK\r\nContent-Type: application/octet-stream\r\nContent-Length: " + normalRun.Length + "\r\nConnection: close\r\n\r\n", cancel);
            await stream.WriteAsync(normalRun, cancel);
        });
        // Switched only now, after the rows came from the real service, so that just the run is
        // fetched from the slow server.
        OrnabyAPI.GetInstance().HOST = slow.BaseUrl;
        install.Click("Watch");
        install.Press(Key.Escape);
        // Waits for the fetch's result and not for a viewer, since the point is that none opens.
        install.UntilAnswered(() => watcher.lastResult is not null, "the run");
        // Thirty more frames give a viewer that was wrongly started time to appear before its
        // absence is checked.
        install.Frames(30);
        Assert.True(watcher.lastResult!.ok);
        Assert.False(modal.show);
        Assert.Null(ReplayWatch.current);
        Assert.True(File.Exists(Path.Combine(CacheFolder, Sha(normalRun) + ReplayLibrary.EXTENSION)));
    }

    [Fact]
    public void Each_failed_fetch_says_why_on_the_list_and_leaves_it_usable()
    {
        (LeaderboardModal modal, RunWatcher watcher) = OpenOnlineTab();
        RunWatchControl ana = ControlOf(modal, "Ana");
        OrnabyAPI client = OrnabyAPI.GetInstance();
        // Kept so that the real service can be put back after the failing hosts.
        string host = client.HOST!;
        using ScriptedHttpServer gone = ScriptedHttpServer.Answering(404, "Not Found", """{"error":"no verified run"}""");
        using ScriptedHttpServer other = ScriptedHttpServer.Answering(200, "OK", "not the run the row names");
        using ScriptedHttpServer refusing = ScriptedHttpServer.Answering(503, "Service Unavailable", "{}");
        using var silent = new SilentServer();
        // Shortened so that the server that never answers leads to TIMED_OUT without a long wait.
        client.timeout = 1;
        (string Host, RunFetchOutcome Outcome, string Says)[] cases =
        [
            (gone.BaseUrl, RunFetchOutcome.NOT_FOUND, "The leaderboard no longer keeps this run."),
            (other.BaseUrl, RunFetchOutcome.DAMAGED, "The run that came was damaged, so it was not played."),
            (silent.BaseUrl, RunFetchOutcome.TIMED_OUT, "The run took too long to come. Try again in a moment."),
            ("http://127.0.0.1:" + ScriptedHttpServer.ClosedPort(), RunFetchOutcome.OFFLINE, "The leaderboard cannot be reached, so the run cannot be fetched."),
            (refusing.BaseUrl, RunFetchOutcome.FAILED, "The run could not be fetched."),
        ];
        var seen = new List<(RunFetchOutcome, string, bool, bool)>();
        // The loop only drives the screen and records what it saw; the expected outcome and text
        // of each case are compared in one go afterwards, in the same order.
        foreach ((string at, RunFetchOutcome _, string _) in cases)
        {
            client.HOST = at;
            install.Click("Watch");
            // All three must hold, because the values recorded next are read from the result, the
            // ended fetch and the visible note.
            install.UntilAnswered(() => watcher.lastResult is not null && watcher.running is null && watcher.messageShown, "the fetch to end");
            // The note names the failure, has no Export, and goes with its button; the row can be pressed again.
            seen.Add((watcher.lastResult!.outcome, watcher.messageText!.text, watcher.exportButton!.gameObject.activeSelfFlag, ReplayWatch.current is null));
            install.Click("WatchDismiss");
            Assert.False(watcher.messageShown);
            Assert.True(ana.offered);
        }
        // The false stands for a hidden Export button and the true for no viewer open.
        Assert.Equal(cases.Select(c => (c.Outcome, c.Says, false, true)), seen);
        // A failed fetch must leave no file behind, not even the damaged answer; a folder that is
        // missing or empty both pass.
        Assert.False(Directory.Exists(CacheFolder) && Directory.GetFiles(CacheFolder).Length > 0);

        // A note that is not put away goes by itself, and the list still changes tabs and closes.
        client.HOST = gone.BaseUrl;
        install.Click("Watch");
        install.UntilAnswered(() => watcher.messageShown, "the note");
        // Runs half a second past the note's own display time, so the check does not fall on the
        // very frame it ends.
        install.Frames(HeadlessGame.FramesIn(RunWatcher.MESSAGE_SECONDS + 0.5f));
        Assert.False(watcher.messageShown);
        client.HOST = host;
        install.Click("TabLocal");
        Assert.True(modal.showingLocal);
        install.Press(Key.Escape);
        install.Until(() => !modal.show, 2f, "the dialog to close");
    }

    [Fact]
    public void The_results_ranks_offer_the_verified_neighbours_run_to_the_keyboard_and_keep_the_results()
    {
        install.Launch();
        install.UntilScene(MenuScene.NAME, 5f);
        install.Click("ButtonPlay");
        install.UntilScene(GameScene.NAME, 4f);
        GameManager game = install.Single<GameManager>();
        // The game is really played to its end here, because the name prompt and the results panel
        // only follow a finished game.
        install.PlayUntilTheEnd(game, 10 * 60f, keen: false, pause: 0.75f);
        // Being visible is not enough: Retype needs a focused field to type into, so the wait asks
        // for both.
        install.Until(() => install.Visible("PlayerNamePromptModal") is not null && install.engine.UI.focusedField is not null, 3f, "the name prompt");
        install.Retype("Cy");
        install.Press(Key.Enter);
        ResultsPanel results = install.Single<ResultsPanel>();
        // Ana's verified game, Bo's unverified one and this game: all three around the player.
        install.UntilAnswered(() => results.rankRows!.childCount == 3, "the online neighbourhood");
        RunWatchControl[] controls = [.. results.rankRows!.Children.Select(r => r.Find("WatchControl")!.gameObject.GetComponent<RunWatchControl>()!)];
        // Bo's entry and the game just played have no verified run to offer, so the one control
        // left must carry Ana's uid.
        Assert.Equal([WATCHED], controls.Where(c => c.offered).Select(c => c.score!._uid));
        RunWatchControl ana = controls.Single(c => c.offered);

        // Tab reaches the control like any button, and Enter on it watches instead of playing again.
        for (int i = 0; i < 12 && install.engine.UI.focusedButton != ana.button; i++)
        {
            install.Press(Key.Tab);
        }
        // The loop also stops after twelve presses, so this check tells reaching the control from
        // giving up.
        Assert.Same(ana.button, install.engine.UI.focusedButton);
        install.Press(Key.Enter);
        install.UntilAnswered(() => ReplayWatch.current is not null, "the viewer");
        Assert.Equal(normalRun, File.ReadAllBytes(Path.Combine(CacheFolder, Sha(normalRun) + ReplayLibrary.EXTENSION)));
        ReplayWatch.current!.Close();
        install.Frames(2);
        // Closing the viewer must return to the finished game with its results still open, neither
        // to the menu nor to a new game.
        Assert.Equal(GameScene.NAME, install.activeScene);
        Assert.True(results.show);
        Assert.Equal("Run watched: Ana", results.gameObject.GetComponent<RunWatcher>()!.messageText!.text);
    }

    [Fact]
    public async Task The_daily_panel_offers_todays_best_verified_run_and_says_when_there_is_none()
    {
        install.Launch();
        install.UntilScene(MenuScene.NAME, 5f);
        RunWatchControl best = install.Visible("DailyWatch")!.GetComponent<RunWatchControl>()!;
        // Waits for any settled state, the offline one included, so a wrong one fails on the next
        // line with its key and label and not as a timeout.
        install.UntilAnswered(() => best.offered || best.unavailableKey is "menu_daily_watch_none" or "menu_daily_watch_offline", "today's board");
        Assert.Equal(("menu_daily_watch_none", "No verified run today yet"), (best.unavailableKey, best.label!.text));
        Assert.False(best.offered);

        // Today's challenge played by another device, its run verified: the menu offers it.
        DateOnly today = DailyChallenge.Today();
        Replay daily = Finished(seed => BotGame.PlayDaily(today, seed, 1f / 60, 0.002f).replay!);
        byte[] run = await Publish(LocalScores.DailyTable(today), daily, WATCHED, "Ana");
        // A bot game was played and an await passed since the last launch, so the install's engine
        // is made the current one again before it is used.
        install.engine.MakeCurrent();
        install.Launch();
        install.UntilScene(MenuScene.NAME, 5f);
        // Looked up again, because the control found earlier belongs to the menu of the first
        // launch.
        best = install.Visible("DailyWatch")!.GetComponent<RunWatchControl>()!;
        install.UntilAnswered(() => best.offered, "today's best");
        Assert.Equal((WATCHED, "Watch today's best"), (best.score!._uid, best.label!.text));
        install.Click("ButtonWatchBest");
        install.UntilAnswered(() => ReplayWatch.current is not null, "the viewer");
        // Compared with the daily run's bytes, not with Ana's normal run, which is on the same
        // service under the same uid.
        Assert.Equal(run, File.ReadAllBytes(Path.Combine(CacheFolder, Sha(run) + ReplayLibrary.EXTENSION)));
        ReplayWatch.current!.Close();
        Assert.Equal(MenuScene.NAME, install.activeScene);
    }
}
