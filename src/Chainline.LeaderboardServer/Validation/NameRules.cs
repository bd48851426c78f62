using System.Globalization;
using System.Text;

namespace Chainline.LeaderboardServer.Validation;

/// <summary>
/// Decides whether a player name may be shown to every other player. A name is trimmed and put in
/// composed form; it must then be 1 to 16 characters, visible, free of control and formatting characters
/// (direction overrides, zero-width joiners and spaces), free of rich-text tags, and carry no more than
/// two combining marks on a letter, counted with every mark taken apart from its letter.
/// </summary>
public static class NameRules
{
    // Letters that render as nothing: Hangul fillers, the braille blank, and marks that only join others.
    private static readonly HashSet<int> InvisibleLetters = [0x115F, 0x1160, 0x3164, 0xFFA0, 0x2800, 0x034F, 0x17B4, 0x17B5];

    /// <returns>The reason for refusing, or null with the name to store in <paramref name="accepted"/>.</returns>
    public static string? Check(string? raw, out string accepted)
    {
        accepted = "";
        if (raw is null)
        {
            return "missing name";
        }
        if (raw.Length > EntryLimits.MaxRawNameLength)
        {
            return "name too long";
        }
        if (!IsWellFormedUtf16(raw))
        {
            return "name holds invalid characters";
        }
        string name = raw.Normalize(NormalizationForm.FormC).Trim();
        if (name.Length == 0)
        {
            return "name is empty";
        }
        foreach (Rune rune in name.EnumerateRunes())
        {
            if (IsInvisible(rune, Rune.GetUnicodeCategory(rune)))
            {
                return "name holds control or invisible characters";
            }
        }
        // Marks are counted on the decomposed form: composing folds a mark into its letter ("e" and an
        // acute make "é"), so the composed form would let marks stack higher than the limit allows.
        int marksInRow = 0;
        foreach (Rune rune in name.Normalize(NormalizationForm.FormD).EnumerateRunes())
        {
            if (IsMark(Rune.GetUnicodeCategory(rune)))
            {
                marksInRow++;
                if (marksInRow > EntryLimits.MaxCombiningMarksPerCharacter)
                {
                    return "name holds too many combining marks";
                }
            }
            else
            {
                marksInRow = 0;
            }
        }
        if (IsMark(Rune.GetUnicodeCategory(name.EnumerateRunes().First())))
        {
            return "name starts with a combining mark";
        }
        if (HoldsMarkup(name))
        {
            return "name holds markup";
        }
        if (new StringInfo(name).LengthInTextElements > EntryLimits.MaxNameLength)
        {
            return "name too long";
        }
        accepted = name;
        return null;
    }

    /// <summary>True for text a reader cannot see or that changes how the text around it is laid out.</summary>
    public static bool IsInvisible(Rune rune, UnicodeCategory category) =>
        category switch
        {
            UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.Surrogate or UnicodeCategory.PrivateUse
                or UnicodeCategory.OtherNotAssigned or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator => true,
            // Only the plain space separates words; the other spaces are hard to tell from it or from nothing.
            UnicodeCategory.SpaceSeparator => rune.Value != ' ',
            _ => InvisibleLetters.Contains(rune.Value),
        };

    private static bool IsMark(UnicodeCategory category) =>
        category is UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark or UnicodeCategory.EnclosingMark;

    public static bool IsWellFormedUtf16(string text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                i++;
            }
            else if (char.IsSurrogate(text[i]))
            {
                return false;
            }
        }
        return true;
    }

    // Rich-text renderers read "<b>", "</color>", "<size=100>" or "<#ff0000>" as tags; a "<" before a
    // digit, a blank or nothing ("<3", "a < b") is plain text and stays allowed.
    private static bool HoldsMarkup(string name)
    {
        for (int i = name.IndexOf('<', StringComparison.Ordinal); i >= 0; i = name.IndexOf('<', i + 1))
        {
            int next = i + 1;
            if (next < name.Length && name[next] == '/')
            {
                next++;
            }
            if (next < name.Length && (char.IsLetter(name[next]) || name[next] == '#'))
            {
                return true;
            }
        }
        return false;
    }
}
