using SkiaSharp;

namespace Chainline.Desktop.Rendering;

/// <summary>
/// Looks through the font files in a list of folders (the usual system and user font folders by
/// default), for a system whose font services found nothing. The files are opened once, on the first
/// question; of those that have the character, the one closest to the weight asked for is taken.
/// </summary>
public sealed class FolderFallbackFinder : IFallbackFinder, IDisposable
{
    /// <summary>Enough for any real font folder; a folder tree far larger is not scanned to the end.</summary>
    private const int MAX_FILES = 4000;

    private readonly IReadOnlyList<string> folders;
    private readonly Lock gate = new();
    private List<SKTypeface>? faces;

    public FolderFallbackFinder(IReadOnlyList<string> folders)
    {
        this.folders = folders;
    }

    /// <summary>Where fonts are installed on this kind of system, for everyone and for this user.</summary>
    public static IReadOnlyList<string> UsualFolders()
    {
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsWindows())
        {
            string local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
            return [Environment.GetFolderPath(Environment.SpecialFolder.Fonts), Path.Combine(local, "Microsoft", "Windows", "Fonts")];
        }
        if (OperatingSystem.IsMacOS())
        {
            return ["/System/Library/Fonts", "/Library/Fonts", Path.Combine(home, "Library", "Fonts")];
        }
        return ["/usr/share/fonts", "/usr/local/share/fonts", Path.Combine(home, ".local", "share", "fonts"), Path.Combine(home, ".fonts")];
    }

    public SKTypeface? Find(int codepoint, SKFontStyle style)
    {
        lock (gate)
        {
            faces ??= Open();
            SKTypeface? best = null;
            int bestDistance = int.MaxValue;
            foreach (SKTypeface face in faces)
            {
                using var probe = new SKFont(face);
                if (!probe.ContainsGlyph(codepoint))
                {
                    continue;
                }
                int distance = Math.Abs(face.FontStyle.Weight - style.Weight) + (face.FontStyle.Slant == SKFontStyleSlant.Upright ? 0 : 1000);
                if (distance < bestDistance)
                {
                    (best, bestDistance) = (face, distance);
                }
            }
            return best;
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            foreach (SKTypeface f in faces ?? [])
            {
                f.Dispose();
            }
            faces = null;
        }
    }

    private List<SKTypeface> Open()
    {
        var opened = new List<SKTypeface>();
        int seen = 0;
        foreach (string folder in folders)
        {
            IEnumerable<string> files;
            try
            {
                if (!Directory.Exists(folder))
                {
                    continue;
                }
                files = Directory.EnumerateFiles(folder, "*", new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true });
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                continue;
            }
            foreach (string file in files.Order(StringComparer.Ordinal))
            {
                string ext = Path.GetExtension(file).ToLowerInvariant();
                if (ext is not (".ttf" or ".otf" or ".ttc" or ".otc") || ++seen > MAX_FILES)
                {
                    continue;
                }
                // A collection holds several faces; its first is enough to find a script.
                if (SKTypeface.FromFile(file) is SKTypeface face)
                {
                    opened.Add(face);
                }
            }
        }
        return opened;
    }
}
