using System.Numerics;
using Chainline.Controller;
using Chainline.Engine;
using Chainline.Gameplay;
using Chainline.Shell;

namespace Chainline.Scenes;

/// <summary>
/// The in-game display. Its places match where items fly: hammers land top left, time top right, fruit
/// (points) bottom right, so the hammer count, the clock and the score sit there.
/// </summary>
public static class Hud
{
    private static readonly Color BarColor = new(0, 0, 0, 0.22f);

    // The side cards stand alone on the sky: dark enough that white type reads on its brightest clouds.
    private static readonly Color CardColor = new(0.06f, 0.1f, 0.22f, 0.5f);

    // Landscape: the display stands in two columns beside the board, this far from the middle (the board's
    // plate reaches about 415 canvas units to each side; the narrowest landscape window shows 768).
    private const float Column = 590f;

    public static UI Build(GameObject canvas, Text3D bonusText, HintPointer hint, Func<GameManager?> manager, OptionsModal? options = null, Transform? boardRoot = null)
    {
        GameObject root = Widgets.Node(canvas, "GameUI");

        // Top bar.
        UIImage topBar = Widgets.Image(root, "TopBar", 0, 585, 740, 150, null, BarColor);
        // Landscape: level, clock and hammers in a card left of the board (hammers fly top left).
        UIImage leftCard = Widgets.Image(root, "LeftCard", -Column, 400, 320, 340, null, CardColor, 36);
        // Counters pop to twice their size when they change, so they keep clear of the screen edges.
        GameObject hammers = Widgets.Node(root, "Hammers", -265, 560);
        var hammersGroup = hammers.AddComponent(new CanvasGroup { alpha = 0f });
        Widgets.Image(hammers, "Icon", -36, 0, 68, 68, "ui/hammer_icon");
        UIText hammerCounter = Widgets.Text(hammers, "Counter", 36, 0, 80, 60, "x0", 44, Widgets.Colors.Paper, TextAlign.Left, FontWeight.Bold, shadow: true);

        UIText level = Widgets.Text(root, "Level", 0, 575, 300, 56, "", 40, Widgets.Colors.Paper, weight: FontWeight.Bold, shadow: true);
        GameObject indicators = Widgets.Node(root, "Indicators", 0, 528);
        Widgets.Image(indicators, "BonusTrack", 0, 0, 260, 14, null, new Color(1, 1, 1, 0.18f), 7);
        Widgets.Image(indicators, "BonusMeter", 0, 0, 260, 14, null, Widgets.Colors.Highlight, 7);

        GameObject clock = Widgets.Node(root, "Clock", 250, 560);
        Widgets.Image(clock, "Icon", -85, 0, 60, 60, "ui/clock");
        // Wide enough for a time trial's "19.017" before it has to shrink.
        UIText time = Widgets.Text(clock, "Time", 30, 0, 150, 64, "60", 54, Widgets.Colors.Paper, TextAlign.Center, FontWeight.Bold, shadow: true);

        // Bottom bar.
        UIImage bottomBar = Widgets.Image(root, "BottomBar", 0, -590, 740, 140, null, BarColor);
        // Landscape: score and bonus in a card right of the board, low down where fruit flies.
        UIImage rightCard = Widgets.Image(root, "RightCard", Column, -420, 320, 240, null, CardColor, 36);
        // Centred, so the score grows evenly when it pops; fruit flies to this corner.
        UIText score = Widgets.Text(root, "Score", 200, -560, 300, 72, "0", 60, Widgets.Colors.Paper, TextAlign.Center, FontWeight.Bold, shadow: true);
        UIButton pause = Widgets.IconButton(root, "PauseButton", -300, -560, 84, "ui/pause", () => manager()?.Pause(true));
        if (canvas.engine.FrameSource is Replays.ReplayPlayer)
        {
            // A watched game has its own pause control; the game's button stays where it was, unseen, so
            // the recorded presses on it still land as they did.
            pause.gameObject.GetComponent<UIImage>()!.color = new Color(1, 1, 1, 0);
        }

        // Portrait: the bars and what is on them keep to the window's top and bottom edges.
        // Counters that pop (score, clock text, hammers) keep scale 1 at rest, so a shape grows their type
        // rather than scaling them.
        canvas.AddComponent(new ScreenLayout { screen = "game" })
            .Add(topBar, new Place(0, -65, ay: 1, h: 130), Place.Hidden)
            .Add(bottomBar, new Place(0, 60, ay: -1, h: 120), Place.Hidden)
            .Add(leftCard, Place.Hidden, new Place(-Column, 400))
            .Add(rightCard, Place.Hidden, new Place(Column, -420))
            .Add(level, new Place(0, -65, ay: 1, w: 300, h: 56), new Place(-Column, 520, w: 300, h: 70))
            .Add(indicators, new Place(0, -112, ay: 1), new Place(Column, -480, scale: 1.15f))
            .Add(clock, new Place(250, -80, ay: 1), new Place(-Column, 400, scale: 1.3f))
            .Add(hammers, new Place(-265, -80, ay: 1), new Place(-Column + 20, 280))
            .Add(score, new Place(200, 80, ay: -1, w: 300, h: 72), new Place(Column, -385, w: 300, h: 100))
            .Add(pause, new Place(-300, 80, ay: -1, w: 84, h: 84), new Place(Column, 530, w: 104, h: 104))
            .OnShape(landscape =>
            {
                // The bars span the window from edge to edge, however wide a portrait window is.
                float across = 2f * canvas.GetComponent<Canvas>()!.VisibleHalfSize.X;
                topBar.size = new Vector2(across, topBar.size.Y);
                bottomBar.size = new Vector2(across, bottomBar.size.Y);
                level.fontSize = landscape ? 54 : 40;
                score.fontSize = landscape ? 84 : 60;
                // The board is centred in the window's height when it takes it, a little low under the portrait bars.
                if (boardRoot is not null)
                {
                    boardRoot.localPosition = new Vector3(0, landscape ? 0f : GameScene.BoardY, boardRoot.localPosition.Z);
                }
            })
            .Apply();

        // Flash and cover above the display.
        UIImage flash = Widgets.FullScreen(root, "Flash", new Color(1, 1, 1, 0));
        UIImage black = Widgets.FullScreen(root, "Black", new Color(0, 0, 0, 1));
        black.changeCover = true;

        // The pause menu, above the cover.
        GameObject menu = Widgets.Node(root, "Menu");
        Widgets.FullScreen(menu, "Blocker", new Color(0, 0, 0, 0), catchesPointer: true);
        Widgets.Image(menu, "Panel", 0, -50, 560, 760, "ui/panel");
        Widgets.LocalizedLabel(menu, "Title", 0, 235, 480, 80, "gamemenu_title", 56, Widgets.Colors.Ink, FontWeight.Bold);
        Widgets.Button(menu, "Resume", 0, 105, 420, 120, "", Widgets.Colors.Play, () => manager()?.Resume());
        Widgets.LocalizeButtonLabel(menu, "Resume", "gamemenu_resume");
        Widgets.Button(menu, "Sound", 0, -35, 420, 120, "", Widgets.Colors.Accent, () => manager()?.ToggleSound());
        LocalizedText soundLabel = Widgets.LocalizeButtonLabel(menu, "Sound", "gamemenu_soundon");
        Widgets.Button(menu, "Options", 0, -175, 420, 120, "", Widgets.Colors.Muted, () => options?.Open());
        Widgets.LocalizeButtonLabel(menu, "Options", "gamemenu_options");
        Widgets.Button(menu, "Quit", 0, -315, 420, 120, "", Widgets.Colors.Danger, () => manager()?.GameQuit());
        Widgets.LocalizeButtonLabel(menu, "Quit", "gamemenu_quit");
        menu.SetActive(false);

        // Keep the flash and cover in the order the display expects: "Flash" and "Black" are children of
        // the display's own object.
        return root.AddComponent(new UI
        {
            scoreField = score,
            timeField = time,
            levelField = level,
            bonusField = bonusText,
            hammerCounter = hammerCounter,
            hammersIndicator = hammersGroup,
            menu = menu,
            hintPointer = hint,
            toggleSoundButton = soundLabel,
            flash = flash,
            black = black,
        });
    }
}
