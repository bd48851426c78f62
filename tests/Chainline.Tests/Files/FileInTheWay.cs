using System.Diagnostics;
using System.Reflection;
using System.Runtime.Versioning;
using System.Security.Cryptography;

namespace Chainline.Tests.Files;

/// <summary>What may stand in the place of a file the game reads, made for a test, and the checks around it.</summary>
[UnsupportedOSPlatform("windows")]
public static class FileInTheWay
{
    public enum Thing
    {
        Fifo,
        LinkToDevZero,
        Folder,
        HundredMegabytes,
        Unreadable,
    }

    public static TheoryData<Thing> All => new(Enum.GetValues<Thing>());

    /// <summary>Every kind of file a test names, with every thing that may stand in its place.</summary>
    public static TheoryData<TKind, Thing> EveryKindWithEveryThing<TKind>() where TKind : struct, Enum
    {
        var cells = new TheoryData<TKind, Thing>();
        foreach (TKind kind in Enum.GetValues<TKind>())
        {
            foreach (Thing thing in Enum.GetValues<Thing>())
            {
                cells.Add(kind, thing);
            }
        }
        return cells;
    }

    /// <summary>
    /// Puts <paramref name="thing"/> at <paramref name="path"/>. An unreadable file is refused by the
    /// reader's hook as the system would refuse it: the tests run as root, who may read a file of mode 000.
    /// </summary>
    public static void Place(Thing thing, string path, byte[] readableContent)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        switch (thing)
        {
            case Thing.Fifo:
                using (Process mkfifo = Process.Start("mkfifo", [path]))
                {
                    mkfifo.WaitForExit();
                    Assert.Equal(0, mkfifo.ExitCode);
                }
                break;
            case Thing.LinkToDevZero:
                File.CreateSymbolicLink(path, "/dev/zero");
                break;
            case Thing.Folder:
                Directory.CreateDirectory(path);
                File.WriteAllText(Path.Combine(path, "inside.txt"), "the player's");
                break;
            case Thing.HundredMegabytes:
                // Sparse: a hundred megabytes long, and no disk taken.
                using (var huge = new FileStream(path, FileMode.CreateNew))
                {
                    huge.Write(readableContent);
                    huge.SetLength(100L << 20);
                }
                break;
            case Thing.Unreadable:
                File.WriteAllBytes(path, readableContent);
                File.SetUnixFileMode(path, UnixFileMode.None);
                Hook.SetValue(null, (Action<string>)(p => _ = p == path ? throw new UnauthorizedAccessException("Access to " + p + " is denied.") : 0));
                break;
        }
    }

    /// <summary>Undoes what <see cref="Place"/> set up beyond the file system.</summary>
    public static void Reset() => Hook.SetValue(null, null);

    // The reader's test hook is internal to the engine; both test projects that share this file reach it alike.
    private static readonly PropertyInfo Hook = typeof(SafeFile).GetProperty("beforeOpen", BindingFlags.NonPublic | BindingFlags.Static)
        ?? throw new InvalidOperationException("SafeFile has no beforeOpen hook");

    /// <summary>
    /// Runs <paramref name="action"/> on another thread and fails if it has not returned within a generous
    /// time: a read that waits for a FIFO's writer never would. The FIFO is then opened for writing, which
    /// lets the stuck read go on, so the test host is not left with a blocked thread.
    /// </summary>
    public static void WithoutHanging(Action action, string fifo)
    {
        Task run = Task.Run(action);
        if (!run.Wait(TimeSpan.FromSeconds(30)))
        {
            using (new FileStream(fifo, FileMode.Open, FileAccess.Write))
            {
            }
            run.Wait(TimeSpan.FromSeconds(5));
            Assert.Fail("Reading " + fifo + " blocked");
        }
        run.GetAwaiter().GetResult();
    }

    /// <summary>Every entry under <paramref name="root"/> but <paramref name="except"/>: its kind and, for a file, a hash of its bytes.</summary>
    public static Dictionary<string, string> Snapshot(string root, string except)
    {
        var entries = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (string entry in Directory.EnumerateFileSystemEntries(root, "*", SearchOption.AllDirectories))
        {
            if (entry == except || entry.StartsWith(except + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            {
                continue;
            }
            var info = new FileInfo(entry);
            entries[entry] = info.LinkTarget is string target ? "link " + target
                : Directory.Exists(entry) ? "folder"
                : RefusedAs(entry) is string kind ? kind
                : Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(entry)));
        }
        return entries;
    }

    /// <summary>Every entry of <paramref name="before"/> is still there as it was (new ones may have been added).</summary>
    public static void AssertUntouched(Dictionary<string, string> before, string root, string except)
    {
        Dictionary<string, string> after = Snapshot(root, except);
        foreach ((string entry, string what) in before)
        {
            Assert.True(after.TryGetValue(entry, out string? now), entry + " is gone");
            Assert.True(what == now, entry + " changed");
        }
    }

    /// <summary>What stands at <paramref name="path"/> is still <paramref name="thing"/> (or it was moved aside whole).</summary>
    public static bool IsStill(Thing thing, string path) => thing switch
    {
        Thing.Fifo => RefusedAs(path) == "a FIFO 0",
        Thing.LinkToDevZero => new FileInfo(path).LinkTarget == "/dev/zero",
        Thing.Folder => File.Exists(Path.Combine(path, "inside.txt")),
        Thing.HundredMegabytes => new FileInfo(path).Length == 100L << 20,
        _ => new FileInfo(path) is { Exists: true, Length: > 0 },
    };

    /// <summary>What the reader refuses <paramref name="path"/> as ("a FIFO", a file too large); none when it reads it.</summary>
    private static string? RefusedAs(string path)
    {
        try
        {
            _ = SafeFile.ReadAll(path, 1 << 20);
            return null;
        }
        catch (FileRefusedException e)
        {
            return e.kind + " " + e.length;
        }
    }
}
