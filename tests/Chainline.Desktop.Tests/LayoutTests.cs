using System.Numerics;
using Chainline.Desktop.Rendering;
using Chainline.Engine;
using Chainline.Gameplay;
using Chainline.Online;
using Chainline.Scenes;
using Chainline.Shell;
using Rectangle = Raylib_cs.Rectangle;

namespace Chainline.Desktop.Tests;

/// <summary>
/// Every screen at every shape of window a player is likely to have, from a phone-like 9:16 to 21:9:
/// the menu, a level-20 game, its pause menu, the results and every dialog, each opened as a player
/// opens it and then walked element by element in the window's own pixels. Everything shown lies inside
/// the window, no two buttons a player can reach overlap, no text is cut, the display keeps off the board,
/// and at 1280 × 720 every button is at least 44 pixels in both directions. All of it in every language,
/// measured in the faces the window draws that language in, with no character drawn as a box.
/// </summary>
public sealed partial class LayoutTests : IDisposable
{
    public static readonly (int width, int height)[] Sizes =
    [
        (540, 960), (800, 1280), (1024, 768), (1280, 720), (1280, 1024), (1920, 1080), (2560, 1080), (3440, 1440),
    ];

    /// <summary>Canvas units of a card's rim, inside its picture's edge: nothing on the card reaches under it.</summary>
    private const float CARD_RIM = 24f;

    /// <summary>The least share of its size a text may be shrunk to and still read.</summary>
    private const float MIN_SHARE = 0.6f;

    private readonly string dir = Directory.CreateTempSubdirectory("chainline-layout-").FullName;
    private readonly SystemFallbackFinder finder = new();
    private TextShaper shaper = new(TextShaper.GameFonts(FontLibrary.DefaultFolder), new NoFallback());

    public static TheoryData<string> Languages => [.. GameLanguages.All.Select(l => l.code)];

