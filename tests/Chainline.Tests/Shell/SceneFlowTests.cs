/*
 * Plays one continuous session in a single engine, where each scene must hand the next what it
 * needs. The menu passes the chosen mode and level to the game through static members, and the
 * game passes its result back through Persistence. Steps wait for a scene by name with a time
 * limit, then run a little longer so that the new scene can set itself up.
 */
using Chainline.Engine;
using Chainline.Gameplay;
using Chainline.Scenes;
using Chainline.Shell;

namespace Chainline.Tests.Shell;

/// <summary>The whole way through the scenes in one headless engine: intro, menu, a game, the menu again.</summary>
public sealed class SceneFlowTests : IDisposable
{
    private readonly ShellWorld world = new();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Skips destroyed objects, since those of an earlier scene may still be listed, and throws
    /// unless exactly one live component of the type exists.
    /// </summary>
    private T Single<T>() where T : class =>
        world.engine.Objects.Where(o => !o.destroyed).Select(o => o.GetComponent<T>()).Single(c => c is not null)!;

    private void StepUntilScene(string name, float seconds) =>
        world.Until(() => world.engine.Scenes.activeSceneName == name, seconds, "the scene " + name);

    private string LastScoreText() =>
        world.Find("MainMenu").Find("Menu/GroupScore/LastScoreLocal")!.gameObject.GetComponent<UIText>()!.text;

    [Fact]
    public void Intro_menu_game_and_back_carry_the_chosen_mode_and_the_stored_result()
    {
        Persistence.SetPlayerName("Tester");
        GameSetup.Register(world.engine, new GameStartOptions());
        // Set after Register and before the first scene loads, so the events of the whole session
        // end up in the recorder.
        world.engine.Services.analytics = world.analytics;
        world.engine.LoadSceneNow(IntroScene.NAME);
        AudioSource meow = Single<IntroLogo>().gameObject.GetComponent<AudioSource>()!;
        Assert.False(world.engine.Application.runInBackground);
        Assert.Equal(60, world.engine.Application.targetFrameRate);

        StepUntilScene(MenuScene.NAME, 5f);
        Assert.Equal(1, meow.playCount);
        world.Frames(1);
        Assert.False(world.Find("MainMenu").Find("Menu/GroupScore/LastScoreLocal")!.gameObject.activeSelfFlag);

        world.Find("MainMenu").Find("Menu/ButtonPlay")!.gameObject.GetComponent<UIButton>()!.Click();
        // The menu waits two seconds before it loads the game, so 2.1 s leaves little slack.
        StepUntilScene(GameScene.NAME, 2.1f);
        GameManager game = Single<GameManager>();
        Assert.Equal(GameMode.NORMAL, game.GetGameMode());
        Assert.Equal(1, game.GetLevel());
        world.Seconds(2f);
        Assert.True(game.initialized);

        game.GiveUp();
        ResultsPanel results = Single<ResultsPanel>();
        world.Seconds(2f);
        Assert.True(results.show);
        results.Menu();
        StepUntilScene(MenuScene.NAME, 8f);
        world.Frames(1);
        GameStats last = Persistence.GetLastGameStats()!;
        Assert.Equal(GameMode.NORMAL, last.GetGameMode());
        Assert.True(Single<MainMenu>().showingLastScore);
        // The score depends on the game just played, so the expected line is built from the stored
        // result with the current culture's digit grouping.
        Assert.Equal(string.Format(System.Globalization.CultureInfo.CurrentCulture, "Last game: {0:N0} points · Level 1", last.GetMaxScore()), LastScoreText());

        // A time trial quit from its menu stores nothing: the menu still shows the normal game.
        Single<MainMenu>().StartTimeTrialGame();
        StepUntilScene(GameScene.NAME, 2.1f);
        // The new game scene has its own GameManager; the one from the first game went with its
        // scene.
        game = Single<GameManager>();
        Assert.Equal(GameMode.TIME_TRIAL, game.GetGameMode());
        Assert.Equal(MainMenu.choosenTimeTrialLevel, game.GetLevel());
        world.Seconds(2f);
        game.GameQuit();
        StepUntilScene(MenuScene.NAME, 8f);
        world.Frames(1);
        // Same instance, not merely equal values: quitting must not have replaced the stored
        // result.
        Assert.Same(last, Persistence.GetLastGameStats());
        Assert.StartsWith("Last game: ", LastScoreText());

        string[] names = [.. world.analytics.Events.Select(e => e.Name)];
        Assert.Contains("ActionStartNormalGame", names);
        Assert.Contains("ActionStartTimeTrial", names);
        Assert.Contains("ScreenGame", names);
        Assert.DoesNotContain(world.log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("failed:", StringComparison.Ordinal));
    }
}
