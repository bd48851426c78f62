using System.Globalization;
using System.Text;

namespace Chainline.Engine.Services;

/// <summary>
/// What is left behind when the game stops on an unexpected error: a text report in the data folder's
/// "crashes" folder (when, which version, the error, the last log lines) and a note that the next start
/// reads once to tell the player. The report holds nothing the log would not show, and the log never
/// shows a secret.
/// </summary>
public static class CrashReport
{
    public const string FOLDER = "crashes";

    /// <summary>
    /// Start of the name of an empty note of a report the player has not been told of yet: the rest of
    /// the name says which report and whether a game was kept. Nothing is read from a note, so whatever
    /// lies in its place (a pipe, a link) cannot hold up the start.
    /// </summary>
    public const string UNSEEN_PREFIX = "unseen-";

    /// <summary>Reports kept; the oldest go first.</summary>
    public const int KEPT = 10;

    private const string PREFIX = "crash-";
    private const string KEPT_SUFFIX = "-kept";
    private const string NONE_SUFFIX = "-none";

    /// <summary>What the next start is told of a crash.</summary>
    /// <param name="reportPath">The report's file.</param>
    /// <param name="gameKept">A game in progress was kept as an unfinished record.</param>
    public sealed record Notice(string reportPath, bool gameKept);

    public static string FolderOf(string dataDirectory) => Path.Combine(dataDirectory, FOLDER);

    /// <summary>Writes the report and the note for the next start; gives the report's path.</summary>
    public static string Write(string dataDirectory, DateTimeOffset at, string version, Exception error, IReadOnlyList<string> lastLines, bool gameKept)
    {
        ArgumentNullException.ThrowIfNull(error);
        ArgumentNullException.ThrowIfNull(lastLines);
        string folder = FolderOf(dataDirectory);
        Directory.CreateDirectory(folder);
        string stamp = at.UtcDateTime.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
        string path = Path.Combine(folder, PREFIX + stamp + ".txt");
        var text = new StringBuilder();
        text.Append("Chainline crash report\n");
        text.Append("Time (UTC): ").Append(at.UtcDateTime.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture)).Append('\n');
        text.Append("Version: ").Append(version).Append('\n');
        text.Append("System: ").Append(System.Runtime.InteropServices.RuntimeInformation.OSDescription).Append(", .NET ")
            .Append(Environment.Version.ToString()).Append('\n');
        text.Append("Game in progress kept as unfinished: ").Append(gameKept ? "yes" : "no").Append('\n');
        text.Append("\nError:\n").Append(error.ToString()).Append('\n');
        text.Append("\nLast log lines:\n");
        foreach (string line in lastLines)
        {
            text.Append(line).Append('\n');
        }
        DurableFile.Replace(path, Encoding.UTF8.GetBytes(text.ToString()));
        DurableFile.Replace(Path.Combine(folder, UNSEEN_PREFIX + stamp + (gameKept ? KEPT_SUFFIX : NONE_SUFFIX)), []);
        Prune(folder);
        return path;
    }

    /// <summary>
    /// The crash the player has not been told of yet (the newest, if several), if any; every note is
    /// removed, so each crash is told once.
    /// </summary>
    public static Notice? TakeUnseen(string dataDirectory)
    {
        string folder = FolderOf(dataDirectory);
        try
        {
            if (!Directory.Exists(folder))
            {
                return null;
            }
            string[] notes = Directory.GetFiles(folder, UNSEEN_PREFIX + "*");
            Array.Sort(notes, StringComparer.Ordinal);
            Notice? newest = null;
            foreach (string note in notes)
            {
                File.Delete(note);
                string name = Path.GetFileName(note)[UNSEEN_PREFIX.Length..];
                bool kept = name.EndsWith(KEPT_SUFFIX, StringComparison.Ordinal);
                if (kept || name.EndsWith(NONE_SUFFIX, StringComparison.Ordinal))
                {
                    string stamp = name[..^(kept ? KEPT_SUFFIX : NONE_SUFFIX).Length];
                    newest = new Notice(Path.Combine(folder, PREFIX + stamp + ".txt"), kept);
                }
            }
            return newest;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static void Prune(string folder)
    {
        string[] reports = Directory.GetFiles(folder, PREFIX + "*.txt");
        Array.Sort(reports, StringComparer.Ordinal);
        for (int i = 0; i < reports.Length - KEPT; i++)
        {
            try
            {
                File.Delete(reports[i]);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
        }
    }
}
