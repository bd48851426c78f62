using System.Globalization;
using System.Numerics;
using Chainline.Scenes;
using Chainline.Shell;

namespace Chainline.Replays;

/// <summary>
/// What the person watching a replay sees over the game: a bar of speed, pause and close controls in the
/// bottom bar beside the game's pause button, a line saying what is going on, and at the end a card with
/// "Watch again" and "Close". None of it catches the recorded pointer, which belongs to the game: the
/// viewer hit-tests the window's own clicks against it.
/// </summary>
internal sealed class ReplayOverlay
{
    public const string SPEED = "ReplaySpeed";
    public const string PAUSE = "ReplayPause";
    public const string CLOSE = "ReplayClose";
    public const string AGAIN = "ReplayAgain";
    public const string OVER_CLOSE = "ReplayOverClose";

    // Portrait: in the bottom bar where the game's pause button would be (a watched game hides it), left of
    // the score: clear of the board, the top bar's level and clock, and the results card that ends a game.
    // Landscape: under the level and clock, left of the board.
    private const float BarX = -150;
    private const float BarY = -560;
    private const float LandscapeX = -590;
    private const float LandscapeY = -430;
    private const float Cell = 76;
    private const float ButtonW = 68;
    private const float ButtonH = 68;

    private static readonly Color Off = Widgets.Colors.Muted;
    private static readonly Color On = Widgets.Colors.Play;

    private readonly GameObject root;
    private readonly List<UIImage> controls = [];
    private readonly (int Speed, UIImage Back)[] speeds;
    private readonly UIImage pauseBack;
    private readonly UIImage pauseIcon;
    private readonly UIText label;
    private readonly GameObject bar;
    private readonly GameObject over;
    private readonly GameObject offRecord;
    private string shown = "";

    private ReplayOverlay(GameObject root, int[] speedChoices)
    {
        this.root = root;
        bar = Widgets.Node(root, "ReplayBar", BarX, BarY);
        int count = speedChoices.Length + 2;
        Widgets.Image(bar, "Back", 0, 0, count * Cell + 16, ButtonH + 18, null, Widgets.Colors.Ink.WithAlpha(0.6f), (ButtonH + 18) / 2);
        float x = -(count - 1) * Cell / 2;
        speeds = new (int, UIImage)[speedChoices.Length];
        for (int i = 0; i < speedChoices.Length; i++, x += Cell)
        {
            string text = speedChoices[i].ToString(CultureInfo.InvariantCulture) + "×";
            UIImage back = Control(bar, SPEED + speedChoices[i].ToString(CultureInfo.InvariantCulture), x, ButtonW, ButtonH, Off);
            Widgets.Text(back.gameObject, "Text", 0, 3, ButtonW - 8, ButtonH - 12, text, 34, Widgets.Colors.Paper, weight: FontWeight.Bold);
            speeds[i] = (speedChoices[i], back);
        }
        pauseBack = Control(bar, PAUSE, x, ButtonW, ButtonH, Off);
        pauseIcon = Widgets.Image(pauseBack.gameObject, "Icon", 0, 1, 50, 50, "ui/pause");
        x += Cell;
        UIImage close = Control(bar, CLOSE, x, ButtonW, ButtonH, Widgets.Colors.Danger);
        Widgets.Image(close.gameObject, "Icon", 0, 2, 36, 36, "ui/close");
        // The state line has a dark plate of its own: white type straight on the light sky is hard to read.
        GameObject state = Widgets.Node(root, "ReplayStateLine", BarX, BarY + 72);
        Widgets.Image(state, "Back", 0, 0, 380, 46, null, Widgets.Colors.Ink.WithAlpha(0.78f), 23);
        label = Widgets.Text(state, "ReplayState", 0, 1, 360, 40, "", 26, Widgets.Colors.Paper, weight: FontWeight.Bold);
        root.AddComponent(new ScreenLayout { screen = "replay" })
            .Add(bar, new Place(BarX, BarY), new Place(LandscapeX, LandscapeY))
            .Add(state, new Place(BarX, BarY + 72), new Place(LandscapeX, LandscapeY + 72))
            .Apply();

        over = Widgets.Node(root, "ReplayOver");
        Widgets.FullScreen(over, "Dim", Widgets.Colors.Ink.WithAlpha(0.45f));
        Widgets.Image(over, "Card", 0, 0, 560, 320, "ui/panel", Widgets.Colors.Paper);
        Widgets.LocalizedLabel(over, "Title", 0, 80, 500, 70, "replay_over", 50, Widgets.Colors.Ink, FontWeight.Bold);
        offRecord = Widgets.LocalizedLabel(over, "OffRecord", 0, 22, 500, 44, "replay_offrecord", 24, Widgets.Colors.Danger).gameObject;
        UIImage again = Control(over, AGAIN, 110, 250, 96, Widgets.Colors.Play, -65);
        Widgets.LocalizedLabel(again.gameObject, "Text", 0, 4, 220, 76, "replay_again", 34, Widgets.Colors.Paper, FontWeight.Bold);
        UIImage overClose = Control(over, OVER_CLOSE, -145, 190, 96, Widgets.Colors.Muted, -65);
        Widgets.LocalizedLabel(overClose.gameObject, "Text", 0, 4, 160, 76, "replay_close", 34, Widgets.Colors.Paper, FontWeight.Bold);
        over.SetActive(false);
    }

    public bool destroyed => root.destroyed;

    public static ReplayOverlay Build(GameEngine engine, int[] speedChoices)
    {
        GameObject canvas = Widgets.Canvas(engine, "ReplayOverlay", 900);
        engine.DontDestroyOnLoad(canvas);
        return new ReplayOverlay(canvas, speedChoices);
    }

    /// <summary>
    /// Shows the state: the chosen speed lit, the pause control's icon, the line, the end card, and on it
    /// the warning of <paramref name="warning"/> (a text key) when what was watched is not what the record claims.
    /// </summary>
    public void Show(string text, int speed, bool paused, bool ended, string? warning)
    {
        offRecord.SetActive(warning is not null);
        if (warning is not null && offRecord.GetComponent<LocalizedText>() is { } line && line.keyString != warning)
        {
            line.keyString = warning;
            line.LocalizationUpdated();
        }
        foreach ((int s, UIImage back) in speeds)
        {
            back.color = s == speed && !paused ? On : Off;
        }
        pauseBack.color = paused ? On : Off;
        string icon = paused ? "ui/play" : "ui/pause";
        if (pauseIcon.sprite?.art != icon)
        {
            pauseIcon.sprite = new Sprite(icon);
        }
        bar.SetActive(!ended);
        over.SetActive(ended);
        if (text != shown)
        {
            shown = text;
            label.text = text;
        }
    }

    /// <summary>The control under a point of the watched picture (engine screen pixels), or none.</summary>
    public string? Hit(Vector2 screen)
    {
        Vector2 p = root.GetComponent<Canvas>()!.ScreenToCanvas(screen);
        foreach (UIImage c in controls)
        {
            if (c.gameObject.activeInHierarchy && c.Contains(p))
            {
                return c.gameObject.name;
            }
        }
        return null;
    }

    private UIImage Control(GameObject parent, string name, float x, float w, float h, Color tint, float y = 0)
    {
        UIImage back = Widgets.Image(parent, name, x, y, w, h, "ui/button", tint);
        controls.Add(back);
        return back;
    }
}
