using System.Security.Cryptography;
using Chainline.Engine;
using Chainline.Gameplay;
using Chainline.Online;
using Chainline.Replays;
using Chainline.Scenes;
using Chainline.Tests.Online;
using Chainline.Tests.OnlineViews;

namespace Chainline.Tests.EndToEnd;

/// <summary>
/// A submitted game's replay follows its score to the service (a stand-in here): in that order, once,
/// kept for later while the service cannot take it, and never for a game that was not submitted.
/// </summary>
public sealed class RunUploadTests : IDisposable
{
    private readonly FakeLeaderboardService service = new();
    private Install install;

    public RunUploadTests()
    {
        install = new Install(service.SettingsJson);
    }

    public void Dispose()
    {
        install.Dispose();
        service.Dispose();
    }

    private string Own => install.engine.Device.deviceUniqueIdentifier;

    private PendingRuns QueuedRuns() => new(install.dataDirectory, null);

    private string[] QueuedBytes() =>
        Directory.Exists(Path.Combine(install.dataDirectory, PendingRuns.FOLDER))
            ? Directory.GetFiles(Path.Combine(install.dataDirectory, PendingRuns.FOLDER))
            : [];

    private void OpenTheMenu()
    {
        install.Launch();
        install.UntilScene(MenuScene.NAME, 5f);
        install.Frames(1);
    }

    private GameManager StartGame(string button = "ButtonPlay")
    {
        install.Click(button);
        install.UntilScene(GameScene.NAME, 4f);
        GameManager game = install.Single<GameManager>();
        install.Until(() => game.initialized && !game.paused, 3f, "the game to run");
        return game;
    }

    /// <summary>Plays a few real moves and gives up; answers the results screen once the score's fate is known.</summary>
    private ResultsPanel PlayOne(string? name, string button = "ButtonPlay", float thinkAtThePrompt = 0f)
    {
        GameManager game = StartGame(button);
        for (int moves = 0; moves < 3;)
        {
            if (Install.PickChain(game.gameGrid!, keen: false) is { } chain)
            {
                install.Drag(game.gameGrid!, chain);
                moves++;
            }
            install.Frames(8);
        }
        game.GiveUp();
        if (name is not null)
        {
            install.Until(() => install.engine.UI.focusedField is not null, 3f, "the name prompt");
            install.Frames(HeadlessGame.FramesIn(thinkAtThePrompt));
            install.Retype(name);
            install.Press(Key.Enter);
        }
        ResultsPanel results = install.Single<ResultsPanel>();
        install.UntilAnswered(() => results.show && results.submission != SubmissionState.SENDING, "the submission's outcome");
        return results;
    }

    private void BackToTheMenu()
    {
        install.Click("ButtonMenu");
        install.UntilScene(MenuScene.NAME, 5f);
        install.Frames(1);
    }

    private int IndexOf(CapturedRequest request) => service.Requests.ToList().IndexOf(request);

    /// <summary>
    /// The record is written a moment after the score is sent: a quick name leaves the score's answer
    /// waiting for the record, a slow one (past that moment) the record waiting for the score.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(3f)]
    public void A_submitted_games_kept_replay_follows_its_score_and_the_results_show_it_verified(float thinkAtThePrompt)
    {
        OpenTheMenu();
        service.Entries =
        [
            FakeLeaderboardService.Entry("1", "Ann", 90_000, 9, "someone"),
            new LeaderboardScore { _uid = Own, _position = "2", name = "Bea", score = 10, level = 1, verified = true },
            FakeLeaderboardService.Entry("3", "Cy", 1, 1, "another"),
        ];
        ResultsPanel results = PlayOne("Bea", thinkAtThePrompt: thinkAtThePrompt);
        Assert.Equal(thinkAtThePrompt > 0, ReplayLibrary.Recent(ReplayLibrary.FolderOf(install.engine)).Count == 1);
        install.UntilAnswered(() => results.verified, "the replay's verdict");

        CapturedRequest score = Assert.Single(service.Scores);
        CapturedRequest run = Assert.Single(service.Runs);
        Assert.True(IndexOf(score) < IndexOf(run), "the replay went before its score");
        // The body is the record exactly as this computer keeps it, and the query names its hash and the score's device.
        string kept = Assert.Single(ReplayLibrary.Recent(ReplayLibrary.FolderOf(install.engine)));
        byte[] bytes = File.ReadAllBytes(kept);
        Assert.Equal(bytes, run.BodyBytes);
        Assert.Equal("/leaderboard/normal/runs?uid=" + Own + "&replay=" + Convert.ToHexStringLower(SHA256.HashData(bytes)) + "&", run.Target);
        Assert.Equal(ReplayOutcome.Finished, ReplayCodec.Decode(bytes).result.outcome);

        // The status line says so and the rows, read again, carry the seal where the service says so.
        Assert.Equal("Score sent to the online leaderboard and verified", results.statusText!.text);
        install.UntilAnswered(() => service.Requests.Count(r => r.Target.Contains("/around", StringComparison.Ordinal)) == 2 && results.rankRows!.childCount == 3, "the rows read again");
        install.Frames(2);
        LeaderboardListItem[] rows = [.. results.rankRows!.Children.Select(r => r.gameObject.GetComponent<LeaderboardListItem>()!)];
        Assert.Equal([false, true, false], rows.Select(r => r.showsVerified));
        UIImage seal = Assert.Single(install.engine.UI.CollectDrawOrder().OfType<UIImage>(), i => i.sprite?.art == "ui/verified");
        Assert.Same(rows[1].transform, seal.transform.parent);
        Assert.Equal(0, QueuedRuns().Count);
        Assert.DoesNotContain(install.log.Entries, e => e.Level >= LogLevel.Warning && e.Message.Contains("eplay", StringComparison.Ordinal));
    }

