using System.Numerics;
using Chainline.Engine;
using Chainline.Gameplay;
using Chainline.Online;
using Chainline.Shell;

namespace Chainline.Scenes;

/// <summary>
/// The menu scene: logo, score area (last result or the online neighbourhood), the two ways to play with the
/// time-trial level choice, the how-to pages, the leaderboard and quit dialogs, the version text, the
/// sliding background and the fade cover.
/// </summary>
public static class MenuScene
{
    public const string NAME = "_Scenes/Menu";

    // Dark enough that white text reads on the brightest part of the sky.
    private static readonly Color ScoreBox = new(0.06f, 0.1f, 0.22f, 0.45f);

    // Dark enough for small white type (4.5 : 1) over the sky's white clouds.
    private static readonly Color InfoPlate = new(0.06f, 0.1f, 0.22f, 0.72f);

    public static void Build(GameEngine engine)
    {
        CommonObjects.MainCamera(engine);
        BackgroundHandler background = CommonObjects.Background(engine);
        CommonObjects.EnsureServices(engine);

        GameObject canvas = Widgets.Canvas(engine, "Canvas", 0);
        GameObject root = Widgets.Node(canvas, "MainMenu");
        MainMenu? menuRef = null;

        UIImage logo = Widgets.Image(root, "Logo", 0, 395, 600, 300, "ui/logo");

        // The main group.
        GameObject menu = Widgets.Node(root, "Menu");
        GameObject score = Widgets.Node(menu, "GroupScore", 0, 130);
        // The box belongs to each view, so an empty score area (first start) shows nothing at all. On the
        // local view it is the object's first component, so it draws under the text, not over it.
        GameObject lastObject = Widgets.Node(score, "LastScoreLocal");
        lastObject.AddComponent(new UIImage { size = new Vector2(620, 210), color = ScoreBox, cornerRadius = 28 });
        lastObject.AddComponent(new UIText
        {
            size = new Vector2(570, 180),
            fontSize = 40,
            color = Widgets.Colors.Paper,
            weight = FontWeight.Bold,
            shadowColor = Widgets.Colors.Shadow,
            wrap = true,
        });
        lastObject.AddComponent(new UIButton { size = new Vector2(620, 210) }).onClick += () => menuRef?.ToggleScore();
        LeaderboardList strip = LeaderboardLists.Build(score, "OnlinePosition", LeaderboardList.Mode.AROUND_NORMAL, 3, 560, 200, dark: true);
        Widgets.Image(strip.gameObject, "Back", 0, 0, 620, 210, null, ScoreBox, 28).transform.SetAsFirstSibling();
        strip.gameObject.SetActive(false);

        // Enter starts a normal game when no other button has the keyboard's focus.
        Widgets.Button(menu, "ButtonPlay", 0, -62, 480, 120, "", Widgets.Colors.Play, () => menuRef?.StartNormalGame(), fontSize: 54).isDefault = true;
        Widgets.LocalizeButtonLabel(menu, "ButtonPlay", "menu_play");

        GameObject trial = Widgets.Node(menu, "GroupTimeTrial", 0, -190);
        Widgets.Button(trial, "ButtonTimeTrial", 0, 0, 380, 110, "", Widgets.Colors.Accent, () => menuRef?.StartTimeTrialGame(), fontSize: 38);
        // Held down (pointer or key), the level arrows keep stepping.
        Widgets.IconButton(trial, "ButtonLeft", -245, 0, 84, "ui/arrow_left", () => menuRef?.IncreaseTimeTrialLevel(-1)).repeatWhileHeld = true;
        Widgets.IconButton(trial, "ButtonRight", 245, 0, 84, "ui/arrow_right", () => menuRef?.IncreaseTimeTrialLevel(1)).repeatWhileHeld = true;

        GameObject daily = Widgets.Node(menu, "GroupDaily", 0, -300);
        Widgets.Button(daily, "ButtonDaily", -105, 0, 310, 90, "", Widgets.Colors.Highlight, () => menuRef?.StartDailyChallenge(), fontSize: 34, textColor: Widgets.Colors.Ink);
        Widgets.LocalizeButtonLabel(daily, "ButtonDaily", "menu_daily");
        Widgets.Button(daily, "ButtonStatistics", 165, 0, 210, 90, "", Widgets.Colors.Play, () => menuRef?.ShowStatistics(), fontSize: 32);
        Widgets.LocalizeButtonLabel(daily, "ButtonStatistics", "menu_statistics");
        // The two small lines have a dark plate: white type straight on the light sky and its clouds is too faint.
        Widgets.Image(daily, "InfoBack", 0, -80, 560, 72, null, InfoPlate, 24);
        Widgets.Text(daily, "Info", 0, -80, 540, 64, "", 25, Widgets.Colors.Paper, weight: FontWeight.Bold, shadow: true, wrap: true);
        DailyWatch(daily, -161);

        GameObject icons = Widgets.Node(menu, "Icons", 0, -560);
        Widgets.IconButton(icons, "ButtonScores", -180, 0, 100, "ui/trophy", () => menuRef?.ShowScores());
        Widgets.IconButton(icons, "ButtonHowTo", -60, 0, 100, "ui/question", () => menuRef?.ShowHowTo(0));
        SoundToggle(icons, 60);
        Widgets.IconButton(icons, "ButtonQuit", 180, 0, 100, "ui/close", () => menuRef?.ConfirmQuit());

        OptionsModal? optionsRef = null;
        UIButton gear = Widgets.IconButton(root, "ButtonOptions", 295, 585, 84, "ui/gear", () => optionsRef?.Open());

        // The how-to pages.
        GameObject briefing = Widgets.Node(root, "Briefing");
        Transform[] pages = HowTo.Build(briefing, () => menuRef);
        briefing.SetActive(false);

        // Dialogs draw above the menu.
        PlayerNamePromptModal prompt = Dialogs.NamePrompt(root);
        LeaderboardDialog.Build(root, prompt, () => menuRef);
        // The prompt must draw above the leaderboard dialog that opens it.
        prompt.transform.SetAsLastSibling();

        StatisticsDialog.Build(root);

        GameObject quit = Dialogs.Shell(root, "QuitModal", 560, 420, out GameObject quitPanel);
        Widgets.LocalizedLabel(quitPanel, "Title", 0, 130, 480, 70, "quitmodal_title", 46, Widgets.Colors.Ink, FontWeight.Bold);
        Widgets.LocalizedLabel(quitPanel, "Question", 0, 35, 480, 110, "quitmodal_text", 34, Widgets.Colors.Ink, wrap: true);
        Widgets.Button(quitPanel, "Yes", 125, -95, 230, 100, "", Widgets.Colors.Danger, () => menuRef?.Quit(), fontSize: 34);
        Widgets.LocalizeButtonLabel(quitPanel, "Yes", "quitmodal_confirm");
        Widgets.Button(quitPanel, "No", -125, -95, 230, 100, "", Widgets.Colors.Play, () => menuRef?.CancelQuit(), fontSize: 34);
        Widgets.LocalizeButtonLabel(quitPanel, "No", "quitmodal_cancel");
        quit.AddComponent<Modal>();
        quit.SetActive(false);

        optionsRef = OptionsScreen.Build(root);

        GameObject loading = Widgets.Node(root, "Loading", 0, -520);
        Widgets.Image(loading, "Ring", 0, 0, 80, 80, "ui/spinner").gameObject.AddComponent<Spinner>();
        UIText version = Widgets.Text(root, "Version", 250, -615, 180, 40, "", 24, new Color(0.17f, 0.18f, 0.26f, 0.55f), TextAlign.Right);

        // After a crash, the next start says what became of the game; a tap puts the note away.
        GameObject crash = Widgets.Node(root, "CrashNotice", -20, 596);
        crash.AddComponent(new UIImage { size = new Vector2(500, 80), color = ScoreBox, cornerRadius = 20 });
        crash.AddComponent(new UIButton { size = new Vector2(500, 80) }).onClick += () => crash.SetActive(false);
        Widgets.LocalizedLabel(crash, "Text", 0, 0, 470, 72, "menu_crash_kept", 22, Widgets.Colors.Paper, FontWeight.Bold, wrap: true);
        crash.SetActive(false);

        UIImage black = Widgets.FullScreen(root, "Black", new Color(0, 0, 0, 1), catchesPointer: true);
        black.changeCover = true;

        var zoom = new GameObject(engine, "ZoomSound").AddComponent(new AudioSource { clip = Gameplay.Sounds.SoundBank.Shared.zoom });
        menuRef = root.AddComponent(new MainMenu
        {
            logo = logo.transform,
            briefingImages = pages,
            black = black,
            background = background,
            zoomSound = zoom,
        });
        root.AddComponent<ContrastKeeper>();

        // Portrait: one column. Landscape: the logo and the score area on the left, the ways to play and
        // the icons on the right. The gear and the version sit at the window's corners in either shape.
        Transform m = menu.transform;
        canvas.AddComponent(new ScreenLayout { screen = "menu" })
            .Add(logo, new Place(0, 395), new Place(-LandscapeColumn, 190))
            .Add(m.Find("GroupScore")!.gameObject, new Place(0, 130), new Place(-LandscapeColumn, -170))
            .Add(m.Find("ButtonPlay")!.gameObject, new Place(0, -62), new Place(LandscapeColumn, 270))
            .Add(trial, new Place(0, -190), new Place(LandscapeColumn, 135))
            .Add(daily, new Place(0, -300), new Place(LandscapeColumn, 20))
            .Add(icons, new Place(0, -560), new Place(LandscapeColumn, -250))
            .Add(loading, new Place(0, -520), new Place(LandscapeColumn, -370))
            .Add(gear, new Place(-65, -55, ax: 1, ay: 1), new Place(-65, -55, ax: 1, ay: 1))
            .Add(version, new Place(-110, 25, ax: 1, ay: -1), new Place(-110, 25, ax: 1, ay: -1))
            .Apply();
    }

