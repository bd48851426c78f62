/*
 * Plays the game with no leaderboard service through its real scenes, from the intro to the menu,
 * a game, its results and back. Both tests start with OpenTheMenu, act through the Install's
 * pointer and keyboard, and compare what is on screen with the saved scores, the statistics and
 * the log. The test framework builds the class anew for each test, so each gets its own data
 * directory. Calling OpenTheMenu a second time in one test restarts the game on the same
 * directory, which is how persistence is checked.
 */
using System.Globalization;
using Chainline.Engine;
using Chainline.Gameplay;
using Chainline.Scenes;
using Chainline.Shell;
using Chainline.Shell.Records;

namespace Chainline.Tests.EndToEnd;

/// <summary>A player on a machine where no leaderboard service is configured.</summary>
public sealed class OfflinePlayTests : IDisposable
{
    private readonly Install install = new();

    public void Dispose() => install.Dispose();

    /// <summary>
    /// Formats a number as the screens do. The Install sets the culture to en-US for the length of
    /// the test, so 1234 becomes "1,234" whatever the machine's own culture.
    /// </summary>
    private static string Points(int value) => value.ToString("N0", CultureInfo.CurrentCulture);

    /// <summary>
    /// Serves both for the first start and for a restart, as Launch builds a new engine on the same
    /// directory. The last frame lets the menu scene run once before a test looks for its objects.
    /// </summary>
    private void OpenTheMenu()
    {
        install.Launch();
        Assert.Equal(IntroScene.NAME, install.activeScene);
        install.UntilScene(MenuScene.NAME, 5f);
        install.Frames(1);
    }

    [Fact]
    public void First_game_to_its_time_out_then_the_name_prompt_and_a_result_that_survives_a_restart()
    {
        OpenTheMenu();
        Assert.Null(install.Visible("LastScoreLocal"));

        install.Click("ButtonPlay");
        install.UntilScene(GameScene.NAME, 4f);
        GameManager game = install.Single<GameManager>();
        Assert.Equal(GameMode.NORMAL, game.GetGameMode());

        int moves = install.PlayUntilTheEnd(game, 10 * 60f, keen: false, pause: 0.75f);
        Assert.True(moves > 0 && game.score > 0, $"{moves} chains dragged for {game.score} points");
        // The clock shows whole seconds: it ends on the frame it shows 0.
        Assert.True(game.GetTime() < 1f, "the game ended before its clock ran out: " + game.GetTime());
        // The first game on a machine has nothing to compare with, so no second chance is offered.
        Assert.True(install.log.Contains(LogLevel.Info, "Rewards: No previous scores to compare"));
        Assert.True(install.log.Contains(LogLevel.Info, "Rewards: NO REWARD, SORRY"));
        int score = game.score;
        int level = game.level;

        // Set by this wait or by the one after the results screen, and checked after both. The
        // conditions run while frames are played, so a dialog that opens and closes again before a
        // wait ends is still caught.
        bool offered = false;
        install.Until(() =>
        {
            offered |= install.Visible("RewardModal") is not null;
            return install.Visible("PlayerNamePromptModal") is not null && install.engine.UI.focusedField is not null;
        }, 3f, "the name prompt with its field ready for typing");
        Assert.Equal("Player", install.engine.UI.focusedField!.text);
        // The game is already in this computer's table, so closing the game at the prompt loses nothing.
        Assert.Equal(("Player", score), (LocalScores.For(install.engine).Best(LocalScores.NORMAL_TABLE)!.name, LocalScores.For(install.engine).Best(LocalScores.NORMAL_TABLE)!.score));
        Assert.True(install.Visible("Black")!.GetComponent<UIImage>()!.color.a < 0.1f, "the board was hidden before the name was given");
        // Entering the name has three effects that are checked below: it is stored, the table
        // entry already saved under "Player" is renamed, and a submission is tried, which fails
        // because no service is configured.
        install.Retype("Añadir");
        install.Press(Key.Enter);
        Assert.Equal("Añadir", Persistence.GetPlayerName());
        Assert.Equal("Añadir", LocalScores.For(install.engine).Best(LocalScores.NORMAL_TABLE)!.name);
        Assert.Contains(install.log.Messages(LogLevel.Error),
            m => m.StartsWith("Fail submiting score due ", StringComparison.Ordinal) && m.Contains("not configured", StringComparison.Ordinal));

        // The results screen holds what the game's statistics hold, and says no service is set up.
        install.Until(() => install.Visible("Results") is { } r && r.GetComponent<ResultsPanel>()!.shownScore == score, 3f, "the results screen with its score counted up");
        // The wait above ends only when the score has finished counting up, so the score text read
        // below is its final one.
        GameObject results = install.Visible("Results")!;
        // One game has been played in this directory, so the mode's totals must equal that game's
        // own tally, and totalSeconds is the length of this game.
        ModeStatistics normal = PlayerStatistics.For(install.engine).Mode(PlayerStatistics.NORMAL);
        Assert.Equal((1, score, level, game.tally.linesCleared, game.tally.longestChain), (normal.gamesPlayed, normal.bestScore, normal.bestLevel, (int)normal.linesCleared, normal.longestChain));
        Assert.True(game.tally.linesCleared > 0 && game.tally.longestChain >= 2);
        Assert.Equal(Points(score), Install.Text(results, "Panel/Score"));
        Assert.Equal(Points(level), Install.Text(results, "Panel/Level/Value"));
        Assert.Equal(Points(game.tally.linesCleared), Install.Text(results, "Panel/Lines/Value"));
        Assert.Equal(Points(game.tally.longestChain), Install.Text(results, "Panel/Chain/Value"));
        Assert.Equal(ResultsPanel.Duration((float)normal.totalSeconds, false), Install.Text(results, "Panel/Time/Value"));
        // There is no earlier result to show under "Previous best", so the value is a text, and
        // the game still counts as a new best.
        Assert.Equal("First game", Install.Text(results, "Panel/Best/Value"));
        Assert.Equal("Previous best", Install.Text(results, "Panel/Best/Label"));
        Assert.Equal("No online leaderboard set up", Install.Text(results, "Panel/Status"));
        Assert.Equal("On this computer: #1", Install.Text(results, "Panel/RankTitle"));
        Assert.NotNull(install.Visible("NewBest"));
        install.Click("ButtonMenu");

        // The wait ends once the menu is the active scene, too late to look at what the game
        // showed. So the sightings and the darkest cover are recorded while frames pass, the cover
        // only while the game scene is active.
        bool closingVideo = false;
        float cover = 0f;
        install.Until(() =>
        {
            offered |= install.Visible("RewardModal") is not null;
            closingVideo |= install.Visible("Intermission") is not null;
            if (install.activeScene == GameScene.NAME && install.Visible("Black")?.GetComponent<UIImage>() is { } black)
            {
                cover = MathF.Max(cover, black.color.a);
            }
            return install.activeScene == MenuScene.NAME;
        }, 15f, "the menu after the fade");
        Assert.False(offered, "a reward was offered in the first game");
        Assert.True(cover >= 0.99f, "the game faded only to " + cover);
        // More than a minute was played, so the closing video came between the game and the menu.
        Assert.True(closingVideo);
        install.Frames(1);
        GameObject menu = install.Visible("MainMenu")!;
        Assert.NotNull(install.Visible("LastScoreLocal"));
        Assert.Null(install.Visible("OnlinePosition"));
        Assert.Equal($"Last game: {Points(score)} points · Level {Points(level)}", Install.Text(menu, "Menu/GroupScore/LastScoreLocal"));

        // A new start of the game on the same machine reads the save file back.
        OpenTheMenu();
        Assert.Equal("Añadir", Persistence.GetPlayerName());
        Assert.Equal((GameMode.NORMAL, score, level), (Persistence.GetLastGameStats()!.GetGameMode(), Persistence.GetLastGameStats()!.GetMaxScore(), Persistence.GetLastGameStats()!.GetMaxLevel()));
        // Looked up again, because the earlier object belongs to the engine of the previous run.
        menu = install.Visible("MainMenu")!;
        // The online neighbourhood is asked for first; without a service the best local result stands in.
        install.Until(() => install.Visible("LastScoreLocal") is not null, 2f, "the menu's fall-back to the local best");
        Assert.Null(install.Visible("OnlinePosition"));
        Assert.Equal($"Your best: {Points(score)} points · Level {level}", Install.Text(menu, "Menu/GroupScore/LastScoreLocal"));
        Assert.Contains(install.log.Messages(LogLevel.Warning), m => m.StartsWith("Couldn't retrieve the leaderboard due ", StringComparison.Ordinal));
    }

