using Chainline.Engine;
using Chainline.Online;
using Chainline.Shell;
using Chainline.Shell.Records;

namespace Chainline.Gameplay;

// What a finished game was worth: the results screen, this computer's high scores and statistics, the
// daily challenge's seed and ranked attempt, and scores kept for later when the service is out of reach.
public sealed partial class GameManager
{
    /// <summary>Seconds of black cover between a results choice and the next scene.</summary>
    public const float LEAVE_RESULTS_DELAY = 1.5f;

    /// <summary>The results screen; linked by the scene description. Without one a game ends as it always did.</summary>
    public ResultsPanel? results;

    /// <summary>Lines and chains of this game.</summary>
    public readonly GameTally tally = new();

    /// <summary>The day of a daily challenge; none for other games.</summary>
    public DateOnly? dailyDate = MainMenu.choosenDailyDate;

    /// <summary>False for a daily challenge replayed the same day.</summary>
    public bool dailyRanked = true;

    /// <summary>The finished game, once it is over (not for a game quit from the pause menu).</summary>
    public GameResult? result { get; private set; }

    private LocalScores? localScores;
    private bool submissionAttempted;

    /// <summary>
    /// A daily challenge draws its boards from a source seeded by the date, and only the day's first start is ranked.
    /// Called before the first board exists.
    /// </summary>
    private void BeginDaily()
    {
        if (dailyDate is not { } day)
        {
            return;
        }
        if (gameGrid is not null)
        {
            gameGrid.boardRandom = new Rng(DailyChallenge.Seed(day));
        }
        dailyRanked = LocalScores.For(engine).ClaimRankedDaily(day);
        engine.Log.Info(dailyRanked ? "Daily challenge " + LocalScores.DailyTable(day) + ": ranked attempt"
            : "Daily challenge " + LocalScores.DailyTable(day) + ": practice");
    }

    /// <summary>This game is a record being played again (watched, or checked headless), not a game being played.</summary>
    internal bool Replayed => engine.FrameSource is Replays.ReplayPlayer;

    /// <summary>A leaderboard service is set up: the score has somewhere to go.</summary>
    private static bool Online => OrnabyAPI.registered && OrnabyAPI.GetInstance().IsConfigured();

    /// <summary>The board this game's score goes to.</summary>
    internal Leaderboard ScoreBoard() =>
        dailyDate is { } day ? new Leaderboard(LocalScores.DailyTable(day))
        : gameMode == GameMode.TIME_TRIAL ? Leaderboard.TIME_TRIAL : Leaderboard.NORMAL;

    internal GameResult BuildResult() => new()
    {
        mode = gameMode,
        level = level,
        score = score,
        linesCleared = tally.linesCleared,
        longestChain = tally.longestChain,
        playedSeconds = stats?.GetTotalTime() ?? 0f,
        itemsUsed = stats?.totalItemsConsumed ?? 0,
        daily = dailyDate,
        ranked = dailyRanked,
        finished = WallClock.UtcNow.UtcDateTime,
    };

    /// <summary>
    /// After the game-over step: the statistics take the game at once; a second later the results screen
    /// opens, the name prompt above it when one is due, then the score is submitted and placed in this
    /// computer's table.
    /// </summary>
    private void OpenResults(bool skipVideo)
    {
        GameResult finished = BuildResult();
        result = finished;
        PlayerStatistics.For(engine).Record(finished);
        localScores = LocalScores.For(engine);
        string table = LocalScores.TableFor(gameMode, level, dailyDate);
        LocalScoreEntry? previousBest = localScores.Best(table);
        DelayedAction(1f, () =>
        {
            // The screen says how the game ended; the big text behind it would only peek out at its sides.
            if (ui is not null)
            {
                ui.bonusTextHidden = true;
            }
            results!.ShowResult(finished, previousBest, () => LeaveResults(MainMenu.GAME_SCENE, skipVideo), () => LeaveResults(MENU_SCENE, skipVideo));
            if (Replayed)
            {
                // Watched as it was played, but nothing of it is the viewer's: no name, no score sent,
                // no place in a table.
                results.SetSubmission(SubmissionState.REPLAY);
                return;
            }
            if (finished.ranked && !Online)
            {
                // Nothing will be sent: the screen never says it is sending.
                results.SetSubmission(SubmissionState.NOT_CONFIGURED);
            }
            if (!finished.ranked)
            {
                results.ShowLocalRank(0, localScores.Table(table));
                return;
            }
            // Placed at once, so closing the game at the name prompt loses nothing; the name follows.
            var placed = new LocalScoreEntry
            {
                name = PlayerNameOrDefault(),
                score = finished.score,
                level = finished.level,
                time = finished.playedSeconds,
                date = finished.finished,
            };
            int rank = localScores.Add(table, placed);
            results.ShowLocalRank(rank, localScores.Table(table));
            PrepareRunUpload();
            SubmitScoreOnline(() => NameSettled(placed, rank, table), false);
        });
    }

