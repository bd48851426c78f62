using System.Globalization;
using Chainline.Gameplay;

namespace Chainline.Replays;

/// <summary>
/// Copies a kept replay to the data directory's "exports" folder, where the player can pick it up to share
/// or keep: named by when it was played, its mode and its score, never over an existing file. Only records
/// that read back soundly are exported, and the name is made here from the record's own numbers, so no
/// outside text ever becomes part of a path.
/// </summary>
public static class ReplayExport
{
    public const string FOLDER = "exports";

    /// <summary>Names tried after the first when files of that name are there already ("... (2).replay" and on).</summary>
    public const int MAX_TRIES = 1000;

    public static string FolderOf(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return Path.Combine(engine.Device.persistentDataPath, FOLDER);
    }

    /// <summary>
    /// "chainline-2026-12-24-0340-normal-10647" for a normal game, "chainline-2026-12-24-0340-time-trial-level3-61.250s"
    /// for a trial; the time is the player's local time.
    /// </summary>
    public static string NameFor(Replay replay, DateTime playedUtc)
    {
        ArgumentNullException.ThrowIfNull(replay);
        CultureInfo inv = CultureInfo.InvariantCulture;
        string when = DateTime.SpecifyKind(playedUtc, DateTimeKind.Utc).ToLocalTime().ToString("yyyy-MM-dd-HHmm", inv);
        string mode = ReplayLibrary.ModeName(replay.start.mode);
        ReplayResult r = replay.result;
        string what = replay.start.mode == GameMode.TIME_TRIAL
            ? "level" + replay.start.level.ToString(inv) + "-" + r.time.ToString("0.000", inv) + "s"
            : r.score.ToString(inv);
        return "chainline-" + when + "-" + mode + "-" + what;
    }

    /// <summary>
    /// Copies the replay file <paramref name="source"/> into <paramref name="folder"/> under
    /// <see cref="NameFor"/> and gives the new file's full path. Throws <see cref="IOException"/>,
    /// <see cref="UnauthorizedAccessException"/> or <see cref="ReplayFormatException"/> with the reason.
    /// </summary>
    public static string Export(string source, string folder)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(folder);
        byte[] bytes = ReplayFile.ReadBytes(source);
        Replay replay = ReplayCodec.Decode(bytes);
        string name = NameFor(replay, ReplayLibrary.PlayedAt(source));
        Directory.CreateDirectory(folder);
        for (int n = 1; n <= MAX_TRIES; n++)
        {
            string path = Path.Combine(folder, name + (n == 1 ? "" : " (" + n.ToString(CultureInfo.InvariantCulture) + ")") + ReplayLibrary.EXTENSION);
            FileStream stream;
            try
            {
                // CreateNew fails when the name is taken, even by a file made a moment ago by someone else.
                stream = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None);
            }
            catch (IOException) when (File.Exists(path))
            {
                continue;
            }
            using (stream)
            {
                try
                {
                    stream.Write(bytes);
                    stream.Flush(flushToDisk: true);
                }
                catch (IOException)
                {
                    // A half-written copy is no copy: the player must not find it and think it whole.
                    stream.Dispose();
                    File.Delete(path);
                    throw;
                }
            }
            return path;
        }
        throw new IOException("There are already " + MAX_TRIES + " exported replays named " + name + ".");
    }
}
