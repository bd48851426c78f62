using Chainline.Shell;

namespace Chainline.Replays;

/// <summary>What the Watch and Export buttons do, wherever they are; each gives the line to show the player.</summary>
public static class ReplayActions
{
    /// <summary>Starts watching the replay file at <paramref name="path"/> in the window; gives none, or why it cannot be watched.</summary>
    public static string? Watch(GameEngine engine, string path)
    {
        ArgumentNullException.ThrowIfNull(engine);
        Replay? replay = ReplayLibrary.Load(path, engine.Log);
        if (replay is null)
        {
            return Format("replay_unplayable", LocalizationManager.T("replay_unreadable"));
        }
        return ReplayWatch.Start(engine, replay, null, out string? problem) is null ? Format("replay_unplayable", problem ?? "") : null;
    }

    /// <summary>Exports the replay file at <paramref name="path"/>; gives "Saved to …" or the reason it failed.</summary>
    public static string Export(GameEngine engine, string path)
    {
        ArgumentNullException.ThrowIfNull(engine);
        try
        {
            string saved = ReplayExport.Export(path, ReplayExport.FolderOf(engine));
            engine.Log.Info("Replay exported to " + saved);
            // The folder on one line and the file on the next: a long name is never broken in two.
            return Format("replay_saved", Shorten(Path.GetDirectoryName(saved) ?? "") + Path.DirectorySeparatorChar + "\n" + Path.GetFileName(saved));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ReplayFormatException)
        {
            engine.Log.Warning("The replay " + path + " could not be exported: " + e.Message);
            return Format("replay_export_failed", e.Message);
        }
    }

    /// <summary>A path as the player reads it: the home folder as "~".</summary>
    public static string Shorten(string path)
    {
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return home.Length > 1 && path.StartsWith(home + Path.DirectorySeparatorChar, StringComparison.Ordinal)
            ? "~" + path[home.Length..]
            : path;
    }

    private static string Format(string key, string value) => LocalizationManager.T(key).Replace("{0}", value, StringComparison.Ordinal);
}
