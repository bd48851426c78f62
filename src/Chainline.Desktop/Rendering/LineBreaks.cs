namespace Chainline.Desktop.Rendering;

/// <summary>
/// Where a line may break without a space. Japanese and Chinese are written without spaces between
/// words, so a line may end between any two of their characters, except before the marks that close a
/// phrase or lengthen a sound (。、」ー and the small kana) and after the marks that open one (「（), which
/// would otherwise stand alone at a line's end or start. Korean puts spaces between its words and breaks
/// only there, as Latin text does.
/// </summary>
public static class LineBreaks
{
    private const string NoBreakBefore = "、。，．・：；！？）」』】〕〉》’”ー々〻ぁぃぅぇぉっゃゅょゎゕゖァィゥェォッャュョヮヵヶ〜～…‥%)]},.!?:;";
    private const string NoBreakAfter = "「『（【〔〈《‘“([{";

    /// <summary>Whether a line may end between <paramref name="before"/> and <paramref name="after"/>.</summary>
    public static bool Between(char before, char after) =>
        (IsCloseSet(before) || IsCloseSet(after)) && !NoBreakBefore.Contains(after) && !NoBreakAfter.Contains(before) && after != ' ' && before != ' ';

    /// <summary>Characters of scripts written without spaces: kana, Han ideographs and their punctuation and full-width forms.</summary>
    public static bool IsCloseSet(char c) => c is >= '\u3000' and <= '\u30FF' or >= '\u3400' and <= '\u4DBF' or >= '\u4E00' and <= '\u9FFF'
        or >= '\uF900' and <= '\uFAFF' or >= '\uFF01' and <= '\uFF60';
}
