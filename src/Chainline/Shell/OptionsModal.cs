using System.Globalization;
using Chainline.Engine;
using Chainline.Settings;

namespace Chainline.Shell;

/// <summary>
/// The options screen. Every change applies at once and is saved straight away, so nothing is lost when
/// the game is closed with the screen open. Pointer: each row's button (the volume has - and +). Keyboard:
/// the interface's own focus moves between the buttons and presses them; the back key closes the screen.
/// </summary>
public sealed class OptionsModal : Modal
{
    /// <summary>The step of the volume buttons and keys, in percent.</summary>
    public const int VOLUME_STEP = 10;

    /// <summary>The rows in screen order, top to bottom.</summary>
    public enum Row
    {
        Volume,
        ColorAssist,
        ReducedMotion,
        HighContrast,
        HintDelay,
        Language,
        Fullscreen,
        Close,
    }

    private static readonly Row[] Rows = Enum.GetValues<Row>();

    private int focused;

    /// <summary>The texts that show each row's value, by row (the close button has none).</summary>
    public Dictionary<Row, UIText> values = [];

    /// <summary>The picture that marks the row the keyboard is on.</summary>
    public UIImage? focusMark;

    /// <summary>The height of the rows above each other, by row, for the focus mark.</summary>
    public Dictionary<Row, float> rowY = [];

    /// <summary>The row the keyboard is on.</summary>
    public Row FocusedRow => Rows[focused];

    public void Open()
    {
        focused = 0;
        Refresh();
        Show();
        // Opened from the keys, the focus starts on the first option rather than on whatever was under it.
        if (engine.UI.focusVisible && transform.Find("Panel/VolumeDown")?.gameObject.GetComponent<UIButton>() is { } first)
        {
            engine.UI.FocusButton(first);
        }
    }

    public void Close() => Hide();

    /// <summary>
    /// The options as they stand, with the window's full screen as it is now: the desktop's own key may have
    /// switched it, and saving another option must not switch it back.
    /// </summary>
    private PlayerOptions Live => PlayerOptions.current with { fullscreen = engine.Application.fullscreen };

    public void ChangeVolume(int steps) =>
        Change(Row.Volume, Live with
        {
            sfxVolume = Math.Clamp(PlayerOptions.current.sfxVolume + steps * VOLUME_STEP, 0, PlayerOptions.MAX_VOLUME),
        });

    public void ToggleColorAssist() => Change(Row.ColorAssist, Live with { colorAssist = !PlayerOptions.current.colorAssist });

    public void ToggleReducedMotion() => Change(Row.ReducedMotion, Live with { reducedMotion = !PlayerOptions.current.reducedMotion });

    public void ToggleHighContrast() => Change(Row.HighContrast, Live with { highContrast = !PlayerOptions.current.highContrast });

    /// <summary>Moves the hint delay one choice on (back with a negative step), wrapping round.</summary>
    public void CycleHintDelay(int step = 1) =>
        Change(Row.HintDelay, Live with { hintDelay = Cycle(PlayerOptions.current.hintDelay, step) });

    /// <summary>
    /// Moves the language one choice on (back with a negative step), wrapping round, and switches every
    /// text to it at once: the menu's own lines (its best score, the daily line) included, which it writes
    /// itself rather than through the labels that follow each load.
    /// </summary>
    public void CycleLanguage(int step = 1)
    {
        focused = Array.IndexOf(Rows, Row.Language);
        // The language is saved with the other options: the window's full screen as it is now goes with it.
        if (PlayerOptions.current.fullscreen != engine.Application.fullscreen)
        {
            PlayerOptions.Apply(engine, Live);
        }
        MainMenu[] menus = [.. engine.Objects.Select(o => o.GetComponent<MainMenu>()).OfType<MainMenu>()];
        GameLanguages.Choose(engine, Cycle(PlayerOptions.current.language, step), menus);
        Refresh();
    }

    /// <summary>
    /// What the language row shows for a choice: the language's name in itself, so a player lost in a
    /// language they cannot read still finds their own; the system choice says which language it leads to.
    /// </summary>
    public string LanguageName(LanguageChoice choice) =>
        GameLanguages.ForChoice(choice)?.nativeName
        ?? LocalizationManager.T("options_language_system") + " (" + GameLanguages.ForCulture(engine.Device.systemLanguage).nativeName + ")";

    public void ToggleFullscreen() => Change(Row.Fullscreen, Live with { fullscreen = !engine.Application.fullscreen });

    protected override void Update()
    {
        if (!show)
        {
            return;
        }
        InputState input = engine.Input;
        if (input.backKeyDown)
        {
            // The screen is on top: the back key closes it and reaches nothing below.
            input.ConsumeBack();
            Close();
            return;
        }
        // The desktop's own full-screen key may have switched the window meanwhile.
        Refresh();
    }

    private void Step(Row row, int direction)
    {
        switch (row)
        {
            case Row.Volume: ChangeVolume(direction); break;
            case Row.ColorAssist: ToggleColorAssist(); break;
            case Row.ReducedMotion: ToggleReducedMotion(); break;
            case Row.HighContrast: ToggleHighContrast(); break;
            case Row.HintDelay: CycleHintDelay(direction); break;
            case Row.Language: CycleLanguage(direction); break;
            case Row.Fullscreen: ToggleFullscreen(); break;
            default: break;
        }
    }

    /// <summary>Applies and saves a change; the keyboard mark moves to the row changed, by key or by pointer.</summary>
    private void Change(Row row, PlayerOptions options)
    {
        focused = Array.IndexOf(Rows, row);
        PlayerOptions.Apply(engine, options);
        PlayerOptionsFile.Write(Path.Combine(engine.Device.persistentDataPath, GameSettings.FileName), options, engine.Log);
        Refresh();
    }

    private void Refresh()
    {
        PlayerOptions o = PlayerOptions.current;
        Set(Row.Volume, o.sfxVolume.ToString(CultureInfo.InvariantCulture) + " %");
        Set(Row.ColorAssist, OnOff(o.colorAssist));
        Set(Row.ReducedMotion, OnOff(o.reducedMotion));
        Set(Row.HighContrast, OnOff(o.highContrast));
        Set(Row.HintDelay, LocalizationManager.T(o.hintDelay switch
        {
            HintDelay.Longer => "options_hint_longer",
            HintDelay.Off => "options_hint_off",
            _ => "options_hint_designed",
        }));
        Set(Row.Language, LanguageName(o.language));
        Set(Row.Fullscreen, OnOff(engine.Application.fullscreen));
        if (focusMark is not null && rowY.TryGetValue(FocusedRow, out float y))
        {
            System.Numerics.Vector3 p = focusMark.transform.localPosition;
            focusMark.transform.localPosition = new System.Numerics.Vector3(p.X, y, p.Z);
        }
    }

    private static string OnOff(bool on) => LocalizationManager.T(on ? "options_on" : "options_off");

    private void Set(Row row, string text)
    {
        if (values.TryGetValue(row, out UIText? label) && label.text != text)
        {
            label.text = text;
        }
    }

    private static T Cycle<T>(T value, int step)
        where T : struct, Enum
    {
        T[] all = Enum.GetValues<T>();
        int i = Array.IndexOf(all, value);
        return all[((i + step) % all.Length + all.Length) % all.Length];
    }
}
