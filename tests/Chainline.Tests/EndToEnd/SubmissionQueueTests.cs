using System.Text.Json;
using Chainline.Engine;
using Chainline.Gameplay;
using Chainline.Online;
using Chainline.Scenes;
using Chainline.Tests.OnlineViews;

namespace Chainline.Tests.EndToEnd;

/// <summary>Scores that the service could not take are kept and arrive later, once each and in order.</summary>
public sealed class SubmissionQueueTests : IDisposable
{
    private readonly FakeLeaderboardService service = new();
    private readonly Install install;

    public SubmissionQueueTests()
    {
        // The service comes first because the install needs its settings. Nothing is launched
        // here, so a test can still change the data directory.
        install = new Install(service.SettingsJson);
    }

    public void Dispose()
    {
        install.Dispose();
        service.Dispose();
    }

    private string QueuePath => Path.Combine(install.dataDirectory, PendingSubmissions.FILE_NAME);

    /// <summary>
    /// Lists the scores of the submissions the service received, in order of arrival. Refused tries
    /// and one still waiting for its answer count too, so a test on deliveries must leave out the
    /// earlier failures.
    /// </summary>
    private int[] Submitted() =>
        [.. service.Scores.Select(r => JsonSerializer.Deserialize(r.Body, LeaderboardJson.Default.LeaderboardScore)!.score)];

    private int Count(string logStart) => install.log.Messages(LogLevel.Info).Count(m => m.StartsWith(logStart, StringComparison.Ordinal));

    private void OpenTheMenu()
    {
        install.Launch();
        install.UntilScene(MenuScene.NAME, 5f);
        install.Frames(1);
    }

    /// <summary>One game that ends with the given score, given up as soon as it runs; the results screen tells where the score went.</summary>
    private SubmissionState PlayOne(int score, bool askedForName)
    {
        // The caller must know whether a name is stored: askedForName is true for the first game
        // of an install and false afterwards. With the wrong value the test waits for a prompt
        // that does not come, or leaves one unanswered.
        install.Click("ButtonPlay");
        install.UntilScene(GameScene.NAME, 4f);
        GameManager game = install.Single<GameManager>();
        install.Until(() => game.initialized && !game.paused, 3f, "the game to run");
        game.score = score;
        game.GiveUp();
        if (askedForName)
        {
            install.Until(() => install.engine.UI.focusedField is not null, 3f, "the name prompt");
            install.Retype("Ann");
            install.Press(Key.Enter);
        }
        ResultsPanel results = install.Single<ResultsPanel>();
        install.UntilAnswered(() => results.show && results.submission != SubmissionState.SENDING, "the submission's outcome");
        // Read before the click, while the results screen still belongs to the current scene.
        SubmissionState state = results.submission;
        install.Click("ButtonMenu");
        install.UntilScene(MenuScene.NAME, 5f);
        install.Frames(1);
        return state;
    }

    [Fact]
    public void Three_games_while_the_service_is_down_arrive_once_and_in_order_when_it_is_back()
    {
        service.SubmitStatus = 503;
        OpenTheMenu();
        Assert.Equal(SubmissionState.QUEUED, PlayOne(1000, askedForName: true));
        Assert.Equal(SubmissionState.QUEUED, PlayOne(2000, askedForName: false));
        Assert.Equal(SubmissionState.QUEUED, PlayOne(3000, askedForName: false));
        Assert.Equal([1000, 2000, 3000], new PendingSubmissions(install.dataDirectory, null).Pending.Select(p => p.entry.score));
        // Meanwhile the sender tried the oldest again in the background; a try still on its way would be
        // counted among the deliveries below, so let every try be answered before counting them.
        install.UntilAnswered(() => Count("Sending a queued score") == Count("Queued score still waiting"), "the background tries");
        int failedTries = Submitted().Length;

        // The service is back; the next start sends the oldest at once and the others at the allowed pace.
        service.SubmitStatus = 200;
        OpenTheMenu();
        var queue = () => new PendingSubmissions(install.dataDirectory, null).Count;
        install.UntilAnswered(() => queue() == 2, "the first queued score");
        install.Frames((int)(SubmissionSender.MIN_INTERVAL / 2 / Install.FRAME));
        Assert.Equal(2, queue());
        install.Frames((int)(SubmissionSender.MIN_INTERVAL / 2 / Install.FRAME) + 2);
        install.UntilAnswered(() => queue() == 1, "the second queued score");
        install.Frames((int)(SubmissionSender.MIN_INTERVAL / Install.FRAME) + 2);
        install.UntilAnswered(() => queue() == 0, "the third queued score");
        install.Frames((int)(3 * SubmissionSender.MIN_INTERVAL / Install.FRAME));

        Assert.Equal([1000, 2000, 3000], Submitted()[failedTries..]);
        Assert.Equal(3, install.log.Messages(LogLevel.Info).Count(m => m == "Queued score submitted successfully"));
        Assert.DoesNotContain(install.log.Entries, e => e.Level >= LogLevel.Warning && e.Message.Contains("pending", StringComparison.Ordinal));
    }

    [Fact]
    public void A_damaged_queue_file_is_set_aside_with_one_warning_and_the_game_goes_on()
    {
        // The JSON breaks off inside an entry, as after an interrupted write.
        File.WriteAllText(QueuePath, """{"version":1,"pending":[{"board":"normal","entry":""" );
        OpenTheMenu();
        install.Frames(60);
        Assert.Single(install.log.Messages(LogLevel.Warning), m => m.StartsWith("pending-scores.json could not be read", StringComparison.Ordinal));
        Assert.False(File.Exists(QueuePath));
        Assert.Single(Directory.GetFiles(install.dataDirectory, PendingSubmissions.FILE_NAME + ".bad-*"));
        Assert.Equal(SubmissionState.SENT, PlayOne(500, askedForName: true));
        // Checked again after a whole game, with a shorter prefix, so that any later warning about
        // the file would be counted as well.
        Assert.Single(install.log.Messages(LogLevel.Warning), m => m.StartsWith("pending-scores.json", StringComparison.Ordinal));
    }