    /// <summary>
    /// No game has been played in this installation, so the dialog starts on the local page with an
    /// empty table.
    /// </summary>
    [Fact]
    public void The_leaderboard_dialog_opens_on_this_computer_and_says_no_service_is_set_up()
    {
        OpenTheMenu();
        install.Click("ButtonScores");
        var dialog = install.Visible("Leaderboard")!.GetComponent<Chainline.Online.LeaderboardModal>()!;
        install.Until(() => install.Visible("LocalPage") is not null && install.Visible("Empty") is not null, 3f, "this computer's empty table");
        Assert.True(dialog.showingLocal);
        Assert.Equal("Normal game", Install.Text(install.Visible("LocalPage")!, "Table"));

        // The online tab tells that no service is set up, not to check the connection; nothing was asked.
        install.Click("TabOnline");
        install.Until(() => install.Visible("NotAvailable") is not null, 3f, "the online tab's notice");
        Assert.Equal(LocalizationManager.T("leaderboard_notconfigured"), Install.Text(install.Visible("NotAvailable")!, "Text"));
        // The check above ties the screen to the text's key; this one pins the wording, so a key
        // that resolves to some other text fails.
        Assert.StartsWith("No online leaderboard set up", LocalizationManager.T("leaderboard_notconfigured"), StringComparison.Ordinal);
        // No rows and no loading sign together show that the tab is not waiting for an answer.
        Assert.Equal(0, dialog.leaderboard!.RowCount);
        Assert.False(dialog.leaderboard.loadingGameObject!.gameObject.activeSelfFlag);

        install.Click("Close");
        install.Until(() => install.Visible("Leaderboard") is null, 3f, "the dialog to close");
        Assert.NotNull(install.Visible("ButtonPlay"));
    }
}
