using System.Text.RegularExpressions;

namespace Chainline.Tests.Localization;

/// <summary>A text key found in the game's code; a prefix is completed at run time ("gameui_bonus" + n).</summary>
internal readonly record struct FoundKey(string Key, bool IsPrefix, string Where);

/// <summary>
/// Finds the text keys the game's code reads, in the forms the code agrees to write them:
/// <c>T("key")</c>, <c>new LocalizedText("key")</c>, <c>keyString = "key"</c>, and any literal shaped
/// like a key of a known family ("gameui_timeout" in a constant). A literal followed by <c>+</c>, or an
/// interpolated string cut at its first hole, is a prefix. Comments are skipped.
/// </summary>
internal static partial class TextKeyScanner
{
    public static List<FoundKey> Scan(string source, string fileName, IReadOnlySet<string> families)
    {
        var found = new List<FoundKey>();
        string code = StripComments(source);
        void Add(Match m, bool forcePrefix = false)
        {
            int line = code.AsSpan(0, m.Index).Count('\n') + 1;
            bool prefix = forcePrefix || m.Groups["plus"].Success;
            found.Add(new FoundKey(m.Groups["key"].Value, prefix, fileName + ":" + line));
        }
        foreach (Match m in ExplicitKey().Matches(code))
        {
            Add(m);
        }
        foreach (Match m in KeyShapedLiteral().Matches(code))
        {
            string key = m.Groups["key"].Value;
            if (families.Contains(key[..key.IndexOf('_', StringComparison.Ordinal)]))
            {
                Add(m);
            }
        }
        foreach (Match m in InterpolatedKey().Matches(code))
        {
            string key = m.Groups["key"].Value;
            if (families.Contains(key[..key.IndexOf('_', StringComparison.Ordinal)]))
            {
                Add(m, forcePrefix: true);
            }
        }
        return found.Distinct().ToList();
    }

    private static string StripComments(string source)
    {
        string noBlocks = BlockComment().Replace(source, m => new string('\n', m.Value.Count(c => c == '\n')));
        return LineComment().Replace(noBlocks, "");
    }

    [GeneratedRegex(@"(?:\bT|new\s+LocalizedText)\(\s*""(?<key>[^""\\]*)""\s*(?<plus>\+)?|\bkeyString\s*=\s*""(?<key>[^""\\]*)""\s*(?<plus>\+)?")]
    private static partial Regex ExplicitKey();

    [GeneratedRegex(@"(?<![\w$@])""(?<key>[a-z]+_[a-z0-9_]+)""\s*(?<plus>\+)?")]
    private static partial Regex KeyShapedLiteral();

    [GeneratedRegex(@"\$""(?<key>[a-z]+_[a-z0-9_]*)\{")]
    private static partial Regex InterpolatedKey();

    [GeneratedRegex(@"/\*.*?\*/", RegexOptions.Singleline)]
    private static partial Regex BlockComment();

    [GeneratedRegex(@"^\s*//.*$|(?<=[;{}),])\s*//.*$", RegexOptions.Multiline)]
    private static partial Regex LineComment();
}