    /// <summary>
    /// A full queue drops its oldest entry when a game adds one; if that entry is the one on its way, the
    /// answer must not take the next one, which was never sent, along with it.
    /// </summary>
    [Fact]
    public void A_score_sent_while_a_full_queue_drops_it_takes_no_other_entry_with_it()
    {
        // Filled before the launch with scores 1 to MAX_PENDING, so score 1 is the oldest and goes
        // first.
        var queue = new PendingSubmissions(install.dataDirectory, null);
        for (int i = 1; i <= PendingSubmissions.MAX_PENDING; i++)
        {
            queue.Enqueue(Leaderboard.NORMAL, new LeaderboardScore { _uid = "me", name = "Ann", score = i, level = 1 });
        }
        // Starts at zero, so the service holds its answer until Release and score 1 stays on its
        // way while the queue changes.
        using var gate = new SemaphoreSlim(0);
        service.SubmitGate = gate;
        OpenTheMenu();
        install.UntilAnswered(() => Submitted().Length == 1, "the oldest queued score on its way");
        // Goes through the running game's sender, not the test's own queue object. The queue is
        // full, so this drops score 1 while its answer is still outstanding.
        SubmissionSender.Instance!.Enqueue(Leaderboard.NORMAL, new LeaderboardScore { _uid = "me", name = "Ann", score = 51, level = 1 });
        gate.Release();
        install.UntilAnswered(() => install.log.Messages(LogLevel.Info).Contains("Queued score submitted successfully"), "the answer");

        int[] left = [.. new PendingSubmissions(install.dataDirectory, null).Pending.Select(p => p.entry.score)];
        // Range takes a start and a count, so this expects 2 to MAX_PENDING + 1. The last value
        // must equal the 51 added above, which ties that number to a MAX_PENDING of 50.
        Assert.Equal([.. Enumerable.Range(2, PendingSubmissions.MAX_PENDING)], left);
    }

    /// <summary>The board's name goes into the request's path: a queue file may only name the boards the game has.</summary>
    [Theory]
    [InlineData("normal", true)]
    [InlineData("timetrial", true)]
    [InlineData("daily-2026-12-24", true)]
    [InlineData("daily-2026-02-30", false)]
    [InlineData("daily-26-12-24", false)]
    [InlineData("normal/../../admin", false)]
    [InlineData("normal?uid=other", false)]
    [InlineData("xdaily-2026-12-24", false)]
    [InlineData("", false)]
    public void A_queue_file_naming_another_board_or_path_is_set_aside(string board, bool kept)
    {
        // Serialize quotes and escapes the board, so the file is valid JSON in each case and the
        // board's name alone decides the outcome.
        File.WriteAllText(QueuePath, """{"version":1,"pending":[{"board":""" + JsonSerializer.Serialize(board)
            + ""","entry":{"_uid":"me","name":"Ann","score":5,"level":1},"queued":"2026-12-24T00:00:00Z"}]}""");
        // Creating the object reads the file and sets it aside if the board is not allowed;
        // 2026-02-30 has the right shape but is no real date.
        Assert.Equal(kept ? 1 : 0, new PendingSubmissions(install.dataDirectory, null).Count);
        Assert.Equal(!kept, Directory.GetFiles(install.dataDirectory, PendingSubmissions.FILE_NAME + ".bad-*").Length > 0);
    }

    /// <summary>Only the service refusing the entry itself drops it; every other failure keeps it for another try.</summary>
    [Theory]
    [InlineData("0 Connection refused (127.0.0.1:9)", false)]
    [InlineData("0 Request timed out after 10 s", false)]
    [InlineData("503 Service Unavailable", false)]
    [InlineData("500 Internal Server Error", false)]
    [InlineData("408 Request Timeout", false)]
    [InlineData("429 Too Many Requests", false)]
    [InlineData("'<' is an invalid start of a value.", false)]
    [InlineData("400 Bad Request", true)]
    [InlineData("401 Unauthorized", true)]
    [InlineData("409 Conflict", true)]
    public void A_failure_is_a_refusal_only_when_the_service_answered_no_to_the_entry(string reason, bool refusal)
    {
        // The reason starts with the status, with 0 when no answer came, or with no number when
        // the answer could not be parsed. 408 and 429 keep the entry although they are 4xx, so
        // testing for that range alone would lose scores.
        Assert.Equal(refusal, PendingSubmissions.IsRefusal(reason));
    }

    [Fact]
    public void Queued_scores_wait_while_no_leaderboard_is_set_up()
    {
        var queue = new PendingSubmissions(install.dataDirectory, null);
        queue.Enqueue(Leaderboard.NORMAL, new LeaderboardScore { _uid = "me", name = "Ann", score = 70, level = 1 });
        // Without the settings file the launched game has no leaderboard, while the entry queued
        // just before stays on disk.
        File.Delete(Path.Combine(install.dataDirectory, Chainline.Settings.GameSettings.FileName));
        OpenTheMenu();
        // Long enough for several sends at the allowed pace, so an unchanged count means the
        // sender held back.
        install.Frames((int)(3 * SubmissionSender.MIN_INTERVAL / Install.FRAME));
        Assert.Equal(1, new PendingSubmissions(install.dataDirectory, null).Count);
        Assert.DoesNotContain(service.Requests, r => r.Method == "POST");
    }
}
