using System.Security.Cryptography;
using Chainline.Replays;

namespace Chainline.Online;

/// <summary>
/// The runs fetched from the leaderboard to be watched, in the data directory's "cache/runs" folder:
/// at most <see cref="maxRuns"/> files and <see cref="maxBytes"/> bytes, the least recently watched
/// dropped first. A file is named by the SHA-256 of its bytes alone, so nothing a service sends ever
/// becomes part of a path, and a file whose bytes no longer match its name is damaged and goes.
/// </summary>
public sealed class RunCache
{
    public const int MAX_RUNS = 50;

    /// <summary>Some 35 KB a ten-minute game: fifty long games fit several times over.</summary>
    public const long MAX_BYTES = 16L << 20;

    public static readonly string FOLDER = Path.Combine("cache", "runs");

    // Fetches run on the thread pool, several at once: the folder is changed by one of them at a time.
    private readonly Lock gate = new();

    public RunCache(string dataDirectory, int maxRuns = MAX_RUNS, long maxBytes = MAX_BYTES)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataDirectory);
        ArgumentOutOfRangeException.ThrowIfLessThan(maxRuns, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(maxBytes, 1);
        folder = Path.Combine(dataDirectory, FOLDER);
        this.maxRuns = maxRuns;
        this.maxBytes = maxBytes;
    }

    public string folder { get; }

    public int maxRuns { get; }

    public long maxBytes { get; }

    /// <summary>The file a run of this SHA-256 is kept in.</summary>
    public string PathOf(ReadOnlySpan<byte> sha256) => Path.Combine(folder, Convert.ToHexStringLower(sha256) + ReplayLibrary.EXTENSION);

    /// <summary>
    /// The kept run with this SHA-256, marked watched now; none when it is not kept or its file no longer
    /// holds those bytes (then the file is dropped, to be fetched again).
    /// </summary>
    public string? TryGet(ReadOnlySpan<byte> sha256)
    {
        string path = PathOf(sha256);
        lock (gate)
        {
            if (!File.Exists(path))
            {
                return null;
            }
            byte[]? bytes = ReadCachedFile(path);
            if (bytes is null || !SHA256.HashData(bytes).AsSpan().SequenceEqual(sha256))
            {
                TryDelete(path);
                return null;
            }
            Touch(path);
            return path;
        }
    }

    /// <summary>Keeps the bytes of a run under their own SHA-256, marked watched now, and drops the least recently watched beyond the bounds.</summary>
    /// <exception cref="IOException">The folder cannot be written.</exception>
    /// <exception cref="UnauthorizedAccessException">The folder may not be written.</exception>
    public string Put(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        string path = PathOf(SHA256.HashData(bytes));
        lock (gate)
        {
            Directory.CreateDirectory(folder);
            // Written aside and renamed over, so a watcher never opens half a file and a crash leaves none.
            string aside = path + "." + Guid.NewGuid().ToString("N") + ".part";
            try
            {
                File.WriteAllBytes(aside, bytes);
                File.Move(aside, path, overwrite: true);
            }
            finally
            {
                TryDelete(aside);
            }
            Touch(path);
            Trim(path);
            return path;
        }
    }

    /// <summary>
    /// Reads one kept file, or none when it cannot be read or is larger than any replay. Every read of
    /// the cache goes through here, as the game's replays are read (<see cref="ReplayLibrary.Load"/>).
    /// </summary>
    internal static byte[]? ReadCachedFile(string path)
    {
        try
        {
            // A regular file of at most a replay's size; a pipe or a device in its place is refused.
            return SafeFile.ReadAll(path, ReplayCodec.MAX_FILE_BYTES);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    // The file's time is the moment it was last watched: the folder's own access times are often not kept.
    private static void Touch(string path) => File.SetLastWriteTimeUtc(path, DateTime.UtcNow);

    private void Trim(string keep)
    {
        FileInfo[] kept = [.. new DirectoryInfo(folder).EnumerateFiles("*" + ReplayLibrary.EXTENSION).OrderByDescending(f => f.LastWriteTimeUtc)];
        long bytes = 0;
        int count = 0;
        bool full = false;
        foreach (FileInfo file in kept)
        {
            bool isNew = string.Equals(file.FullName, Path.GetFullPath(keep), StringComparison.Ordinal);
            // Strictly by last watched: once one does not fit, every one watched before it goes too.
            full |= !isNew && (count >= maxRuns || bytes + file.Length > maxBytes);
            if (isNew || !full)
            {
                count++;
                bytes += file.Length;
                continue;
            }
            TryDelete(file.FullName);
        }
        // Left by a game that stopped while writing; a write in progress is only a moment old.
        foreach (FileInfo part in new DirectoryInfo(folder).EnumerateFiles("*.part"))
        {
            if (part.LastWriteTimeUtc < DateTime.UtcNow - TimeSpan.FromMinutes(1))
            {
                TryDelete(part.FullName);
            }
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }
}
