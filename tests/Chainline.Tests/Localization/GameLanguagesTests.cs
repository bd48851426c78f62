/*
 * Checks the list of languages and how one becomes current: from the enum's choices, from the
 * system's language at a first start, and from the player's pick. The first test works on
 * GameLanguages and a bare engine with the registered texts, while the others load the menu in a
 * ShellWorld and read the result through LocalizationManager and PlayerOptions. The options and
 * the current language are static, so a restart is imitated by loading the saved file and setting
 * those statics by hand.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Chainline.Engine;
using Chainline.Settings;
using Chainline.Shell;
using Chainline.Tests.Shell;

namespace Chainline.Tests.Localization;

/// <summary>The languages a picker offers, the one chosen at first start, and switching between them.</summary>
public sealed class GameLanguagesTests
{
    [Fact]
    public void Every_choice_but_the_system_names_one_language_with_its_own_table_name_and_culture()
    {
        var choices = Enum.GetValues<LanguageChoice>().Where(c => c != LanguageChoice.System).ToArray();
        // The sequences are compared in order, so GameLanguages.All must list its languages in the
        // order of the enum's values, with System left out.
        Assert.Equal(choices, GameLanguages.All.Select(l => l.choice));
        Assert.Null(GameLanguages.ForChoice(LanguageChoice.System));
        Assert.Equal(GameLanguages.All.Count, GameLanguages.All.Select(l => l.nativeName).Distinct().Count());
        Assert.Equal(GameLanguages.All.Count, GameLanguages.All.Select(l => l.resourcePath).Distinct().Count());
        Assert.Equal(GameTexts.ENGLISH, GameLanguages.English.resourcePath);
        Assert.Equal(GameTexts.SPANISH, GameLanguages.Spanish.resourcePath);
        Assert.Equal(["Deutsch", "日本語", "Português (Brasil)"],
            new[] { GameLanguages.German, GameLanguages.Japanese, GameLanguages.PortugueseBrazil }.Select(l => l.nativeName));

        var engine = new GameEngine(new EngineOptions { seed = 1, dataDirectory = Directory.CreateTempSubdirectory("chainline-texts-").FullName });
        GameTexts.Register(engine);
        foreach (GameLanguage language in GameLanguages.All)
        {
            Assert.NotNull(engine.Resources.LoadText(language.resourcePath));
            // The culture speaks the language, and the table's own tag leads back to the language.
            CultureInfo culture = language.Culture();
            // Only the part before the hyphen is a two-letter language name: "pt-BR" gives "pt"
            // and "zh-Hans" gives "zh".
            Assert.Equal(language.code.Split('-')[0], culture.TwoLetterISOLanguageName);
            Assert.Equal(language, GameLanguages.ForCulture(language.code));
            Assert.Equal(language, GameLanguages.ForCulture(language.cultureName));
            Assert.Equal(language, GameLanguages.ForPath(language.resourcePath));
        }
        // A path that belongs to no language falls back to English instead of throwing.
        Assert.Equal(GameLanguages.English, GameLanguages.ForPath("Locales/XX"));
    }

    /// <summary>
    /// Portuguese of Portugal gets the Brazilian table, the only Portuguese one, but Taiwan's
    /// Chinese does not get the simplified table and starts in English, as Swedish does.
    /// </summary>
    [Theory]
    [InlineData("de-DE", "de", "Spielen")]
    [InlineData("pt_PT.UTF-8", "pt-BR", "Jogar")]
    [InlineData("ja-JP", "ja", "プレイ")]
    [InlineData("zh-TW", "en", "Play")]
    [InlineData("sv-SE", "en", "Play")]
    public void The_first_start_speaks_the_systems_language_when_the_game_has_it(string system, string code, string play)
    {
        using var w = new ShellWorld(language: null);
        w.engine.Device.systemLanguage = system;
        w.LoadMenu();
        w.Seconds(0.5f);
        Assert.Equal(code, GameLanguages.Current.code);
        Assert.Equal(code, GameLanguages.ForDevice(w.engine.Device).code);
        Assert.Equal(play, LocalizationManager.T("menu_play"));
        // The detected language is not written back as a choice: the option stays at System.
        Assert.Equal(LanguageChoice.System, PlayerOptions.current.language);
    }

    [Fact]
    public void A_chosen_language_reloads_every_text_at_once_is_saved_and_wins_over_the_system_after_a_restart()
    {
        using var w = new ShellWorld(language: null);
        w.engine.Device.systemLanguage = "en-GB";
        w.LoadMenu();
        w.Seconds(0.5f);
        // The label exists before the switch, so its text can only become "Graj" if the change
        // reaches components already in the scene.
        var go = new GameObject(w.engine, "Label");
        UIText text = go.AddComponent<UIText>();
        go.AddComponent(new LocalizedText("menu_play"));
        Assert.Equal("Play", text.text);

        GameLanguage chosen = GameLanguages.Choose(w.engine, LanguageChoice.Polish);

        Assert.Equal(GameLanguages.Polish, chosen);
        Assert.Equal(GameLanguages.Polish, GameLanguages.Current);
        Assert.Equal("Graj", text.text);
        Assert.Equal(LanguageChoice.Polish, PlayerOptions.current.language);
        JsonObject saved = JsonNode.Parse(File.ReadAllText(Path.Combine(w.dataDirectory, GameSettings.FileName)))!.AsObject();
        Assert.Equal("pl", saved[PlayerOptionsFile.LANGUAGE]!.GetValue<string>());
        // In Polish 22 takes the "few" form, hence "punkty". Plural picks the form and leaves the
        // placeholders for the caller to fill.
        Assert.Equal("Ostatnia gra: {0} punkty · Poziom {1}", LocalizationManager.Plural("menu_lastscore", 22));

        // Next start, on a machine now set to German: the saved choice holds.
        PlayerOptions options = PlayerOptionsFile.Load(w.dataDirectory, null);
        Assert.Equal(LanguageChoice.Polish, options.language);
        PlayerOptions.current = options;
        // This static outlives the imitated restart, so it is cleared to the state of a session in
        // which nothing has been picked yet.
        PlayerOptions.languageChosenThisSession = false;
        Assert.Equal(GameLanguages.Polish, GameLanguages.ForDevice(new Chainline.Engine.Services.Device(w.dataDirectory) { systemLanguage = "de-DE" }));

        // Back to the system's language.
        Assert.Equal(GameLanguages.English, GameLanguages.Choose(w.engine, LanguageChoice.System));
        Assert.Equal("Play", text.text);
        // A cast lets any number into the enum, and a value without a language must be refused,
        // not quietly turned into English.
        Assert.Throws<ArgumentOutOfRangeException>(() => GameLanguages.Choose(w.engine, (LanguageChoice)99));
    }
}
