using System.Globalization;
using Chainline.Engine;

namespace Chainline.Shell.SaveFormat;

/// <summary>Reads and replaces the save file on disk.</summary>
internal static class SaveFile
{
    /// <summary>Suffix of the file a new save is written to before it takes the old one's place.</summary>
    public const string TemporarySuffix = DurableFile.TemporarySuffix;

    /// <summary>What a file set aside is called after the save's own name, before its time.</summary>
    public const string SetAsideInfix = ".bad-";

    /// <summary>The UTC time in a set-aside name: sortable, and free of characters some systems refuse in names.</summary>
    public const string SetAsideTimeFormat = "yyyyMMdd'T'HHmmss'Z'";

    // Test seams: each holds for the flow of execution that set it, so tests side by side keep their own.
    private static readonly AsyncLocal<Action<DurableWriteStep>?> afterStepHook = new();
    private static readonly AsyncLocal<Action<string>?> beforeReadHook = new();

    /// <summary>Called after each step of a write; tests use it to stop a write half-way, as a crash would.</summary>
    internal static Action<DurableWriteStep>? afterStep
    {
        get => afterStepHook.Value;
        set => afterStepHook.Value = value;
    }

    /// <summary>
    /// Called before the save is opened for reading; tests throw from it what the operating system would
    /// (such as a refused permission, which the root user running the tests never sees).
    /// </summary>
    internal static Action<string>? beforeRead
    {
        get => beforeReadHook.Value;
        set => beforeReadHook.Value = value;
    }

    /// <summary>
    /// Replaces the file at <paramref name="path"/> with <paramref name="bytes"/> so that a crash at any
    /// moment leaves the old content or the new, never a mix (see <see cref="DurableFile"/>).
    /// </summary>
    public static void WriteAtomically(string path, ReadOnlySpan<byte> bytes)
    {
        string fullPath = Path.GetFullPath(path);
        if (Directory.Exists(fullPath))
        {
            // The rename would fail anyway, but only after the whole write and with a terse message.
            throw NotAFile(fullPath, "a folder", isFolder: true);
        }
        DurableFile.Replace(fullPath, bytes, afterStep);
    }

    /// <summary>
    /// The whole file, or null when there is none. The file is opened without waiting and refused unless it
    /// is a regular file (<see cref="SaveFileTypeException"/>), and refused before anything is allocated for
    /// it if it is longer than <paramref name="maxBytes"/>. A file that may not be read is an
    /// <see cref="UnauthorizedAccessException"/>.
    /// </summary>
    public static byte[]? ReadAll(string path, int maxBytes)
    {
        beforeRead?.Invoke(path);
        try
        {
            return SafeFile.ReadAll(path, maxBytes);
        }
        catch (FileRefusedException e)
        {
            // The save's own words: what the player reads in the log names the save, not just a path.
            throw e.reason switch
            {
                FileRefusal.Folder => NotAFile(path, e.kind, isFolder: true),
                FileRefusal.NotRegular => NotAFile(path, e.kind, isFolder: false),
                FileRefusal.TooLarge => new SaveFormatException($"The save file is {e.length} bytes long, more than the {maxBytes} a save file may hold."),
                _ => new SaveFormatException(e.Message, e),
            };
        }
    }

    /// <summary>
    /// Moves the file at <paramref name="path"/> aside as "gameStats.gd.bad-&lt;UTC time&gt;" and deletes all
    /// but the newest <paramref name="keep"/> of those. Whatever is there moves as it is: a link stays a
    /// link, a FIFO a FIFO. The new name, or null when there was nothing to move.
    /// </summary>
    public static string? SetAside(string path, DateTimeOffset now, int keep)
    {
        string fullPath = Path.GetFullPath(path);
        string folder = Path.GetDirectoryName(fullPath) ?? throw new IOException("The save file has no folder: " + fullPath);
        if (!Taken(fullPath))
        {
            return null;
        }
        string prefix = Path.GetFileName(fullPath) + SetAsideInfix;
        List<(DateTimeOffset Stamp, string Path)> earlier = SetAsideFiles(folder, prefix);
        DateTimeOffset stamp = now.ToUniversalTime();
        // A clock that stands still or went back gets the second after the newest, so names still sort by age.
        if (earlier.Count > 0 && earlier[^1].Stamp.AddSeconds(1) > stamp)
        {
            stamp = earlier[^1].Stamp.AddSeconds(1);
        }
        string target;
        while (Taken(target = Path.Combine(folder, prefix + stamp.ToString(SetAsideTimeFormat, CultureInfo.InvariantCulture))))
        {
            stamp = stamp.AddSeconds(1);
        }
        File.Move(fullPath, target);
        DurableFile.FlushFolder(folder);
        // The oldest go, the newest stay; folders are never deleted and were never counted.
        for (int i = 0; i < earlier.Count + 1 - keep; i++)
        {
            TryDelete(earlier[i].Path);
        }
        return target;
    }

    private static SaveFileTypeException NotAFile(string path, string what, bool isFolder) => isFolder
        ? new SaveFileTypeException($"{path} is a folder, not a save file; no game can be saved until it is moved away.", isFolder: true)
        : new SaveFileTypeException($"{path} is {what}, not a regular file.", isFolder: false);

    /// <summary>Anything at all at the path, a link to nowhere included.</summary>
    private static bool Taken(string path) => File.Exists(path) || Directory.Exists(path) || new FileInfo(path).LinkTarget is not null;

    /// <summary>The files this class set aside before, oldest first; only names it makes, and no folders.</summary>
    private static List<(DateTimeOffset Stamp, string Path)> SetAsideFiles(string folder, string prefix)
    {
        var found = new List<(DateTimeOffset Stamp, string Path)>();
        foreach (string entry in Directory.EnumerateFileSystemEntries(folder, prefix + "*"))
        {
            string stamp = Path.GetFileName(entry)[prefix.Length..];
            if (DateTimeOffset.TryParseExact(stamp, SetAsideTimeFormat, CultureInfo.InvariantCulture,
                    DateTimeStyles.AssumeUniversal, out DateTimeOffset time) && !Directory.Exists(entry))
            {
                found.Add((time, entry));
            }
        }
        found.Sort((a, b) => a.Stamp.CompareTo(b.Stamp));
        return found;
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
