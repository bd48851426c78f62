namespace Chainline.Shell;

/// <summary>
/// The forms a counted word takes in a language, named as the Unicode plural rules name them. A table
/// writes a form other than <see cref="Other"/> as an extra entry, the key followed by "#" and the
/// lower-case name ("menu_lastscore#one").
/// </summary>
public enum PluralCategory
{
    Other,
    Zero,
    One,
    Two,
    Few,
    Many,
}
