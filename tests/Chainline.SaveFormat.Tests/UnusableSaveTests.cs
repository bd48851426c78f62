using System.Diagnostics;
using System.Globalization;
using System.Runtime.Versioning;
using Chainline.Engine;
using Chainline.Shell.SaveFormat;

namespace Chainline.SaveFormat.Tests;

/// <summary>
/// Things in the save's place that restore cannot use: they must never hang the game, never be lost to
/// the next write, and each is reported in a way the player can act on. FIFOs, devices, links and file
/// modes as Linux and macOS have them.
/// </summary>
[UnsupportedOSPlatform("windows")]
public sealed class UnusableSaveTests : IDisposable
{
    private static readonly DateTimeOffset Now = new(2026, 12, 24, 0, 15, 2, TimeSpan.Zero);

    private readonly TestStore store = new();

    public UnusableSaveTests() => WallClock.Override(null, () => Now);

    public void Dispose()
    {
        WallClock.Override(null);
        SaveFile.beforeRead = null;
        if (File.Exists(store.SavePath))
        {
            File.SetUnixFileMode(store.SavePath, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }
        store.Dispose();
    }

    private string[] SetAsideEntries() =>
        [.. Directory.EnumerateFileSystemEntries(store.DataDirectory, Store.FILE_NAME + SaveFile.SetAsideInfix + "*").Order(StringComparer.Ordinal)];

    private static string Stamp(int secondsLater) =>
        Now.AddSeconds(secondsLater).ToString(SaveFile.SetAsideTimeFormat, CultureInfo.InvariantCulture);

    private static void Run(string command, params string[] args)
    {
        using Process process = Process.Start(command, args);
        process.WaitForExit();
        Assert.Equal(0, process.ExitCode);
    }

    /// <summary>
    /// Restore runs on the frame thread, so it is run here on another one and given a generous time: a
    /// restore that waits for a writer never returns, and then the test unblocks it and fails.
    /// </summary>
    private void RestoreWithoutHanging()
    {
        Task restore = Task.Run(Store.restore);
        if (!restore.Wait(TimeSpan.FromSeconds(30)))
        {
            // Opening the other end lets the blocked open return, so the thread does not stay stuck.
            using (new FileStream(store.SavePath, FileMode.Open, FileAccess.Write))
            {
            }
            restore.Wait(TimeSpan.FromSeconds(5));
            Assert.Fail("Restore blocked on " + store.SavePath);
        }
    }

    [Theory]
    [InlineData("FIFO", "is a FIFO, not a regular file.")]
    [InlineData("link to a character device", "is a character device, not a regular file.")]
    public void SomethingThatIsNotAFileIsRefusedAtOnceWithOneWarningAndSetAside(string what, string fragment)
    {
        if (what == "FIFO")
        {
            Run("mkfifo", store.SavePath);
        }
        else
        {
            File.CreateSymbolicLink(store.SavePath, "/dev/zero");
        }

        RestoreWithoutHanging();

        LogEntry warning = Assert.Single(store.Log.Entries);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.StartsWith("Couldn´t restore game data due " + store.SavePath + " ", warning.Message, StringComparison.Ordinal);
        Assert.EndsWith(fragment, warning.Message, StringComparison.Ordinal);
        Assert.False(Store.HasData());

        Store.SetPlayerName("Ann");

        string moved = Assert.Single(SetAsideEntries());
        Assert.Contains("The save file could not be read; it is kept as " + moved, store.Warnings);
        // What moved is the thing itself: the FIFO is still a FIFO (and still refused without waiting), the
        // link still points at the device.
        Assert.Throws<SaveFileTypeException>(() => SaveFile.ReadAll(moved, Store.MAX_FILE_BYTES));
        Store.Clear();
        Store.restore();
        Assert.Equal("Ann", Store.GetPlayerName());
    }

    public static TheoryData<string> UnreadableFiles => new("truncated", "random bytes", "symlink loop", "link to a missing file");

    /// <summary>A file restore could not use survives the next write under another name; later writes leave it be.</summary>
    [Theory]
    [MemberData(nameof(UnreadableFiles))]
    public void UnreadableSaveIsSetAsideBeforeTheFirstWrite(string what)
    {
        byte[]? content = null;
        string? linkTarget = null;
        switch (what)
        {
            case "truncated":
                Store.SetLastGameStats(Games.Finished(3, 24000));
                content = File.ReadAllBytes(store.SavePath)[..200];
                File.WriteAllBytes(store.SavePath, content);
                break;
            case "random bytes":
                content = new byte[1393];
                new Random(14).NextBytes(content);
                File.WriteAllBytes(store.SavePath, content);
                break;
            case "symlink loop":
                linkTarget = store.SavePath;
                File.CreateSymbolicLink(store.SavePath, linkTarget);
                break;
            default:
                linkTarget = Path.Combine(store.DataDirectory, "elsewhere", "gameStats.gd");
                File.CreateSymbolicLink(store.SavePath, linkTarget);
                break;
        }
        Store.Clear();
        store.Log.Clear();

        Store.restore();
        Assert.StartsWith("Couldn´t restore game data due ", store.Warnings.First(), StringComparison.Ordinal);
        Assert.Empty(SetAsideEntries());

        Store.SetPlayerName("New");
        Store.SetPlayerName("Newer");

        string moved = Assert.Single(SetAsideEntries());
        Assert.Equal(Store.FILE_NAME + SaveFile.SetAsideInfix + Stamp(0), Path.GetFileName(moved));
        Assert.Single(store.Warnings, w => w == "The save file could not be read; it is kept as " + moved);
        if (content is not null)
        {
            Assert.Equal(content, File.ReadAllBytes(moved));
        }
        else
        {
            Assert.Equal(linkTarget, new FileInfo(moved).LinkTarget);
        }
        Store.Clear();
        Store.restore();
        Assert.Equal("Newer", Store.GetPlayerName());
    }

    [Fact]
    public void OnlyTheThreeNewestSetAsideFilesAreKept()
    {
        string notes = Path.Combine(store.DataDirectory, Store.FILE_NAME + SaveFile.SetAsideInfix + "notes.txt");
        File.WriteAllText(notes, "the player's own file");
        for (int round = 1; round <= 5; round++)
        {
            File.WriteAllText(store.SavePath, "damaged save " + round);
            Store.Clear();
            Store.restore();
            Store.SetPlayerName("round " + round);
        }

        // All five were set aside within the clock's one second: each took the next free second.
        string[] kept = SetAsideEntries();
        Assert.Equal([.. Enumerable.Range(2, 3).Select(s => Path.Combine(store.DataDirectory, Store.FILE_NAME + SaveFile.SetAsideInfix + Stamp(s))), notes], kept);
        Assert.Equal(["damaged save 3", "damaged save 4", "damaged save 5"], kept[..3].Select(File.ReadAllText));
    }

    /// <summary>
    /// A save that may not be read may be a good one: it stays as it is, and every write says why it
    /// cannot happen. Run as root (as the tests are here), mode 000 does not stop a read, so the refusal
    /// the operating system would give any other user is thrown at the read instead.
    /// </summary>
    [Fact]
    public void SaveThatMayNotBeReadIsNeverReplaced()
    {
        Store.SetPlayerName("Old");
        Store.SetLastGameStats(Games.Finished(5, 52000));
        byte[] good = File.ReadAllBytes(store.SavePath);
        File.SetUnixFileMode(store.SavePath, UnixFileMode.None);
        if (CanStillRead(store.SavePath))
        {
            SaveFile.beforeRead = path => throw new UnauthorizedAccessException($"Access to the save file {path} is denied.");
        }
        Store.Clear();
        store.Log.Clear();

        Store.restore();
        Assert.StartsWith("Couldn´t restore game data due Access to the save file", store.Warnings.First(), StringComparison.Ordinal);

        Stats game = Games.Finished(2, 9000);
        Store.SetLastGameStats(game);
        Store.SetPlayerName("New");

        string[] errors = [.. store.Errors];
        Assert.Equal(4, errors.Length);
        Assert.StartsWith("Couldn´t persist game data due the save file " + store.SavePath + " could not be read for lack of permission", errors[0], StringComparison.Ordinal);
        Assert.Same(game, Store.GetLastGameStats());
        Assert.Empty(SetAsideEntries());
        SaveFile.beforeRead = null;
        File.SetUnixFileMode(store.SavePath, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        Assert.Equal(good, File.ReadAllBytes(store.SavePath));
        Store.Clear();
        Store.restore();
        Assert.Equal("Old", Store.GetPlayerName());
    }

    private static bool CanStillRead(string path)
    {
        try
        {
            using (File.OpenRead(path))
            {
            }
            return true;
        }
        catch (UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>A folder where the save should be is named once at start; it is never moved or emptied.</summary>
    [Fact]
    public void FolderInPlaceOfTheSaveIsReportedAtStartAndLeftAlone()
    {
        Directory.CreateDirectory(store.SavePath);
        string inside = Path.Combine(store.SavePath, "keep.txt");
        File.WriteAllText(inside, "someone's");

        Store.restore();

        LogEntry warning = Assert.Single(store.Log.Entries);
        Assert.Equal(
            new LogEntry(LogLevel.Warning, "Couldn´t restore game data due " + store.SavePath + " is a folder, not a save file; no game can be saved until it is moved away."),
            warning);

        Store.SetPlayerName("Ann");

        Assert.Equal("Couldn´t persist game data due " + store.SavePath + " is a folder, not a save file; no game can be saved until it is moved away.", store.Errors.First());
        Assert.Equal("someone's", File.ReadAllText(inside));
        Assert.Empty(SetAsideEntries());
    }
}
