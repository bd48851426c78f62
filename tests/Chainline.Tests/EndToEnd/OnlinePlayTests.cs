/*
 * Runs the whole game against a live leaderboard service and checks what reaches that service as
 * well as what the screens show. Each test creates its own Install, because the way the service is
 * named differs: a settings file or environment variables. OpenTheMenu then starts the game, and
 * only after that can Seed and Ask send requests, as they play the game's frames until an answer
 * comes. After a game ends, a test waits for the submission, reads the screens and asks the
 * service directly for the stored entry.
 */
using System.Globalization;
using Chainline.Engine;
using Chainline.Gameplay;
using Chainline.Online;
using Chainline.Scenes;
using Chainline.Shell;
using Chainline.Tests.OnlineViews;

namespace Chainline.Tests.EndToEnd;

/// <summary>A player whose game talks to the reference leaderboard service running on this machine.</summary>
[Collection(Chainline.Tests.TestSupport.ProcessEnvironmentGroup.Name)]
public sealed class OnlinePlayTests : IDisposable
{
    /// <summary>
    /// The environment belongs to the whole process, so Dispose clears these names after each test,
    /// also after those that never set them. Otherwise a later test could find a service
    /// configured.
    /// </summary>
    private static readonly string[] EnvironmentNames =
        ["CHAINLINE_LEADERBOARD_URL", "CHAINLINE_LEADERBOARD_CLIENT", "CHAINLINE_LEADERBOARD_SECRET"];

    private readonly ReferenceService service = new();
    private Install? install;

    public void Dispose()
    {
        install?.Dispose();
        foreach (string name in EnvironmentNames)
        {
            Environment.SetEnvironmentVariable(name, null);
        }
        service.Dispose();
    }

    private static string Points(int value) => value.ToString("N0", CultureInfo.CurrentCulture);

    private void OpenTheMenu()
    {
        install!.Launch();
        install.UntilScene(MenuScene.NAME, 5f);
        install.Frames(1);
    }

    /// <summary>
    /// Turns a request with two callbacks into a plain call: frames are played until one of them
    /// has delivered an answer or a failure. A failure fails the test with its reason, so a request
    /// that is expected to fail can't go through here. T is a class because null stands for no
    /// answer yet.
    /// </summary>
    private T Ask<T>(Action<Action<T>, Action<string>> request) where T : class
    {
        T? answer = null;
        string? failure = null;
        request(a => answer = a, f => failure = f);
        install!.UntilAnswered(() => answer is not null || failure is not null, "a request of the test");
        Assert.True(failure is null, failure);
        return answer!;
    }

    /// <summary>
    /// Enters a score under another player's uid, so the row counts as a neighbour and is not
    /// highlighted. No check reads the level, time or device back. It returns only after the
    /// service has answered, so a list opened later can hold the row.
    /// </summary>
    private void Seed(string uid, string name, int score)
    {
        OrnabyAPI client = OrnabyAPI.GetInstance();
        Ask<LeaderboardScoreResponse>((ok, fail) => client.SubmitScore(Leaderboard.NORMAL,
            new LeaderboardScore { _uid = uid, _ts = client.GetUnixTimestamp(), name = name, score = score, level = 2, time = 1f, device = "test" }, ok, fail));
    }

    /// <summary>Waits for the name prompt of a game's end and answers it with that name.</summary>
    private void AnswerTheNamePrompt(string name)
    {
        // Retype throws when no text field has the focus, so waiting for the dialog alone would
        // not be enough.
        install!.Until(() => install.Visible("PlayerNamePromptModal") is not null && install.engine.UI.focusedField is not null,
            3f, "the name prompt with its field ready for typing");
        install.Retype(name);
        install.Press(Key.Enter);
    }

    /// <summary>
    /// Reads the list as shown, in child order; a row counts as highlighted when its Background
    /// object is switched on.
    /// </summary>
    private static (string Name, string Score, bool Highlighted)[] Rows(LeaderboardList list) =>
        [.. list.transform.Find("Content")!.Children.ToArray().Select(row => (
            row.Find("Name")!.gameObject.GetComponent<UIText>()!.text,
            row.Find("Score")!.gameObject.GetComponent<UIText>()!.text,
            row.Find("Background")!.gameObject.activeSelfFlag))];

