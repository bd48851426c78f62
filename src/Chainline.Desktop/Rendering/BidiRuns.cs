using System.Globalization;

namespace Chainline.Desktop.Rendering;

/// <summary>
/// Puts the runs of one line of mixed left-to-right and right-to-left text in the order they are seen.
/// A reduced form of the usual bidirectional rules, enough for names and labels without explicit
/// direction marks: the first strong letter sets the line's direction, numbers read left to right
/// wherever they stand, spaces and punctuation between two runs of one direction join them and
/// otherwise follow the line, and combining marks, joiners and modifiers go with the character before.
/// </summary>
public static class BidiRuns
{
    private enum Kind : byte
    {
        Left,
        Right,
        Number,
        Neutral,
        Follows,
    }

    /// <summary>Whether the line reads from the right: its first strong letter is Hebrew, Arabic or the like.</summary>
    public static bool StartsRightToLeft(string text, int start, int length)
    {
        for (int i = start; i < start + length;)
        {
            Kind k = KindOf(CodepointAt(text, i, start + length, out int units));
            i += units;
            if (k is Kind.Left or Kind.Right)
            {
                return k == Kind.Right;
            }
        }
        return false;
    }

    /// <summary>Fills <paramref name="into"/> with the line's runs from left to right.</summary>
    public static void Visual(string text, int start, int length, List<BidiRun> into)
    {
        into.Clear();
        if (length == 0)
        {
            return;
        }
        bool rtlLine = StartsRightToLeft(text, start, length);
        int baseLevel = rtlLine ? 1 : 0;
        // For each unit: its level, or -1 for a neutral still to resolve; and the direction it lends
        // to neighbouring neutrals (a number lends right-to-left unless left-to-right letters lead it).
        var levels = new int[length];
        var towardRight = new bool[length];
        Kind previous = rtlLine ? Kind.Right : Kind.Left;
        bool strongRight = rtlLine;
        for (int i = 0; i < length;)
        {
            int cp = CodepointAt(text, start + i, start + length, out int units);
            Kind k = KindOf(cp);
            if (k == Kind.Follows)
            {
                k = previous;
            }
            if (k is Kind.Left or Kind.Right)
            {
                strongRight = k == Kind.Right;
            }
            int level = k switch
            {
                Kind.Right => 1,
                Kind.Left => baseLevel == 0 ? 0 : 2,
                Kind.Number => baseLevel == 0 && !strongRight ? 0 : 2,
                _ => -1,
            };
            bool right = k == Kind.Right || k == Kind.Number && strongRight;
            for (int u = 0; u < units; u++)
            {
                levels[i + u] = level;
                towardRight[i + u] = right;
            }
            previous = k;
            i += units;
        }
        ResolveNeutrals(levels, towardRight, baseLevel);

        // Runs of one level in reading order, then reversed from the highest level down to the lowest odd one.
        var runs = new List<(int start, int length, int level)>();
        for (int i = 0; i < length;)
        {
            int j = i + 1;
            while (j < length && levels[j] == levels[i])
            {
                j++;
            }
            runs.Add((i, j - i, levels[i]));
            i = j;
        }
        int max = runs.Max(r => r.level);
        int lowestOdd = runs.Where(r => r.level % 2 == 1).Select(r => r.level).DefaultIfEmpty(max + 1).Min();
        for (int level = max; level >= lowestOdd; level--)
        {
            for (int i = 0; i < runs.Count;)
            {
                if (runs[i].level < level)
                {
                    i++;
                    continue;
                }
                int j = i;
                while (j < runs.Count && runs[j].level >= level)
                {
                    j++;
                }
                runs.Reverse(i, j - i);
                i = j;
            }
        }
        foreach ((int s, int n, int level) in runs)
        {
            into.Add(new BidiRun(start + s, n, level % 2 == 1));
        }
    }

    /// <summary>
    /// Spaces and punctuation between two runs that lean the same way join them; otherwise they take the
    /// line's direction. The line's start and end lean the line's way.
    /// </summary>
    private static void ResolveNeutrals(int[] levels, bool[] towardRight, int baseLevel)
    {
        int n = levels.Length;
        bool lineRight = baseLevel == 1;
        for (int i = 0; i < n;)
        {
            if (levels[i] >= 0)
            {
                i++;
                continue;
            }
            int j = i;
            while (j < n && levels[j] < 0)
            {
                j++;
            }
            bool before = i > 0 ? towardRight[i - 1] : lineRight;
            bool after = j < n ? towardRight[j] : lineRight;
            int level = before != after ? baseLevel : before ? 1 : baseLevel == 0 ? 0 : 2;
            for (int k = i; k < j; k++)
            {
                levels[k] = level;
                towardRight[k] = level % 2 == 1;
            }
            i = j;
        }
    }

    /// <summary>The character at a position and how many units it takes; half a pair alone reads as a replacement character.</summary>
    public static int CodepointAt(string text, int i, int end, out int units)
    {
        _ = System.Text.Rune.DecodeFromUtf16(text.AsSpan(i, end - i), out System.Text.Rune rune, out units);
        units = Math.Max(1, units);
        return rune.Value;
    }

    private static Kind KindOf(int cp)
    {
        if (cp is >= 0x0660 and <= 0x0669 or >= 0x06F0 and <= 0x06F9)
        {
            return Kind.Number;
        }
        if (cp is >= 0x0590 and <= 0x08FF or >= 0xFB1D and <= 0xFDFF or >= 0xFE70 and <= 0xFEFF
            or >= 0x10800 and <= 0x10FFF or >= 0x1E800 and <= 0x1EFFF)
        {
            UnicodeCategory rc = CharUnicodeInfo.GetUnicodeCategory(cp);
            return rc is UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark ? Kind.Follows : Kind.Right;
        }
        if (cp is 0x200D or 0x200C || cp is >= 0xFE00 and <= 0xFE0F || cp is >= 0x1F3FB and <= 0x1F3FF || cp is >= 0xE0020 and <= 0xE007F)
        {
            return Kind.Follows;
        }
        return CharUnicodeInfo.GetUnicodeCategory(cp) switch
        {
            UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark or UnicodeCategory.SpacingCombiningMark or UnicodeCategory.Format => Kind.Follows,
            UnicodeCategory.DecimalDigitNumber => Kind.Number,
            UnicodeCategory.UppercaseLetter or UnicodeCategory.LowercaseLetter or UnicodeCategory.TitlecaseLetter
                or UnicodeCategory.ModifierLetter or UnicodeCategory.OtherLetter or UnicodeCategory.LetterNumber => Kind.Left,
            _ => Kind.Neutral,
        };
    }
}
