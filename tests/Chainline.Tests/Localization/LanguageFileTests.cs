/*
 * Holds the language files in the source tree to the English table and to the keys the C# code
 * uses. The static fields read each file once into a list of key and value pairs, and the theories
 * then check one language or one key at a time: keys, placeholders, markup, plural forms,
 * characters and leftover English. Further tests scan the game's sources for text keys, load the
 * files through the engine's resources, and map system cultures to files. The small helpers and
 * patterns at the end define what counts as a placeholder, markup or a plural variant.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using Chainline.Shell;

namespace Chainline.Tests.Localization;

/// <summary>The shipped language files: complete, consistent with the English and with the code.</summary>
public sealed partial class LanguageFileTests
{
    /// <summary>
    /// Must stay the first of these fields: Tables reads its files below this path and English is
    /// taken from Tables, and static fields are set in the order they are written.
    /// </summary>
    private static readonly string RepositoryRoot = FindRepositoryRoot();
    /// <summary>
    /// System.Text.Json ignores public fields unless IncludeFields is set.
    /// </summary>
    private static readonly JsonSerializerOptions FieldsJson = new() { IncludeFields = true };
    /// <summary>
    /// Each table is a list and not a dictionary, so the order of the file and any repeated key
    /// survive for the tests to see.
    /// </summary>
    private static readonly Dictionary<GameLanguage, List<(string key, string value)>> Tables =
        GameLanguages.All.ToDictionary(l => l, l => ReadFile(l.resourcePath));
    private static readonly List<(string key, string value)> English = Tables[GameLanguages.English];

    /// <summary>
    /// Texts that may read exactly as the English: languages named in their own tongue, and words the
    /// language shares with English or has taken from it. Everything else must be written in the language.
    /// </summary>
    private static readonly Dictionary<string, string[]> SameAsEnglish = new()
    {
        ["en"] = [],
        ["es"] = ["menu_daily_countdown", "leaderboard_position", "howto_label_bonus", "results_seconds", "stats_normal"],
        ["fr"] = ["menu_daily_countdown", "leaderboard_position", "leaderboard_score", "nameprompt_ok", "gameui_score", "replay_playing", "stats_replays",
            "replays_title", "options_title", "gamemenu_options", "howto_label_tunnel", "howto_label_fruit", "howto_label_bonus",
            "results_seconds", "results_menu", "leaderboard_date", "stats_normal"],
        ["de"] = ["leaderboard_name", "leaderboard_level", "nameprompt_ok", "gameui_level", "replay_playing", "stats_replays", "replays_title",
            "gameui_bonus4", "options_language_system",
            "howto_label_tunnel", "howto_label_hammer", "howto_label_bonus", "results_level", "results_seconds", "leaderboard_tab_online",
            "stats_normal", "stats_triallevel"],
        ["it"] = ["menu_daily_countdown", "leaderboard_position", "nameprompt_ok", "replay_playing", "gameui_bonus4", "howto_label_tunnel", "howto_label_bonus",
            "results_seconds", "results_menu", "leaderboard_tab_online"],
        ["pt-BR"] = ["menu_daily_countdown", "leaderboard_position", "nameprompt_ok", "replay_playing", "stats_replays", "replays_title", "gameui_bonus4",
            "results_seconds", "results_menu", "leaderboard_tab_online", "stats_normal"],
        ["pl"] = ["nameprompt_ok", "gameui_bonus4", "howto_label_bonus", "results_seconds", "results_menu", "leaderboard_tab_online"],
        ["ru"] = [],
        ["tr"] = ["howto_label_bonus", "stats_normal"],
        ["ja"] = ["nameprompt_ok"],
        ["ko"] = [],
        ["zh-Hans"] = [],
    };

    // Declared before the table that uses them: static fields start in the order they are written.
    private static readonly (int, int) LatinExtendedA = (0x0100, 0x017F);
    /// <summary>
    /// Both ends of a range are allowed. Dashes, curly quotes and the ellipsis (U+2026) lie here,
    /// outside Latin-1, so a language with no entry in ExtraCharacters, such as German, may not use
    /// them.
    /// </summary>
    private static readonly (int, int) GeneralPunctuation = (0x2010, 0x205E);
    private static readonly (int, int) CjkPunctuation = (0x3000, 0x303F);
    private static readonly (int, int) CjkIdeographs = (0x4E00, 0x9FFF);
    private static readonly (int, int) Fullwidth = (0xFF01, 0xFF5E);

    /// <summary>
    /// The characters each table may use beyond Latin-1. The Latin tables stay inside Latin-1, which the
    /// game's font atlas holds; the others are drawn by the text shaper with the system's faces, so a
    /// character from a wrong script (a Cyrillic "о" in a Polish word) is caught here.
    /// </summary>
    private static readonly Dictionary<string, (int first, int last)[]> ExtraCharacters = new()
    {
        ["pl"] = [LatinExtendedA, GeneralPunctuation],
        ["tr"] = [LatinExtendedA, GeneralPunctuation],
        ["ru"] = [(0x0400, 0x04FF), GeneralPunctuation],
        ["ja"] = [GeneralPunctuation, CjkPunctuation, (0x3040, 0x30FF), CjkIdeographs, Fullwidth],
        ["ko"] = [GeneralPunctuation, (0xAC00, 0xD7A3)],
        ["zh-Hans"] = [GeneralPunctuation, CjkPunctuation, CjkIdeographs, Fullwidth],
    };

    /// <summary>
    /// The cases carry the code, a plain string that the test runner can show by name, and each
    /// test looks its language up again.
    /// </summary>
    public static TheoryData<string> Languages => new(GameLanguages.All.Select(l => l.code));

    /// <summary>The keys the game's own code reads, with the placeholders each must hold.</summary>
    public static TheoryData<string, string[]> SystemKeys
    {
        get
        {
            var data = new TheoryData<string, string[]>
            {
                { "menu_lastscore", ["{0}", "{1}"] },
                { "menu_lasttimetrial", ["{0}", "{1}"] },
                { "menu_topscore", ["{0}", "{1}"] },
                { "menu_timetrial", ["{0}"] },
                { "gameui_level", ["{0}"] },
                { "gameui_timeout", [] },
                { "gameui_gameover", [] },
                { "gameui_completed", [] },
                { "gamemenu_soundon", [] },
                { "gamemenu_soundoff", [] },
                { "gameui_reward_local_beat", [] },
                { "gameui_reward_local_almostbeat", [] },
                { "gameui_reward_local_default", [] },
                { "gameui_reward_previous_cancel", [] },
                { "gameui_reward_social_top", [] },
                { "gameui_reward_social_beat", ["{0}"] },
                { "gameui_reward_social_almostbeat", ["{0}"] },
            };
            // The numbers 2 to 20 give 19 keys, the count of cheers that the test of tidy texts
            // expects.
            for (int n = 2; n <= 20; n++)
            {
                data.Add("gameui_bonus" + n, []);
            }
            return data;
        }
    }

    [Theory]
    [MemberData(nameof(SystemKeys))]
    public void Every_table_holds_each_key_the_system_reads_with_its_placeholders(string key, string[] placeholders)
    {
        foreach ((GameLanguage language, List<(string key, string value)> table) in Tables)
        {
            // Assert.Single fails on a missing key and also on a key that appears twice.
            string value = Assert.Single(table, e => e.key == key).value;
            // The match is exact: an empty array means that the text may hold no placeholder at
            // all. The expected names must be listed in ordinal order, as Placeholders returns
            // them.
            Assert.True(placeholders.SequenceEqual(Placeholders(value)), language.code + " " + key + ": " + value);
        }
    }

    [Theory]
    [MemberData(nameof(Languages))]
    public void A_table_has_the_english_keys_in_order_with_the_same_placeholders_and_markup(string code)
    {
        GameLanguage language = Language(code);
        List<(string key, string value)> table = Tables[language];
        Assert.Equal(table.Count, table.Select(e => e.key).Distinct().Count());
        // Plural variants are left out of the comparison of order, because languages differ in how
        // many forms they have. The remaining keys must match the English one for one.
        var plain = table.Where(e => !IsPluralVariant(e.key)).ToList();
        Assert.Equal(English.Where(e => !IsPluralVariant(e.key)).Select(e => e.key), plain.Select(e => e.key));
        Dictionary<string, string> english = English.ToDictionary(e => e.key, e => e.value);
        foreach ((string key, string value) in table)
        {
            // A plural form is held to its own key's English text.
            string source = english[BaseKey(key)];
            // Placeholders are compared as a sorted set, so a translation may put {1} before {0}
            // to suit its grammar.
            Assert.True(Placeholders(source).SequenceEqual(Placeholders(value)), code + " " + key + ": " + value);
            // The set alone would let "{0} {0} {1}" pass for "{0} {1}"; counting the uses, three
            // against two, catches it.
            Assert.True(PlaceholderUses(source) == PlaceholderUses(value), code + " " + key + " uses a placeholder twice or drops one: " + value);
            // Markup is compared in order and character for character, so tags can be neither
            // translated nor swapped.
            Assert.True(Markup(source).SequenceEqual(Markup(value)), code + " " + key + " changes the markup: " + value);
            Assert.Equal(source.Count(c => c == '\n'), value.Count(c => c == '\n'));
        }
    }

    [Theory]
    [MemberData(nameof(Languages))]
    public void A_table_gives_every_counted_text_each_plural_form_of_its_language_and_no_other(string code)
    {
        GameLanguage language = Language(code);
        // English decides which texts are counted: a key is one as soon as the English table has a
        // plural variant of it.
        var counted = English.Where(e => IsPluralVariant(e.key)).Select(e => BaseKey(e.key)).ToHashSet();
        Assert.NotEmpty(counted);
        var keys = Tables[language].Select(e => e.key).ToHashSet();
        foreach (string key in counted)
        {
            // Other is not demanded as a key here, though it stays among the forms allowed below.
            foreach (PluralCategory form in language.plural.categories.Where(f => f != PluralCategory.Other))
            {
                Assert.True(keys.Contains(LocalizationManager.PluralKey(key, form)), code + " lacks " + LocalizationManager.PluralKey(key, form));
            }
        }
        var allowed = counted.SelectMany(k => language.plural.categories.Select(f => LocalizationManager.PluralKey(k, f))).ToHashSet();
        // This rejects a form that the language does not use, and also a variant of a text that
        // has none in English.
        Assert.DoesNotContain(keys, k => IsPluralVariant(k) && !allowed.Contains(k));
    }

    [Theory]
    [MemberData(nameof(Languages))]
    public void Every_text_is_written_tidy_and_in_the_characters_of_its_language(string code)
    {
        GameLanguage language = Language(code);
        (int first, int last)[] extra = ExtraCharacters.GetValueOrDefault(code, []);
        foreach ((string key, string value) in Tables[language])
        {
            Assert.False(string.IsNullOrWhiteSpace(value), key);
            Assert.Equal(value.Trim(), value);
            foreach (char c in value)
            {
                // Allowed here are the line feed, 32 to 126 and 160 to 255. Tabs, carriage returns
                // and the control characters from 127 to 159 fail.
                bool latin1 = c == '\n' || (c >= 32 && c <= 255 && c is not (>= '\u007f' and <= '\u009f'));
                // The check goes by UTF-16 unit, and no range covers surrogates, so a character
                // beyond U+FFFF, such as most emoji, fails in every table.
                Assert.True(latin1 || extra.Any(r => c >= r.first && c <= r.last), $"{code} {key}: U+{(int)c:X4} in {value}");
            }
            // Texts go through string.Format, so a brace may only open a numbered placeholder.
            Assert.True(BraceOutsidePlaceholder().Count(value) == 0, key + ": " + value);
            // Two arguments are supplied, so a text that asks for {2} or higher throws a
            // FormatException here.
            _ = string.Format(System.Globalization.CultureInfo.InvariantCulture, value, "a", "b");
        }
        // The cheers climb with the multiplier: one said twice would read as a step that did not happen.
        var cheers = Tables[language].Where(e => e.key.StartsWith("gameui_bonus", StringComparison.Ordinal)).Select(e => e.value).ToList();
        // The prefix takes in any key that starts with gameui_bonus, so a new key with that start
        // changes this count even if it is no cheer.
        Assert.Equal(19, cheers.Count);
        Assert.Equal(cheers.Count, cheers.Distinct().Count());
    }

    [Theory]
    [MemberData(nameof(Languages))]
    public void No_text_is_left_in_english_but_names_and_shared_words(string code)
    {
        // The English table would match itself in every text.
        if (code == "en")
        {
            return;
        }
        GameLanguage language = Language(code);
        // The names of English and Spanish in the language picker read the same in every table, so
        // they are added here and not repeated in each list.
        string[] same = [.. SameAsEnglish[code], "options_language_en", "options_language_es"];
        Dictionary<string, string> english = English.ToDictionary(e => e.key, e => e.value);
        // Plural variants are skipped; the others can be looked up directly, since every table has
        // the same plain keys as the English.
        var left = Tables[language].Where(e => !IsPluralVariant(e.key) && e.value == english[e.key] && !same.Contains(e.key)).Select(e => e.key);
        Assert.Empty(left);
        // A word kept on purpose that has since been translated is dropped from the list.
        Assert.DoesNotContain(SameAsEnglish[code], k => Tables[language].Single(e => e.key == k).value != english[k]);
    }

    [Fact]
    public void Every_key_in_the_games_code_is_in_every_table()
    {
        // A family is the part of a key before its first underscore: "menu_play" gives "menu". A
        // key without one gives an empty string and is dropped.
        var families = English.Select(e => e.key[..Math.Max(0, e.key.IndexOf('_', StringComparison.Ordinal))]).Where(f => f.Length > 0).ToHashSet();
        string src = Path.Combine(RepositoryRoot, "src", "Chainline");
        // Build output under obj and bin is skipped, so that only the project's own sources are
        // scanned.
        var found = Directory.EnumerateFiles(src, "*.cs", SearchOption.AllDirectories)
            .Where(p => !p.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}", StringComparison.Ordinal)
                && !p.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}", StringComparison.Ordinal))
            .SelectMany(p => TextKeyScanner.Scan(File.ReadAllText(p), Path.GetRelativePath(RepositoryRoot, p), families))
            .ToList();
        foreach ((GameLanguage language, List<(string key, string value)> table) in Tables)
        {
            var keys = table.Select(e => e.key).ToHashSet();
            // A key built at run time is known only by its start. "gameui_bonus" + n counts as
            // present if at least one key begins with "gameui_bonus", while a whole key must be
            // there exactly.
            var missing = found.Where(k => k.IsPrefix ? !keys.Any(x => x.StartsWith(k.Key, StringComparison.Ordinal)) : !keys.Contains(k.Key))
                .Select(k => $"{k.Key} ({k.Where})");
            Assert.True(!missing.Any(), language.code + " lacks: " + string.Join(", ", missing));
        }
    }

    [Fact]
    public void The_scanner_finds_keys_in_every_agreed_form_and_skips_comments()
    {
        // The sample mixes forms that must be found with text that must not: three kinds of
        // comment, a trailing comment, a scene path, a resource path and a string of an unknown
        // family.
        const string source = """
            // "menu_fromcomment" is only talked about
            /* T("gameui_blockcomment") */
            /// <c>T("gameui_doccomment")</c>
            var a = LocalizationManager.T("menu_play");
            var b = T("gameui_bonus" + n);
            go.AddComponent(new LocalizedText("howto_title"));
            label.keyString = "gamemenu_soundoff"; // "gameui_trailing"
            public const string MESSAGE = "gameui_reward_local_beat";
            var c = $"howto_page{i}_title";
            var d = "_Scenes/Menu" + "not_a_family" + "Locales/EN";
            var e = T("Custom Key");
            """;
        // The families matter for bare strings: "not_a_family" is passed over because "not" is not
        // among them. "Custom Key" belongs to none either, yet is expected because it stands
        // inside a T call.
        var families = new HashSet<string> { "menu", "gameui", "gamemenu", "howto" };

        // Collecting into a set leaves order and repeats out of the comparison.
        var found = TextKeyScanner.Scan(source, "F.cs", families).Select(k => (k.Key, k.IsPrefix)).ToHashSet();

        var expected = new HashSet<(string, bool)>
        {
            ("menu_play", false), ("gameui_bonus", true), ("howto_title", false), ("gamemenu_soundoff", false),
            ("gameui_reward_local_beat", false), ("howto_page", true), ("Custom Key", false),
        };
        Assert.Equal(expected, found);
    }

    [Fact]
    public void The_registered_files_load_through_the_manager_and_parse()
    {
        var engine = new GameEngine(new EngineOptions { seed = 1, dataDirectory = Directory.CreateTempSubdirectory("chainline-texts-").FullName });
        GameTexts.Register(engine);
        // Tables came straight from the source tree, while this text comes through the engine, so
        // equal counts tie the registered resource to the file. Only the number of items is
        // compared, not their texts.
        foreach ((GameLanguage language, List<(string key, string value)> expected) in Tables)
        {
            string? json = engine.Resources.LoadText(language.resourcePath);
            Assert.NotNull(json);
            var parsed = JsonSerializer.Deserialize<LocalizationManager.LocalizationData>(json, FieldsJson);
            Assert.Equal(expected.Count, parsed!.items!.Length);
        }
    }

    /// <summary>
    /// The cases cover hyphen and underscore, upper case and an encoding suffix after a dot. For
    /// Chinese the script comes before the region: zh-Hans-HK is simplified, while zh_HK alone,
    /// zh-TW and zh-Hant fall back to English, as do unknown, empty and null cultures.
    /// </summary>
    [Theory]
    [InlineData("es", GameTexts.SPANISH)]
    [InlineData("es-ES", GameTexts.SPANISH)]
    [InlineData("es-MX", GameTexts.SPANISH)]
    [InlineData("ES", GameTexts.SPANISH)]
    [InlineData("es_ES.UTF-8", GameTexts.SPANISH)]
    [InlineData("en-GB", GameTexts.ENGLISH)]
    [InlineData("fr-FR", "Locales/FR")]
    [InlineData("fr-CA", "Locales/FR")]
    [InlineData("de_AT.UTF-8", "Locales/DE")]
    [InlineData("it", "Locales/IT")]
    [InlineData("pt-BR", "Locales/PT-BR")]
    [InlineData("pt-PT", "Locales/PT-BR")]
    [InlineData("pl-PL", "Locales/PL")]
    [InlineData("ru_RU.UTF-8", "Locales/RU")]
    [InlineData("tr-TR", "Locales/TR")]
    [InlineData("ja-JP", "Locales/JA")]
    [InlineData("ko_KR.UTF-8", "Locales/KO")]
    [InlineData("zh-CN", "Locales/ZH-HANS")]
    [InlineData("zh", "Locales/ZH-HANS")]
    [InlineData("zh-Hans-HK", "Locales/ZH-HANS")]
    [InlineData("zh_SG.GB2312", "Locales/ZH-HANS")]
    [InlineData("zh-TW", GameTexts.ENGLISH)]
    [InlineData("zh-Hant", GameTexts.ENGLISH)]
    [InlineData("zh_HK.UTF-8", GameTexts.ENGLISH)]
    [InlineData("C", GameTexts.ENGLISH)]
    [InlineData("et-EE", GameTexts.ENGLISH)]
    [InlineData("eus", GameTexts.ENGLISH)]
    [InlineData("", GameTexts.ENGLISH)]
    [InlineData(null, GameTexts.ENGLISH)]
    public void The_language_follows_the_system_culture(string? culture, string file)
    {
        Assert.Equal(file, GameTexts.LanguageFile(culture));
    }

    [Fact]
    public void A_forced_language_on_the_engine_chooses_the_file()
    {
        // The language set in the engine's options reaches GameTexts through the device, so the
        // result does not hang on the culture of the machine running the test.
        var engine = new GameEngine(new EngineOptions { seed = 1, dataDirectory = Directory.CreateTempSubdirectory("chainline-texts-").FullName, language = "es" });
        Assert.Equal(GameTexts.SPANISH, GameTexts.LanguageFile(engine.Device));
    }

    private static GameLanguage Language(string code) => GameLanguages.All.Single(l => l.code == code);

    private static bool IsPluralVariant(string key) => key.Contains(LocalizationManager.PLURAL_SEPARATOR, StringComparison.Ordinal);

    /// <summary>
    /// A key without the separator comes back whole, so callers can pass plain keys and plural
    /// variants alike.
    /// </summary>
    private static string BaseKey(string key) => key.Split(LocalizationManager.PLURAL_SEPARATOR)[0];

    private static int PlaceholderUses(string value) => PlaceholderPattern().Count(value);

    private static string[] Markup(string value) => MarkupPattern().Matches(value).Select(m => m.Value).ToArray();

    /// <summary>
    /// Repeats are dropped and the rest sorted as text, which puts {10} before {2}. That does no
    /// harm between two tables, as both sides are sorted alike.
    /// </summary>
    private static string[] Placeholders(string value) =>
        PlaceholderPattern().Matches(value).Select(m => m.Value).Distinct().Order(StringComparer.Ordinal).ToArray();

    /// <summary>
    /// ToList must run before the method returns: the strings are read from the document, which is
    /// disposed on leaving, and a lazy query would reach it too late.
    /// </summary>
    private static List<(string key, string value)> ReadFile(string resourcePath)
    {
        string path = Path.Combine(RepositoryRoot, "src", "Chainline", "Resources", resourcePath + ".json");
        using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(path));
        return doc.RootElement.GetProperty("items").EnumerateArray()
            .Select(e => (e.GetProperty("key").GetString()!, e.GetProperty("value").GetString()!))
            .ToList();
    }

    /// <summary>
    /// Climbs from the folder of the test binaries until one holds Chainline.slnx. Parent is null
    /// above the root of the drive, which ends the loop and leads to the exception.
    /// </summary>
    private static string FindRepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Chainline.slnx")))
            {
                return dir.FullName;
            }
        }
        throw new InvalidOperationException("The repository root was not found above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// Only a bare number in braces counts; a form with a format, such as {0:N0}, does not match
    /// and is caught as stray braces by BraceOutsidePlaceholder.
    /// </summary>
    [GeneratedRegex(@"\{\d+\}")]
    private static partial Regex PlaceholderPattern();

    /// <summary>
    /// Matches a run in angle or square brackets that holds no further bracket of its own kind.
    /// </summary>
    [GeneratedRegex(@"<[^<>]*>|\[[^\[\]]*\]")]
    private static partial Regex MarkupPattern();

    /// <summary>
    /// Finds an opening brace not followed by digits and a closing brace, or a closing brace not
    /// preceded by an opening brace and digits. "{0}" gives no match, "{a}" gives two, and doubled
    /// braces are refused as well.
    /// </summary>
    [GeneratedRegex(@"\{(?!\d+\})|(?<!\{\d+)\}")]
    private static partial Regex BraceOutsidePlaceholder();
}
