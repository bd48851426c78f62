using System.Globalization;
using Chainline.Engine;
using Chainline.Scenes;
using Chainline.Shell;

namespace Chainline.Tests.Localization;

/// <summary>
/// Every number, date, time and duration the game shows follows the language the player chose, whatever
/// the machine's own culture: the machine here is set to the other language's culture on purpose.
/// </summary>
public sealed class GameFormatTests : IDisposable
{
    private readonly CultureInfo machine = CultureInfo.CurrentCulture;
    private readonly string dataDirectory = Directory.CreateTempSubdirectory("chainline-format-").FullName;

    public void Dispose()
    {
        CultureInfo.CurrentCulture = machine;
        Directory.Delete(dataDirectory, true);
    }

    private void Speak(string file, string machineCulture)
    {
        var engine = new GameEngine(new EngineOptions { seed = 1, dataDirectory = dataDirectory });
        GameTexts.Register(engine);
        new GameObject(engine, "Localization").AddComponent<LocalizationManager>();
        LocalizationManager.Load(file);
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(machineCulture);
    }

    public static TheoryData<string, string, string, string> Cases => new()
    {
        // What is shown, English on a Spanish machine, Spanish on an American one.
        { "score", "1234567", "1,234,567", "1.234.567" },
        { "level", "20", "20", "20" },
        { "trial time", "12.3456", "12.346 s", "12,346 s" },
        { "time played", "247.9", "4:07", "4:07" },
        { "time played over an hour", "3723", "1:02:03", "1:02:03" },
        { "day", "2027-01-02", "2 Jan 2027", "2 ene 2027" },
        { "moment", "2027-01-02T14:05", "2 Jan 2027, 14:05", "2 ene 2027, 14:05" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Shown_in_the_chosen_language_not_the_machines(string what, string value, string english, string spanish)
    {
        Speak(GameTexts.ENGLISH, "es-ES");
        Assert.Equal(english, Format(what, value));
        Speak(GameTexts.SPANISH, "en-US");
        Assert.Equal(spanish, Format(what, value));
    }

    /// <summary>
    /// Every language on a machine set to another: its thousands mark (a narrow space in French, a
    /// no-break space in Polish and Russian), its decimal mark and seconds, its month names, days
    /// written year first where its readers write them so, and the daily challenge's countdown in its units.
    /// </summary>
    public static TheoryData<string, string, string, string, string, string, string> EveryLanguage => new()
    {
        { "en", "es-ES", "1,234,567", "12.346 s", "2 Jan 2027", "2 Jan 2027, 14:05", "19 h 05 min" },
        { "es", "en-US", "1.234.567", "12,346 s", "2 ene 2027", "2 ene 2027, 14:05", "19 h 05 min" },
        { "fr", "en-US", "1\u202F234\u202F567", "12,346 s", "2 janv. 2027", "2 janv. 2027, 14:05", "19 h 05 min" },
        { "de", "en-US", "1.234.567", "12,346 s", "2 Jan. 2027", "2 Jan. 2027, 14:05", "19 Std. 05 Min." },
        { "it", "en-US", "1.234.567", "12,346 s", "2 gen 2027", "2 gen 2027, 14:05", "19 h 05 min" },
        { "pt-BR", "en-US", "1.234.567", "12,346 s", "2 jan. 2027", "2 jan. 2027, 14:05", "19 h 05 min" },
        { "pl", "en-US", "1\u00A0234\u00A0567", "12,346 s", "2 sty 2027", "2 sty 2027, 14:05", "19 godz. 05 min" },
        { "ru", "en-US", "1\u00A0234\u00A0567", "12,346 с", "2 янв. 2027", "2 янв. 2027, 14:05", "19 ч 05 мин" },
        { "tr", "en-US", "1.234.567", "12,346 sn", "2 Oca 2027", "2 Oca 2027, 14:05", "19 sa 05 dk" },
        { "ja", "en-US", "1,234,567", "12.346 秒", "2027年1月2日", "2027年1月2日 14:05", "19時間05分" },
        { "ko", "en-US", "1,234,567", "12.346초", "2027년 1월 2일", "2027년 1월 2일 14:05", "19시간 05분" },
        { "zh-Hans", "en-US", "1,234,567", "12.346 秒", "2027年1月2日", "2027年1月2日 14:05", "19小时05分" },
    };

    [Theory]
    [MemberData(nameof(EveryLanguage))]
    public void Every_language_has_its_own_numbers_and_dates(string code, string machineCulture, string score, string trial, string day, string moment, string countdown)
    {
        GameLanguage language = GameLanguages.All.Single(l => l.code == code);
        Speak(language.resourcePath, machineCulture);
        Assert.Equal(language, GameLanguages.Current);
        Assert.Equal(
            (score, trial, "4:07", "1:02:03", day, moment, countdown),
            (Format("score", "1234567"), Format("trial time", "12.3456"), Format("time played", "247.9"),
                Format("time played over an hour", "3723"), Format("day", "2027-01-02"), Format("moment", "2027-01-02T14:05"),
                Chainline.Shell.Records.DailyChallenge.FormatCountdown(new TimeSpan(19, 5, 0))));
    }

    private static string Format(string what, string value) => what switch
    {
        "score" or "level" => GameFormat.Number(long.Parse(value, CultureInfo.InvariantCulture)),
        "trial time" => Chainline.Gameplay.ResultsPanel.Duration(float.Parse(value, CultureInfo.InvariantCulture), true),
        // The results' time played and the statistics' total time are one form.
        "time played" or "time played over an hour" => Chainline.Gameplay.ResultsPanel.Duration(float.Parse(value, CultureInfo.InvariantCulture), false),
        "day" => GameFormat.Date(DateOnly.Parse(value, CultureInfo.InvariantCulture)),
        _ => GameFormat.DateTime(System.DateTime.Parse(value, CultureInfo.InvariantCulture)),
    };
}
