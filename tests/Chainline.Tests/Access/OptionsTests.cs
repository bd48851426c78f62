/*
 * Changes options through the dialog, the keyboard and settings.json, and checks that the live
 * values, the saved file and a later start agree. PlayerOptions.current is static, so it outlives
 * any one engine; Restart registers a second engine on the same data directory, which loads that
 * value again from the file. Tests of saving therefore change something first, then read the file
 * at SettingsPath or restart and compare. Most tests call the dialog's methods directly; keys and
 * clicks are used where they are the thing under test.
 */
using System.Text.Json.Nodes;
using Chainline.Engine;
using Chainline.Scenes;
using Chainline.Settings;
using Chainline.Shell;
using Chainline.Tests.Shell;

namespace Chainline.Tests.Access;

/// <summary>The options screen and the options in settings.json.</summary>
public sealed class OptionsTests
{
    /// <summary>
    /// Finds the dialog by its object name, so the menu must be loaded first.
    /// </summary>
    private static OptionsModal Options(ShellWorld w) => w.Find("OptionsModal").gameObject.GetComponent<OptionsModal>()!;

    private static string SettingsPath(ShellWorld w) => Path.Combine(w.dataDirectory, GameSettings.FileName);

    /// <summary>A second start of the game on the same data directory.</summary>
    private static (GameEngine Engine, CaptureSink Log) Restart(ShellWorld w, string? language = "en")
    {
        var engine = new GameEngine(new EngineOptions { seed = 2, dataDirectory = w.dataDirectory, language = language });
        var log = new CaptureSink();
        // The sink has to be attached before Register, which reads the settings file and logs its
        // warnings about bad values.
        engine.Log.AddSink(log);
        GameSetup.Register(engine, new GameStartOptions());
        return (engine, log);
    }

    [Fact]
    public void EveryOptionChangedOnTheScreenIsBackAfterARestartAndOtherKeysAreKept()
    {
        // The first two keys belong to another reader of the same file and the third is known to
        // none, so saving has to carry all of them through.
        using var w = new ShellWorld(settingsJson: """{ "ads": "off", "leaderboardClient": "c1", "laterVersion": { "x": [1, 2] } }""");
        w.LoadMenu();
        w.Seconds(1);
        OptionsModal modal = Options(w);
        modal.Open();
        // One step is ten points, so three steps down from the default of 100 give 70, which the
        // engine holds as 0.7.
        modal.ChangeVolume(-3);
        modal.ToggleColorAssist();
        modal.ToggleReducedMotion();
        modal.ToggleHighContrast();
        modal.CycleHintDelay();
        modal.CycleLanguage();
        modal.ToggleFullscreen();
        var expected = new PlayerOptions
        {
            sfxVolume = 70,
            colorAssist = true,
            reducedMotion = true,
            highContrast = true,
            hintDelay = HintDelay.Longer,
            language = LanguageChoice.English,
            fullscreen = true,
        };
        // The comparison is by value over the whole set, so an option that changed without being
        // asked to fails as well.
        Assert.Equal(expected, PlayerOptions.current);
        Assert.Equal(0.7f, w.engine.effectsVolume, 3);

        // Putting the defaults back first means that the values found after the restart can only
        // have come from the file.
        PlayerOptions.current = new PlayerOptions();
        (GameEngine again, CaptureSink log) = Restart(w);
        Assert.Equal(expected, PlayerOptions.current);
        Assert.Equal(0.7f, again.effectsVolume, 3);
        Assert.True(again.Application.fullscreen);
        // Neither reader takes the other's keys for unknown ones.
        Assert.DoesNotContain(log.Entries, e => e.Level == LogLevel.Warning && !e.Message.Contains("laterVersion", StringComparison.Ordinal));

        JsonObject file = JsonNode.Parse(File.ReadAllText(SettingsPath(w)))!.AsObject();
        Assert.Equal("off", (string?)file["ads"]);
        Assert.Equal("c1", (string?)file["leaderboardClient"]);
        Assert.Equal("[1,2]", file["laterVersion"]!["x"]!.ToJsonString());
        // The pattern would also match a leftover such as "settings.json.tmp", so saving must
        // leave nothing beside the file itself.
        Assert.Equal(["settings.json"], Directory.GetFiles(w.dataDirectory, "settings.json*").Select(Path.GetFileName));
    }

