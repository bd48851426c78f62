using Chainline.Engine;
using Chainline.Gameplay;
using Chainline.Platform;
using Chainline.Scenes;
using Chainline.Shell;
using Chainline.Tests.Shell;

namespace Chainline.Tests.Gameplay;

/// <summary>The back key (Escape) in a game: pause and resume, and "No, thanks" on the reward offer.</summary>
public sealed class BackKeyTests
{
    private static void Back(GameWorld w)
    {
        w.Engine.Input.PressBack();
        w.Step();
    }

    [Fact]
    public void BackKeyOnTheRewardOfferMeansNoThanks()
    {
        using GameWorld w = GameEndTests.TimedOutWithOffer();
        Back(w);
        Assert.False(w.Manager.rewardModal!.show);
        Assert.True(w.Manager.IsOver);
        Assert.Equal(LocalizationManager.T("gameui_gameover"), w.Ui.bonusField!.text);
        Assert.Same(w.Manager.stats, Persistence.GetLastGameStats());
        // Given up: the menu follows the results screen without the closing video.
        w.LeaveThroughResults();
        Assert.Empty(w.Ads.shown);
    }

    [Fact]
    public void BackKeyDuringTheVideoSkipsItAndTheOfferComesBack()
    {
        using GameWorld w = GameEndTests.TimedOutWithOffer();
        w.Engine.Services.advertising = new IntermissionAds(w.Engine, enabled: true, placement => Chainline.Scenes.IntermissionScreen.Build(w.Engine, placement));
        w.Manager.ShowRewardedVideo();
        w.Step();
        Back(w);
        Assert.True(w.Logged("Ops. No reward"));
        Assert.False(w.Manager.IsOver);
        Assert.DoesNotContain(w.Engine.Objects, o => o.name == "Intermission" && !o.destroyed);
        w.Step(121);
        Assert.Contains("ActionRetryRewardModal", w.Events);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void BackKeyRightAfterPlayOpensTheGamePaused(bool whileTheMenuFades)
    {
        using var w = new GameWorld(beforeScene: _ => GameManager.pauseAtStart = whileTheMenuFades);
        w.Step(10);
        if (!whileTheMenuFades)
        {
            Back(w);
        }
        Assert.True(w.Ui.inMenu);

        // The board is built at one second as usual, behind the pause menu, and the clock waits.
        w.Step(40);
        Assert.NotNull(w.Grid.grid);
        Assert.True(w.Manager.paused && w.Grid.paused && w.Ui.inMenu);
        // The opening cover lifts to the menu's half shade, so the game shows behind the menu.
        Assert.Equal(0.5f, w.Ui.black!.color.a, 2);
        w.Step(80);
        Assert.Equal(60f, w.Manager.GetTime());

        Back(w);
        Assert.False(w.Manager.paused || w.Grid.paused || w.Ui.inMenu);
        w.Step(40);
        Assert.InRange(w.Manager.GetTime(), 58.9f, 59.1f);
        // The start's own hold and the player's pause.
        Assert.Equal(2, w.Events.Count(e => e == "ActionPause"));
    }

    [Fact]
    public void PauseTakenBackBeforeTheBoardIsBuiltLetsTheGameStartAsUsual()
    {
        using var w = new GameWorld();
        w.Step(10);
        Back(w);
        Back(w);
        Assert.False(w.Ui.inMenu);
        w.Step(40);
        Assert.False(w.Manager.paused);
        Assert.True(w.Manager.GetTime() < 60f);
    }

    [Fact]
    public void QuitBeforeTheBoardIsBuiltEndsTheGameWithNothingStarted()
    {
        using var w = new GameWorld();
        w.Step(10);
        Back(w);
        w.Manager.GameQuit();
        w.Step(60);
        Assert.Empty(w.Grid.grid?.CellNotNullIterator() ?? []);
        Assert.DoesNotContain(w.Log.Entries, e => e.Level == LogLevel.Error);
        Assert.Equal(0f, w.Manager.stats!.GetTotalTime());
    }

    [Fact]
    public void BackKeyWhileTheMenuFadesOutToAGameIsKeptForTheGame()
    {
        using var world = new ShellWorld();
        MainMenu menu = world.LoadMenu();
        world.Frames(1);
        menu.StartNormalGame();
        world.Seconds(0.5f);
        world.engine.Input.PressBack();
        world.Frames(1);
        // Not the quit dialog behind the black cover: a pause for the game to come.
        Assert.False(world.Find("MainMenu").Find("QuitModal")!.gameObject.GetComponent<Modal>()!.show);
        Assert.True(GameManager.pauseAtStart);
        world.StepUntil(() => world.engine.Scenes.activeSceneName == GameScene.NAME, "the game scene");
        world.Seconds(2f);
        GameManager game = world.engine.Objects.Select(o => o.GetComponent<GameManager>()).First(m => m is not null && !m.destroyed)!;
        Assert.True(game.paused && game.ui!.inMenu);
        Assert.False(GameManager.pauseAtStart);
    }
}