    /// <summary>
    /// The score cannot go (the replay waits behind it), or the score goes but the verifier is busy (the
    /// replay waits alone): either way the replay's bytes are kept on disk, survive a restart, and go once
    /// the service takes them, after their score.
    /// </summary>
    [Theory]
    [InlineData(503, 200)]
    [InlineData(200, 503)]
    public void A_replay_the_service_cannot_take_now_is_kept_and_sent_once_later(int scoreStatus, int runStatus)
    {
        service.SubmitStatus = scoreStatus;
        service.RunStatus = runStatus;
        OpenTheMenu();
        PlayOne("Ann");
        install.UntilAnswered(() => QueuedRuns().Count == 1, "the replay to be queued");
        Assert.Single(QueuedBytes());
        BackToTheMenu();
        int before = service.Requests.Count;

        service.SubmitStatus = 200;
        service.RunStatus = 200;
        OpenTheMenu();
        install.UntilAnswered(() => QueuedRuns().Count == 0, "the queued replay");
        install.Frames((int)(3 * SubmissionSender.MIN_INTERVAL / Install.FRAME));

        CapturedRequest[] later = [.. service.Requests.Skip(before).Where(r => r.Method == "POST")];
        Assert.Single(later, r => r.Target.Contains("/runs?", StringComparison.Ordinal));
        Assert.Equal(scoreStatus == 200 ? 0 : 1, later.Count(r => r.Target == "/leaderboard/normal"));
        Assert.Contains("/runs?", later[^1].Target, StringComparison.Ordinal);
        Assert.Empty(QueuedBytes());
        Assert.Contains(RunUpload.VERIFIED, install.log.Messages(LogLevel.Info));
    }

    /// <summary>A busy verifier is asked again at the allowed pace, not at once; a verdict that comes while the results are still up shows there.</summary>
    [Fact]
    public void A_busy_verifier_is_asked_again_later_and_the_open_results_then_say_verified()
    {
        service.RunStatus = 503;
        OpenTheMenu();
        ResultsPanel results = PlayOne("Ann");
        install.UntilAnswered(() => QueuedRuns().Count == 1, "the busy answer");
        service.RunStatus = 200;
        install.Frames((int)(SubmissionSender.MIN_INTERVAL * 0.9f / Install.FRAME));
        Assert.Single(service.Runs);
        install.UntilAnswered(() => results.verified, "the second try");
        Assert.Equal(2, service.Runs.Length);
        Assert.Equal(service.Runs[0].BodyBytes, service.Runs[1].BodyBytes);
        Assert.Equal("Score sent to the online leaderboard and verified", results.statusText!.text);
        Assert.Empty(QueuedBytes());
    }

    [Fact]
    public void A_run_the_service_did_not_verify_is_logged_with_its_reason_and_never_sent_again()
    {
        service.RunStatus = 422;
        OpenTheMenu();
        ResultsPanel results = PlayOne("Ann");
        install.UntilAnswered(() => install.log.Messages(LogLevel.Info).Contains(RunUpload.NOT_VERIFIED + "score differs"), "the verdict");
        Assert.False(results.verified);
        Assert.Equal(SubmissionState.SENT, results.submission);
        install.Until(() => results.unverified, 1f, "the results to hear the verdict");
        Assert.Equal("Score sent; this game could not be verified", results.statusText!.text);
        BackToTheMenu();
        OpenTheMenu();
        install.Frames((int)(3 * SubmissionSender.MIN_INTERVAL / Install.FRAME));
        Assert.Single(service.Runs);
        Assert.Equal(0, QueuedRuns().Count);
        Assert.Empty(QueuedBytes());
    }

    [Fact]
    public void No_replay_goes_for_a_game_quit_or_not_submitted_or_practice_or_without_a_leaderboard()
    {
        OpenTheMenu();
        // Quit from the pause menu: nothing is stored or sent.
        StartGame().GameQuit();
        install.UntilScene(MenuScene.NAME, 8f);
        install.Frames(1);
        // The name prompt closed without a name: no score, so no replay.
        GameManager game = StartGame();
        game.GiveUp();
        install.Until(() => install.engine.UI.focusedField is not null, 3f, "the name prompt");
        install.engine.Input.PressBack();
        ResultsPanel results = install.Single<ResultsPanel>();
        install.Until(() => results.submission == SubmissionState.NOT_SENT, 3f, "the prompt to close unanswered");
        install.Frames(80);
        BackToTheMenu();
        Assert.Empty(service.Runs);

        // The day's ranked challenge goes with its replay; the same challenge again is practice and sends nothing.
        PlayOne("Ann", "ButtonDaily");
        install.UntilAnswered(() => service.Runs.Length == 1, "the daily challenge's replay");
        BackToTheMenu();
        Assert.Equal(SubmissionState.PRACTICE, PlayOne(null, "ButtonDaily").submission);
        install.Frames(80);
        BackToTheMenu();
        Assert.Single(service.Runs);
        Assert.Contains("/leaderboard/daily-", service.Runs[0].Target, StringComparison.Ordinal);

        // No leaderboard set up: nothing is sent or kept for later.
        install.Dispose();
        install = new Install();
        OpenTheMenu();
        Assert.Equal(SubmissionState.NOT_CONFIGURED, PlayOne("Ann").submission);
        install.Frames(80);
        Assert.DoesNotContain(RunUpload.UPLOADING, install.log.Messages(LogLevel.Info));
        Assert.Equal(0, QueuedRuns().Count);
        Assert.Single(service.Runs);
    }
}
