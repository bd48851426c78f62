using SkiaSharp;

namespace Chainline.Desktop.Rendering;

/// <summary>
/// Finds installed faces through the platform: its own font manager where the drawing library has one
/// (Windows and macOS, whose system font folders it reads), otherwise the font configuration on Linux.
/// Emoji are asked for in a colour emoji face first. Each file is opened once. Where neither can
/// answer, the usual font folders are looked through.
/// </summary>
public sealed class SystemFallbackFinder : IFallbackFinder, IDisposable
{
    private readonly Dictionary<(string, int), SKTypeface?> files = [];
    private readonly List<SKTypeface> fromManager = [];
    private readonly Lock gate = new();
    private readonly FolderFallbackFinder folders = new(FolderFallbackFinder.UsualFolders());

    // A drawing library built without the platform's font service knows a single placeholder family.
    private readonly bool managerHasFonts = SKFontManager.Default.FontFamilyCount > 1;

    public SKTypeface? Find(int codepoint, SKFontStyle style)
    {
        lock (gate)
        {
            SKTypeface? face = FromManager(codepoint, style);
            if (face is not null)
            {
                return face;
            }
            int weight = style.Weight >= 700 ? 200 : style.Weight >= 600 ? 180 : 80;
            (string file, int index)? match = (IsEmoji(codepoint) ? Fontconfig.Match(codepoint, "emoji", weight) : null)
                ?? Fontconfig.Match(codepoint, null, weight);
            face = match is { } m ? Open(m.file, m.index, codepoint) : null;
            // A font service indexes the same folders: a character it does not know is nowhere, and
            // opening every file to be sure would stall the game.
            return face ?? (Fontconfig.Available || managerHasFonts ? null : folders.Find(codepoint, style));
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            foreach (SKTypeface? f in files.Values)
            {
                f?.Dispose();
            }
            foreach (SKTypeface f in fromManager)
            {
                f.Dispose();
            }
            files.Clear();
            fromManager.Clear();
            folders.Dispose();
        }
    }

    /// <summary>Pictographs that read better from a colour emoji face than from a text face that happens to have them.</summary>
    public static bool IsEmoji(int cp) => cp is >= 0x1F000 and <= 0x1FAFF or >= 0x2600 and <= 0x27BF or >= 0x2B00 and <= 0x2BFF or >= 0x2300 and <= 0x23FF;

    private SKTypeface? FromManager(int codepoint, SKFontStyle style)
    {
        SKTypeface? face = SKFontManager.Default.MatchCharacter(null, style, null, codepoint);
        if (face is null)
        {
            return null;
        }
        using var probe = new SKFont(face);
        if (!probe.ContainsGlyph(codepoint))
        {
            face.Dispose();
            return null;
        }
        // The manager hands out a new object each time; keep one per family and style.
        SKTypeface? same = fromManager.FirstOrDefault(f => f.FamilyName == face.FamilyName && f.FontStyle.Weight == face.FontStyle.Weight && f.FontStyle.Slant == face.FontStyle.Slant);
        if (same is not null)
        {
            face.Dispose();
            return same;
        }
        fromManager.Add(face);
        return face;
    }

    private SKTypeface? Open(string file, int index, int codepoint)
    {
        if (!files.TryGetValue((file, index), out SKTypeface? face))
        {
            face = SKTypeface.FromFile(file, index);
            files[(file, index)] = face;
        }
        if (face is null)
        {
            return null;
        }
        using var probe = new SKFont(face);
        return probe.ContainsGlyph(codepoint) ? face : null;
    }
}