    [Theory]
    [InlineData("sfxVolume", "150")]
    [InlineData("sfxVolume", "-1")]
    [InlineData("sfxVolume", "12.5")]
    [InlineData("sfxVolume", "\"loud\"")]
    [InlineData("colorAssist", "\"maybe\"")]
    [InlineData("reducedMotion", "3")]
    [InlineData("highContrast", "null")]
    [InlineData("hintDelay", "\"soon\"")]
    [InlineData("hintDelay", "2")]
    [InlineData("language", "\"tlh\"")]
    [InlineData("fullscreen", "[]")]
    public void AMalformedValueCostsOneWarningAndItsDefault(string key, string value)
    {
        // A good value beside the bad one, which must still count.
        string other = key == "colorAssist" ? "reducedMotion" : "colorAssist";
        // The value is pasted in as raw JSON, which is why the string cases bring their own
        // escaped quotes.
        using var w = new ShellWorld(settingsJson: "{ \"" + key + "\": " + value + ", \"" + other + "\": true }");
        (_, CaptureSink log) = Restart(w);
        // Single fails on no warning and on a second one, so the good key beside the bad one must
        // not cause a warning either.
        LogEntry warning = Assert.Single(log.Entries, e => e.Level == LogLevel.Warning);
        Assert.Contains("\"" + key + "\"", warning.Message, StringComparison.Ordinal);
        // A bad value gives way to the default and is not pulled to the nearest limit: a volume of
        // -1 ends at 100, not at 0.
        PlayerOptions expected = other == "colorAssist" ? new() { colorAssist = true } : new() { reducedMotion = true };
        Assert.Equal(expected, PlayerOptions.current);
    }

    [Fact]
    public void KeysAloneOpenTheOptionsFromTheMenuAndChangeAndSaveThem()
    {
        using var w = new ShellWorld();
        w.LoadMenu();
        w.Seconds(1);
        // Runs a frame after each key, so the engine has handled it before the test looks or
        // presses again.
        void Tap(Key key)
        {
            w.engine.Input.PressKey(key);
            w.Frames(1);
        }
        // Paths start at the MainMenu object, so those of the dialog's own buttons begin with
        // "OptionsModal/".
        UIButton Button(string path) => w.Find("MainMenu").Find(path)!.gameObject.GetComponent<UIButton>()!;
        void FocusOn(UIButton target, Key key)
        {
            // Presses nothing when the target already has the focus. The limit of 40 ends the
            // search for a button the key can't reach, and the assertion below then reports it.
            for (int i = 0; i < 40 && w.engine.UI.focusedButton != target; i++)
            {
                Tap(key);
            }
            Assert.Same(target, w.engine.UI.focusedButton);
        }

        FocusOn(Button("ButtonOptions"), Key.Tab);
        Tap(Key.Enter);
        w.Seconds(1);
        OptionsModal modal = Options(w);
        Assert.True(modal.show);
        // Opened from the keys, the focus starts on the first option.
        Assert.Same(Button("OptionsModal/Panel/VolumeDown"), w.engine.UI.focusedButton);

        // Arrows inside the screen, Enter to press; the switch shows its state by its knob and colour.
        OptionSwitch assist = Button("OptionsModal/Panel/ColorAssist").gameObject.GetComponent<OptionSwitch>()!;
        Assert.False(assist.shownOn);
        // The position is noted while the switch is off, to compare with after the key press.
        float offAt = assist.knob!.localPosition.X;
        FocusOn(Button("OptionsModal/Panel/ColorAssist"), Key.Down);
        Tap(Key.Enter);
        w.Frames(1);
        Assert.True(assist.shownOn);
        Assert.True(assist.knob.localPosition.X > offAt, "the knob moves to the right when the switch is on");
        // ReducedMotion has not been touched, so its colour stands for a switch that is off.
        Assert.NotEqual(Button("OptionsModal/Panel/ReducedMotion").gameObject.GetComponent<UIImage>()!.color, assist.track!.color);
        FocusOn(Button("OptionsModal/Panel/VolumeDown"), Key.Up);
        // Two presses lower the volume from 100 to 90 and then to 80.
        Tap(Key.Enter);
        Tap(Key.Enter);

        Assert.Equal(new PlayerOptions { colorAssist = true, sfxVolume = 80 }, PlayerOptions.current);
        // The dialog is still open here, so each change must reach the file when it is made and
        // not on closing.
        JsonObject file = JsonNode.Parse(File.ReadAllText(SettingsPath(w)))!.AsObject();
        Assert.True((bool)file["colorAssist"]!);
        Assert.Equal(80, (int)file["sfxVolume"]!);

        // Tab reaches the close button, and Enter there closes the screen.
        FocusOn(Button("OptionsModal/Panel/Close"), Key.Tab);
        Tap(Key.Enter);
        w.Seconds(1);
        Assert.False(modal.show);
    }

