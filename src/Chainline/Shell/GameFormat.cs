using System.Globalization;

namespace Chainline.Shell;

/// <summary>
/// Numbers, dates, times and durations as the game shows them: in the language the player chose (the
/// language file loaded), never in the machine's own culture, so a Spanish game on an American system
/// reads "2 ene 2027" and "1.234", and an English one on a Spanish system "2 Jan 2027" and "1,234". Every
/// screen formats through here, so the statistics and the results agree on how a time looks.
/// </summary>
public static class GameFormat
{
    /// <summary>The culture of the game's language.</summary>
    public static CultureInfo Culture => GameLanguages.Current.Culture();

    /// <summary>A whole number with the language's thousands separators.</summary>
    public static string Number(long value) => value.ToString("N0", Culture);

    /// <summary>A text with place-holders filled in the language's conventions.</summary>
    public static string Text(string format, params object?[] values) => string.Format(Culture, format, values);

    /// <summary>A time trial's time: seconds with three decimals and the language's decimal mark ("12.345 s", "12,345 s").</summary>
    public static string Seconds(double seconds) =>
        string.Format(Culture, LocalizationManager.T("results_seconds"), Math.Max(0, seconds).ToString("F3", Culture));

    /// <summary>A played time: minutes and seconds ("4:07"), with hours in front from the first hour on ("1:02:03").</summary>
    public static string Duration(double seconds)
    {
        long whole = (long)Math.Floor(Math.Max(0, double.IsFinite(seconds) ? seconds : 0));
        long hours = whole / 3600;
        return hours > 0
            ? string.Format(Culture, "{0}:{1:00}:{2:00}", hours, whole / 60 % 60, whole % 60)
            : string.Format(Culture, "{0}:{1:00}", whole / 60, whole % 60);
    }

    /// <summary>
    /// A day with the month in letters, which no language reads the wrong way round ("2 Jan 2027", "2 ene
    /// 2027"); Japanese, Chinese and Korean write a day year first with its own marks ("2027年1月2日"),
    /// where a day in front of a month abbreviation would read as nonsense.
    /// </summary>
    public static string Date(DateOnly day) => day.ToString(DayPattern(Culture), Culture);

    /// <summary>A moment in local time: its day and its hour ("2 Jan 2027, 14:05", "2027年1月2日 14:05").</summary>
    public static string DateTime(DateTime local)
    {
        CultureInfo culture = Culture;
        string pattern = DayPattern(culture);
        return local.ToString(YearFirst(culture) ? pattern + " HH:mm" : pattern + ", HH:mm", culture);
    }

    private static bool YearFirst(CultureInfo culture) => culture.TwoLetterISOLanguageName is "ja" or "zh" or "ko";

    private static string DayPattern(CultureInfo culture) => culture.TwoLetterISOLanguageName switch
    {
        "ja" or "zh" => "yyyy'年'M'月'd'日'",
        "ko" => "yyyy'년' M'월' d'일'",
        _ => "d MMM yyyy",
    };
}
