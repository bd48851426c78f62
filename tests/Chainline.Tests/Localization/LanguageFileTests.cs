/*
 * Checks the English and Spanish locale files against each other, against a fixed list of keys,
 * and against the text keys found in the game's source. Both files are read once into static lists
 * that the tests share and only read. The lists keep file order and repeated keys, so order and
 * uniqueness can be tested. TextKeyScanner supplies the keys used in code, and a separate test
 * runs it on a small sample. The remaining tests load the registered files through an engine and
 * check which file a culture name or a forced language selects.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using Chainline.Shell;

namespace Chainline.Tests.Localization;

/// <summary>The shipped language files: complete, consistent with each other and with the code.</summary>
[Collection("Engine")]
public sealed partial class LanguageFileTests
{
    /// <summary>
    /// Static initializers run from top to bottom, so this must stay above the two lists, whose
    /// ReadFile calls build their paths from it. An exception in any of them fails the tests of
    /// this class with a type initialization error.
    /// </summary>
    private static readonly string RepositoryRoot = FindRepositoryRoot();
    /// <summary>
    /// System.Text.Json skips public fields unless told to include them.
    /// </summary>
    private static readonly JsonSerializerOptions FieldsJson = new() { IncludeFields = true };
    /// <summary>
    /// A list of pairs instead of a dictionary, so that a repeated key stays visible to the
    /// uniqueness checks.
    /// </summary>
    private static readonly List<(string key, string value)> English = ReadFile("EN");
    private static readonly List<(string key, string value)> Spanish = ReadFile("ES");

    /// <summary>The keys the game's own code reads, with the placeholders each must hold.</summary>
    public static TheoryData<string, string[]> SystemKeys
    {
        // Each array must be written the way Placeholders returns it: without repeats and in
        // ordinal order. An empty array means that the text may hold no numbered placeholder at
        // all.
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
            // Adds nineteen rows, gameui_bonus2 to gameui_bonus20. The code scan can't demand
            // these one by one, because it sees only the prefix "gameui_bonus".
            for (int n = 2; n <= 20; n++)
            {
                data.Add("gameui_bonus" + n, []);
            }
            return data;
        }
    }

    [Theory]
    [MemberData(nameof(SystemKeys))]
    public void Both_files_hold_each_key_the_system_reads_with_its_placeholders(string key, string[] placeholders)
    {
        foreach (var file in new[] { English, Spanish })
        {
            // Assert.Single fails on a repeated key as well as on a missing one.
            string value = Assert.Single(file, e => e.key == key).value;
            Assert.Equal(placeholders, Placeholders(value));
        }
    }

    [Fact]
    public void Both_files_hold_the_same_keys_in_the_same_order_with_the_same_placeholders()
    {
        // Compares the two sequences position by position. This has to pass before the loop below,
        // which uses one index for both lists and would otherwise pair unrelated entries.
        Assert.Equal(English.Select(e => e.key), Spanish.Select(e => e.key));
        // Checking English alone is enough, since the Spanish keys were just shown to be
        // identical.
        Assert.Equal(English.Count, English.Select(e => e.key).Distinct().Count());
        for (int i = 0; i < English.Count; i++)
        {
            // SequenceEqual inside Assert.True lets the failure message name the key.
            Assert.True(Placeholders(English[i].value).SequenceEqual(Placeholders(Spanish[i].value)), English[i].key);
        }
    }

    [Fact]
    public void Every_text_is_translated_tidy_and_drawable_with_the_games_font()
    {
        // Codes, shared words, languages named in their own tongue and the like may read the same in both.
        string[] sameInBoth = ["leaderboard_position", "results_seconds", "stats_normal", "options_language_en", "options_language_es", "howto_label_bonus"];
        // Each text has to pass all the checks below; the key is passed along where the assertion
        // takes a message, to show which entry failed.
        foreach (var file in new[] { English, Spanish })
        {
            foreach ((string key, string value) in file)
            {
                Assert.False(string.IsNullOrWhiteSpace(value), key);
                Assert.Equal(value.Trim(), value);
                // The fonts are loaded with the Latin-1 code points only.
                Assert.True(value.All(c => c == '\n' || (c >= 32 && c <= 255 && c is not (>= '\u007f' and <= '\u009f'))), key + ": " + value);
                // Texts go through string.Format, so a brace may only open a numbered placeholder.
                Assert.True(BraceOutsidePlaceholder().Count(value) == 0, key + ": " + value);
                // Only the absence of an exception matters here. With two arguments, {0} and {1}
                // format, while {2} or higher throws a FormatException and fails the test.
                _ = string.Format(System.Globalization.CultureInfo.InvariantCulture, value, "a", "b");
            }
        }
        // Zip pairs entries by position, which gives sensible pairs only while both files list the
        // same keys in the same order, as another test demands. A key in sameInBoth may have equal
        // texts but doesn't have to.
        var notTranslated = English.Zip(Spanish).Where(p => p.First.value == p.Second.value && !sameInBoth.Contains(p.First.key)).Select(p => p.First.key);
        Assert.Empty(notTranslated);
    }

    [Fact]
    public void Every_key_in_the_games_code_is_in_both_files()
    {
        // A family is the part of a key before its first underscore: "menu_play" gives "menu".
        // Without an underscore IndexOf returns -1, Max turns that into 0, and the resulting empty
        // family is dropped. The scanner uses the set to tell text keys from other literals of the
        // same shape.
        var families = English.Select(e => e.key[..Math.Max(0, e.key.IndexOf('_', StringComparison.Ordinal))]).Where(f => f.Length > 0).ToHashSet();
        string src = Path.Combine(RepositoryRoot, "src", "Chainline");
        // Build output is left out, so generated sources add no keys. The separators on both sides
        // make the filter match whole directory names, so a folder called "objects" is still
        // scanned.
        var found = Directory.EnumerateFiles(src, "*.cs", SearchOption.AllDirectories)
            .Where(p => !p.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}", StringComparison.Ordinal)
                && !p.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}", StringComparison.Ordinal))
            .SelectMany(p => TextKeyScanner.Scan(File.ReadAllText(p), Path.GetRelativePath(RepositoryRoot, p), families))
            .ToList();
        foreach (var file in new[] { (name: "EN", items: English), (name: "ES", items: Spanish) })
        {
            var keys = file.items.Select(e => e.key).ToHashSet();
            // A full key must exist exactly, whereas a prefix is satisfied by one key that starts
            // with it: "gameui_bonus" passes as soon as gameui_bonus2 exists.
            var missing = found.Where(k => k.IsPrefix ? !keys.Any(x => x.StartsWith(k.Key, StringComparison.Ordinal)) : !keys.Contains(k.Key))
                .Select(k => $"{k.Key} ({k.Where})");
            Assert.True(!missing.Any(), file.name + " lacks: " + string.Join(", ", missing));
        }
    }

    [Fact]
    public void The_scanner_finds_keys_in_every_agreed_form_and_skips_comments()
    {
        // The sample has a line for each form the scanner must accept and for those it must skip.
        // "not_a_family" is shaped like a key, but "not" is no known family; "Custom Key" has no
        // such shape and counts only because it stands inside T(...).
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
        var families = new HashSet<string> { "menu", "gameui", "gamemenu", "howto" };

        // T("menu_play") matches both the explicit and the key-shaped pattern. Leaving out the
        // location and collecting into a set makes the comparison independent of repeats and
        // order.
        var found = TextKeyScanner.Scan(source, "F.cs", families).Select(k => (k.Key, k.IsPrefix)).ToHashSet();

        var expected = new HashSet<(string, bool)>
        {
            ("menu_play", false), ("gameui_bonus", true), ("howto_title", false), ("gamemenu_soundoff", false),
            ("gameui_reward_local_beat", false), ("howto_page", true), ("Custom Key", false),
        };
        // Set equality fails on extra keys too, so a key picked up from a comment would be
        // noticed.
        Assert.Equal(expected, found);
    }

    [Fact]
    public void The_registered_files_load_through_the_manager_and_parse()
    {
        var engine = new GameEngine(new EngineOptions { seed = 1, dataDirectory = Path.GetTempPath() });
        GameTexts.Register(engine);
        foreach ((string path, List<(string key, string value)> expected) in new[] { (GameTexts.ENGLISH, English), (GameTexts.SPANISH, Spanish) })
        {
            // Goes through the engine's resources instead of the source tree, so this covers the
            // registration and the path constants as well.
            string? json = engine.Resources.LoadText(path);
            Assert.NotNull(json);
            var parsed = JsonSerializer.Deserialize<LocalizationManager.LocalizationData>(json, FieldsJson);
            // Comparing counts shows that the game's own data type reads as many entries as the
            // plain JSON reader found.
            Assert.Equal(expected.Count, parsed!.items!.Length);
        }
    }

    /// <summary>
    /// Only the language part decides, in any letter case and with "-" or "_" after it. "eus" and
    /// "et-EE" guard against matching on the first letters alone; an unknown, empty or null culture
    /// falls back to English.
    /// </summary>
    [Theory]
    [InlineData("es", GameTexts.SPANISH)]
    [InlineData("es-ES", GameTexts.SPANISH)]
    [InlineData("es-MX", GameTexts.SPANISH)]
    [InlineData("ES", GameTexts.SPANISH)]
    [InlineData("es_ES.UTF-8", GameTexts.SPANISH)]
    [InlineData("en-GB", GameTexts.ENGLISH)]
    [InlineData("fr-FR", GameTexts.ENGLISH)]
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
        var engine = new GameEngine(new EngineOptions { seed = 1, dataDirectory = Path.GetTempPath(), language = "es" });
        // Passes the device instead of a culture string, so the test covers the way from the
        // engine option to the chosen file.
        Assert.Equal(GameTexts.SPANISH, GameTexts.LanguageFile(engine.Device));
    }

    /// <summary>
    /// Sorting and removing repeats lets a translation reorder or repeat its placeholders: "{1} of
    /// {0}, {1}" gives {0}, {1}.
    /// </summary>
    private static string[] Placeholders(string value) =>
        PlaceholderPattern().Matches(value).Select(m => m.Value).Distinct().Order(StringComparer.Ordinal).ToArray();

    private static List<(string key, string value)> ReadFile(string name)
    {
        string path = Path.Combine(RepositoryRoot, "src", "Chainline", "Resources", "Locales", name + ".json");
        using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(path));
        // ToList copies the strings out before the document is disposed; a lazy sequence would
        // read from it too late. A missing property throws.
        return doc.RootElement.GetProperty("items").EnumerateArray()
            .Select(e => (e.GetProperty("key").GetString()!, e.GetProperty("value").GetString()!))
            .ToList();
    }

    private static string FindRepositoryRoot()
    {
        // Climbs from the test's output directory until the solution file turns up. Parent is null
        // at the drive root, which ends the loop and leads to the exception.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Chainline.slnx")))
            {
                return dir.FullName;
            }
        }
        throw new InvalidOperationException("The repository root was not found above " + AppContext.BaseDirectory);
    }

    [GeneratedRegex(@"\{\d+\}")]
    private static partial Regex PlaceholderPattern();

    /// <summary>
    /// Finds an opening brace that doesn't start {digits}, or a closing brace that doesn't end one.
    /// "Level {0}" gives no match, while "{x}" gives two; "{{" and "{0:N2}" are rejected as well.
    /// </summary>
    [GeneratedRegex(@"\{(?!\d+\})|(?<!\{\d+)\}")]
    private static partial Regex BraceOutsidePlaceholder();
}