    [Theory]
    [MemberData(nameof(Languages))]
    public void Every_menu_screen_fits_every_window(string language)
    {
        GameEngine engine = Start(language, null);
        Steps(engine, 4f);
        MainMenu menu = Find<MainMenu>(engine);
        Transform root = menu.transform;
        var failures = new List<string>();

        Walk(engine, "menu", failures);
        menu.ShowHowTo(0);
        Steps(engine, 1f);
        Walk(engine, "how-to", failures);
        menu.HideHowTo();
        Steps(engine, 1f);

        OpenAndWalk(engine, "options", () => Find<OptionsModal>(engine).Open(), () => Find<OptionsModal>(engine).Close(), failures);
        OpenAndWalk(engine, "statistics", menu.ShowStatistics, () => root.Find("Statistics")!.gameObject.GetComponent<Modal>()!.Hide(), failures);
        OpenAndWalk(engine, "leaderboard", menu.ShowScores, menu.HideScores, failures);
        WalkWatching(engine, menu, failures);
        OpenAndWalk(engine, "quit", menu.ConfirmQuit, menu.CancelQuit, failures);
        PlayerNamePromptModal prompt = Find<PlayerNamePromptModal>(engine);
        OpenAndWalk(engine, "name prompt", () => prompt.ShowAndPrompt("Player", _ => { }, null), prompt.Hide, failures);

        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    [Theory]
    [MemberData(nameof(Languages))]
    public void Every_game_screen_fits_every_window(string language)
    {
        GameEngine engine = Start(language, 20);
        Steps(engine, 4f);
        GameManager manager = GameScenes.Manager(engine);
        manager.initialTime = 1e7f;
        manager.ui!.UpdateHammers(3);
        manager.ui.UpdateScore(1_234_567);
        Steps(engine, 1f);
        var failures = new List<string>();

        Walk(engine, "game", failures, board: true);
        OpenAndWalk(engine, "pause", () => manager.Pause(true), manager.Resume, failures);
        manager.Pause(true);
        Steps(engine, 1f);
        OpenAndWalk(engine, "options", () => Find<OptionsModal>(engine).Open(), () => Find<OptionsModal>(engine).Close(), failures);
        manager.Resume();
        Steps(engine, 1f);
        RewardModal reward = Find<RewardModal>(engine);
        OpenAndWalk(engine, "reward", () => reward.ShowWithMessage(RewardModal.MESSAGE_LOCAL_DEFAULT, null), reward.Hide, failures);
        PlayerNamePromptModal prompt = Find<PlayerNamePromptModal>(engine);
        OpenAndWalk(engine, "name prompt", () => prompt.ShowAndPrompt("Player", _ => { }, null), prompt.Hide, failures);

        manager.GameOver(false, false, false);
        Steps(engine, 6f);
        Assert.True(manager.results!.show, "the results screen opens at the end");
        Walk(engine, "results", failures);
        // The online rank with every row verified: their Watch controls, one run coming, then the notes.
        manager.results.ShowOnlineRank([.. Enumerable.Range(0, 3).Select(i => WatchableEntry(i + 41))]);
        engine.Step(1f / 60f);
        WalkWatchStates(engine, manager.results.gameObject.GetComponent<RunWatcher>()!, "results", failures);

        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    /// <summary>A verified entry with a run to fetch, with a long name in a script the language's face may lack.</summary>
    private static LeaderboardScore WatchableEntry(int position) => new()
    {
        _uid = "device-" + position,
        _position = position.ToString(System.Globalization.CultureInfo.InvariantCulture),
        name = "Ana María",
        score = 123_456,
        level = 28,
        verified = true,
        replay = new string('a', 64),
    };

    /// <summary>
    /// The leaderboard's Online tab with ten verified rows and their Watch controls, a run coming on one of
    /// them and the two notes; and the daily panel's "Watch today's best" in each of its states.
    /// </summary>
    private void WalkWatching(GameEngine engine, MainMenu menu, List<string> failures)
    {
        menu.ShowScores();
        Steps(engine, 1f);
        LeaderboardModal modal = Find<LeaderboardModal>(engine);
        modal.ShowOnlineTab();
        modal.errorMessage!.gameObject.SetActive(false);
        // The rows as a load brings them (no service is set up here).
        Transform content = modal.leaderboard!.transform.Find("Content")!;
        for (int i = 0; i < 10; i++)
        {
            GameObject row = modal.leaderboard.itemPrefab!.Instantiate(engine, content);
            row.transform.localPosition = new Vector3(0, -i * modal.leaderboard.rowHeight, 0);
            row.GetComponent<LeaderboardListItem>()!.SetScore(WatchableEntry(i + 1));
        }
        Steps(engine, 0.2f);
        WalkWatchStates(engine, modal.watcher!, "leaderboard online", failures);
        menu.HideScores();
        Steps(engine, 1f);

        RunWatchControl daily = engine.Objects.Select(o => o.GetComponent<RunWatchControl>()).First(c => c?.labelKey == "menu_daily_watch")!;
        // No service is set up here: the button says so rather than calling the leaderboard offline.
        Assert.Equal("results_submit_notconfigured", daily.unavailableKey);
        Walk(engine, "menu, daily best without an online leaderboard", failures);
        daily.Unavailable("menu_daily_watch_offline");
        Walk(engine, "menu, daily best offline", failures);
        daily.Unavailable("menu_daily_watch_none");
        Walk(engine, "menu, no daily best", failures);
        daily.Offer(WatchableEntry(1));
        Walk(engine, "menu, daily best", failures);
        daily.ShowProgress(0.42f);
        Walk(engine, "menu, daily best coming", failures);
        daily.ShowIdle();
        RunWatcher watcher = daily.transform.parent!.gameObject.GetComponent<RunWatcher>()!;
        watcher.ShowProblem(Chainline.Shell.LocalizationManager.T("watch_offline"));
        Walk(engine, "menu, daily best not fetched", failures);
        watcher.ShowWatched("run.replay", "Wilhelmina Verylongname");
        Walk(engine, "menu, daily best watched", failures);
        watcher.HideMessage();
    }

    private static readonly string[] FailureKeys = ["watch_notfound", "watch_damaged", "watch_timedout", "watch_offline", "watch_failed"];

    /// <summary>A screen's rows with a run coming on the first, then each note over them.</summary>
    private void WalkWatchStates(GameEngine engine, RunWatcher watcher, string screen, List<string> failures)
    {
        RunWatchControl[] controls = [.. engine.Objects.Where(o => !o.destroyed && o.activeInHierarchy).Select(o => o.GetComponent<RunWatchControl>()).OfType<RunWatchControl>().Where(c => c.offered)];
        Assert.True(controls.Length > 0, screen + ": no Watch control is offered");
        Walk(engine, screen + ", Watch controls", failures);
        controls[0].ShowProgress(0.42f);
        Walk(engine, screen + ", a run coming", failures);
        controls[0].ShowIdle();
        // The longest of the failure texts in this language.
        string longest = FailureKeys.Select(Chainline.Shell.LocalizationManager.T).OrderByDescending(t => t.Length).First();
        watcher.ShowProblem(longest);
        Walk(engine, screen + ", a run not fetched", failures);
        watcher.ShowWatched("run.replay", "Wilhelmina Verylongname");
        Walk(engine, screen + ", a run watched", failures);
        watcher.HideMessage();
    }

    /// <summary>
    /// A full 6 × 8 board takes the height of a landscape window: over 80 % of it at 16:9 and 21:9, over
    /// 70 % at 4:3 and 5:4; portrait windows keep the 9:16 column's share.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0.55)]
    [InlineData(800, 1280, 0.55)]
    [InlineData(1024, 768, 0.7)]
    [InlineData(1280, 1024, 0.7)]
    [InlineData(1280, 720, 0.8)]
    [InlineData(1920, 1080, 0.8)]
    [InlineData(2560, 1080, 0.8)]
    [InlineData(3440, 1440, 0.8)]
    public void A_full_board_takes_its_share_of_the_windows_height(int width, int height, double least)
    {
        GameEngine engine = GameScenes.BusyGame(dir, width, height);
        var grid = GameScenes.Manager(engine).gameGrid!;
        Camera cam = engine.mainCamera!;
        Vector3 top = cam.WorldToScreenPoint(grid.transform.TransformPoint(new Vector3(-3f, 4f, 0)));
        Vector3 bottom = cam.WorldToScreenPoint(grid.transform.TransformPoint(new Vector3(3f, -4f, 0)));
        double share = (bottom.Y - top.Y) / height;
        Assert.True(share >= least, $"the board spans {share:P1} of the window's height");
        Assert.InRange(top.Y, 0, height);
        Assert.InRange(bottom.Y, 0, height);
    }

    private string language = "en";

    private GameEngine Start(string language, int? level)
    {
        this.language = language;
        shaper.Dispose();
        shaper = LanguageFaces.Shaper(language, FontLibrary.DefaultFolder, finder);
        var engine = new GameEngine(new EngineOptions { seed = 1, dataDirectory = Directory.CreateTempSubdirectory("chainline-layout-data-").FullName, language = language });
        engine.Screen.Resize(540, 960);
        string scene = GameSetup.Register(engine, new GameStartOptions { muted = true, directMode = level is null ? null : GameMode.NORMAL, directLevel = level ?? 1 });
        engine.Services.analytics = new NoAnalytics();
        engine.LoadSceneNow(level is null ? MenuScene.NAME : scene);
        Assert.Equal(language, GameLanguages.Current.code);
        return engine;
    }

    private static void Steps(GameEngine engine, float seconds)
    {
        for (int i = 0; i < seconds * 60; i++)
        {
            engine.Step(1f / 60f);
        }
    }

    private static T Find<T>(GameEngine engine) where T : Component =>
        engine.Objects.Select(o => o.GetComponent<T>()).First(c => c is not null)!;

    private void OpenAndWalk(GameEngine engine, string screen, Action open, Action close, List<string> failures)
    {
        open();
        Steps(engine, 1f);
        Walk(engine, screen, failures);
        close();
        Steps(engine, 1f);
    }

    /// <summary>Resizes the window through every shape and checks what the screen shows at each.</summary>
    private void Walk(GameEngine engine, string screen, List<string> failures, bool board = false)
    {
        foreach ((int width, int height) in Sizes)
        {
            engine.Screen.Resize(width, height);
            engine.Step(1f / 60f);
            engine.Step(1f / 60f);
            Check(engine, $"{screen} at {width}x{height} ({language})", board, failures);
        }
        engine.Screen.Resize(540, 960);
        engine.Step(1f / 60f);
    }

    private void Check(GameEngine engine, string where, bool board, List<string> failures)
    {
        ScreenInfo s = engine.Screen;
        var metrics = new ShapedMetrics(shaper, LanguageFaces.For(language) is not null);
        Rectangle? plate = board ? PlateRect(engine) : null;
        if (plate is { } p && !Inside(p, s, 0.5f))
        {
            failures.Add($"{where}: the board's plate {Show(p)} leaves the window");
        }
        foreach (UIElement e in engine.UI.CollectDrawOrder())
        {
            if (e.canvas is not { } canvas || e.GroupAlpha <= 0.01f || e.color.a <= 0.01f || e is UIButton)
            {
                continue;
            }
            // Backdrops and covers are drawn over the whole window whatever their size.
            if (e.CanvasSize.X >= Canvas.REFERENCE_WIDTH && e.CanvasSize.Y >= Canvas.REFERENCE_HEIGHT)
            {
                continue;
            }
            Rectangle r = ScreenRect(e, canvas);
            bool shown = e is not UIText t || t.text.Length > 0;
            if (shown && !Inside(r, s, 1f))
            {
                failures.Add($"{where}: {Path(e)} {Show(r)} is cut by the window's edge");
            }
            if (e is UIText text && text.text.Length > 0 && Cut(text, r, canvas.Scale, metrics) is { } why)
            {
                failures.Add($"{where}: {Path(e)} \"{text.text}\" {why}");
            }
            if (e is UIText keyed && MissingKey().Match(keyed.text) is { Success: true } missing)
            {
                failures.Add($"{where}: {Path(e)} shows the missing key {missing.Value}");
            }
            if (e is UIText drawn && Boxes(drawn.weight, drawn.text) is > 0 and int boxes)
            {
                failures.Add($"{where}: {Path(e)} \"{drawn.text}\" draws {boxes} character(s) as a box");
            }
            if (shown && CardOf(e) is { } card && e != card && !Within(r, Inset(ScreenRect(card, canvas), CARD_RIM * canvas.Scale)))
            {
                failures.Add($"{where}: {Path(e)} {Show(r)} sticks out of its card {Show(ScreenRect(card, canvas))}");
            }
            if (plate is { } q && Overlap(r, q) && !InModal(e) && !UnderMenu(e))
            {
                failures.Add($"{where}: {Path(e)} {Show(r)} lies over the board {Show(q)}");
            }
        }
        IReadOnlyList<UIButton> buttons = engine.UI.ReachableButtons();
        for (int i = 0; i < buttons.Count; i++)
        {
            Rectangle a = ScreenRect(buttons[i], buttons[i].canvas!);
            if (!Inside(a, s, 1f))
            {
                failures.Add($"{where}: button {Path(buttons[i])} {Show(a)} is cut by the window's edge");
            }
            if (s.width == 1280 && s.height == 720 && (a.Width < 44f || a.Height < 44f))
            {
                failures.Add($"{where}: button {Path(buttons[i])} is {a.Width:F0} x {a.Height:F0} px, under 44");
            }
            for (int j = i + 1; j < buttons.Count; j++)
            {
                Rectangle b = ScreenRect(buttons[j], buttons[j].canvas!);
                if (Overlap(a, b))
                {
                    failures.Add($"{where}: buttons {Path(buttons[i])} and {Path(buttons[j])} overlap");
                }
            }
        }
    }

    /// <summary>Why a label's text does not show whole in its box, or null when it does.</summary>
    private static string? Cut(UIText t, Rectangle r, float scale, ShapedMetrics metrics)
    {
        IGlyphMetrics face = metrics[t.weight];
        if (t.ellipsis && !t.wrap && EllipsisText.Cut(face, t.text, t.fontSize * scale, r.Width) != t.text)
        {
            return "is cut short with an ellipsis";
        }
        var layout = new TextLayout();
        layout.Update(face, t.text, t.fontSize * scale, r.Width, r.Height, t.wrap, t.shrinkToFit && !t.ellipsis);
        float widest = layout.Lines.Count == 0 ? 0f : layout.Lines.Max(l => l.width);
        if (widest > r.Width + 1f)
        {
            return $"is {widest:F0} px wide in a {r.Width:F0} px box";
        }
        // Shrinking a long translation to its box is fine; shrunk past readability it is as good as cut.
        if (layout.fontSize < t.fontSize * scale * MIN_SHARE - 0.5f)
        {
            return $"is shrunk to {layout.fontSize / (t.fontSize * scale):P0} of its size to fit";
        }
        if (layout.height > r.Height * 1.2f + 1f)
        {
            return $"is {layout.height:F0} px high in a {r.Height:F0} px box";
        }
        return null;
    }

    // A key the loaded table lacks shows as the key in parentheses, "(menu_play)".
    [System.Text.RegularExpressions.GeneratedRegex(@"\([a-z]+_[a-z0-9_#]+\)")]
    private static partial System.Text.RegularExpressions.Regex MissingKey();

    private int Boxes(FontWeight weight, string text) =>
        text.Split('\n').Sum(line => line.Length == 0 ? 0 : shaper.Shape(weight, line, 0, line.Length).boxes);

    /// <summary>The card a dialog's element lies on: its panel's background picture.</summary>
    private static UIImage? CardOf(UIElement e)
    {
        for (Transform? t = e.transform; t is not null; t = t.parent)
        {
            if (t.gameObject.name == "Panel" && t.Find("Background")?.gameObject.GetComponent<UIImage>() is { } back)
            {
                return back;
            }
        }
        return null;
    }

    private static bool InModal(UIElement e)
    {
        for (Transform? t = e.transform; t is not null; t = t.parent)
        {
            if (t.gameObject.GetComponent<Modal>() is not null)
            {
                return true;
            }
        }
        return false;
    }

    // The pause menu lies over the board on purpose, under its half-dark cover.
    private static bool UnderMenu(UIElement e)
    {
        for (Transform? t = e.transform; t is not null; t = t.parent)
        {
            if (t.gameObject.name == "Menu" && t.parent?.gameObject.name == "GameUI")
            {
                return true;
            }
        }
        return false;
    }

    private static Rectangle ScreenRect(UIElement e, Canvas canvas)
    {
        Vector2 c = canvas.CanvasToScreen(e.CanvasCenter);
        Vector2 size = e.CanvasSize * canvas.Scale;
        return new Rectangle(c.X - size.X / 2f, c.Y - size.Y / 2f, size.X, size.Y);
    }

    private static Rectangle PlateRect(GameEngine engine)
    {
        GameObject plate = engine.Objects.First(o => o.name == "Plate");
        Camera cam = engine.mainCamera!;
        Vector3 a = cam.WorldToScreenPoint(plate.transform.TransformPoint(new Vector3(-0.5f, 0.5f, 0)));
        Vector3 b = cam.WorldToScreenPoint(plate.transform.TransformPoint(new Vector3(0.5f, -0.5f, 0)));
        return new Rectangle(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
    }

    private static bool Inside(Rectangle r, ScreenInfo s, float slack) =>
        r.X >= -slack && r.Y >= -slack && r.X + r.Width <= s.width + slack && r.Y + r.Height <= s.height + slack;

    private static Rectangle Inset(Rectangle r, float by) => new(r.X + by, r.Y + by, r.Width - 2f * by, r.Height - 2f * by);

    private static bool Within(Rectangle r, Rectangle outer) =>
        r.X >= outer.X - 1f && r.Y >= outer.Y - 1f && r.X + r.Width <= outer.X + outer.Width + 1f && r.Y + r.Height <= outer.Y + outer.Height + 1f;

    private static bool Overlap(Rectangle a, Rectangle b) =>
        a.X < b.X + b.Width - 0.5f && b.X < a.X + a.Width - 0.5f && a.Y < b.Y + b.Height - 0.5f && b.Y < a.Y + a.Height - 0.5f;

    private static string Show(Rectangle r) => $"[{r.X:F0},{r.Y:F0} {r.Width:F0}x{r.Height:F0}]";

    private static string Path(Component c)
    {
        var names = new List<string>();
        for (Transform? t = c.transform; t is not null; t = t.parent)
        {
            names.Add(t.gameObject.name);
        }
        names.Reverse();
        return string.Join("/", names);
    }

    public void Dispose()
    {
        shaper.Dispose();
        finder.Dispose();
        Directory.Delete(dir, true);
    }
}
