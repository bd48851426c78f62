using Chainline.Engine;
using Chainline.Gameplay;
using Chainline.Online;
using Chainline.Scenes;
using Chainline.Tests.OnlineViews;

namespace Chainline.Tests.EndToEnd;

/// <summary>A played game whose replay the reference service plays again: the entry ends verified and the game shows the seal.</summary>
public sealed class VerifiedRunTests : IDisposable
{
    private readonly ReferenceService service = new();
    private readonly Install install;

    public VerifiedRunTests()
    {
        install = new Install(service.SettingsJson);
    }

    public void Dispose()
    {
        install.Dispose();
        service.Dispose();
    }

    /// <summary>
    /// Headless frames run far faster than real time; the local clock the rules read for quick taps
    /// follows the game's own clock instead, as it does on a real machine, so the record's clock reads
    /// agree with its frames. The request timestamps keep the real time.
    /// </summary>
    private void KeepTheLocalClockWithTheGame()
    {
        long start = DateTime.Now.Ticks;
        WallClock.Override(() => start + (long)(install.engine.Time.unscaledTimeAsDouble * TimeSpan.TicksPerSecond));
    }

    private void OpenTheMenu()
    {
        install.Launch();
        install.UntilScene(MenuScene.NAME, 5f);
        install.Frames(1);
    }

    private static bool[] Seals(Transform rows) =>
        [.. rows.Children.Select(r => r.gameObject.GetComponent<LeaderboardListItem>()!.showsVerified)];

    [Fact]
    public void A_played_game_ends_verified_and_its_rows_carry_the_seal()
    {
        KeepTheLocalClockWithTheGame();
        OpenTheMenu();
        install.Click("ButtonPlay");
        install.UntilScene(GameScene.NAME, 4f);
        GameManager game = install.Single<GameManager>();
        install.PlayUntilTheEnd(game, 10 * 60f, keen: false, pause: 0.75f);
        install.Until(() => install.Visible("PlayerNamePromptModal") is not null && install.engine.UI.focusedField is not null, 3f, "the name prompt");
        install.Retype("Ana");
        install.Press(Key.Enter);

        ResultsPanel results = install.Single<ResultsPanel>();
        install.UntilAnswered(() => results.verified, "the service's verdict on the replay");
        Assert.Equal("Score sent to the online leaderboard and verified", results.statusText!.text);
        install.UntilAnswered(() => results.rankRows!.childCount == 1 && Seals(results.rankRows)[0], "the rows read again after the verdict");
        install.Frames(1);
        Transform own = results.rankRows!.Children.Single();
        UIImage seal = Assert.Single(install.engine.UI.CollectDrawOrder().OfType<UIImage>(), i => i.sprite?.art == "ui/verified");
        Assert.Same(own, seal.transform.parent);

        // The service holds the entry as verified, with the game's own score.
        OrnabyAPI client = OrnabyAPI.GetInstance();
        LeaderboardScoreResponse? found = null;
        client.FindScore(Leaderboard.NORMAL, a => found = a, f => Assert.Fail(f));
        install.UntilAnswered(() => found is not null, "the find");
        Assert.Equal((game.score, true), (found!.GetScore()!.score, found.GetScore()!.verified));

        // The leaderboard's Online tab shows the seal on the row and explains it.
        install.Click("ButtonMenu");
        install.UntilScene(MenuScene.NAME, 15f);
        install.Frames(1);
        install.Click("ButtonScores");
        LeaderboardModal dialog = install.Visible("Leaderboard")!.GetComponent<LeaderboardModal>()!;
        install.UntilAnswered(() => dialog.leaderboard!.RowCount == 1 && !dialog.leaderboard.loadingGameObject!.gameObject.activeSelfFlag, "the dialog's list");
        Assert.Equal([true], Seals(dialog.leaderboard!.transform.Find("Content")!));
        Assert.NotNull(install.Visible("VerifiedLegend"));
        Assert.Contains(RunUpload.VERIFIED, install.log.Messages(LogLevel.Info));
        Assert.DoesNotContain(install.log.Entries, e => e.Level == LogLevel.Error);
    }
}
