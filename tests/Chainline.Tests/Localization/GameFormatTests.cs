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
