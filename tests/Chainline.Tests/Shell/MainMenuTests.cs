/*
 * Drives the main menu inside a headless ShellWorld and checks what it shows and starts. A test
 * that needs history stores results through Persistence before LoadMenu, since the menu takes its
 * texts, level range and background target from them; it then steps time so the menu can react.
 * Widgets are looked up by path under "MainMenu", while the chosen mode and levels are read from
 * static members of MainMenu. Input comes either from direct calls on the menu or from simulated
 * keys and pointer presses, which need a frame to be noticed.
 */
using System.Numerics;
using Chainline.Engine;
using Chainline.Gameplay;
using Chainline.Online;
using Chainline.Scenes;
using Chainline.Settings;
using Chainline.Shell;

namespace Chainline.Tests.Shell;

public sealed class MainMenuTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no two cases share a world,
    /// and Dispose ends it after the case.
    /// </summary>
    private readonly ShellWorld world = new();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Resolves the path afresh on each call, so the properties below follow the menu that is
    /// currently loaded. A wrong path fails here with a null reference; a missing component comes
    /// back as null and fails at its first use.
    /// </summary>
    private T Part<T>(string path) where T : class =>
        world.Find("MainMenu").Find(path)!.gameObject.GetComponent<T>()!;

    private UIText LastScore => Part<UIText>("Menu/GroupScore/LastScoreLocal");

    private LeaderboardList OnlineStrip => Part<LeaderboardList>("Menu/GroupScore/OnlinePosition");

    private UIText TimeTrialLabel => Part<UIText>("Menu/GroupTimeTrial/ButtonTimeTrial/Text");

    private UIButton Left => Part<UIButton>("Menu/GroupTimeTrial/ButtonLeft");

    private UIButton Right => Part<UIButton>("Menu/GroupTimeTrial/ButtonRight");

    private Modal QuitModal => Part<Modal>("QuitModal");

    private Modal LeaderboardDialog => Part<Modal>("Leaderboard");

    /// <summary>
    /// Turns a score into a background position, 18,000 points to one unit: 900,000 gives 50 and
    /// 880,000 gives about 48.889.
    /// </summary>
    private static float BackgroundAt(int score) => score / 18000f;

    [Fact]
    public void A_first_start_without_data_shows_no_result_slides_the_background_up_and_fixes_the_time_trial_at_level_1()
    {
        MainMenu menu = world.LoadMenu();
        BackgroundHandler background = world.Find("Background").gameObject.GetComponent<BackgroundHandler>()!;
        world.Frames(1);

        Assert.False(LastScore.gameObject.activeSelfFlag);
        Assert.False(OnlineStrip.gameObject.activeSelfFlag);
        Assert.False(world.Find("MainMenu").Find("Loading")!.gameObject.activeSelfFlag);
        Assert.Equal("v" + world.engine.Device.version, Part<UIText>("Version").text);
        // With no result stored the target is 900,000. The background starts 20,000 points below
        // it, at about 48.889, and slides up towards 50.
        Assert.Equal(900000, menu.bgPosition);
        Assert.Equal(BackgroundAt(880000), background.CurrentPosition, 3);
        float before = background.CurrentPosition;
        world.Seconds(5f);
        // Five seconds must bring visible movement, at least 0.1 units, without overshooting the
        // target of 50.
        Assert.InRange(background.CurrentPosition, before + 0.1f, BackgroundAt(900000));

        Assert.Equal("Time trial · Level 1", TimeTrialLabel.text);
        // With nothing played the range is just level 1, so both arrows are off, and even a direct
        // call that bypasses them must leave the level at 1.
        Assert.False(Left.interactable);
        Assert.False(Right.interactable);
        menu.IncreaseTimeTrialLevel(1);
        Assert.Equal(1, MainMenu.choosenTimeTrialLevel);
    }

    /// <summary>
    /// A score of 950,000 becomes the background target itself, while 1,234 and 500 leave it at
    /// 900,000. The time trial row reports time instead of points, rounded to three decimals
    /// (1234.5678 becomes 1234.568), and a score of 1 takes the singular "point".
    /// </summary>
    [Theory]
    [InlineData(GameMode.NORMAL, 3, 950000, 10f, "Last game: 950,000 points · Level 3", 950000)]
    [InlineData(GameMode.NORMAL, 12, 1234, 10f, "Last game: 1,234 points · Level 12", 900000)]
    [InlineData(GameMode.TIME_TRIAL, 2, 500, 1234.5678f, "Last time trial: 1234.568 s · Level 2", 900000)]
    [InlineData(GameMode.NORMAL, 1, 1, 10f, "Last game: 1 point · Level 1", 900000)]
    public void Back_from_a_game_the_menu_shows_that_game(GameMode mode, int level, int score, float seconds, string expected, int bgPosition)
    {
        // Stored before the menu loads, because loading is when the menu decides between the last
        // game and the online strip.
        Persistence.SetLastGameStats(world.Game(mode, level, score, seconds));
        MainMenu menu = world.LoadMenu();
        world.Frames(1);

        Assert.True(menu.showingLastScore);
        Assert.True(LastScore.gameObject.activeSelfFlag);
        Assert.False(OnlineStrip.gameObject.activeSelfFlag);
        Assert.Equal(expected, LastScore.text);
        Assert.Equal(bgPosition, menu.bgPosition);
        // Tapping the result switches to the online strip, which without a service falls back to the best.
        LastScore.gameObject.GetComponent<UIButton>()!.Click();
        Assert.False(menu.showingLastScore);
        Assert.StartsWith("Your best: ", LastScore.text);
    }

    /// <summary>
    /// Russian picks the noun by the number's last digits: 21 takes the singular form, 24 the form
    /// for two to four, and 111 the plural although it ends in 1, because numbers ending in 11 are
    /// an exception.
    /// </summary>
    [Theory]
    [InlineData(21, "Прошлая игра: 21 очко · Уровень 2")]
    [InlineData(24, "Прошлая игра: 24 очка · Уровень 2")]
    [InlineData(111, "Прошлая игра: 111 очков · Уровень 2")]
    public void The_last_score_takes_the_form_of_its_count_in_the_chosen_language(int score, string expected)
    {
        Persistence.SetLastGameStats(world.Game(GameMode.NORMAL, 2, score));
        MainMenu menu = world.LoadMenu();
        world.Frames(1);
        GameLanguages.Choose(world.engine, LanguageChoice.Russian);
        // The menu is not handed to Choose here, so the line is rewritten by asking for the last
        // score explicitly.
        menu.UpdateScore(true);

        Assert.Equal(expected, LastScore.text);
    }

    [Fact]
    public void A_language_chosen_in_the_menu_rewrites_the_menus_own_lines_at_once()
    {
        Persistence.SetLastGameStats(world.Game(GameMode.NORMAL, 2, 22));
        MainMenu menu = world.LoadMenu();
        world.Frames(1);
        Assert.Equal("Last game: 22 points · Level 2", LastScore.text);

        // Passing the menu lets the language change reach the lines it composes itself; no
        // UpdateScore call follows, unlike in the Russian test.
        GameLanguages.Choose(world.engine, LanguageChoice.Polish, menu);
        world.Seconds(1f);

        // As after any load the menu hears of: the online strip, which without a service shows the best.
        Assert.Equal("Twój rekord: 22 punkty · Poziom 2", LastScore.text);
        Assert.Equal("Na czas · Poziom 1", TimeTrialLabel.text);
        // The menu must get its rewrite without being left in the static list of localized
        // targets.
        Assert.DoesNotContain(menu, LocalizationManager.localizedTargets);
    }

    [Fact]
    public void A_fresh_start_restores_the_save_and_falls_back_to_the_best_result_without_a_service()
    {
        // Two results are saved and Clear then drops what is held in memory, as if the program had
        // just started. The menu has to read the save back, which restoredThisStart confirms, and
        // with no last game in this run it goes for the online strip first.
        Persistence.SetLastGameStats(world.Game(GameMode.NORMAL, 5, 40000));
        Persistence.SetLastGameStats(world.Game(GameMode.TIME_TRIAL, 2, 900));
        Persistence.Clear();
        MainMenu menu = world.LoadMenu();
        world.Frames(1);

        Assert.True(menu.restoredThisStart);
        Assert.False(menu.showingLastScore);
        // The online attempt fails at once for lack of an address. The menu logs the reason as a
        // warning and shows the best result in place of the strip.
        Assert.True(world.log.Contains(LogLevel.Warning, "Couldn't retrieve the leaderboard due " + "Leaderboard service address is not configured"));
        Assert.True(LastScore.gameObject.activeSelfFlag);
        Assert.False(OnlineStrip.gameObject.activeSelfFlag);
        Assert.Equal("Your best: 40,000 points · Level 5", LastScore.text);
        Assert.Equal("Time trial · Level 1", TimeTrialLabel.text);
        // The best level is 5 while the selection starts at 1, so there is room to go up.
        Assert.True(Right.interactable);
    }

    /// <summary>
    /// The selection starts at 1 and is clamped after each step. With a best level of 4, six steps
    /// of +1 stop at 4 and switch off the right arrow; +2 then -1 goes 1, 3, 2 with both arrows on;
    /// +3 then -10 goes 1, 4, 1. A best level of -1 means no game is stored, and a stored level of
    /// 0 still allows level 1.
    /// </summary>
    [Theory]
    [InlineData(-1, new[] { 1, 1 }, 1, false, false)]
    [InlineData(0, new[] { 1 }, 1, false, false)]
    [InlineData(4, new[] { 1, 1, 1, 1, 1, 1 }, 4, true, false)]
    [InlineData(4, new[] { 2, -1 }, 2, true, true)]
    [InlineData(4, new[] { 3, -10 }, 1, false, true)]
    public void The_time_trial_level_stays_between_1_and_the_best_level_reached(int bestLevel, int[] steps, int expected, bool left, bool right)
    {
        if (bestLevel >= 0)
        {
            // The best level may come from a normal game: either mode counts.
            Persistence.SetLastGameStats(world.Game(GameMode.NORMAL, bestLevel, 100));
        }
        MainMenu menu = world.LoadMenu();
        world.Frames(1);

        foreach (int step in steps)
        {
            menu.IncreaseTimeTrialLevel(step);
        }

        Assert.Equal(expected, MainMenu.choosenTimeTrialLevel);
        Assert.Equal("Time trial · Level " + expected, TimeTrialLabel.text);
        Assert.Equal(left, Left.interactable);
        Assert.Equal(right, Right.interactable);
    }

    [Fact]
    public void Keys_alone_pick_the_time_trial_level_and_Enter_starts_a_normal_game()
    {
        Persistence.SetLastGameStats(world.Game(GameMode.NORMAL, 9, 100));
        MainMenu menu = world.LoadMenu();
        world.Seconds(1f);
        // Presses a key and steps one frame, since the menu sees input only when the engine runs a
        // frame.
        void Tap(Key key)
        {
            world.engine.Input.PressKey(key);
            world.Frames(1);
        }

        // End jumps to the best level reached, 9, where the right arrow goes off; Home returns to
        // 1, which leaves the arrow usable for the focus walk below.
        Tap(Key.End);
        Assert.Equal(9, MainMenu.choosenTimeTrialLevel);
        Assert.False(Right.interactable);
        Tap(Key.Home);
        Assert.Equal(1, MainMenu.choosenTimeTrialLevel);

        // Walk the focus to the right arrow and hold the press key: the level keeps climbing.
        while (world.engine.UI.focusedButton != Right)
        {
            Tap(Key.Tab);
        }
        world.engine.Input.HoldKey(Key.Enter);
        world.Seconds(1f);
        world.engine.Input.LiftKey(Key.Enter);
        world.Frames(1);
        // One second of holding must give at least four repeats, from 1 to 5 or more, and the best
        // level caps the climb at 9.
        Assert.InRange(MainMenu.choosenTimeTrialLevel, 5, 9);
        // Enter acted on the focused arrow alone: had it also meant Play, a start event would be
        // here.
        Assert.Empty(world.analytics.Events);

        // With the focus dropped by a pointer press on nothing, Enter means Play.
        world.engine.Input.PressPointer(new Vector2(2, 2));
        world.Frames(1);
        world.engine.Input.ReleasePointer(new Vector2(2, 2));
        world.Frames(1);
        Tap(Key.Enter);
        Assert.Equal("ActionStartNormalGame", Assert.Single(world.analytics.Events).Item1);
        Assert.True(menu.fadeToBlack);
    }

    [Fact]
    public void A_start_asks_for_the_game_two_seconds_later_behind_the_loading_indicator()
    {
        Persistence.SetLastGameStats(world.Game(GameMode.TIME_TRIAL, 3, 100));
        MainMenu menu = world.LoadMenu();
        world.Frames(1);
        // Goes from level 1 to 3, the best level stored above, so the start has a level other than
        // the default to carry over.
        menu.IncreaseTimeTrialLevel(2);
        // Fetched before the scene changes, because the indicator is inspected again after its
        // scene has been destroyed and could no longer be found by path.
        GameObject loading = world.Find("MainMenu").Find("Loading")!.gameObject;
        AudioSource zoom = world.Find("ZoomSound").gameObject.GetComponent<AudioSource>()!;

        Part<UIButton>("Menu/GroupTimeTrial/ButtonTimeTrial").Click();
        Assert.True(menu.fadeToBlack);
        Assert.Equal(1, zoom.playCount);
        // Mode and level are fixed at the click, not at the scene change, and the game scene is
        // loaded two seconds later.
        Assert.Equal(GameMode.TIME_TRIAL, MainMenu.choosenGameMode);
        Assert.Equal(3, MainMenu.choosenLevel);
        (string name, Dictionary<string, object?> data) = Assert.Single(world.analytics.Events);
        Assert.Equal("ActionStartTimeTrial", name);
        Assert.Equal(3, data["level"]);

        // At 1.9 s the delay has not run out, so the menu must still be active; the further 0.2 s
        // brings the total to 2.1 s, just past it.
        world.Seconds(1.9f);
        Assert.Equal(MenuScene.NAME, world.engine.Scenes.activeSceneName);
        Assert.False(loading.activeSelfFlag);
        Assert.True(menu.bgPosition < 900000, "the background rushes away during the fade");
        world.Seconds(0.2f);
        Assert.Equal(GameScene.NAME, world.engine.Scenes.activeSceneName);
        Assert.True(loading.destroyed);
        // The flag stays readable on the destroyed object and tells that the indicator was
        // switched on before the scene went.
        Assert.True(loading.activeSelfFlag, "the indicator was shown just before the menu went");
    }

    [Fact]
    public void Starts_and_the_how_to_are_refused_while_leaving_or_while_the_quit_dialog_is_open()
    {
        MainMenu menu = world.LoadMenu();
        world.Frames(1);

        // The open quit dialog must block all three calls: no fade, no how-to and no event.
        menu.ConfirmQuit();
        menu.StartNormalGame();
        menu.StartTimeTrialGame();
        menu.ShowHowTo(0);
        Assert.False(menu.fadeToBlack);
        Assert.False(menu.showingBriefing);
        Assert.Empty(world.analytics.Events);

        menu.CancelQuit();
        menu.StartNormalGame();
        Assert.Equal(GameMode.NORMAL, MainMenu.choosenGameMode);
        // The normal start is already fading out, so this second start must neither replace the
        // chosen mode nor record an event.
        menu.StartTimeTrialGame();
        menu.ShowHowTo(0);
        Assert.Equal(GameMode.NORMAL, MainMenu.choosenGameMode);
        Assert.False(menu.showingBriefing);
        Assert.Equal(["ActionStartNormalGame"], world.analytics.Events.Select(e => e.Name));
        // Everything else still acts while leaving.
        menu.ShowScores();
        Assert.True(LeaderboardDialog.show);
    }

    [Fact]
    public void The_back_key_closes_the_how_to_then_the_leaderboard_and_only_then_toggles_the_quit_dialog()
    {
        MainMenu menu = world.LoadMenu();
        world.Frames(1);
        // Opens the leaderboard and then the how-to over it, so both are up when the back key is
        // first pressed.
        menu.ShowScores();
        menu.ShowHowTo(0);

        void Back()
        {
            world.engine.Input.PressBack();
            world.Frames(1);
        }

        Back();
        Assert.False(menu.showingBriefing);
        Assert.True(LeaderboardDialog.show);
        Back();
        Assert.False(LeaderboardDialog.show);
        // One press closes one layer: the press that closed the leaderboard must not open the quit
        // dialog too.
        Assert.False(QuitModal.show);
        Back();
        Assert.True(QuitModal.show);
        Back();
        Assert.False(QuitModal.show);
    }

    [Fact]
    public void Presses_page_through_the_how_to_and_only_the_first_page_is_recorded()
    {
        MainMenu menu = world.LoadMenu();
        world.Frames(20);
        Transform[] pages = menu.briefingImages;
        Assert.True(pages.Length > 1);

        menu.ShowHowTo(0);
        Assert.False(world.Find("MainMenu").Find("Menu")!.gameObject.activeSelfFlag);
        Assert.False(world.Find("MainMenu").Find("Logo")!.gameObject.activeSelfFlag);
        // Page 0 is already showing, so the loop makes one press fewer than there are pages and
        // ends on the last one. Each round checks that the step and the single visible page agree.
        for (int page = 1; page < pages.Length; page++)
        {
            world.engine.Input.PressPointer(new Vector2(10, 10));
            world.Frames(1);
            world.engine.Input.ReleasePointer(new Vector2(10, 10));
            world.Frames(1);
            Assert.Equal(page, menu.briefingStep);
            Assert.Equal([page], Enumerable.Range(0, pages.Length).Where(i => pages[i].gameObject.activeSelfFlag));
        }
        // A press on the last page closes the how-to. It is checked before the pointer is
        // released, so the press itself does it.
        world.engine.Input.PressPointer(new Vector2(10, 10));
        world.Frames(1);

        Assert.False(menu.showingBriefing);
        Assert.True(world.Find("MainMenu").Find("Menu")!.gameObject.activeSelfFlag);
        Assert.True(world.Find("MainMenu").Find("Logo")!.gameObject.activeSelfFlag);
        // The event belongs to opening the first page; turning the pages adds nothing.
        Assert.Equal(["ScreenHowTo"], world.analytics.Events.Select(e => e.Name));
    }

    /// <summary>Back and Skip at the pages' foot do their own thing instead of turning the page, and the prompt names the device in use.</summary>
    [Fact]
    public void The_how_to_has_back_and_skip_and_a_prompt_for_the_device_in_use()
    {
        MainMenu menu = world.LoadMenu();
        world.Frames(20);
        Transform briefing = world.Find("MainMenu").Find("Briefing")!;
        UIButton back = briefing.Find("ButtonBack")!.gameObject.GetComponent<UIButton>()!;
        UIButton skip = briefing.Find("ButtonSkip")!.gameObject.GetComponent<UIButton>()!;
        // Sends a real pointer press at the button's centre in screen coordinates instead of
        // calling Click, so that the how-to's own page turning sees the press too.
        void Click(UIButton b)
        {
            Vector2 at = b.canvas!.CanvasToScreen(b.CanvasCenter);
            world.engine.Input.PressPointer(at);
            world.Frames(1);
            world.engine.Input.ReleasePointer(at);
            world.Frames(1);
        }
        // Reads the prompt of the page now showing, as each page holds its own "Next" text.
        string Prompt() => menu.briefingImages[menu.briefingStep].Find("Next")!.gameObject.GetComponent<UIText>()!.text;

        menu.ShowHowTo(0);
        world.Frames(1);
        // There is no page before the first, so Back is off.
        Assert.False(back.interactable);
        Assert.Equal("Click to continue", Prompt());
        menu.ShowHowTo(2);
        world.Frames(1);
        Click(back);
        // Back takes page 2 to 1. If the same press had also turned the page, the step would be 2
        // again.
        Assert.Equal(1, menu.briefingStep);
        Assert.True(menu.showingBriefing);

        // The right arrow key turns the page like a press does, and the prompt switches to
        // keyboard wording; the pad button below switches it again.
        world.engine.Input.PressKey(Key.Right);
        world.Frames(2);
        Assert.Equal(2, menu.briefingStep);
        Assert.Equal("Press Enter to continue", Prompt());
        world.engine.Input.PressKey(Key.PadLeft);
        world.Frames(2);
        Assert.Equal("Press A to continue", Prompt());

        // Skip leaves the how-to directly and must bring the menu group back.
        Click(skip);
        Assert.False(menu.showingBriefing);
        Assert.True(world.Find("MainMenu").Find("Menu")!.gameObject.activeSelfFlag);
    }
}
