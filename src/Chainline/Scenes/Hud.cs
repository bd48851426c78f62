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
    public static UI Build(GameObject canvas, Text3D bonusText, HintPointer hint, Func<GameManager?> manager, OptionsModal? options = null)
    {
        GameObject root = Ui.Node(canvas, "GameUI");

        // Top bar.
        Ui.Image(root, "TopBar", 0, 585, 740, 150, null, new Color(0, 0, 0, 0.22f));
        // Counters pop to twice their size when they change, so they keep clear of the screen edges.
        GameObject hammers = Ui.Node(root, "Hammers", -265, 560);
        var hammersGroup = hammers.AddComponent(new CanvasGroup { alpha = 0f });
        Ui.Image(hammers, "Icon", -36, 0, 68, 68, "ui/hammer_icon");
        UIText hammerCounter = Ui.Text(hammers, "Counter", 36, 0, 80, 60, "x0", 44, Ui.Colors.Paper, TextAlign.Left, FontWeight.Bold, shadow: true);

        UIText level = Ui.Text(root, "Level", 0, 575, 300, 56, "", 40, Ui.Colors.Paper, weight: FontWeight.Bold, shadow: true);
        GameObject indicators = Ui.Node(root, "Indicators", 0, 528);
        Ui.Image(indicators, "BonusTrack", 0, 0, 260, 14, null, new Color(1, 1, 1, 0.18f), 7);
        Ui.Image(indicators, "BonusMeter", 0, 0, 260, 14, null, Ui.Colors.Highlight, 7);

        GameObject clock = Ui.Node(root, "Clock", 250, 560);
        Ui.Image(clock, "Icon", -85, 0, 60, 60, "ui/clock");
        // Wide enough for a time trial's "19.017" before it has to shrink.
        UIText time = Ui.Text(clock, "Time", 30, 0, 150, 64, "60", 54, Ui.Colors.Paper, TextAlign.Center, FontWeight.Bold, shadow: true);

        // Bottom bar.
        Ui.Image(root, "BottomBar", 0, -590, 740, 140, null, new Color(0, 0, 0, 0.22f));
        // Centred, so the score grows evenly when it pops; fruit flies to this corner.
        UIText score = Ui.Text(root, "Score", 200, -560, 300, 72, "0", 60, Ui.Colors.Paper, TextAlign.Center, FontWeight.Bold, shadow: true);
        Ui.IconButton(root, "PauseButton", -300, -560, 84, "ui/pause", () => manager()?.Pause(true));

        // Flash and cover above the display.
        UIImage flash = Ui.FullScreen(root, "Flash", new Color(1, 1, 1, 0));
        UIImage black = Ui.FullScreen(root, "Black", new Color(0, 0, 0, 1));

        // The pause menu, above the cover.
        GameObject menu = Ui.Node(root, "Menu");
        Ui.FullScreen(menu, "Blocker", new Color(0, 0, 0, 0), catchesPointer: true);
        Ui.Image(menu, "Panel", 0, -50, 560, 760, "ui/panel");
        Label(menu, "Title", 0, 235, 480, 80, "gamemenu_title", 56, Ui.Colors.Ink, FontWeight.Bold);
        Ui.Button(menu, "Resume", 0, 105, 420, 120, "", Ui.Colors.Play, () => manager()?.Resume());
        Bind(menu, "Resume", "gamemenu_resume");
        Ui.Button(menu, "Sound", 0, -35, 420, 120, "", Ui.Colors.Accent, () => manager()?.ToggleSound());
        LocalizedText soundLabel = Bind(menu, "Sound", "gamemenu_soundon");
        Ui.Button(menu, "Options", 0, -175, 420, 120, "", Ui.Colors.Muted, () => options?.Open());
        Bind(menu, "Options", "gamemenu_options");
        Ui.Button(menu, "Quit", 0, -315, 420, 120, "", Ui.Colors.Danger, () => manager()?.GameQuit());
        Bind(menu, "Quit", "gamemenu_quit");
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

    /// <summary>A label whose text follows a language key.</summary>
    public static LocalizedText Label(GameObject parent, string name, float x, float y, float w, float h, string key, float fontSize, Color color, FontWeight weight = FontWeight.SemiBold, bool wrap = false)
    {
        UIText text = Ui.Text(parent, name, x, y, w, h, "", fontSize, color, TextAlign.Center, weight, wrap: wrap);
        return text.gameObject.AddComponent(new LocalizedText(key));
    }

    /// <summary>Makes a button's label follow a language key.</summary>
    public static LocalizedText Bind(GameObject parent, string buttonName, string key)
    {
        GameObject label = parent.transform.Find(buttonName + "/Text")!.gameObject;
        return label.AddComponent(new LocalizedText(key));
    }
}
