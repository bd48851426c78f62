using System.Globalization;
using System.Text;
using System.Text.Json;
using Chainline.Desktop.Rendering;
using Chainline.Shell;

namespace Chainline.Desktop.Tests;

/// <summary>
/// Each language reads in one face at the game's weights: every character of its table (and every
/// language's own name, which the picker shows in any language) is drawn from a face, never as a box, and
/// a language the game's font cannot cover is drawn whole in the face made for it, not letter by letter
/// from whichever face has each letter.
/// </summary>
public sealed class LanguageFaceTests : IDisposable
{
    private readonly SystemFallbackFinder finder = new();

    public static TheoryData<string> Codes => [.. GameLanguages.All.Select(l => l.code)];

    [Theory]
    [MemberData(nameof(Codes))]
    public void Every_character_of_the_table_has_a_face(string code)
    {
        using TextShaper shaper = LanguageFaces.Shaper(code, FontLibrary.DefaultFolder, finder);
        GameLanguage language = GameLanguages.All.Single(l => l.code == code);
        IEnumerable<string> texts = Table(language).Concat(GameLanguages.All.Select(l => l.nativeName));
        var missing = new SortedSet<string>(StringComparer.Ordinal);
        foreach (string text in texts)
        {
            foreach (Rune r in text.EnumerateRunes())
            {
                if (Rune.IsWhiteSpace(r) || Rune.IsControl(r))
                {
                    continue;
                }
                foreach (FontWeight weight in Enum.GetValues<FontWeight>())
                {
                    if (!shaper.HasFace(weight, r.Value))
                    {
                        missing.Add($"U+{r.Value:X4} '{r}' ({weight})");
                    }
                }
            }
        }
        Assert.True(missing.Count == 0, "drawn as a box: " + string.Join(", ", missing));
    }

    [Theory]
    [InlineData("pl", "Wyjdź z gry · Wyzwanie", "Noto Sans")]
    [InlineData("tr", "Günlük görev · İstatistik", "Noto Sans")]
    [InlineData("ru", "Настройки · Level 12", "Noto Sans")]
    [InlineData("ja", "今日の挑戦・レベル 12", "Noto Sans CJK JP")]
    [InlineData("ko", "오늘의 도전 · 레벨 12", "Noto Sans CJK KR")]
    [InlineData("zh-Hans", "今日挑战 · 关卡 12", "Noto Sans CJK SC")]
    public void A_language_the_game_font_lacks_is_drawn_whole_in_its_own_face(string code, string text, string family)
    {
        using TextShaper shaper = LanguageFaces.Shaper(code, FontLibrary.DefaultFolder, finder);
        foreach (FontWeight weight in new[] { FontWeight.SemiBold, FontWeight.Bold })
        {
            ShapedLine line = shaper.Shape(weight, text, 0, text.Length);
            Assert.All(line.runs, run =>
            {
                Assert.NotNull(run.face);
                Assert.Equal(family, run.face.FamilyName);
                // As heavy as the game's letters, from a real bold cut rather than a thickened regular.
                Assert.True(run.face.FontWeight >= 600, $"{run.face.FamilyName} at weight {run.face.FontWeight} for {weight}");
            });
        }
    }

    [Theory]
    [InlineData("en", "Play · Time trial")]
    [InlineData("es", "Contrarreloj · Nivel 1")]
    [InlineData("de", "Gegen die Uhr · Größe")]
    public void The_latin_languages_keep_the_games_own_font(string code, string text)
    {
        using TextShaper shaper = LanguageFaces.Shaper(code, FontLibrary.DefaultFolder, finder);
        ShapedLine line = shaper.Shape(FontWeight.Bold, text, 0, text.Length);
        Assert.All(line.runs, run => Assert.Equal("Fredoka", run.face?.FamilyName));
    }

    private static IEnumerable<string> Table(GameLanguage language)
    {
        string path = Path.Combine(RepositoryRoot(), "src", "Chainline", "Resources", language.resourcePath + ".json");
        using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(path));
        return [.. doc.RootElement.GetProperty("items").EnumerateArray().Select(e => e.GetProperty("value").GetString()!)];
    }

    private static string RepositoryRoot()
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

    public void Dispose() => finder.Dispose();
}