    private static string PlayerNameOrDefault()
    {
        string name = Persistence.GetPlayerName();
        return string.IsNullOrEmpty(name) ? "Player" : name;
    }

    private void NameSettled(LocalScoreEntry placed, int rank, string table)
    {
        string name = PlayerNameOrDefault();
        if (rank > 0 && placed.name != name)
        {
            placed.name = name;
            localScores!.Save();
            results?.ShowLocalRank(rank, localScores.Table(table));
        }
        if (!submissionAttempted)
        {
            // The name prompt was cancelled: nothing went online (nor would have, without a service).
            results?.SetSubmission(Online ? SubmissionState.NOT_SENT : SubmissionState.NOT_CONFIGURED);
            runUpload?.Abandon();
        }
    }

    /// <summary>Sends the entry, or queues it behind older ones still waiting so they keep their order.</summary>
    private void Submit(OrnabyAPI client, Leaderboard board, LeaderboardScore entry)
    {
        submissionAttempted = true;
        SubmissionSender? sender = SubmissionSender.For(engine);
        // Held here: the answer may come after this game's scene is gone, and its replay still follows it.
        RunUpload? upload = runUpload;
        if (!client.IsConfigured())
        {
            results?.SetSubmission(SubmissionState.NOT_CONFIGURED);
            upload?.Abandon();
        }
        else if (sender is not null && sender.Queue.Count > 0)
        {
            sender.Enqueue(board, entry);
            results?.SetSubmission(SubmissionState.QUEUED);
            upload?.Queued(board, entry);
            return;
        }
        client.SubmitScore(
            board,
            entry,
            _ =>
            {
                engine.Log.Info("Score submitted successfully");
                upload?.Accepted(board, entry);
                ScoreSent(client, board);
            },
            reason =>
            {
                engine.Log.Error("Fail submiting score due " + reason);
                ScoreFailed(client, board, entry, reason, upload);
            });
    }

    private void ScoreSent(OrnabyAPI client, Leaderboard board)
    {
        if (destroyed)
        {
            return;
        }
        results?.SetSubmission(SubmissionState.SENT);
        client.ReadLeaderboardNeighbours(board, 5,
            list =>
            {
                if (!destroyed && list.GetScores().Count > 0)
                {
                    results?.ShowOnlineRank(list.GetScores());
                }
            },
            reason => engine.Log.Info("No online rank to show: " + reason));
    }

    private void ScoreFailed(OrnabyAPI client, Leaderboard board, LeaderboardScore entry, string reason, RunUpload? upload)
    {
        if (!client.IsConfigured())
        {
            // No service is set up here; the local table holds the game.
            SetSubmissionIfShown(SubmissionState.NOT_CONFIGURED);
            upload?.Abandon();
            return;
        }
        if (!PendingSubmissions.IsRefusal(reason) && SubmissionSender.For(engine) is { } sender)
        {
            sender.Enqueue(board, entry);
            SetSubmissionIfShown(SubmissionState.QUEUED);
            upload?.Queued(board, entry);
            return;
        }
        SetSubmissionIfShown(SubmissionState.REFUSED);
        upload?.Abandon();
    }

    private void SetSubmissionIfShown(SubmissionState state)
    {
        if (!destroyed)
        {
            results?.SetSubmission(state);
        }
    }

    /// <summary>Play again or Menu: the cover comes down, then the scene loads (after the closing video of a long game).</summary>
    private void LeaveResults(string scene, bool skipVideo)
    {
        if (scene == MainMenu.GAME_SCENE)
        {
            // The same mode and level: the menu's choices still hold them.
            MainMenu.choosenGameMode = gameMode;
            MainMenu.choosenDailyDate = dailyDate;
        }
        ui?.FadeOut();
        DelayedAction(LEAVE_RESULTS_DELAY, () => LeaveFor(scene, skipVideo));
    }

    private void LeaveFor(string scene, bool skipVideo)
    {
        float played = stats is null ? 0f : stats.GetTotalTime() - stats.GetTotalPauseTime();
        if (!skipVideo && played > MINIMUM_TIME_FOR_ADS)
        {
            ShowVideo(() => engine.Scenes.LoadScene(scene), false, null);
            return;
        }
        engine.Scenes.LoadScene(scene);
    }
}
