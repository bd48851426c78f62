using System.Globalization;
using SkiaSharp;

namespace Chainline.Desktop.Rendering;

/// <summary>
/// Parsed art kept on disk as Skia's own recordings, so a later start draws its pictures without the SVG
/// library: that library and the XML, CSS, HTTP and regular-expression code it brings along are the
/// largest part of the game's code in memory, and compiling it is a good share of start-up. A recording
/// is found by the exact text of its SVG and by the Skia version that wrote it; anything else (a changed
/// file, another Skia, a damaged or missing recording) is parsed from the SVG and recorded again. Once a
/// start has had to load the parser, the rest of the art folder is recorded on a worker as well: a
/// later start may draw pictures this one never showed, and a single one missing would bring the
/// whole library back. The build records the game's own art beside the program (see
/// <see cref="RecordFolder"/>), so even a first start finds its pictures there and never loads the parser;
/// that folder is only read, and the player's own folder still takes whatever it lacks.
/// </summary>
public sealed class PictureCache
{
    // Bumped when what a recording holds changes.
    private const string FORMAT = "1";

    /// <summary>A recording larger than this is not read: the game's art records to a few kilobytes a picture.</summary>
    public const int MAX_RECORDING_BYTES = 4 << 20;

    /// <summary>A picture's SVG larger than this is not read: the game's own are a few kilobytes each.</summary>
    public const int MAX_SVG_BYTES = 1 << 20;

    private readonly string? folder;
    private readonly string? shippedFolder;
    private readonly string? artFolder;
    // The SVG library is not known to be safe on two threads at once.
    private readonly Lock parsing = new();
    private bool writable = true;

    /// <summary>
    /// A cache in <paramref name="root"/> (made when first written); none keeps nothing on disk. With
    /// <paramref name="artFolder"/>, the first miss also records every SVG under it.
    /// </summary>
    public PictureCache(string? root, string? artFolder = null, string? shipped = null)
    {
        if (root is not null)
        {
            folder = VersionFolder(root);
            this.artFolder = artFolder;
            DropStale(root, folder);
        }
        if (shipped is not null)
        {
            shippedFolder = VersionFolder(shipped);
        }
    }

    /// <summary>Where the game's art recordings are made at build time, beside the program.</summary>
    public static string ShippedRoot => Path.Combine(AppContext.BaseDirectory, "Assets", "ArtRecordings");

    private static string VersionFolder(string root) => Path.Combine(root, "skia-" + SkiaSharpVersion.Native.ToString() + "-" + FORMAT);

    /// <summary>
    /// Records every SVG under <paramref name="artFolder"/> into <paramref name="root"/> as a cache made
    /// there would (the build does this for the game's own art); the number of pictures recorded.
    /// </summary>
    public static int RecordFolder(string artFolder, string root)
    {
        var cache = new PictureCache(root);
        int n = 0;
        foreach (string svg in Directory.EnumerateFiles(artFolder, "*.svg", SearchOption.AllDirectories))
        {
            string text = SafeFile.ReadText(svg, MAX_SVG_BYTES)
                ?? throw new FileNotFoundException("The picture " + svg + " went away while the art was recorded.", svg);
            string file = Path.Combine(cache.folder!, Key(text) + ".skp");
            if (!File.Exists(file))
            {
                cache.ParseAndKeep(text, file)?.Dispose();
            }
            n++;
        }
        return n;
    }

    /// <summary>Where a refused recording is reported; the art cache drawing from this one hands over its own.</summary>
    public Log? log { get; set; }

    /// <summary>Times an SVG was parsed because no usable recording of it was kept.</summary>
    public int parsed { get; private set; }

    /// <summary>The recording of the whole art folder, once a miss has started it.</summary>
    public Task? recordingAll { get; private set; }

