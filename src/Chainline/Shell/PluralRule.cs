namespace Chainline.Shell;

/// <summary>
/// How a language picks the form of a counted word for a whole number. The game only counts whole
/// things (points, levels, games), so the rules are those for integers; the sign does not matter.
/// </summary>
public sealed class PluralRule
{
    private readonly Func<long, PluralCategory> select;

    private PluralRule(string name, PluralCategory[] categories, Func<long, PluralCategory> select)
    {
        this.name = name;
        this.categories = categories;
        this.select = select;
    }

    /// <summary>A short name for logs and test output.</summary>
    public string name { get; }

    /// <summary>The forms this rule can answer for whole numbers, <see cref="PluralCategory.Other"/> last.</summary>
    public IReadOnlyList<PluralCategory> categories { get; }

    /// <summary>One form for every count: Japanese, Korean, Chinese.</summary>
    public static readonly PluralRule None = new("none", [PluralCategory.Other], _ => PluralCategory.Other);

    /// <summary>1 alone is singular: English, German, Turkish.</summary>
    public static readonly PluralRule OneSingular = new("one", [PluralCategory.One, PluralCategory.Other],
        n => n == 1 ? PluralCategory.One : PluralCategory.Other);

    /// <summary>
    /// 1 is singular and whole millions take "de"/"di" before the noun ("1 000 000 de puntos"): Spanish,
    /// Italian.
    /// </summary>
    public static readonly PluralRule OneSingularMillions = new("one-millions",
        [PluralCategory.One, PluralCategory.Many, PluralCategory.Other],
        n => n == 1 ? PluralCategory.One : Millions(n));

    /// <summary>0 and 1 are singular, whole millions take "de": French, Portuguese.</summary>
    public static readonly PluralRule ZeroOneSingularMillions = new("zero-one-millions",
        [PluralCategory.One, PluralCategory.Many, PluralCategory.Other],
        n => n is 0 or 1 ? PluralCategory.One : Millions(n));

    /// <summary>
    /// Polish: 1 is singular; 2-4 after any tens but the teens are "few" (22 punkty); every other whole
    /// number is "many" (5, 12, 21 punktów). "Other" is left to fractions.
    /// </summary>
    public static readonly PluralRule Polish = new("polish",
        [PluralCategory.One, PluralCategory.Few, PluralCategory.Many, PluralCategory.Other],
        n => n == 1 ? PluralCategory.One : TwoToFour(n) ? PluralCategory.Few : PluralCategory.Many);

    /// <summary>
    /// Russian: numbers ending in 1 but not 11 are "one" (21 очко), ending in 2-4 but not 12-14 are "few"
    /// (22 очка), the rest of the whole numbers "many" (11, 25 очков). "Other" is left to fractions.
    /// </summary>
    public static readonly PluralRule Russian = new("russian",
        [PluralCategory.One, PluralCategory.Few, PluralCategory.Many, PluralCategory.Other],
        n => n % 10 == 1 && n % 100 != 11 ? PluralCategory.One : TwoToFour(n) ? PluralCategory.Few : PluralCategory.Many);

    /// <summary>The form for a count.</summary>
    public PluralCategory Select(long count) =>
        // The rules read only the last six digits, so long.MinValue, which has no positive twin, stands in
        // as the number of its last six digits.
        select(count == long.MinValue ? 775_808 : Math.Abs(count));

    public override string ToString() => name;

    private static PluralCategory Millions(long n) => n != 0 && n % 1_000_000 == 0 ? PluralCategory.Many : PluralCategory.Other;

    private static bool TwoToFour(long n) => n % 10 is >= 2 and <= 4 && n % 100 is not (>= 12 and <= 14);
}