    [Fact]
    public void A_finished_game_is_listed_with_the_own_row_highlighted_and_a_rename_reaches_the_service()
    {
        install = new Install(service.SettingsJson);
        OpenTheMenu();
        // Two other players, one far above and one below anything a minute of play can reach.
        Seed("other-high", "Ann", 90_000_000);
        Seed("other-low", "Bob", 1);

        install.Click("ButtonPlay");
        install.UntilScene(GameScene.NAME, 4f);
        GameManager game = install.Single<GameManager>();
        install.PlayUntilTheEnd(game, 10 * 60f, keen: false, pause: 0.75f);
        int score = game.score;
        AnswerTheNamePrompt("Añadir");
        install.UntilAnswered(() => install.log.Contains(LogLevel.Info, "Score submitted successfully"), "the game's submission");
        // The results screen ranks the game among its online neighbours, own row highlighted.
        ResultsPanel results = install.Single<ResultsPanel>();
        // Three rows are expected: Ann above, the player, and Bob below, hence rank 2 and the
        // highlight in the middle.
        install.UntilAnswered(() => results.rankRows!.childCount == 3, "the online neighbourhood on the results screen");
        Assert.Equal(SubmissionState.SENT, results.submission);
        Assert.Equal("Online ranking: #2", results.rankTitle!.text);
        Assert.Equal([false, true, false], results.rankRows!.Children.Select(r => r.Find("Background")!.gameObject.activeSelfFlag));
        install.Click("ButtonMenu");
        install.UntilScene(MenuScene.NAME, 15f);
        install.Frames(1);

        install.Click("ButtonScores");
        LeaderboardModal dialog = install.Visible("Leaderboard")!.GetComponent<LeaderboardModal>()!;
        install.UntilAnswered(() => dialog.leaderboard!.RowCount == 3 && !dialog.leaderboard.loadingGameObject!.gameObject.activeSelfFlag, "the dialog's list");
        Assert.Null(install.Visible("NotAvailable"));
        Assert.Equal([("Ann", Points(90_000_000), false), ("Añadir", Points(score), true), ("Bob", "1", false)], Rows(dialog.leaderboard!));

        install.Click("ChangeName");
        install.Until(() => install.engine.UI.focusedField is not null, 3f, "the name prompt over the dialog");
        Assert.Equal("Añadir", install.engine.UI.focusedField!.text);
        // The name holds a letter outside ASCII and a format placeholder: if it were used as a
        // format string on the way, {0} would be replaced and the comparisons below would fail.
        install.Retype("Zoë {0}");
        install.Press(Key.Enter);
        Assert.Equal("Zoë {0}", Persistence.GetPlayerName());
        install.UntilAnswered(() => install.log.Contains(LogLevel.Info, "Existing score updated!"), "the rename");
        // The old list has three rows too, so the wait looks for the new name. The length is
        // tested first, so that row 1 is not read from a shorter list.
        install.UntilAnswered(() => Rows(dialog.leaderboard!).Length == 3 && Rows(dialog.leaderboard!)[1].Name == "Zoë {0}", "the reloaded list");
        Assert.Equal([false, true, false], Rows(dialog.leaderboard!).Select(r => r.Highlighted));

        OrnabyAPI client = OrnabyAPI.GetInstance();
        LeaderboardScore online = Ask<LeaderboardScoreResponse>((ok, fail) => client.FindScore(Leaderboard.NORMAL, ok, fail)).GetScore()!;
        Assert.Equal(("Zoë {0}", score, game.level), (online.name, online.score, online.level));
        Assert.DoesNotContain(install.log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void A_time_trial_submits_its_time_as_negative_milliseconds()
    {
        // This time the operator's way: the service named in the environment, no settings file.
        Environment.SetEnvironmentVariable("CHAINLINE_LEADERBOARD_URL", service.BaseUrl);
        Environment.SetEnvironmentVariable("CHAINLINE_LEADERBOARD_CLIENT", ReferenceService.CLIENT);
        Environment.SetEnvironmentVariable("CHAINLINE_LEADERBOARD_SECRET", ReferenceService.SECRET);
        // No settings file is written, so the game has to take the service from the variables,
        // which are set before it starts.
        install = new Install();
        OpenTheMenu();
        // The player names themself in the leaderboard dialog before ever playing: there is no entry to
        // rename yet, so only the stored name changes, and the game's end asks for no name.
        install.Click("ButtonScores");
        install.Click("ChangeName");
        install.Until(() => install.engine.UI.focusedField is not null, 3f, "the name prompt over the dialog");
        install.Retype("Añadir");
        install.Press(Key.Enter);
        install.UntilAnswered(() => install.log.Messages(LogLevel.Info).Any(m => m.StartsWith("Problem finding score: ", StringComparison.Ordinal)), "the find of an entry that does not exist");
        install.Click("Close");

        install.Click("ButtonTimeTrial");
        install.UntilScene(GameScene.NAME, 4f);
        GameManager game = install.Single<GameManager>();
        Assert.Equal((GameMode.TIME_TRIAL, 1), (game.GetGameMode(), game.GetLevel()));
        install.PlayUntilTheEnd(game, 5 * 60f, keen: true, pause: 0.4f);
        // In a time trial this is the time taken, where a normal game's clock runs down to 0.
        float time = game.GetTime();
        Assert.True(time > 1f, "the trial took " + time + " s");
        bool asked = false;
        install.UntilAnswered(() =>
        {
            asked |= install.Visible("PlayerNamePromptModal") is not null;
            return install.log.Contains(LogLevel.Info, "Score submitted successfully");
        }, "the trial's submission");
        Assert.False(asked, "the name prompt opened although a name was stored");

        OrnabyAPI client = OrnabyAPI.GetInstance();
        LeaderboardScore online = Ask<LeaderboardScoreResponse>((ok, fail) => client.FindScore(Leaderboard.TIME_TRIAL, ok, fail)).GetScore()!;
        // The time is sent as whole milliseconds, rounded down and negated: 12.3456 s gives
        // 12345.6, then 12345, then -12345. A shorter time is thus the higher score. The seconds
        // also travel separately in the time field.
        Assert.Equal(("Añadir", -(int)MathF.Floor(time * 1000f), 1), (online.name, online.score, online.level));
        Assert.Equal(time, online.time, 3);
        // The normal board has no entry of this player: the trial went to its own board.
        string? missing = null;
        // Ask would fail the test on the very answer wanted here, so the request is made directly
        // and either callback fills the same variable.
        client.FindScore(Leaderboard.NORMAL, _ => missing = "found", reason => missing = reason);
        install.UntilAnswered(() => missing is not null, "the find on the normal board");
        Assert.NotEqual("found", missing);

        GameObject screen = install.Visible("Results")!;
        Assert.Equal(time.ToString("F3", CultureInfo.CurrentCulture) + " s", Install.Text(screen, "Panel/Time/Value"));
        install.Click("ButtonMenu");
        install.UntilScene(MenuScene.NAME, 15f);
        install.Frames(1);
        GameStats last = Persistence.GetLastGameStats()!;
        Assert.Equal(
            "Last time trial: " + last.GetTotalTime().ToString("F3", CultureInfo.CurrentCulture) + " s · Level 1",
            Install.Text(install.Visible("MainMenu")!, "Menu/GroupScore/LastScoreLocal"));
    }

    [Fact]
    public void A_daily_challenge_goes_to_its_own_board_once_a_day_even_when_this_computer_forgets()
    {
        install = new Install(service.SettingsJson);
        OpenTheMenu();
        string board = "daily-" + Chainline.Shell.Records.DailyChallenge.Today().ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

        // Plays one daily game and answers how its submission ended. The score is set by hand and
        // the game given up, which avoids real play, but only after the game is initialized and
        // running. The name prompt is answered only while no name is stored. The state is read on
        // the results screen, once it is no longer SENDING and before the click that leaves the
        // screen.
        SubmissionState Play(int score)
        {
            install!.Click("ButtonDaily");
            install.UntilScene(GameScene.NAME, 4f);
            GameManager game = install.Single<GameManager>();
            install.Until(() => game.initialized && !game.paused, 3f, "the daily game to run");
            Assert.Equal(board, game.ScoreBoard().GetPath());
            game.score = score;
            game.GiveUp();
            if (Persistence.GetPlayerName().Length == 0)
            {
                AnswerTheNamePrompt("Añadir");
            }
            ResultsPanel results = install.Single<ResultsPanel>();
            install.UntilAnswered(() => results.show && results.submission != SubmissionState.SENDING, "the daily submission");
            SubmissionState state = results.submission;
            install.Click("ButtonMenu");
            install.UntilScene(MenuScene.NAME, 5f);
            install.Frames(1);
            return state;
        }

        Assert.Equal(SubmissionState.SENT, Play(700));
        // Played again the same day: practice, nothing sent.
        Assert.Equal(SubmissionState.PRACTICE, Play(900));
        // The practice game's 900 is higher but does not replace the ranked 700.
        Assert.Contains("Today's best: 700 points", Install.Text(install.Visible("MainMenu")!, "Menu/GroupDaily/Info"), StringComparison.Ordinal);

        // This computer forgets the day's attempt; the service still refuses a second ranked one.
        File.Delete(Path.Combine(install.dataDirectory, Chainline.Shell.Records.LocalScores.FILE_NAME));
        // The restart matters: scores already read by the running game could otherwise outlive the
        // deleted file.
        OpenTheMenu();
        // 5000 beats 700, so a lower score cannot be the reason for the refusal, and the stored
        // entry must still read 700.
        Assert.Equal(SubmissionState.REFUSED, Play(5000));
        OrnabyAPI client = OrnabyAPI.GetInstance();
        LeaderboardScore online = Ask<LeaderboardScoreResponse>((ok, fail) => client.FindScore(new Leaderboard(board), ok, fail)).GetScore()!;
        Assert.Equal(("Añadir", 700), (online.name, online.score));
        Assert.Contains(install.log.Messages(LogLevel.Error), m => m.StartsWith("Fail submiting score due 409", StringComparison.Ordinal));
    }
}