    /// <summary>The picture of an SVG text, from its recording when one is kept; none when it is not a drawable SVG.</summary>
    public SKPicture? Parse(string svgText)
    {
        string key = Key(svgText) + ".skp";
        string? file = folder is null ? null : Path.Combine(folder, key);
        if (file is not null && Read(file) is SKPicture kept)
        {
            return kept;
        }
        if (shippedFolder is not null && Read(Path.Combine(shippedFolder, key)) is SKPicture shipped)
        {
            return shipped;
        }
        SKPicture? picture = ParseAndKeep(svgText, file);
        if (file is not null && artFolder is not null && recordingAll is null)
        {
            recordingAll = Task.Run(RecordAll);
        }
        return picture;
    }

    private SKPicture? ParseAndKeep(string svgText, string? file)
    {
        lock (parsing)
        {
            parsed++;
            SKPicture? picture = SvgRasterizer.Parse(svgText);
            if (picture is not null && file is not null)
            {
                Write(file, picture);
            }
            return picture;
        }
    }

    private void RecordAll()
    {
        try
        {
            foreach (string svg in Directory.EnumerateFiles(artFolder!, "*.svg", SearchOption.AllDirectories))
            {
                // Files that cannot be read now are parsed, and refused, when they are drawn.
                if (SafeFile.ReadText(svg, MAX_SVG_BYTES) is not string text)
                {
                    continue;
                }
                string key = Key(text) + ".skp";
                string file = Path.Combine(folder!, key);
                if (!File.Exists(file) && (shippedFolder is null || !File.Exists(Path.Combine(shippedFolder, key))))
                {
                    ParseAndKeep(text, file)?.Dispose();
                }
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // What is not recorded now is parsed when it is drawn.
        }
    }

    private SKPicture? Read(string file)
    {
        byte[]? data;
        try
        {
            // The cache is in the player's data folder, where anything may stand in a recording's place.
            data = SafeFile.ReadAll(file, MAX_RECORDING_BYTES);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Parsed from its SVG and recorded again; said once, since a FIFO or a device there is no mishap.
            if (ex is FileRefusedException or UnauthorizedAccessException)
            {
                log?.Warning("The art recording " + file + " was refused (" + ex.Message + "); it is recorded again");
            }
            return null;
        }
        SKPicture? picture = data is null || data.Length == 0 ? null : SKPicture.Deserialize(data.AsSpan());
        SKRect r = picture?.CullRect ?? SKRect.Empty;
        if (picture is not null && !(r.Width > 0 && r.Height > 0 && float.IsFinite(r.Width) && float.IsFinite(r.Height)))
        {
            picture.Dispose();
            return null;
        }
        return picture;
    }

    // Written aside and moved into place, so a second game starting at the same time never reads half a
    // file. Called under the parsing lock.
    private void Write(string file, SKPicture picture)
    {
        if (!writable)
        {
            return;
        }
        string part = file + "." + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + ".part";
        try
        {
            Directory.CreateDirectory(folder!);
            using (SKData data = picture.Serialize())
            {
                File.WriteAllBytes(part, data.AsSpan().ToArray());
            }
            File.Move(part, file, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A read-only or full disk: the art is parsed each start, as without a cache.
            writable = false;
            TryDelete(part);
        }
    }

    /// <summary>Recordings of other Skia versions or formats are never read again.</summary>
    private static void DropStale(string root, string current)
    {
        try
        {
            if (!Directory.Exists(root))
            {
                return;
            }
            foreach (string dir in Directory.EnumerateDirectories(root, "skia-*"))
            {
                if (!string.Equals(Path.GetFullPath(dir), Path.GetFullPath(current), StringComparison.Ordinal))
                {
                    Directory.Delete(dir, recursive: true);
                }
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Left for another start.
        }
    }

    private static void TryDelete(string file)
    {
        try
        {
            File.Delete(file);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
        }
    }

    // 64-bit FNV-1a of the text, with its length: two different texts under one name would take a rare accident.
    private static string Key(string text)
    {
        ulong h = 14695981039346656037UL;
        foreach (char c in text)
        {
            h = (h ^ c) * 1099511628211UL;
        }
        return h.ToString("x16", CultureInfo.InvariantCulture) + "-" + text.Length.ToString(CultureInfo.InvariantCulture);
    }
}
