using Chainline.Engine;
using Chainline.Settings;
using Chainline.Shell;
using Row = Chainline.Shell.OptionsModal.Row;

namespace Chainline.Scenes;

/// <summary>
/// The options screen, the same in the menu and over the pause menu: one row per option, its name on the
/// left and its value on a button on the right (the volume has - and + beside its figure), and a close
/// button. The screen is built from the game's ordinary buttons, so pointer and keyboard work as they do
/// everywhere else.
/// </summary>
public static class OptionsScreen
{
    private const float Width = 660;
    private const float Height = 1060;
    private const float RowStep = 110;
    private const float FirstRowY = 330;
    private const float LabelX = -125;
    private const float ValueX = 170;

    public static OptionsModal Build(GameObject canvas)
    {
        GameEngine engine = canvas.engine;
        GameObject root = Dialogs.Shell(canvas, "OptionsModal", Width, Height, out GameObject panel);
        Widgets.LocalizedLabel(panel, "Title", 0, 450, 560, 80, "options_title", 52, Widgets.Colors.Ink, FontWeight.Bold);

        OptionsModal? modal = null;
        var values = new Dictionary<Row, UIText>();
        var rowY = new Dictionary<Row, float>();

        float y = FirstRowY;
        Label(panel, "VolumeLabel", y, "options_volume");
        Widgets.Button(panel, "VolumeDown", ValueX - 84, y, 84, 84, "-", Widgets.Colors.Accent, () => modal?.ChangeVolume(-1), fontSize: 44);
        values[Row.Volume] = Widgets.Text(panel, "VolumeValue", ValueX, y, 84, 70, "", 34, Widgets.Colors.Ink, weight: FontWeight.Bold);
        Widgets.Button(panel, "VolumeUp", ValueX + 84, y, 84, 84, "+", Widgets.Colors.Accent, () => modal?.ChangeVolume(1), fontSize: 44);
        rowY[Row.Volume] = y;

        values[Row.ColorAssist] = Switch(panel, "ColorAssist", y -= RowStep, "options_colorassist", () => modal?.ToggleColorAssist(), () => PlayerOptions.current.colorAssist);
        rowY[Row.ColorAssist] = y;
        values[Row.ReducedMotion] = Switch(panel, "ReducedMotion", y -= RowStep, "options_reducedmotion", () => modal?.ToggleReducedMotion(), () => PlayerOptions.current.reducedMotion);
        rowY[Row.ReducedMotion] = y;
        values[Row.HighContrast] = Switch(panel, "HighContrast", y -= RowStep, "options_highcontrast", () => modal?.ToggleHighContrast(), () => PlayerOptions.current.highContrast);
        rowY[Row.HighContrast] = y;
        values[Row.HintDelay] = Choice(panel, "HintDelay", y -= RowStep, "options_hintdelay", () => modal?.CycleHintDelay());
        rowY[Row.HintDelay] = y;
        values[Row.Language] = LanguagePicker(panel, y -= RowStep, () => modal);
        rowY[Row.Language] = y;
        values[Row.Fullscreen] = Switch(panel, "Fullscreen", y -= RowStep, "options_fullscreen", () => modal?.ToggleFullscreen(), () => engine.Application.fullscreen);
        rowY[Row.Fullscreen] = y;

        y -= RowStep + 5;
        Widgets.Button(panel, "Close", 0, y, 300, 90, "", Widgets.Colors.Muted, () => modal?.Close(), fontSize: 36);
        Widgets.LocalizeButtonLabel(panel, "Close", "options_close");
        rowY[Row.Close] = y;

        modal = root.AddComponent(new OptionsModal { values = values, rowY = rowY });
        root.SetActive(false);
        return modal;
    }

    private static void Label(GameObject panel, string name, float y, string key)
    {
        UIText text = Widgets.Text(panel, name, LabelX, y, 300, 70, "", 34, Widgets.Colors.Ink, TextAlign.Left, FontWeight.SemiBold);
        text.gameObject.AddComponent(new LocalizedText(key));
    }

    /// <summary>
    /// A row that is on or off: a switch whose knob sits right on a coloured track when on and left on a
    /// grey one when off, with the word in the free half; gives the word's text.
    /// </summary>
    private static UIText Switch(GameObject panel, string name, float y, string key, Action change, Func<bool> isOn)
    {
        Label(panel, name + "Label", y, key);
        UIButton button = Widgets.Button(panel, name, ValueX, y, 170, 80, "", Widgets.Colors.Muted, change, fontSize: 28);
        UIText word = button.transform.Find("Text")!.gameObject.GetComponent<UIText>()!;
        word.size = new System.Numerics.Vector2(80, 56);
        UIImage knob = Widgets.Image(button.gameObject, "Knob", -47, 2, 60, 60, null, Widgets.Colors.Paper, 30);
        button.gameObject.AddComponent(new OptionSwitch
        {
            isOn = isOn,
            track = button.gameObject.GetComponent<UIImage>(),
            knob = knob.transform,
            word = word.transform,
            onColor = Widgets.Colors.Play,
            offColor = Widgets.Colors.Muted,
        });
        return word;
    }

    /// <summary>
    /// The language row: the language's own name on a wide button that moves on to the next, with arrows
    /// either side that step back and on, so a pointer, the keys' focus and a gamepad's pad all go both
    /// ways through the list. Its label is short in every language, which leaves the names the room.
    /// </summary>
    private static UIText LanguagePicker(GameObject panel, float y, Func<OptionsModal?> modal)
    {
        UIText label = Widgets.Text(panel, "LanguageLabel", -200, y, 150, 70, "", 34, Widgets.Colors.Ink, TextAlign.Left, FontWeight.SemiBold);
        label.gameObject.AddComponent(new LocalizedText("options_language"));
        Widgets.Button(panel, "LanguagePrevious", -75, y, 84, 84, "<", Widgets.Colors.Accent, () => modal()?.CycleLanguage(-1), fontSize: 40);
        UIButton button = Widgets.Button(panel, "Language", 89, y, 228, 84, "", Widgets.Colors.Play, () => modal()?.CycleLanguage(), fontSize: 32);
        Widgets.Button(panel, "LanguageNext", 253, y, 84, 84, ">", Widgets.Colors.Accent, () => modal()?.CycleLanguage(1), fontSize: 40);
        return button.transform.Find("Text")!.gameObject.GetComponent<UIText>()!;
    }

    /// <summary>A row whose value is one button that changes it; gives the button's text.</summary>
    private static UIText Choice(GameObject panel, string name, float y, string key, Action change)
    {
        Label(panel, name + "Label", y, key);
        UIButton button = Widgets.Button(panel, name, ValueX, y, 250, 84, "", Widgets.Colors.Play, change, fontSize: 32);
        return button.transform.Find("Text")!.gameObject.GetComponent<UIText>()!;
    }
}