    [Fact]
    public void ASettingsFileThatDoesNotParseIsNeverOverwritten()
    {
        // The text ends after a comma with no closing brace, so the whole file fails to parse and
        // not just one value.
        const string broken = """{ "leaderboardUrl": "https://example.org", """;
        using var w = new ShellWorld(settingsJson: broken);
        w.LoadMenu();
        w.Seconds(1);
        Options(w).ToggleColorAssist();
        // The option still takes effect for this session; only the saving is refused.
        Assert.True(PlayerOptions.current.colorAssist);
        Assert.Equal(broken, File.ReadAllText(SettingsPath(w)));
        Assert.Contains(w.log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("options were not saved", StringComparison.Ordinal));
    }

    [Fact]
    public void TheLanguageChangesAtOnceAndTheCommandLineWinsOnlyOverASavedChoice()
    {
        using var w = new ShellWorld(language: "en");
        w.LoadMenu();
        w.Seconds(1);
        OptionsModal modal = Options(w);
        modal.Open();
        UIText title = w.Find("OptionsModal").Find("Panel/Title")!.gameObject.GetComponent<UIText>()!;
        Assert.Equal("Options", title.text);
        // The first press goes from the system's language to English and the second to Spanish,
        // which is then the saved choice.
        modal.CycleLanguage();
        modal.CycleLanguage();
        Assert.Equal(LanguageChoice.Spanish, PlayerOptions.current.language);
        Assert.Equal("Opciones", title.text);

        Restart(w, language: "en");
        // Both starts find Spanish in the file: the one given "en" uses English, and the one given
        // no language uses the saved Spanish.
        Assert.Equal(GameTexts.ENGLISH, GameTexts.LanguageFile(new Device(w.dataDirectory, "en")));
        Restart(w, language: null);
        Assert.Equal(GameTexts.SPANISH, GameTexts.LanguageFile(new Device(w.dataDirectory)));
    }

    /// <summary>
    /// The picker walks every choice both ways, each shown by its own name, and each switch reaches every
    /// text at once: the dialog's labels and the menu's time-trial button, which the menu writes itself.
    /// </summary>
    [Fact]
    public void ThePickerShowsEachLanguageByItsOwnNameAndSwitchesEveryTextAtOnce()
    {
        using var w = new ShellWorld(language: "en");
        w.LoadMenu();
        w.Seconds(1);
        OptionsModal modal = Options(w);
        modal.Open();
        UIText title = w.Find("OptionsModal").Find("Panel/Title")!.gameObject.GetComponent<UIText>()!;
        UIText value = w.Find("OptionsModal").Find("Panel/Language/Text")!.gameObject.GetComponent<UIText>()!;
        UIText trial = w.Find("ButtonTimeTrial").Find("Text")!.gameObject.GetComponent<UIText>()!;
        // The system choice also names, in brackets, the language it currently leads to.
        Assert.Equal("System (English)", value.text);
        (string name, string title, string trial)[] walk =
        [
            ("English", "Options", "Time trial · Level 1"),
            ("Español", "Opciones", "Contrarreloj · Nivel 1"),
            ("Français", "Options", "Contre-la-montre · Niveau 1"),
            ("Deutsch", "Optionen", "Gegen die Uhr · Level 1"),
            ("Italiano", "Opzioni", null!),
            ("Português (Brasil)", "Opções", null!),
            ("Polski", "Opcje", null!),
            ("Русский", "Настройки", null!),
            ("Türkçe", "Ayarlar", null!),
            ("日本語", "設定", "タイムアタック・レベル 1"),
            ("한국어", "설정", null!),
            ("简体中文", "设置", null!),
            ("System (English)", "Options", "Time trial · Level 1"),
        ];
        // Each entry is the state after one more press. The thirteenth press comes round to the
        // system choice, and entries with null skip the check of the time-trial button.
        foreach ((string name, string heading, string? button) in walk)
        {
            // No frame is stepped before the checks, so the texts have to change within the call.
            modal.CycleLanguage();
            Assert.Equal((name, heading), (value.text, title.text));
            if (button is not null)
            {
                Assert.Equal(button, trial.text);
            }
            // Rebuilding the texts must not take the focus away from the language row.
            Assert.Equal(OptionsModal.Row.Language, modal.FocusedRow);
        }
        // One step back from the system choice wraps round to the last language in the list.
        modal.CycleLanguage(-1);
        Assert.Equal(("简体中文", "设置"), (value.text, title.text));
        Assert.Equal(LanguageChoice.ChineseSimplified, PlayerOptions.current.language);
        // The quotes are part of the search, so the file must hold exactly this tag as a string.
        Assert.Contains("\"zh-Hans\"", File.ReadAllText(SettingsPath(w)), StringComparison.Ordinal);
    }

