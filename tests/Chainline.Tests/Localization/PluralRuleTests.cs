/*
 * Checks which plural form a language picks for a number and how that form selects a text from the
 * loaded locale table. The first test walks a fixed list of counts through each language's rule
 * without touching a table. The second loads a Russian and then an English table through
 * LocalizationManager and reads them with Plural, so the language in force follows from the path
 * last loaded. Forms are stored under the plain key plus a suffix such as "#one", and the plain
 * key is the fallback.
 */
using Chainline.Engine;
using Chainline.Shell;

namespace Chainline.Tests.Localization;

/// <summary>The form of a counted word each language uses, and how a table's forms are looked up.</summary>
public sealed class PluralRuleTests : IDisposable
{
    /// <summary>
    /// The position of each count matters, because the letters in the test data line up with it by
    /// index. The values sit on rule boundaries: 11 to 14 against 21 and 22, 101 against 111, exact
    /// millions, and negatives. Adding a count means adding a letter to every row.
    /// </summary>
    private static readonly long[] Counts = [0, 1, 2, 4, 5, 11, 12, 14, 21, 22, 25, 101, 111, 112, 1_000, 1_000_000, 3_000_000, 1_000_001, -1, -22];

    private readonly DirectoryInfo data = Directory.CreateTempSubdirectory("chainline-plural-");
    private readonly GameEngine engine;

    public PluralRuleTests()
    {
        engine = new GameEngine(new EngineOptions { seed = 1, dataDirectory = data.FullName });
    }

    public void Dispose() => data.Delete(true);

    // One letter per count above, in groups of five: o(ther), 1 = one, f(ew), m(any).
    [Theory]
    [InlineData("en", "o1ooo ooooo ooooo ooo1o")]
    [InlineData("de", "o1ooo ooooo ooooo ooo1o")]
    [InlineData("tr", "o1ooo ooooo ooooo ooo1o")]
    [InlineData("es", "o1ooo ooooo ooooo mmo1o")]
    [InlineData("it", "o1ooo ooooo ooooo mmo1o")]
    [InlineData("fr", "11ooo ooooo ooooo mmo1o")]
    [InlineData("pt-BR", "11ooo ooooo ooooo mmo1o")]
    [InlineData("pl", "m1ffm mmmmf mmmmm mmm1f")]
    [InlineData("ru", "m1ffm mmm1f m1mmm mm11f")]
    [InlineData("ja", "ooooo ooooo ooooo ooooo")]
    [InlineData("ko", "ooooo ooooo ooooo ooooo")]
    [InlineData("zh-Hans", "ooooo ooooo ooooo ooooo")]
    public void Each_language_picks_the_form_its_speakers_use_for_a_count(string code, string expected)
    {
        // Single throws if a code is missing or listed twice, so a renamed language fails here
        // instead of being skipped.
        PluralRule rule = GameLanguages.All.Single(l => l.code == code).plural;
        string forms = expected.Replace(" ", "", StringComparison.Ordinal);
        // The blanks only group the letters. A row of the wrong length would shift or cut the
        // comparison, so it is rejected first.
        Assert.Equal(Counts.Length, forms.Length);
        for (int i = 0; i < Counts.Length; i++)
        {
            // Russian, for example, reads '1' at index 8, so 21 must be One, while Polish has 'm'
            // there and gives Many. A letter other than 1, f or m counts as Other.
            PluralCategory want = forms[i] switch { '1' => PluralCategory.One, 'f' => PluralCategory.Few, 'm' => PluralCategory.Many, _ => PluralCategory.Other };
            Assert.True(want == rule.Select(Counts[i]), $"{code}: {Counts[i]} is {rule.Select(Counts[i])}, not {want}");
            // The rule's own list of categories must include each form it returns, since it tells
            // which forms a table needs.
            Assert.Contains(want, rule.categories);
        }
        // The smallest long has no positive counterpart, so taking its absolute value overflows.
        // The rule must still return a defined category and not throw.
        Assert.True(Enum.IsDefined(rule.Select(long.MinValue)));
    }

    [Fact]
    public void A_count_picks_its_form_from_the_loaded_table_and_falls_back_to_the_plain_text()
    {
        // A Russian fixture that forgets the "many" form of one text.
        engine.Resources.RegisterText(GameLanguages.Russian.resourcePath, () => """
            { "items": [
                { "key": "pts", "value": "{0} очка" }, { "key": "pts#one", "value": "{0} очко" },
                { "key": "pts#few", "value": "{0} очка!" }, { "key": "pts#many", "value": "{0} очков" },
                { "key": "lines", "value": "{0} линии" }, { "key": "lines#one", "value": "{0} линия" },
                { "key": "plain", "value": "Уровень {0}" } ] }
            """);
        engine.Resources.RegisterText(GameLanguages.English.resourcePath, () => """
            { "items": [ { "key": "pts", "value": "{0} points" }, { "key": "pts#one", "value": "{0} point" }, { "key": "pts#few", "value": "{0} pts?" } ] }
            """);
        new GameObject(engine, "Localization").AddComponent<LocalizationManager>();
        // The manager exists but has no table yet, so the wrapped plain key comes back, without a
        // form suffix.
        Assert.Equal("(pts)", LocalizationManager.Plural("pts", 1));

        LocalizationManager.Load(GameLanguages.Russian.resourcePath);
        // Under the Russian rule 21 is One and reads "pts#one", 22 is Few and reads "pts#few", and
        // 11 is Many and reads "pts#many".
        Assert.Equal("{0} очко", LocalizationManager.Plural("pts", 21));
        Assert.Equal("{0} очка!", LocalizationManager.Plural("pts", 22));
        Assert.Equal("{0} очков", LocalizationManager.Plural("pts", 11));
        // 5 is Many in Russian, but the table has no "lines#many", so the text under "lines" is
        // used. "plain" has no forms at all and falls back in the same way for 3.
        Assert.Equal("{0} линии", LocalizationManager.Plural("lines", 5));
        Assert.Equal("{0} линия", LocalizationManager.Plural("lines", 1));
        Assert.Equal("Уровень {0}", LocalizationManager.Plural("plain", 3));
        Assert.Equal("(gone)", LocalizationManager.Plural("gone", 3));
        Assert.Equal(GameLanguages.Russian, GameLanguages.Current);

        // English has no "few": a form the language lacks is never read, whatever the table holds.
        LocalizationManager.Load(GameLanguages.English.resourcePath);
        Assert.Equal("{0} point", LocalizationManager.Plural("pts", 1));
        Assert.Equal("{0} points", LocalizationManager.Plural("pts", 0));
        // 22 is Other in English, which reads the plain key; "pts#few" is in the table and must
        // stay unread.
        Assert.Equal("{0} points", LocalizationManager.Plural("pts", 22));
        Assert.Equal("{0} points", LocalizationManager.T("pts"));
    }
}