    // The two landscape columns' centres: the narrowest landscape window shows 768 canvas units to each
    // side, and the widest row (the time trial with its arrows) is about 580 wide.
    private const float LandscapeColumn = 370f;

    /// <summary>
    /// "Watch today's best" under the daily challenge's lines: greyed with the reason while there is no
    /// verified run of today to watch, its share received while the run comes, and the note that says why
    /// a run could not be watched (or offers its export) over the panel.
    /// </summary>
    private static void DailyWatch(GameObject daily, float y)
    {
        RunWatchControl? control = null;
        GameObject node = Widgets.Node(daily, "DailyWatch", 0, y);
        UIButton button = Widgets.Button(node, "ButtonWatchBest", 0, 0, 420, 80, "", Widgets.Colors.Accent, () => control?.Press(), fontSize: 28);
        UIText label = button.transform.Find("Text")!.gameObject.GetComponent<UIText>()!;
        Widgets.Image(button.gameObject, "Icon", -175, 2, 44, 44, "ui/play");
        label.size = new Vector2(320, 60);
        label.transform.localPosition = new Vector3(25, 4, 0);
        button.gameObject.SetActive(false);
        GameObject progress = Widgets.Node(node, "WatchProgress");
        Widgets.Image(progress, "Back", 0, 0, 420, 80, "ui/button", Widgets.Colors.Accent.WithAlpha(0.6f));
        Widgets.Image(progress, "Ring", -175, 0, 60, 60, "ui/spinner").gameObject.AddComponent<Spinner>();
        UIText share = Widgets.Text(progress, "Share", 25, 4, 320, 60, "", 28, Widgets.Colors.Paper, weight: FontWeight.Bold);
        progress.SetActive(false);
        control = node.AddComponent(new RunWatchControl { button = button, progress = progress, progressText = share, label = label, labelKey = "menu_daily_watch" });
        LeaderboardLists.Watcher(daily, daily, -80, 600, () => MainMenu.DailyBoard(Shell.Records.DailyChallenge.Today()));
    }

    /// <summary>A sound switch that shows its state by its icon.</summary>
    private static void SoundToggle(GameObject parent, float x)
    {
        UIButton button = Widgets.IconButton(parent, "ButtonSound", x, 0, 100, SoundHandler.muted ? "ui/sound_off" : "ui/sound_on", null);
        UIImage icon = button.gameObject.GetComponent<UIImage>()!;
        button.onClick += () =>
        {
            SoundHandler.muted = !SoundHandler.muted;
            icon.sprite = new Sprite(SoundHandler.muted ? "ui/sound_off" : "ui/sound_on");
        };
    }
}