    [Fact]
    public void TheBackKeyClosesOnlyTheOptions()
    {
        using var w = new ShellWorld();
        w.LoadMenu();
        w.Seconds(1);
        OptionsModal modal = Options(w);
        modal.Open();
        w.Seconds(1);
        w.engine.Input.PressBack();
        w.Seconds(1);
        Assert.False(modal.show);
        // The menu also answers the back key, so one press must not be handled by both.
        Assert.False(w.Find("QuitModal").gameObject.activeSelfFlag, "the back key also opened the quit dialog");
    }

    [Fact]
    public void ThePauseMenuOpensTheOptions()
    {
        using var w = new Gameplay.GameWorld();
        w.Start();
        w.Manager.Pause(true);
        w.Step(40);
        // The name "Menu" alone might match another object, so the pause menu is picked out by its
        // "Options" child.
        Transform pauseMenu = w.Engine.Objects.First(o => o.name == "Menu" && o.transform.Find("Options") is not null).transform;
        pauseMenu.Find("Options")!.gameObject.GetComponent<UIButton>()!.Click();
        w.Step(40);
        OptionsModal modal = w.Engine.Objects.Select(o => o.GetComponent<OptionsModal>()).First(m => m is not null)!;
        Assert.True(modal.show);
        w.Engine.Input.PressBack();
        w.Step(40);
        Assert.False(modal.show);
        // The same key also serves the pause menu, so one press has to stop at the topmost dialog.
        Assert.True(w.Manager.paused, "the back key closed the options, not the pause menu");
    }

    [Fact]
    public void SavingAnOptionKeepsAFullScreenTheWindowKeySwitchedOn()
    {
        using var w = new ShellWorld();
        w.LoadMenu();
        w.Seconds(1);
        // F11 in the window: the desktop sets the engine's flag, not the options.
        w.engine.Application.fullscreen = true;
        // Any change saves and applies the whole set, so the engine's flag has to be taken over
        // first; otherwise the old value would switch full screen off again.
        Options(w).ToggleHighContrast();
        Assert.True(w.engine.Application.fullscreen);
        Assert.True(PlayerOptions.current.fullscreen);
    }

    [Fact]
    public void TheWindowsOwnFullScreenKeyIsRememberedToo()
    {
        using var w = new ShellWorld();
        w.LoadMenu();
        w.Seconds(1);
        w.engine.Application.fullscreen = true;
        // No option is changed here: one frame is enough for the new flag to be noticed and saved.
        w.Frames(1);
        Assert.True((bool)JsonNode.Parse(File.ReadAllText(SettingsPath(w)))!["fullscreen"]!);
        Restart(w);
        Assert.True(PlayerOptions.current.fullscreen);
    }

    [Fact]
    public void TheVolumeScalesEverySound()
    {
        using var w = new ShellWorld();
        // Sounds need no menu, so registering the game is enough.
        w.RegisterGame();
        PlayerOptions.Apply(w.engine, new PlayerOptions { sfxVolume = 40 });
        AudioSource source = new GameObject(w.engine, "Source").AddComponent<AudioSource>();
        source.PlayOneShot(Chainline.Gameplay.Sounds.SoundBank.Shared.zoom, 0.5f);
        // The volume asked for is multiplied by the player's: 0.5 × 0.4 = 0.2.
        Assert.Equal(0.2f, source.lastVolume, 3);
    }
}
